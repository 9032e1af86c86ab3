/*
 * Calls the static API_ functions of QZRSDKCall against the desktop module and compares the
 * arguments the module recorded, its results or the files it wrote. The module works through its
 * calls on its own, so a test calls WaitModule before it reads the records. Log messages are
 * collected in m_log for as long as the test instance lives.
 */
using System.Reflection;
using System.Text.Json;
using Engine;
using Platform.Sdk;
using TestSupport;

namespace Host.Tests.sdk;

public sealed class QZRSDKCallTests : IDisposable
{
    private readonly SdkTestData m_data = new();
    private readonly List<(string Text, LogKind Kind)> m_log = new();

    public QZRSDKCallTests() => EngineLog.MessageLogged += OnLog;

    public void Dispose()
    {
        // MessageLogged is static: without this the handler would go on collecting for later tests
        // and keep this instance alive.
        EngineLog.MessageLogged -= OnLog;
        m_data.Dispose();
    }

    private void OnLog(string text, string trace, LogKind kind)
    {
        // A message can be logged from a thread other than the test's, so the list is read and
        // written only under this lock.
        lock (m_log)
            m_log.Add((text, kind));
    }

    /// <summary>
    /// Fails unless the operation was recorded exactly once, so operations called twice, such as
    /// PlayVideo, are read through Records instead.
    /// </summary>
    private JsonElement Args(string op) => Assert.Single(m_data.Records(op)).GetProperty("args");

    [Fact]
    public void Every_operation_reaches_a_module_function_of_its_name()
    {
        // A typo in a native name or a missing export shows up as EntryPointNotFoundException here.
        var operations = typeof(QZRSDKCall).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name.StartsWith("API_", StringComparison.Ordinal)).ToList();
        // Guards the reflection filter: if it matched nothing, the loop below would pass without
        // testing anything.
        Assert.True(operations.Count > 140);
        foreach (var m in operations)
        {
            // Builds neutral arguments from the parameter types. Types not listed get null, which
            // Invoke turns into the default value for a value type.
            var args = m.GetParameters().Select(p => p.ParameterType switch
            {
                var t when t == typeof(string) => (object?)"t",
                var t when t == typeof(int) => 0,
                var t when t == typeof(bool) => false,
                var t when t == typeof(float) => 0f,
                var t when t == typeof(IntPtr) => IntPtr.Zero,
                _ => null,
            }).ToArray();
            // Invoke wraps whatever the operation throws, so the inner exception is reported
            // together with the operation's name.
            try { m.Invoke(null, args); }
            catch (TargetInvocationException e) { Assert.Fail(m.Name + ": " + e.InnerException); }
        }
        // Lets the queued calls finish before Dispose removes the data they work on.
        SdkTestData.WaitModule();
    }

    [Fact]
    public void Texts_go_as_utf8_and_missing_texts_as_null_pointers_and_booleans_as_one_or_zero()
    {
        QZRSDKCall.API_EventLogS("hmv_sdk_login", null, "0:2");
        QZRSDKCall.API_GameStart("acc", "角色", "s1", "名前", "{}");
        QZRSDKCall.API_PlayVideo("op.mp4", 2, true, null, 1);
        QZRSDKCall.API_PlayVideo("op.mp4", 2, false, "sub.srt", 1);
        QZRSDKCall.API_OpenStoreComment(false);
        SdkTestData.WaitModule();

        var ev = Args("EventLogS");
        Assert.Equal("hmv_sdk_login", ev.GetProperty("_kEventID").GetString());
        Assert.Equal(JsonValueKind.Null, ev.GetProperty("_kJsonArgs").ValueKind);
        Assert.Equal("角色", Args("GameStart").GetProperty("_kCharacterId").GetString());
        var videos = m_data.Records("PlayVideo").Select(r => r.GetProperty("args")).ToList();
        // The two plays differ in loop and subtitle: true and false arrive as 1 and 0, in call
        // order, while the skip mode 2 is passed as it is.
        Assert.Equal([1, 0], videos.Select(v => v.GetProperty("_bLoop").GetInt32()));
        Assert.Equal([2, 2], videos.Select(v => v.GetProperty("_nSkipMode").GetInt32()));
        Assert.Equal(JsonValueKind.Null, videos[0].GetProperty("_kSubTitleFile").ValueKind);
        Assert.Equal(0, Args("OpenStoreComment").GetProperty("_bInApp").GetInt32());
    }

    [Fact]
    public void A_text_result_is_copied_before_the_module_reuses_its_buffer()
    {
        using var locale = EnvironmentScope.Locale("pt_BR.UTF-8");
        // Both results are fetched before either is checked. If the first still pointed into the
        // module's buffer, the second call would have changed it from "pt-BR" to "BR".
        string? tag = QZRSDKCall.API_GetDeviceLang(1);
        string? country = QZRSDKCall.API_GetDeviceLang(2);
        Assert.Equal("pt-BR", tag);
        Assert.Equal("BR", country);
        Assert.Equal(QZRSDKCall.API_GetDeviceID(), QZRSDKCall.API_GetDeviceID());
        Assert.Equal("desktop", QZRSDKCall.API_GetChannel());
    }

    [Fact]
    public void Asset_pack_names_and_paths_are_adjusted_for_the_install_time_pack()
    {
        // Without the pack's folder the path is empty; once the folder exists, "/assetpack" is
        // added to it.
        Assert.Equal("", QZRSDKCall.API_AssetPack_GetPath("aab_installtime_assetpack"));
        string folder = Path.Combine(m_data.Folder, "qzrsdk", "assetpacks", "aab_installtime_assetpack");
        Directory.CreateDirectory(folder);
        Assert.Equal(folder + "/assetpack", QZRSDKCall.API_AssetPack_GetPath("aab_installtime_assetpack"));

        QZRSDKCall.API_AssetPack_Download("aab_installtime_assetpack");
        QZRSDKCall.API_AssetPack_RemovePack("aab_installtime_assetpack");
        SdkTestData.WaitModule();
        // Only the download adds ":assetpack" to the name; removal passes it unchanged.
        Assert.Equal("aab_installtime_assetpack:assetpack", Args("AssetPack_Download").GetProperty("_kPackName").GetString());
        Assert.Equal("aab_installtime_assetpack", Args("AssetPack_RemovePack").GetProperty("_kPackName").GetString());
    }

    [Fact]
    public void Purchase_calls_log_before_reaching_the_module()
    {
        Assert.True(QZRSDKCall.API_IAP_OrderStart("gem1", "p1", 0));
        QZRSDKCall.API_IAP_OrderFinish("gem1", "p1");
        QZRSDKCall.API_IAP_OrderRetry();
        string info = QZRSDKCall.API_AssetPack_GetDownloadInfo(0)!;
        SdkTestData.WaitModule();

        List<string> lines;
        // Copies the matching lines under the lock, so the checks below work on a list that no
        // longer changes.
        lock (m_log)
            lines = m_log.Where(l => l.Kind == LogKind.Info).Select(l => l.Text).ToList();
        Assert.Contains("QZRSDKCall: call API_IAP_OrderStart: gem1/p1/0", lines);
        Assert.Contains("QZRSDKCall: call API_IAP_OrderFinish: gem1/p1", lines);
        Assert.Contains("QZRSDKCall: call API_IAP_OrderRetry", lines);
        // The logged text must hold the same value the caller received.
        Assert.Contains("API_AssetPack_GetDownloadInfo: " + info, lines);
        Assert.Equal("gem1", Args("IAP_OrderStart").GetProperty("_kItem").GetString());
    }

    [Fact]
    public void Steam_operations_answer_without_the_module()
    {
        // Compared with the count afterwards, so records made earlier don't matter.
        int before = m_data.Records().Count;
        Assert.False(QZRSDKCall.API_Steam_Init());
        Assert.Equal("", QZRSDKCall.API_Steam_GetSteamID());
        Assert.Equal("", QZRSDKCall.API_Steam_GetAppID());
        QZRSDKCall.API_Steam_Poll();
        Assert.Equal(before, m_data.Records().Count);
    }

    [Fact]
    public void Byte_array_buffers_are_checked_against_their_length()
    {
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        // Four of the seven bytes are sent, and only those may reach the stored file. A length of
        // 8 goes past the array and throws.
        QZRSDKCall.API_Storage_UploadData(png, 4, "save1");
        Assert.Throws<ArgumentOutOfRangeException>(() => QZRSDKCall.API_Storage_UploadData(png, 8, "save2"));
        SdkTestData.WaitModule();
        Assert.Equal(png[..4], File.ReadAllBytes(Path.Combine(m_data.Folder, "qzrsdk", "cloud", "save1")));
    }
}
