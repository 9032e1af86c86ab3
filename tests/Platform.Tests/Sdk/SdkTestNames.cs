/*
 * Keeps two fixed lists of SDK function names as plain strings, with no logic of its own.
 * Operations holds the calls that ask the platform for something, and Registrations holds the
 * setters whose names carry the CB suffix. The two lists share no name, so code that needs the
 * full set can join them without removing duplicates. The compiler checks none of the spellings,
 * so a wrong name shows only when something looks it up.
 */
namespace Platform.Tests.Sdk;

/// <summary>Every function the platform SDK module exports, as the host's call surface looks them up.</summary>
internal static class SdkTestNames
{
    /// <summary>
    /// Names stand here without the Native_ prefix that the C exports in NativeModuleTests carry:
    /// "GetChannel" here is Native_GetChannel there, and "IsPushEnable" is Native_IsPushEnable.
    /// Spelling and case have to be kept exactly, including the irregular ones such as "fbInvite"
    /// beside "TwitterShare", or "EventLog" beside "EventLogS". The field is readonly but its
    /// elements are not, so a test that writes into the array changes it for the whole process.
    /// </summary>
    public static readonly string[] Operations =
    [
        "SetSubmittal", "IsHardwareInputSupport", "SetLanguage", "GetDeviceLang", "LanguageTranslate", "GetUrlScheme",
        "GetDeviceID", "GetChannel", "GetNetworkType", "SetNetworkStateListener", "SetBatteryStateListener",
        "GetQueryData", "SavePictureToAlbum", "PermissionStartup", "PermissionRequest",
        "Login", "AutoLogin", "Logout", "GetLoginState", "GameCenter_Login", "GameCenter_IsLogined", "DMM_Login",
        "GameStart", "GameExtraData",
        "FirstView", "FirstViewPatched", "FirstViewLogined", "PayRuleView", "ShowAgreeView", "ShowAgeView",
        "ShowFloatingBall", "IsFloatingBallShow", "SetNetworkCheckHostAddress", "SetUploadLogPath", "ShowAIHelp",
        "Recaptcha", "ShowLoadingProgress", "HideLoadingProgress", "SetLoadingProgressMsg", "SetPatchProgress",
        "OpenWebView", "OpenWebViewTarget", "OpenBrowser", "OpenStoreComment", "OpenSocialApp",
        "IAP_GetStoreList", "IAP_OrderStart", "IAP_OrderFinish", "IAP_OrderRetry", "RediraRevuv_OrderStart",
        "RediraRevuv_OrderFinish", "RediraRevuv_OrderRetry", "Web_OrderStart", "Web_OrderFinish", "Web_OrderRetry",
        "Web_OrderVerify", "WalletConnect", "WalletTransfer", "Wemix_Init", "Wemix_Login", "Wemix_Balance", "Wemix_SignTx",
        "LocalPushAdd", "LocalPushAddByTimeStamp", "LocalPushClear", "LocalPushClearAll", "EnablePush", "DisablePush",
        "IsPushEnable", "fbInvite", "fbShare", "fbIsLogined", "fbLogout", "TwitterShare", "LineShare", "SocialShare",
        "ScreenRecorderStart", "ScreenRecorderStop",
        "PlayVideo", "PlayVideoRect", "StopVideo", "ShowRewardAd", "ShowBannerAd", "ShowInterstitialAd",
        "Storage_UploadData", "Storage_DownloadData", "Storage_Delete", "Storage_DownloadUrl",
        "Performance_TraceStart", "Performance_TraceMetric", "Performance_TraceStop", "Analytics_SetUserProperty",
        "AssetPack_CopyInstallTimePackToSDCard", "AssetPack_GetPath", "AssetPack_Download", "AssetPack_GetDownloadInfo",
        "AssetPack_RemovePack",
        "EventLog", "EventLogS", "EventLog_TapToStart", "EventLog_ShowAnnounce", "EventLog_ShowServerList",
        "EventLog_SelectServer", "EventLog_ClickEnterWorld", "EventLog_GetCharacterList", "EventLog_ClickCreateCharacter",
        "EventLog_CreateCharacterSucceed", "EventLog_EnterMainScene", "EventLog_qzrTutorial_begin",
        "EventLog_qzrTutorial_complete", "EventLog_levelup", "EventLog_SpentCredits", "EventLog_purchase_showlist",
        "EventLog_purchase_checkout", "EventLog_purchase_complete", "EventLog_patch_start", "EventLog_patch_error",
        "EventLog_patch_end",
        "CrashTest", "SetCrashCustomLog", "Bugly_SetGameStart", "Bugly_SetLog",
        "GVoice_Init", "GVoice_SetMode", "GVoice_StartRecord", "GVoice_CancelRecord", "GVoice_FinishRecord",
        "GVoice_StartPlay", "GVoice_StopPlay", "GVoice_SpeechToText", "GVoice_JoinTeamRoom", "GVoice_JoinNationalRoom",
        "GVoice_ForbidMember", "GVoice_OpenMic", "GVoice_CloseMic", "GVoice_GetMicLevel", "GVoice_OpenSpeaker",
        "GVoice_CloseSpeaker", "GVoice_QuitRoom",
    ];

    /// <summary>
    /// A Set prefix alone does not place a name here, since Operations has SetLanguage and
    /// SetNetworkStateListener; the CB part does. It is not a strict ending either:
    /// SetIAPPurchaseSuccessCBiOS stands beside SetIAPPurchaseSuccessCB, so a filter on names
    /// ending in CB would miss it.
    /// </summary>
    public static readonly string[] Registrations =
    [
        "SetLoginDataCB", "SetIAPPurchaseSuccessCB", "SetIAPPurchaseSuccessCBiOS", "SetIAPPurchaseFailCB",
        "SetIAPConsumeSuccessCB", "SetIAPConsumeFailCB", "SetFBInviteDataCB", "SetGetFBLoginedCB", "SetGetFBLogoutCB",
        "SetNotifyPauseCB", "SetNotifyResumeCB", "SetFirstViewFinishCB", "SetFloatBallHideCB", "SetAgreeViewOKCB",
        "SetAgeViewQuotaCB", "SetNetworkStateCB", "SetBatteryStateCB", "SetOtherEventsCB", "SetStorageCloudCB",
        "SetGVoiceEventsCB",
    ];
}
