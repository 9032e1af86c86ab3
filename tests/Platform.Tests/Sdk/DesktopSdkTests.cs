/*
 * Tests the desktop SDK through its exported function pointers, as a native caller would: look up
 * an export by name, cast it to its signature and pass UTF-8 pointers. Some exports answer
 * directly, while logins and other events come back later on the module's own thread through two
 * registered callbacks, which put them in a static queue. Tests therefore call WaitIdle before
 * they read that queue. The operations also leave traces in a data folder, notably a record file
 * with one JSON object per line, and calling Configure again on the same folder acts as a restart.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using Platform.Sdk;
using TestSupport;

namespace Platform.Tests.Sdk;

public sealed unsafe class DesktopSdkTests : IDisposable
{
    private readonly string m_data = Path.Combine(Path.GetTempPath(), "qzrsdk-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Static because the native callbacks are static methods with no instance to reach, and
    /// concurrent because the module's thread writes to it while the test thread reads.
    /// </summary>
    private static readonly ConcurrentQueue<(string Kind, string? A, string? B, int Thread)> s_calls = new();

    public DesktopSdkTests()
    {
        DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_data, Remote = "{\"notice\":\"hi\"}" });
        // Work left over from an earlier test must finish before the queue is cleared, or its
        // callbacks could be counted in this one.
        Assert.True(DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5)));
        s_calls.Clear();
        Register("Native_SetLoginDataCB", (nint)(delegate* unmanaged[Cdecl]<byte*, byte*, void>)&OnLogin);
        Register("Native_SetOtherEventsCB", (nint)(delegate* unmanaged[Cdecl]<byte*, byte*, void>)&OnOther);
    }

    public void Dispose()
    {
        // Lets outstanding callbacks run while they are still registered; passing 0 then removes
        // both.
        DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5));
        Register("Native_SetLoginDataCB", 0);
        Register("Native_SetOtherEventsCB", 0);
        try { Directory.Delete(m_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// A method with this attribute can be reached only through its address. The texts are turned
    /// into strings inside the callback, so the queue holds no native pointers.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLogin(byte* id, byte* token) =>
        s_calls.Enqueue(("login", NativeText.Read(id), NativeText.Read(token), Environment.CurrentManagedThreadId));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnOther(byte* id, byte* data) =>
        s_calls.Enqueue(("other", NativeText.Read(id), NativeText.Read(data), Environment.CurrentManagedThreadId));

    private static nint Export(string name) => DesktopSdk.Exports[name];

    /// <summary>
    /// The function pointer goes in as a plain integer, and 0 means no callback.
    /// </summary>
    private static void Register(string name, nint fn) => ((delegate* unmanaged[Cdecl]<nint, void>)Export(name))(fn);

    /// <summary>
    /// Fits only exports that take three text pointers and return nothing; a wrong cast would
    /// corrupt the call instead of raising an error. The texts are freed after the call returns,
    /// even if it throws.
    /// </summary>
    private static void CallText(string name, string? a, string? b, string? c)
    {
        byte* pa = NativeText.Alloc(a), pb = NativeText.Alloc(b), pc = NativeText.Alloc(c);
        try { ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Export(name))(pa, pb, pc); }
        finally { NativeText.Free(pa); NativeText.Free(pb); NativeText.Free(pc); }
    }

    /// <summary>
    /// Each line is a JSON document of its own. Clone detaches the element from its document, so it
    /// can be used without keeping the document.
    /// </summary>
    private List<JsonElement> Records() =>
        File.ReadAllLines(DesktopSdk.RecordPath!).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Exports_every_sdk_function_by_its_native_name()
    {
        var expected = SdkTestNames.Operations.Concat(SdkTestNames.Registrations).Select(n => "Native_" + n).ToHashSet();
        // Compared in both directions, so an export that is forgotten and one that is added
        // without a listed name both fail.
        var missing = expected.Where(n => !DesktopSdk.Exports.ContainsKey(n)).ToList();
        var extra = DesktopSdk.Exports.Keys.Where(n => !expected.Contains(n)).ToList();
        Assert.Empty(missing);
        Assert.Empty(extra);
        Assert.All(DesktopSdk.Exports.Values, p => Assert.NotEqual(0, p));
    }

    [Fact]
    public void Without_a_native_module_the_desktop_exports_are_served_and_unknown_names_are_an_error()
    {
        var module = SdkModule.Current;
        Assert.False(module.IsNative);
        Assert.Equal(DesktopSdk.Exports["Native_GetChannel"], module.GetExport("Native_GetChannel"));
        // The same unknown name is tried twice because the two lookups differ: TryGetExport
        // reports false and GetExport throws.
        Assert.False(module.TryGetExport("Native_NoSuchThing", out _));
        Assert.Throws<EntryPointNotFoundException>(() => module.GetExport("Native_NoSuchThing"));
    }

    [Fact]
    public void Login_answers_from_the_module_thread_and_keeps_the_token_out_of_the_record()
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Export("Native_AutoLogin"))(1);
        ((delegate* unmanaged[Cdecl]<void>)Export("Native_Login"))();
        Assert.True(DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5)));

        var logins = s_calls.Where(c => c.Kind == "login").ToList();
        Assert.Equal(2, logins.Count);
        // The answers must not come from the calling thread, so a caller cannot count on having
        // them when the export returns.
        Assert.All(logins, l => Assert.NotEqual(Environment.CurrentManagedThreadId, l.Thread));
        Assert.Equal(logins[0].A, logins[1].A);
        Assert.StartsWith("desktop-", logins[0].A);

        var tokens = logins.Select(l => JsonDocument.Parse(l.B!).RootElement).ToList();
        // Every value in the answer is a JSON string, flags included: "isbinded" is "0" after the
        // automatic login and "1" after the explicit one.
        foreach (var key in new[] { "token", "isbinded", "default_server", "rewardad", "fcm_token", "remote" })
            Assert.Equal(JsonValueKind.String, tokens[0].GetProperty(key).ValueKind);
        Assert.Equal("0", tokens[0].GetProperty("isbinded").GetString());
        Assert.Equal("1", tokens[1].GetProperty("isbinded").GetString());
        // "remote" is JSON held as text inside JSON, so it is parsed a second time. Its content is
        // the Remote option given in the constructor.
        Assert.Equal("hi", JsonDocument.Parse(tokens[0].GetProperty("remote").GetString()!).RootElement.GetProperty("notice").GetString());
        // Both logins use the same account, but each gets a new token.
        Assert.NotEqual(tokens[0].GetProperty("token").GetString(), tokens[1].GetProperty("token").GetString());
        Assert.Equal(1, ((delegate* unmanaged[Cdecl]<int>)Export("Native_GetLoginState"))());

        // Even if the game hands a token back in an event, the record shows it redacted.
        string secret = tokens[1].GetProperty("token").GetString()!;
        // Plants a real token in an event's arguments, so the checks below cover text supplied by
        // the caller as well as what the module writes itself.
        CallText("Native_EventLogS", "echo", "{\"t\":\"" + secret + "\"}", "0:2");
        string record = File.ReadAllText(DesktopSdk.RecordPath!);
        foreach (var t in tokens)
        {
            Assert.DoesNotContain(t.GetProperty("token").GetString()!, record);
            Assert.DoesNotContain(t.GetProperty("fcm_token").GetString()!, record);
        }
        Assert.Contains("[redacted]", record);
        Assert.Contains("\"account\":\"" + logins[0].A + "\"", record);
    }

    [Fact]
    public void A_damaged_account_file_is_kept_aside_and_a_new_account_made()
    {
        string folder = Path.Combine(m_data, "qzrsdk");
        Directory.CreateDirectory(folder);
        // The JSON breaks off in the middle of a string, as after an interrupted write.
        File.WriteAllText(Path.Combine(folder, "account.json"), "{\"Id\":\"desktop-0123");
        // Restarts the module so that it meets the damaged file. The callbacks registered in the
        // constructor stay in force, since the login below still reaches OnLogin.
        DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_data });
        ((delegate* unmanaged[Cdecl]<int, void>)Export("Native_AutoLogin"))(1);
        Assert.True(DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5)));

        var login = Assert.Single(s_calls, c => c.Kind == "login");
        Assert.StartsWith("desktop-", login.A);
        var aside = Assert.Single(Directory.GetFiles(folder, "account.json.damaged-*"));
        // The file set aside keeps the damaged text exactly, while account.json is written anew
        // with the account that was reported.
        Assert.Equal("{\"Id\":\"desktop-0123", File.ReadAllText(aside));
        Assert.Contains(login.A!, File.ReadAllText(Path.Combine(folder, "account.json")));
    }

    [Fact]
    public void Text_results_live_in_a_module_buffer_that_the_next_call_reuses()
    {
        using var locale = EnvironmentScope.Locale("zh_TW.UTF-8");
        var getLang = (delegate* unmanaged[Cdecl]<int, byte*>)Export("Native_GetDeviceLang");
        byte* tag = getLang(1);
        // Must be read before the next call: the second getLang overwrites the same buffer, so tag
        // would then show "TW".
        string copied = NativeText.Read(tag)!;
        byte* country = getLang(2);
        Assert.Equal("zh-TW", copied);
        Assert.Equal("TW", NativeText.Read(country));
        Assert.True(tag == country, "one buffer per function");
        Assert.Equal("desktop", NativeText.Read(((delegate* unmanaged[Cdecl]<byte*>)Export("Native_GetChannel"))()));
    }

    [Fact]
    public void Device_id_is_kept_in_the_data_folder()
    {
        var getId = (delegate* unmanaged[Cdecl]<byte*>)Export("Native_GetDeviceID");
        string first = NativeText.Read(getId())!;
        Assert.Matches("^[0-9a-f]{32}$", first);
        DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_data });
        // After the restart the identifier comes from the device_id file, which holds just the 32
        // hexadecimal digits.
        Assert.Equal(first, NativeText.Read(getId()));
        Assert.Equal(first, File.ReadAllText(Path.Combine(m_data, "qzrsdk", "device_id")));
    }

    [Fact]
    public void Permission_video_and_logout_events_arrive_in_order_through_the_other_events_callback()
    {
        ((delegate* unmanaged[Cdecl]<void>)Export("Native_PermissionStartup"))();
        byte* file = NativeText.Alloc("op.mp4");
        try
        {
            var play = (delegate* unmanaged[Cdecl]<byte*, int, int, byte*, int, void>)Export("Native_PlayVideo");
            // The third argument is the loop flag. The first video finishes by itself, while the
            // second, with the flag set to 1, finishes only when StopVideo is called.
            play(file, 0, 0, null, 0);
            play(file, 0, 1, null, 0);
        }
        finally { NativeText.Free(file); }
        ((delegate* unmanaged[Cdecl]<void>)Export("Native_StopVideo"))();
        ((delegate* unmanaged[Cdecl]<int, void>)Export("Native_Logout"))(0);
        Assert.True(DesktopSdk.WaitIdle(TimeSpan.FromSeconds(5)));

        // The order matters as much as the content: each start is followed by its own finish, and
        // the logout comes after the stopped video.
        Assert.Equal(
        [
            ("QZRSDK_PERMISSION_STARTUP", "1"),
            ("QZRSDK_PLAYVIDEO_START", "op.mp4"), ("QZRSDK_PLAYVIDEO_FINISH", "op.mp4"),
            ("QZRSDK_PLAYVIDEO_START", "op.mp4"), ("QZRSDK_PLAYVIDEO_FINISH", "op.mp4"),
            ("QZRSDK_LOGOUT", "0"),
        ], s_calls.Where(c => c.Kind == "other").Select(c => (c.A, c.B)).ToArray());
        // The looping video ended only with StopVideo: the record shows the raw flag that crossed.
        var videos = Records().Where(r => r.GetProperty("op").GetString() == "PlayVideo").ToList();
        Assert.Equal([0, 1], videos.Select(v => v.GetProperty("args").GetProperty("_bLoop").GetInt32()));
    }

    [Fact]
    public void Record_holds_analytics_pushes_purchases_and_crash_keys_with_null_texts_as_null()
    {
        CallText("Native_EventLogS", "hmv_sdk_login", null, "0:2");
        ((delegate* unmanaged[Cdecl]<void>)Export("Native_EnablePush"))();
        byte* item = NativeText.Alloc("gem1"), payload = NativeText.Alloc("p1");
        int ok;
        try { ok = ((delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)Export("Native_IAP_OrderStart"))(item, payload, 0); }
        finally { NativeText.Free(item); NativeText.Free(payload); }
        byte* key = NativeText.Alloc("stage"), value = NativeText.Alloc("3");
        try { ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Export("Native_SetCrashCustomLog"))(key, value); }
        finally { NativeText.Free(key); NativeText.Free(value); }

        Assert.Equal(1, ok);
        Assert.Equal(1, ((delegate* unmanaged[Cdecl]<int>)Export("Native_IsPushEnable"))());
        var records = Records();
        // Four records are expected although IsPushEnable was also called, so asking for the state
        // leaves no record.
        Assert.Equal(["analytics", "push", "purchase", "crash"], records.Select(r => r.GetProperty("kind").GetString()));
        Assert.Equal(JsonValueKind.Null, records[0].GetProperty("args").GetProperty("_kJsonArgs").ValueKind);
        Assert.Equal("gem1", records[2].GetProperty("args").GetProperty("_kItem").GetString());
        // Numbering starts at 1 in a fresh folder and rises by one for each record, in file order.
        Assert.Equal(Enumerable.Range(1, 4), records.Select(r => (int)r.GetProperty("seq").GetInt64()));

        // The push switch survives a restart of the module on the same data folder.
        DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_data });
        // The value is still 1 after the restart, so it must come from the data folder and not
        // from memory.
        Assert.Equal(1, ((delegate* unmanaged[Cdecl]<int>)Export("Native_IsPushEnable"))());
    }

    [Theory]
    [InlineData("aab_installtime_assetpack:assetpack", true)]
    [InlineData("aab_installtime_assetpack", true)]
    [InlineData("../aab_installtime_assetpack", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("other", false)]
    public void Asset_pack_path_is_the_pack_folder_when_present_and_never_leaves_the_pack_root(string name, bool found)
    {
        Directory.CreateDirectory(Path.Combine(m_data, "qzrsdk", "assetpacks", "aab_installtime_assetpack"));
        // A folder of the same name just outside the pack root. Without it,
        // "../aab_installtime_assetpack" would fail merely because nothing is there, and the test
        // would not show that leaving the root is refused.
        Directory.CreateDirectory(Path.Combine(m_data, "qzrsdk", "aab_installtime_assetpack"));
        byte* p = NativeText.Alloc(name);
        try
        {
            string? path = NativeText.Read(((delegate* unmanaged[Cdecl]<byte*, byte*>)Export("Native_AssetPack_GetPath"))(p));
            // A name with ":assetpack" behind it leads to the same folder as the bare name. A name
            // that is not found gives an empty text, not null.
            Assert.Equal(found ? Path.Combine(m_data, "qzrsdk", "assetpacks", "aab_installtime_assetpack") : "", path);
        }
        finally { NativeText.Free(p); }
    }

    /// <summary>
    /// The encoding after the dot and the variant after the @ are dropped, and the underscore
    /// becomes a hyphen. "C" and "POSIX", with or without an encoding, name no language and give
    /// null, as do empty and missing values.
    /// </summary>
    [Theory]
    [InlineData("zh_TW.UTF-8", "zh-TW")]
    [InlineData("de_CH", "de-CH")]
    [InlineData("sr_RS@latin", "sr-RS")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Posix_locales_become_language_tags(string? locale, string? tag) =>
        Assert.Equal(tag, DeviceInfo.TagFromPosixLocale(locale));

    /// <summary>
    /// LC_ALL is asked first, then LC_MESSAGES, then LANG. A variable that is unset, empty, "C" or
    /// "POSIX" is passed over: in the third row "C" and "" are skipped and LANG decides.
    /// </summary>
    [Theory]
    [InlineData("de_CH.UTF-8", "fr_CA", "ja_JP", "de-CH", "CH")]
    [InlineData(null, "fr_CA", "ja_JP", "fr-CA", "CA")]
    [InlineData("C", "", "ja_JP.UTF-8", "ja-JP", "JP")]
    [InlineData("POSIX", "sr_RS@latin", null, "sr-RS", "RS")]
    public void The_device_language_follows_the_posix_locale_variables_in_order(string? all, string? messages, string? lang, string tag, string country)
    {
        using var scope = new EnvironmentScope(("LC_ALL", all), ("LC_MESSAGES", messages), ("LANG", lang));
        Assert.Equal((tag, country), (DeviceInfo.LanguageTag(), DeviceInfo.Country()));
    }

    /// <summary>
    /// The script part "Hant" is not taken for a region, and a region may be three digits. A tag
    /// without a region, such as "ja", still gets a country.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("pt-BR", "BR")]
    [InlineData("es-419", "419")]
    [InlineData("ja", "JP")]
    public void Country_comes_from_the_tag_region(string tag, string country) =>
        Assert.Equal(country, DeviceInfo.CountryFromTag(tag));

    [Fact]
    public void Configure_refuses_a_remote_text_that_is_not_a_json_object()
    {
        // "[1]" is valid JSON but not an object, and "{" on the next line is not valid JSON at
        // all; both are refused with the same exception type.
        Assert.Throws<ArgumentException>(() => DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_data, Remote = "[1]" }));
        Assert.Throws<ArgumentException>(() => DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_data, Remote = "{" }));
    }

    [Fact]
    public void Browser_requests_hand_only_web_addresses_to_the_programs_opener()
    {
        var opened = new ConcurrentQueue<string>();
        // The opener only collects addresses, so no browser starts during the test.
        DesktopSdk.Configure(new DesktopSdkOptions { DataFolder = m_data, OpenAddress = opened.Enqueue });
        foreach (var url in new[] { "https://example.org/a?b=1", "file:///etc/passwd", "javascript:alert(1)", "not a url", null })
        {
            byte* p = NativeText.Alloc(url);
            try { ((delegate* unmanaged[Cdecl]<byte*, void>)Export("Native_OpenBrowser"))(p); }
            finally { NativeText.Free(p); }
        }
        // Five inputs go in and one comes out: the file and javascript addresses, the plain text
        // and the null are dropped without an exception.
        Assert.Equal(["https://example.org/a?b=1"], opened);
    }
}
