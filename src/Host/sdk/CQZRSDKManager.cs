using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using StbImageSharp;

namespace Host.Sdk;

/// <summary>
/// The host's owner of the platform SDK's sign-in state. Added to the entry object at creation: it creates the
/// callback object, settles the language, marks the permission step done and attaches the crash reporter. The
/// scripts drive the login through it (<see cref="StartSDKLogin"/>, <see cref="GameStart"/>); the login result
/// and the SDK's other events come back as routines the callbacks queue for the main thread.
/// </summary>
[Scripting.LuaVisible]
public class CQZRSDKManager : Behaviour
{
    /// <summary>The manager, set when it is constructed.</summary>
    public static CQZRSDKManager? m_kIns;

    /// <summary>The SDK's permission step is settled; the start-up waits for it.</summary>
    public bool IsPermissionDone;

    /// <summary>While set (by the scripts), SDK video playback is reported as the opening video.</summary>
    public bool PlayOP;

    /// <summary>The opening video's end has been reported.</summary>
    public bool PlayOPFinish;

    /// <summary>The login mode handed to the SDK's automatic login (from the server setup text).</summary>
    public int UseGuestLogin;

    public QZRSDKCallBack? m_QZRSDKCallBack;

    public QZRCrashlytics? m_XCrashlytics;

    public CQZRSDKManager()
    {
        m_kIns = this;
    }

    /// <summary>The manager; null once it was destroyed (a destroyed manager is no manager for the scripts).</summary>
    public static CQZRSDKManager? Instance => IsNull(m_kIns) ? null : m_kIns;

    public string? QZRID => CProxyManager.SUserData.QZRID;
    public string? QZRToken => CProxyManager.SUserData.QZRToken;
    public string? DeviceID => CProxyManager.SUserData.DeviceID;
    public string? AppChannel => CProxyManager.SUserData.AppChannel;
    public string? Country => CProxyManager.SUserData.Country;
    public string? Submittal => CProxyManager.SUserData.Submittal;
    public ObjGameStartJson? JsonData => CProxyManager.SUserData.JsonData;
    public Dictionary<string, string> Remote => CProxyManager.SUserData.Remote;

    protected override void OnCreate()
    {
        CLog.Log(ELogType.eLT_App, "QZRSDKMgr initial");
        m_QZRSDKCallBack = new QZRSDKCallBack();
        SetLanguage();
        SetPermission();
        m_XCrashlytics = GetComponent<QZRCrashlytics>() ?? SceneObject.AddComponent<QZRCrashlytics>();
        CLog.Log(ELogType.eLT_App, "QZRSDKMgr initial Finish");
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(m_kIns, this))
            m_kIns = null;
    }

    /// <summary>Passes on callbacks that came before the task manager existed.</summary>
    protected override void OnFrame() => QZRSDKCallBack.FlushWaiting();

    public void SetPermission()
    {
        IsPermissionDone = true;
        CLog.Log(ELogType.eLT_App, "QZRSDKMgr SetPermission");
    }

    /// <summary>
    /// Settles the language: without a chosen one (-1), the device's language tag picks it. The number is stored
    /// in the settings and told to the SDK.
    /// </summary>
    public void SetLanguage()
    {
        var settings = GlobalPlayerSetting.instance;
        int language = settings.CurrLanguage;
        if (language == -1)
        {
            string? tag = QZRSDKCall.API_GetDeviceLang(1);
            CLog.Log(ELogType.eLT_App, "QZRSDKCall.API_GetDeviceLang1 " + tag);
            language = LanguageOfTag(tag);
        }
        settings.CurrLanguage = language;
        QZRSDKCall.API_SetLanguage(language.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The language number of a device language tag, first matching rule winning: Chinese with a traditional
    /// script or region 0, other Chinese 1, then French 5, German 6, Thai 7, Indonesian 9, Portuguese 10,
    /// Spanish 11, Turkish 12, anything else 2. The tests are plain substring tests on the lower-case tag.
    /// </summary>
    public static int LanguageOfTag(string? tag)
    {
        string t = (tag ?? "").ToLowerInvariant();
        if (t.Contains("zh", StringComparison.Ordinal))
            return t.Contains("hant", StringComparison.Ordinal) || t.Contains("tw", StringComparison.Ordinal)
                || t.Contains("mo", StringComparison.Ordinal) || t.Contains("hk", StringComparison.Ordinal) ? 0 : 1;
        if (t.Contains("fr", StringComparison.Ordinal)) return 5;
        if (t.Contains("de", StringComparison.Ordinal)) return 6;
        if (t.Contains("th", StringComparison.Ordinal)) return 7;
        if (t.Contains("id", StringComparison.Ordinal)) return 9;
        if (t.Contains("pt", StringComparison.Ordinal)) return 10;
        if (t.Contains("es", StringComparison.Ordinal)) return 11;
        if (t.Contains("tr", StringComparison.Ordinal)) return 12;
        return 2;
    }

    /// <summary>Takes the automatic-login mode from the parsed server setup text; nothing without one.</summary>
    public void InitCrashReport(SetupText? gameMainSetup)
    {
        if (gameMainSetup == null)
            return;
        UseGuestLogin = gameMainSetup.UseGuestLogin;
    }

    public void Release() => CLog.Log(ELogType.eLT_App, "QZRSDKMgr Destory");

    /// <summary>Reports the selected character to the SDK. The server name is not part of the report.</summary>
    public void GameStart(string? _kAccountId, string? _kCharacterId, string? _kServerId, string? _CharacterName, string? _ServerName,
        string? _CharacterLevel, string? _CharacterCreateTime, string? _CharacterPrivilege)
    {
        var others = new ObjGameStartJsonOthers
        {
            RoleName = _CharacterName ?? "",
            RoleLevel = _CharacterLevel ?? "",
            Balance = "1",
            PartyName = "NoData",
            VipLevel = _CharacterPrivilege ?? "",
            PushInfo = "",
            RoleCreateTime = _CharacterCreateTime ?? "",
        };
        QZRSDKCall.API_GameStart(_kAccountId, _kCharacterId, _kServerId, _CharacterName, others.ToJson());
    }

    /// <summary>Starts the SDK login: interactive when re-logging in, otherwise automatic with <see cref="UseGuestLogin"/>.</summary>
    public void StartSDKLogin(bool _bReLogin)
    {
        CLog.Debug(ELogType.eLT_QZRSDK, "hmv_qzrsdk_start_login");
        QZRSDKCall.API_EventLogS("hmv_qzrsdk_start_login", "{}", "0:1:2:3");
        CProxyManager.SUserData.AppChannel = QZRSDKCall.API_GetChannel();
        CProxyManager.SUserData.DeviceID = QZRSDKCall.API_GetDeviceID();
        CProxyManager.SUserData.Country = QZRSDKCall.API_GetDeviceLang(2);
        if (_bReLogin)
        {
            CLog.Debug(ELogType.eLT_QZRSDK, "QZRSDKCall.API_Login");
            QZRSDKCall.API_Login();
            return;
        }
        CLog.Debug(ELogType.eLT_QZRSDK, "QZRSDKCall.API_AutoLogin UseGuestLogin" + UseGuestLogin.ToString(CultureInfo.InvariantCulture));
        QZRSDKCall.API_EventLogS("hmv_sdk_login", "{}", "0:2");
        QZRSDKCall.API_AutoLogin(UseGuestLogin);
    }

    public IEnumerator ISendLoginDataToLua(string? _id, string? _token)
    {
        SendLoginDataToLua(_id, _token);
        yield return null;
    }

    /// <summary>
    /// Stores the login result in the signed-in user's data and tells the scripts ("QZRSDKSendLoginDataToLua").
    /// A token that is not a JSON object of texts ends the step with an error before the message.
    /// </summary>
    public void SendLoginDataToLua(string? _id, string? _token)
    {
        CLog.Debug(ELogType.eLT_QZRSDK, " SendLoginDataToLua entry");
        CProxyManager.SUserData.DeviceID = QZRSDKCall.API_GetDeviceID();
        CProxyManager.SUserData.AppChannel = QZRSDKCall.API_GetChannel();
        CProxyManager.SUserData.Country = QZRSDKCall.API_GetDeviceLang(2);
        CProxyManager.SUserData.QZRID = _id;
        CProxyManager.SUserData.Submittal = "0";
        CProxyManager.SUserData.QZRToken = _token;
        var record = ObjGameStartJson.Parse(_token);
        CProxyManager.SUserData.JsonData = record;
        if (record.remote != null)
            CProxyManager.SUserData.ParseRemote(record.remote);
        CLog.Debug(ELogType.eLT_QZRSDK, " SendLoginDataToLua QZRSDK_BIND isbinded: " + record.isbinded);
        CLog.Debug(ELogType.eLT_QZRSDK, " SendLoginDataToLua rewardad: " + record.rewardad);
        CLog.Debug(ELogType.eLT_QZRSDK, " SendLoginDataToLua call Send QZRSDKSendLoginDataToLua");
        LuaSend("QZRSDKSendLoginDataToLua", []);
    }

    public IEnumerator IOtherEvent(string? _kEventID, string? _kEventData)
    {
        OtherEvent(_kEventID, _kEventData);
        yield return null;
    }

    public IEnumerator ILuaSendMessage(string _msgId, object?[]? _args) => SendToLua(_msgId, _args);

    /// <summary>A one-step routine that sends one message to the scripts.</summary>
    internal static IEnumerator SendToLua(string msgId, object?[]? args)
    {
        LuaSend(msgId, args);
        yield return null;
    }

    public void GotoAppStore() => QZRSDKCall.API_OpenStoreComment(false);

    private static void LuaSend(string msgId, object?[]? args)
    {
        var lua = CAppFacade.Instance?.LuaMgr;
        if (lua == null)
        {
            EngineLog.Error("CQZRSDKManager: no Lua manager; the message " + msgId + " was not sent");
            return;
        }
        lua.LuaSendMessage(msgId, args);
    }

    private void OtherEvent(string? id, string? data)
    {
        CLog.Debug(ELogType.eLT_QZRSDK, " IOtherEvent got _kEventID: " + id);
        bool forward = true;
        switch (id)
        {
            case "QZRSDK_LOGIN_CANCEL":
            case "QZRSDK_ASSETPACK_PREPARED":
            case "QZRSDK_ASSETPACK_COMPLETED":
                forward = false;
                break;
            case "QZRSDK_LOGOUT":
                CLog.Log(ELogType.eLT_App, " ReStartUp");
                break;
            case "QZRSDK_PHOTO_GET_PATH":
                forward = false;
                LuaSend("QZRSDK_PhotoGetPath", [LoadPicture(data)]);
                break;
            case "QZRSDK_PERMISSION_STARTUP":
                forward = false;
                EngineLog.Info("[IOtherEvent: " + id + " Data " + data);
                if (data == "1")
                    IsPermissionDone = true;
                else
                    CLog.Log(ELogType.eLT_QZRSDK, " QZRSDK_PERMISSION_STARTUP: " + data);
                break;
            case "QZRSDK_PERMISSION_REQUEST":
                forward = false;
                EngineLog.Info("[IOtherEvent: " + id + " Data " + data);
                if (data == "1")
                {
                    IsPermissionDone = true;
                    CLog.Debug(ELogType.eLT_QZRSDK, "rtwq_permission_request");
                    QZRSDKCall.API_EventLogS("rtwq_permission_request", "{}", "0:2");
                }
                else
                {
                    CLog.Log(ELogType.eLT_QZRSDK, " QZRSDK_PERMISSION_REQUEST: " + data);
                }
                break;
            case "QZRSDK_PLAYVIDEO_START":
                if (PlayOP)
                {
                    CLog.Debug(ELogType.eLT_QZRSDK, "hmv_op_start");
                    QZRSDKCall.API_EventLogS("hmv_op_start", "{}", "0:2:3");
                }
                break;
            case "QZRSDK_PLAYVIDEO_FINISH":
                if (PlayOP && !PlayOPFinish)
                {
                    CLog.Debug(ELogType.eLT_QZRSDK, "hmv_op_end");
                    QZRSDKCall.API_EventLogS("hmv_op_end", "{}", "0:2:3");
                    PlayOPFinish = true;
                }
                break;
        }
        if (forward)
            LuaSend("QZRSDK_OTHER_EVENT", [id, data]);
    }

    /// <summary>
    /// Loads a picture file for the scripts: JPEG files as opaque RGB, anything else with its alpha; null when the
    /// file cannot be read or decoded.
    /// </summary>
    public static Texture? LoadPicture(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        bool rgb = ext is ".jpg" or ".jpeg";
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (!AssetDecoders.JpegSegmentsFit(bytes))
            {
                EngineLog.Info("QZRSDK_PHOTO_GET_PATH " + path + ": the JPEG data is cut short or damaged");
                return null;
            }
            var image = ImageResult.FromMemory(bytes, rgb ? ColorComponents.RedGreenBlue : ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0)
                return null;
            byte[] rgba = rgb ? ExpandRgb(image.Data, image.Width * image.Height) : image.Data;
            return new Texture(Path.GetFileName(path), image.Width, image.Height, rgba);
        }
        catch (Exception e)
        {
            // Whatever the file holds, the scripts get a picture or nil, never an error.
            EngineLog.Info("QZRSDK_PHOTO_GET_PATH " + path + ": " + e.Message);
            return null;
        }
    }

    private static byte[] ExpandRgb(byte[] rgb, int pixels)
    {
        var rgba = new byte[pixels * 4];
        for (int i = 0; i < pixels; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }
}
