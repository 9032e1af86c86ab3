/*
 * Drives the SDK manager through SdkBridgeEnv, which sets up an engine, the desktop SDK module on
 * a temporary folder and a Lua script that records its messages. Module callbacks are queued, so a
 * test acts, calls Deliver to wait for the module and run frames, and then reads the script's
 * messages, the module's call records or the logs. Results also land in shared statics such as
 * CProxyManager.SUserData and GlobalPlayerSetting.instance, which is why the environment must be
 * built before they are used and disposed afterwards. The tag mapping and damaged picture cases
 * call static functions and need no environment.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Platform.Sdk;
using TestSupport;

namespace Host.Tests.sdk;

public sealed class CQZRSDKManagerTests
{
    /// <summary>
    /// Chinese tags are split by script or region: Hant, HK, MO and TW give 0, Hans and CN give 1,
    /// with "_" accepted in place of "-". The other languages go by their first part with case
    /// ignored, so "ES-mx" gives 11 just as "es-ES" does. Null, empty text and "ja-JP" get the same
    /// 2 as English.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", 0)]
    [InlineData("zh-HK", 0)]
    [InlineData("zh_MO", 0)]
    [InlineData("zh-TW", 0)]
    [InlineData("zh-CN", 1)]
    [InlineData("zh-Hans", 1)]
    [InlineData("en-US", 2)]
    [InlineData("ja-JP", 2)]
    [InlineData("", 2)]
    [InlineData(null, 2)]
    [InlineData("fr-CA", 5)]
    [InlineData("de-CH", 6)]
    [InlineData("th-TH", 7)]
    [InlineData("id-ID", 9)]
    [InlineData("pt-BR", 10)]
    [InlineData("es-ES", 11)]
    [InlineData("tr-TR", 12)]
    [InlineData("ES-mx", 11)]
    public void Device_language_tags_map_to_language_numbers(string? tag, int language) =>
        Assert.Equal(language, CQZRSDKManager.LanguageOfTag(tag));

    [Fact]
    public void Initialisation_settles_the_language_from_the_device_marks_permission_and_attaches_the_crash_reporter()
    {
        // The locale has to be set before the environment is built, because adding the manager
        // there already reads the device language. "pt_BR.UTF-8" is reported as the tag "pt-BR",
        // which maps to 10.
        using var locale = EnvironmentScope.Locale("pt_BR.UTF-8");
        using var env = new SdkBridgeEnv();
        const int expected = 10;
        Assert.True(env.Manager.IsPermissionDone);
        Assert.Same(env.Manager, CQZRSDKManager.Instance);
        Assert.NotNull(env.Manager.m_XCrashlytics);
        // The crash reporter must sit on the entry object itself, not on an object of its own.
        Assert.Same(env.Manager.m_XCrashlytics, env.Lua.ManagerObject.GetComponent<QZRCrashlytics>());
        Assert.Equal(expected, GlobalPlayerSetting.instance.CurrLanguage);
        // The default of -1 can't be mistaken for the expected 10, so this shows the language was
        // really stored in the settings and not only held in CurrLanguage.
        Assert.Equal(expected, GlobalPlayerSetting.instance.GetInt(GlobalPlayerSetting.SETTING_LANGUAGE, -1, ""));
        Assert.All(env.Sdk.Records("SetLanguage"), r => Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), r.GetProperty("args").GetProperty("_kLangCode").GetString()));
        // The manager starts before the facade's log manager exists, so its lines are found on
        // standard output. Comparing the whole list pins their order and also that nothing else is
        // logged in this phase.
        Assert.Equal(
        [
            "[App Info] QZRSDKMgr initial",
            "[App Info] QZRSDKCall.API_GetDeviceLang1 pt-BR",
            "[App Info] QZRSDKMgr SetPermission",
            "[App Info] QZRSDKMgr initial Finish",
        ], env.StdOutLines());
    }

    [Fact]
    public void A_chosen_language_is_kept()
    {
        // The settings text is written to game.info before the manager is added, so the manager
        // finds 6 already chosen. The missing API_GetDeviceLang1 line below shows that the device
        // language was not asked for.
        using var env = new SdkBridgeEnv("[Global]\nSETTING_LANGUAGE=6\n");
        Assert.Equal(6, GlobalPlayerSetting.instance.CurrLanguage);
        Assert.DoesNotContain(env.StdOutLines(), l => l.Contains("API_GetDeviceLang1", StringComparison.Ordinal));
        Assert.All(env.Sdk.Records("SetLanguage"), r => Assert.Equal("6", r.GetProperty("args").GetProperty("_kLangCode").GetString()));
    }

    [Fact]
    public void Automatic_login_fills_the_user_data_and_tells_the_scripts_without_logging_the_token()
    {
        using var locale = EnvironmentScope.Locale("de_CH.UTF-8");
        using var env = new SdkBridgeEnv();
        // The guest login mode enters through the set-up text and must come out unchanged as
        // _nMode in the AutoLogin record below.
        env.Manager.InitCrashReport(new SetupText { UseGuestLogin = 3 });
        env.Manager.StartSDKLogin(false);
        env.Deliver(3);

        // Assert.Single also proves that the scripts are told once, not once per callback or
        // frame.
        var received = Assert.Single(env.Received());
        string device = QZRSDKCall.API_GetDeviceID()!;
        string account = CProxyManager.SUserData.QZRID!;
        Assert.StartsWith("desktop-", account);
        // "#0" means an empty argument list: the message carries no data, and the recording script
        // reads the statics at the moment it arrives. The match therefore proves they were filled
        // before the message was sent. The last values are Submittal 0, then isbinded 0 and the
        // remote notice "welcome".
        Assert.Equal("QZRSDKSendLoginDataToLua|#0|" + account + "," + device + ",desktop,0|0,welcome", received);
        Assert.Equal("CH", CProxyManager.SUserData.Country);
        // QZRToken holds a whole JSON text, and the login token is the "token" field inside it.
        // That inner value is what the log checks below search for.
        string token = JsonDocument.Parse(CProxyManager.SUserData.QZRToken!).RootElement.GetProperty("token").GetString()!;
        Assert.Equal(token, env.Manager.JsonData!.token);
        Assert.Equal("welcome", env.Manager.Remote["notice"]);

        // An automatic login reports two events in this order, while an interactive one reports
        // only the first.
        Assert.Equal(["hmv_qzrsdk_start_login", "hmv_sdk_login"],
            env.Sdk.Records("EventLogS").Select(r => r.GetProperty("args").GetProperty("_kEventID").GetString()));
        Assert.Equal(3, Assert.Single(env.Sdk.Records("AutoLogin")).GetProperty("args").GetProperty("_nMode").GetInt32());
        var sdkLog = env.AppLog("qzrsdk.log");
        Assert.Contains(sdkLog, l => l.EndsWith("QZRSDKCall.API_AutoLogin UseGuestLogin3", StringComparison.Ordinal));
        Assert.Contains(sdkLog, l => l.EndsWith(" SendLoginDataToLua QZRSDK_BIND isbinded: 0", StringComparison.Ordinal));
        // The token is searched for in the files of the log folder, on standard output, in the
        // engine's log and in the module's own call record, so a new log line that prints it fails
        // here.
        foreach (var file in Directory.GetFiles(Path.Combine(env.Lua.Root, "PC", "mobilepack")))
            Assert.DoesNotContain(token, File.ReadAllText(file));
        Assert.DoesNotContain(token, env.StdOut.ToString());
        Assert.DoesNotContain(env.Lua.Log, l => l.Text.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, File.ReadAllText(DesktopSdk.RecordPath!));
    }

    [Fact]
    public void Interactive_login_sends_only_the_start_event()
    {
        using var env = new SdkBridgeEnv();
        env.Manager.StartSDKLogin(true);
        env.Deliver(3);
        Assert.Equal(["hmv_qzrsdk_start_login"], env.Sdk.Records("EventLogS").Select(r => r.GetProperty("args").GetProperty("_kEventID").GetString()));
        Assert.Single(env.Sdk.Records("Login"));
        Assert.Empty(env.Sdk.Records("AutoLogin"));
        // The text ends with isbinded and the notice: an interactive login comes back as bound
        // (1), where the automatic one gave 0.
        Assert.EndsWith("|1,welcome", Assert.Single(env.Received()));
    }

    [Fact]
    public void A_malformed_token_ends_the_step_before_the_message_and_keeps_what_was_stored()
    {
        using var env = new SdkBridgeEnv();
        // Cleared first, so that finding null afterwards proves the failed parse stored no record.
        CProxyManager.SUserData.JsonData = null;
        Assert.ThrowsAny<JsonException>(() => env.Manager.SendLoginDataToLua("acc-9", "[not an object]"));
        // The account and the Submittal value are stored before the token is parsed, so they
        // survive the exception. The parsed record and the message come after it and are never
        // reached.
        Assert.Equal("acc-9", CProxyManager.SUserData.QZRID);
        Assert.Equal("0", CProxyManager.SUserData.Submittal);
        Assert.Null(CProxyManager.SUserData.JsonData);
        Assert.Empty(env.Received());
    }

    [Fact]
    public void Other_events_set_permission_report_the_opening_video_once_and_forward_the_rest()
    {
        using var env = new SdkBridgeEnv();
        // The flag is already true after start-up, so it is cleared to make a later change
        // visible.
        env.Manager.IsPermissionDone = false;
        // A startup event with the value "0" is logged but does not grant permission. The
        // API_PermissionStartup call below makes the module raise one that does.
        DesktopSdk.RaiseOtherEvent("QZRSDK_PERMISSION_STARTUP", "0");
        env.Deliver();
        Assert.False(env.Manager.IsPermissionDone);

        QZRSDKCall.API_PermissionStartup();
        // Marks the next video as the opening one. Two plays follow, to show what is reported
        // again and what is not.
        env.Manager.PlayOP = true;
        QZRSDKCall.API_PlayVideo("op.mp4", 0, false, null, 0);
        QZRSDKCall.API_PlayVideo("op.mp4", 0, false, null, 0);
        DesktopSdk.RaiseOtherEvent("QZRSDK_LOGIN_CANCEL", "");
        DesktopSdk.RaiseOtherEvent("QZRSDK_ASSETPACK_COMPLETED", "pack");
        QZRSDKCall.API_Logout(0);
        env.Deliver();

        Assert.True(env.Manager.IsPermissionDone);
        Assert.True(env.Manager.PlayOPFinish);
        // Both plays reach the scripts in full and in order, followed by the logout. The
        // permission, login cancel and asset pack events raised above are missing from the list,
        // so the manager does not pass those on.
        Assert.Equal(
        [
            "QZRSDK_OTHER_EVENT|#2|QZRSDK_PLAYVIDEO_START|op.mp4",
            "QZRSDK_OTHER_EVENT|#2|QZRSDK_PLAYVIDEO_FINISH|op.mp4",
            "QZRSDK_OTHER_EVENT|#2|QZRSDK_PLAYVIDEO_START|op.mp4",
            "QZRSDK_OTHER_EVENT|#2|QZRSDK_PLAYVIDEO_FINISH|op.mp4",
            "QZRSDK_OTHER_EVENT|#2|QZRSDK_LOGOUT|0",
        ], env.Received());
        // The start is reported for both plays but the end only for the first, after which
        // PlayOPFinish is set.
        Assert.Equal(["hmv_op_start", "hmv_op_end", "hmv_op_start"],
            env.Sdk.Records("EventLogS").Select(r => r.GetProperty("args").GetProperty("_kEventID").GetString()));
        Assert.Contains(env.AppLog(), l => l.EndsWith("[App][App Info]  ReStartUp", StringComparison.Ordinal));
        Assert.Contains(env.AppLog("qzrsdk.log"), l => l.EndsWith(" QZRSDK_PERMISSION_STARTUP: 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Permission_request_granted_sets_the_flag_and_reports_it()
    {
        using var env = new SdkBridgeEnv();
        env.Manager.IsPermissionDone = false;
        QZRSDKCall.API_PermissionRequest("android.permission.CAMERA");
        env.Deliver();
        Assert.True(env.Manager.IsPermissionDone);
        // A granted request stays between the manager and the module: the scripts get no message,
        // and one event is reported.
        Assert.Empty(env.Received());
        Assert.Equal("rtwq_permission_request", Assert.Single(env.Sdk.Records("EventLogS")).GetProperty("args").GetProperty("_kEventID").GetString());
    }

    [Fact]
    public void GameStart_reports_the_character_as_compact_json_and_ignores_the_server_name()
    {
        using var env = new SdkBridgeEnv();
        env.Manager.GameStart("acc", "c42", "s7", "Hero", "Server Seven", "30", "1700000000", "2");
        var args = Assert.Single(env.Sdk.Records("GameStart")).GetProperty("args");
        Assert.Equal(["acc", "c42", "s7", "Hero"], new[] { "_kAccountId", "_kCharacterId", "_kServerId", "_kCharacterName" }.Select(k => args.GetProperty(k).GetString()));
        // Balance, PartyName and PushInfo are not among the arguments; the manager fills in "1",
        // "NoData" and an empty text. The level "30", the creation time and the VIP level "2" are
        // passed through as texts.
        Assert.Equal("{\"RoleName\":\"Hero\",\"RoleLevel\":\"30\",\"Balance\":\"1\",\"PartyName\":\"NoData\",\"VipLevel\":\"2\",\"PushInfo\":\"\",\"RoleCreateTime\":\"1700000000\"}",
            args.GetProperty("_kJsonOthers").GetString());
        Assert.DoesNotContain("Server Seven", File.ReadAllText(DesktopSdk.RecordPath!));
    }

    [Fact]
    public void Photo_events_hand_the_scripts_a_picture_or_nil()
    {
        using var env = new SdkBridgeEnv();
        string png = Path.Combine(env.Sdk.Folder, "shot.JPG");
        // PNG bytes are stored under a JPEG name on purpose: the data decides how the picture is
        // decoded, and the extension, in either case, only decides whether alpha is kept.
        File.WriteAllBytes(png, OnePixelPng);
        DesktopSdk.RaiseOtherEvent("QZRSDK_PHOTO_GET_PATH", png);
        // A path without a file still produces a message with one argument, nil, so a script
        // waiting for a picture gets an answer.
        DesktopSdk.RaiseOtherEvent("QZRSDK_PHOTO_GET_PATH", Path.Combine(env.Sdk.Folder, "missing.png"));
        env.Deliver();
        var received = env.Received();
        Assert.Equal(2, received.Length);
        Assert.StartsWith("QZRSDK_PhotoGetPath|#1|shot.JPG", received[0]);
        Assert.Equal("QZRSDK_PhotoGetPath|#1|nil", received[1]);

        // ".JPG" decodes without alpha: the half-transparent pixel comes back opaque.
        var picture = CQZRSDKManager.LoadPicture(png)!;
        Assert.Equal((1, 1), (picture.Width, picture.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, picture.Pixels);
        // The same bytes under a ".png" name keep their alpha of 128, which shows that only the
        // name made the difference.
        File.Move(png, Path.ChangeExtension(png, ".png"));
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, CQZRSDKManager.LoadPicture(Path.ChangeExtension(png, ".png"))!.Pixels);
    }

    // The decoder never returns from a JPEG segment whose length runs past the data, so each load runs on a
    // thread of its own with a time limit: a hang fails the case instead of the whole test run.
    [Theory]
    [InlineData("whole", 8)]
    [InlineData("cut inside the JFIF segment", 0)]
    [InlineData("cut after the JFIF segment", 0)]
    [InlineData("JFIF length past the end", 0)]
    [InlineData("quantisation table length past the end", 0)]
    [InlineData("cut at the scan", 8)]
    [InlineData("png named .jpg", 1)]
    public async Task Damaged_jpeg_pictures_give_nil_without_hanging(string damage, int width)
    {
        // Indexes follow the layout described at EightByEightJpeg. Six bytes keep only the start
        // marker and the JFIF marker with its length; twenty end just before the quantisation
        // table. Setting byte 4 turns the JFIF length 0x0010 (16) into 0xFF10 (65296), and setting
        // byte 22 turns the table length 0x0043 (67) into 0x7F43 (32579), both far beyond the
        // data. Dropping the last three bytes removes the scan byte and the end marker but leaves
        // the headers whole.
        byte[] bytes = damage switch
        {
            "whole" => EightByEightJpeg,
            "cut inside the JFIF segment" => EightByEightJpeg[..6],
            "cut after the JFIF segment" => EightByEightJpeg[..20],
            "JFIF length past the end" => With(EightByEightJpeg, 4, 0xFF),
            "quantisation table length past the end" => With(EightByEightJpeg, 22, 0x7F),
            "cut at the scan" => EightByEightJpeg[..^3],
            _ => OnePixelPng,
        };
        // The name is unique so that no two cases share a file, and it ends in ".jpg" even for the
        // PNG case.
        string path = Path.Combine(Path.GetTempPath(), "sdk-picture-" + Guid.NewGuid().ToString("N") + ".jpg");
        File.WriteAllBytes(path, bytes);
        try
        {
            // A load that does not return fails here with a time-out.
            var picture = await Task.Run(() => CQZRSDKManager.LoadPicture(path)).WaitAsync(TimeSpan.FromSeconds(20));
            // A null picture counts as width 0, so one number covers both outcomes.
            Assert.Equal(width, picture?.Width ?? 0);
            // The block's coefficients are all zero, which JPEG's level shift turns into grey 128.
            // The picture cut at the scan must give the same grey, since its missing data also
            // counts as zero.
            if (width == 8)
                Assert.Equal(new byte[] { 128, 128, 128, 255 }, picture!.Pixels[..4]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] With(byte[] data, int index, byte value)
    {
        // Works on a copy, because the source array is static and shared by the cases.
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }

    /// <summary>
    /// An 8x8 grey baseline JPEG: SOI, a JFIF segment (bytes 2-19), a quantisation table (its length at bytes
    /// 22-23), one grey component, one-code Huffman tables, a one-byte scan and EOI.
    /// </summary>
    private static readonly byte[] EightByEightJpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/" +
        "wAALCAAIAAgBAREA/8QAFAABAAAAAAAAAAAAAAAAAAAAAP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/2gAIAQEAAD8AP//Z");

    /// <summary>A 1x1 PNG holding one red pixel with alpha 128.</summary>
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DQAAAEgQGALFXOsAAAAABJRU5ErkJggg==");
}

/// <summary>
/// Takes the scripts' side: Lua sets manager properties and calls the SDK functions itself, and the
/// results are read back through Lua and the module's records.
/// </summary>
public sealed class SdkFromLuaTests
{
    [Fact]
    public void Scripts_start_the_login_and_read_the_user_data_when_the_result_message_arrives()
    {
        using var env = new SdkBridgeEnv();
        var lua = CAppFacade.Instance.LuaMgr!;
        // channel is left global so that a later DoString can read it. The nil subtitle stands for
        // a null text.
        lua.DoString("""
            CQZRSDKManager.Instance.UseGuestLogin = 1
            CQZRSDKManager.Instance:StartSDKLogin(false)
            channel = QZRSDKCall.API_GetChannel()
            QZRSDKCall.API_PlayVideo('op.mp4', 0, true, nil, 0)
            """);
        env.Deliver(3);

        Assert.Equal("desktop", lua.DoString("return channel")[0]);
        // The video events are recorded too, so the login message is picked out by its id before
        // it is counted.
        var login = Assert.Single(env.Received(), r => r.StartsWith("QZRSDKSendLoginDataToLua", StringComparison.Ordinal));
        Assert.Equal("QZRSDKSendLoginDataToLua|#0|" + CProxyManager.SUserData.QZRID + "," + QZRSDKCall.API_GetDeviceID() + ",desktop,0|0,welcome", login);
        Assert.Contains("QZRSDK_OTHER_EVENT|#2|QZRSDK_PLAYVIDEO_START|op.mp4", env.Received());
        // Lua's true arrives at the module as 1, and the UseGuestLogin value set by the script
        // arrives as the login mode.
        Assert.Equal(1, env.Sdk.Records("PlayVideo").Single().GetProperty("args").GetProperty("_bLoop").GetInt32());
        Assert.Equal(1, env.Sdk.Records("AutoLogin").Single().GetProperty("args").GetProperty("_nMode").GetInt32());
    }
}
