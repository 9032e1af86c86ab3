using System.IO.Hashing;
using System.Security.Cryptography;
using ContentTool;
using Engine;
using Host.Patching;
using TestSupport;
using BundleCRC = Formats.BundleVersion.BundleCRC;

namespace Host.Tests.Patching;

/// <summary>
/// A content server on loopback serving a small content folder (setup text, version lists, bundles, an
/// English translation list), a fresh data folder, and the patcher with its hint panel in a scene. The
/// simulated player dismisses every dialog except the forced update.
/// </summary>
internal sealed class PatchFixture : IAsyncDisposable
{
    public readonly PatchEnv Env = new();
    public readonly string Content;
    public LoopbackHttpServer Server = null!;
    public RoutineHost Host = null!;
    public AssetBundlePatch Patch = null!;
    public UIHint Hint = null!;
    public readonly List<(PatchUIMessageType Type, string Text)> Dialogs = new();
    public readonly List<int> Messages = new();
    /// <summary>Called with the dialog count each time the player dismisses one (to mend the server between runs).</summary>
    public Action<int>? OnDismiss;
    /// <summary>Called after every frame of a run.</summary>
    public Action? EachFrame;
    /// <summary>A flag for tests that stop a patch that never ends.</summary>
    public bool Stop;
    public long BuildTime = 1_700_000_000;
    /// <summary>The device's clock for signed statements (Unix seconds): an hour after the build.</summary>
    public long Now = 1_700_003_600;

    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<string> ExtraNames = new();

    private PatchFixture() => Content = Env.Root["server/"];

    public static async Task<PatchFixture> StartAsync(string setup = "login=127.0.0.1:7000\n")
    {
        var f = new PatchFixture();
        f.Server = await LoopbackHttpServer.StartAsync();
        f.Server.FileRoot = f.Content;
        Directory.CreateDirectory(f.Content + "PC");
        File.WriteAllText(f.Content + "setup.txt", setup);
        f.Host = RoutineHost.Create(out _);
        ClientConnect.Init(new ConnectSetup { m_Data = new ConnectData { DownloadPath = f.Server.BaseUrl } });
        GlobalPlayerSetting.instance.CurrLanguage = 2;
        HostContext.Reset(); // the patcher registers files with, and reloads, the run's loader
        f.NewPatcher();
        return f;
    }

    /// <summary>A new patcher object (as on the next start of the application).</summary>
    public void NewPatcher()
    {
        Hint = UIHintWindow.Build(null, UIHintWindow.LoadTables(PatchEnv.HintTableFolder));
        var o = new SceneObject("patcher");
        Patch = o.AddComponent<AssetBundlePatch>();
        Patch.m_kWindowHint = Hint;
        Patch.ContentClock = () => DateTimeOffset.FromUnixTimeSeconds(Now);
        Dialogs.Clear();
    }

    /// <summary>Adds a file to the server's lists (and its bytes to the folder); big ones go to "version_extra" when asked.</summary>
    public byte[] Add(string name, int size, bool extra = false)
    {
        var bytes = RandomNumberGenerator.GetBytes(size);
        Files[name] = bytes;
        if (extra) ExtraNames.Add(name);
        WriteServerFile("PC/" + name, bytes);
        return bytes;
    }

    public void WriteServerFile(string relative, byte[] bytes)
    {
        var path = Content + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static BundleCRC Entry(string name, byte[] bytes) => new(name, Crc32.HashToUInt32(bytes), bytes.Length);

    /// <summary>Writes "version" and "version_extra" (and the English translation list for files under translate_data/).</summary>
    public void Publish()
    {
        var main = new BundleVersion();
        var extra = new BundleVersion();
        var lines = new List<string>();
        foreach (var (name, bytes) in Files.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            const string lang = "translate_data/db_en/";
            if (name.StartsWith(lang, StringComparison.Ordinal))
            {
                lines.Add($"{name[lang.Length..]}:x:{bytes.Length}:{Crc32.HashToUInt32(bytes)}");
                continue;
            }
            (ExtraNames.Contains(name) ? extra : main).bundleList.Add(Entry(name, bytes));
        }
        WriteServerFile("PC/version", NrbfWriter.WriteVersionFile(main, BuildTime));
        WriteServerFile("PC/version_extra", NrbfWriter.WriteVersionFile(extra, BuildTime));
        if (lines.Count > 0) WriteServerFile("PC/translate_data/db_en/en_TranslateFileList", System.Text.Encoding.UTF8.GetBytes(string.Join("\r\n", lines) + "\r\n"));
    }

    /// <summary>
    /// Signs the published lists with <paramref name="key"/> (build time <see cref="BuildTime"/> unless given, valid
    /// for 30 days unless <paramref name="expires"/> says otherwise) and, with <paramref name="trust"/>, puts its public
    /// key in the connection setup.
    /// </summary>
    public void Sign(System.Security.Cryptography.ECDsa key, long? built = null, long? expires = null, bool trust = true)
    {
        ContentSigner.Sign(Content + "PC", key, built ?? BuildTime, expires ?? (built ?? BuildTime) + 30 * 86400, TextWriter.Null);
        if (trust) ClientConnect.ConnectSetup!.m_ContentPublicKey = SignedStatement.ExportPublicKey(key);
    }

    public byte[] ServerVersion => File.ReadAllBytes(Content + "PC/version");
    public string Stored(string name) => Env.DataDir + name;

    /// <summary>Runs a patch routine while the player answers dialogs until it ends; the test fails when it does not.</summary>
    public void Run(System.Collections.IEnumerator routine, double seconds = 10)
    {
        bool ended = false;
        RunUntil(Wrap(routine, () => ended = true), () => ended, "the patch ending", seconds);
    }

    /// <summary>
    /// Starts a patch routine and runs frames, the player answering dialogs, until <paramref name="stop"/> holds;
    /// the test fails when it does not. The routine is left where it stands (a patch that never ends).
    /// </summary>
    public void RunUntil(System.Collections.IEnumerator routine, Func<bool> stop, string what, double seconds = 10)
    {
        Host.StartRoutine(routine);
        Eventually.Until(stop, what, () => "dialogs: " + string.Join(" | ", Dialogs), Frame, TimeSpan.FromSeconds(seconds));
    }

    /// <summary>One frame with the player: the dialog on show (except the forced update) is noted and dismissed.</summary>
    public void Frame()
    {
        EngineRuntime.Current.RunFrame();
        EachFrame?.Invoke();
        if (Messages.Count == 0 || Messages[^1] != Hint.m_eCurrentType) Messages.Add(Hint.m_eCurrentType);
        if (Hint.IsVisible() && Hint.m_eCurrentType != (int)PatchUIMessageType.eMsg_Force_Update)
        {
            Dialogs.Add(((PatchUIMessageType)Hint.m_eCurrentType, Hint.m_kContent!.Text));
            OnDismiss?.Invoke(Dialogs.Count);
            Hint.OnClickConfrim();
        }
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action done)
    {
        yield return inner;
        done();
    }

    // The patcher is a component of the patcher object, so its routines run there.
    public void Full(double seconds = 10) => Run(Patch.FullPatch(), seconds);

    public HashSet<string> Registered => BundleLoadResources.m_PatchedAssetBundles;

    public async ValueTask DisposeAsync()
    {
        CoreLibraryReset();
        HostContext.Reset();
        await Server.DisposeAsync();
        Env.Dispose();
    }

    private static void CoreLibraryReset() => Platform.Core.CoreLibrary.FreeCRCTable();
}
