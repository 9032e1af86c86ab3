/*
 * Compares the names that Lua scripts can reach with what the host means to offer, in both
 * directions. DocumentedNames feeds DocumentedClasses, which gives one test case per class;
 * RunProbe then looks the names up from inside Lua. Other tests derive the expected globals by
 * reflection from LuaVisibleAttribute and the ScriptSurface lists, or assert that helpers and the
 * loader's tables stay out of reach. The last one checks that two types with the same name are
 * refused. A LuaBridgeTestEnv must exist before RunProbe or NewManager is called: the first uses
 * the facade's Lua manager, the second adds a manager of its own.
 */
using System.Reflection;
using Engine;
using Scripting;

namespace Host.Tests.LuaBridge;

/// <summary>
/// What the scripts reach by name in the environment the Lua manager builds: the documented classes and their
/// static names, every marked host type and listed engine type, and nothing the loader keeps to itself.
/// </summary>
public sealed class ScriptSurfaceNamesTests
{
    // The documented host classes with the static members, enumeration values and nested types scripts use by
    // name. A class listed with no names must still be a global; a generic one ("Pair") is a global function
    // that closes it; a nested one is reached through its outer class ("AudioMgr.PlayTimes").
    public static readonly (string Class, string Names)[] DocumentedNames =
    [
        ("AppConst", "DEF_BUNDLEINFO_TAG DEF_BUNDLEVERSION_TAG DEF_FIRST_BUNDLEVERSION_TAG DEF_TRANS_LANG DefaultGameFrameRate ExtName QZR_GVOICE_TEST QZR_TRANSLATE_TEST SocketAddress SocketPort UseEmmyLua UseLuaPanda"),
        ("CAppFacade", "Instance"),
        ("CBase", "Destroy IsNull StaticInit"),
        ("CController", "Instance"),
        ("CControllerCommand", ""),
        ("CFacade", ""),
        ("CLog", "Debug Error Exception Log LogTyeStr bErrorLock"),
        ("CLogFile", "LogID LogPath"),
        ("CLogManager", "AddLog Destroy Instance IsNull StaticInit"),
        ("CManager", "Destroy IsNull StaticInit"),
        ("CMessage", ""),
        ("CTask", ""),
        ("CTaskManager", "Destroy Instance IsNull StaticInit TaskState"),
        ("ELogType", "eLT_App eLT_Dll eLT_Lua eLT_Max eLT_Patch eLT_QZRSDK"),
        ("GameMain", "Destroy Instance IsNull ms_EventSystem"),
        ("ICommand", ""),
        ("IController", ""),
        ("IMessage", ""),
        ("LuaError", "Destroy IsNull"),
        ("NotiyConst", "DISPATCH_MESSAGE UPDATE_DOWNLOAD UPDATE_EXTRACT UPDATE_MESSAGE UPDATE_PROGRESS"),
        ("ServerInfo", "IsCrossServer IsReConnect IsRepeatedLogin IsStartup ReconnectTicket ServerIP ServerPort SocietyIP SocietyPort SocietyTicket ZoneIP ZonePort ZoneTicket"),
        ("TopPanel", "Destroy IsNull"),
        ("CLuaManager", "Destroy IsNull StaticInit"),
        ("CProxyManager", "Destroy IsNull SUserData StaticInit"),
        ("CUiManager", "Destroy FPS IsNull StaticInit"),
        ("LuaBehaviour", "Destroy IsNull StaticInit"),
        ("LuaDebugTool", "getUserDataInfo"),
        ("LuaValueInfo", ""),
        ("CByteBuffer", ""),
        ("CByteInStream", "Combine GetObject GetObjectList"),
        ("CByteOutStream", "Combine PutObject PutObjectList"),
        ("CByteStream", "Combine"),
        ("CLoginClient", ""),
        ("CNetDllLogProxy", "OnClose OnOpen OnWrite"),
        ("CNetDllManager", "Destroy IsNull OnConnect OnDisconnect OnError OnReady OnRecv StaticInit m_ByteArray m_ByteArrayLen m_ConnectState ms_fUpdatePeriod sm_Instance"),
        ("CNetworkDll", "CheckCRCTable CloseConnection Crc32FromFile CreateConnection CreateConnectionUse CreateConnectionUseTicket FreeCRCTable GetStorageFreeSpace InitCRCTable RegisterConnectCallback RegisterDisconnectCallback RegisterErrorCallback RegisterReadyCallback RegisterRecvDataCallback ServerInterfaceFinalize ServerInterfaceInitialize ServerInterfaceLoop ServerInterfaceSendData SetConnectionTimeOut UpdateCheckFileCRC"),
        ("CNetworkManager", "AddEvent Destroy IsNull StaticInit sm_Events"),
        ("CProtocal", "Connect Disconnect Exception"),
        ("CSocietyClient", ""),
        ("CSocketClient", "MAX_READ"),
        ("CWorldClient", ""),
        ("CZoneClient", ""),
        ("DisType", "Disconnect Exception"),
        ("EConnectState", "eConnectLoign eConnectSociety eConnectWorld eConnectZone eNone"),
        ("ESeekType", "eST_Cur eST_End eST_Set"),
        ("ESendFlag", "eSF_Begin eSF_End eSF_Once"),
        ("IDeserializable", ""),
        ("INetClient", ""),
        ("ISerializable", ""),
        ("AssetBundlePatch", "CheckUnloadPatchBundle ConvertToDictionary DeleteFile Destroy GetTranslateDataDirName IsNull LuaVersionBundeName RetryBundle TranslateDataDirectory TranslateFileListName VersionBundeName m_StreamingPatchList m_setupText"),
        ("BundleVersion", "BundleCRC GetCRC Load Version"),
        ("ClientConnect", "ConnectSetup Data DownloadPath GetLastLoginAddr GetLoginAddr Init SetLoginAddrList"),
        ("ConnectData", ""),
        ("ConnectSetup", "Destroy IsNull"),
        ("CPathHelper", "AssetBundlesPath DataPath GetPlatformName MobilePackPath PatchTmpPath PrintAllPath RawResourcesPath StreamingAssetsPath sm_AssetBundlesFolder sm_AssetBundlesPath sm_DataPath sm_MobilePackFolder sm_MobilePackPath sm_PatchTmpFolder sm_PatchTmpPath sm_RawResourcesPath sm_StreamingAssetsPath"),
        ("CustomDownload", ""),
        ("EditorVar", "CustomAssetBundlePath LuaSourcePath"),
        ("HttpDownload", "Alloc CheckPathExist Dispose ErrorDelegate MAX_TIMEOUT MEGA_BYTE MIN_TIMEOUT Start"),
        ("PatchUIMessageType", "eMsg_Connect_Error eMsg_Force_Update eMsg_Memory_Error eMsg_Network_Error eMsg_Network_LoopRetry eMsg_Network_Ungelivable eMsg_OBB_Install eMsg_Wating_Checking_Update eMsg_Wating_Complete_Data eMsg_Wating_DownLoading_Data eMsg_Wating_Download_Dialog eMsg_Wating_Loading_Local_Data"),
        ("SetupText", "ANNOUNCEMENT_URL DOWNLOAD_RETRY DOWNLOAD_TIMEOUT Instance LuaSourcePath NetworkErrorMessage ParserURLParam PurchaseCurrency REPORT_URL URLSchemeName WEB_URL"),
        ("UIAutoTextIndex", "Destroy IsNull"),
        ("UIHint", "Destroy IsNull"),
        ("UISubCanvasSortData", ""),
        ("UISubCanvasSortOrder", "Destroy IsNull"),
        ("UITextData", ""),
        ("AssetBundleInfo", ""),
        ("AssetBundleInfoHolder", "Destroy IsNull Language"),
        ("AssetBundleLoadAssetOperation", ""),
        ("AssetBundleLoadAssetOperationFull", ""),
        ("AssetBundleLoadOperation", ""),
        ("AssetBundleLoadSceneOperation", ""),
        ("BundleLoadResources", "BaseDownloadingURL DataPath DataPathFormat GenFullPath GetPlatformName GetSourceAssetBundleURL INFO_BUNDLE_NAME LoadSingleAssetBundle SCENE_FOLDER SetSourceAssetBundleURL TraceTargetLog"),
        ("ILoadAdapter", ""),
        ("IResources", "Adapter AddLoadedPackage CheckReLoadExtra CleanCache Destroy IAdapter IBundleAdapter Idle Init IsReleaseMemory Load LoadAsync LoadAsyncPrefab LoadNavMesh LoadPrefab LoadScene LoadSound LoadSprite ReInitInfo ReleaseMemory ResetForceUnload UnloadAssetBundle UnloadExtraAssetBundle Update"),
        ("LoadBundleArgument", ""),
        ("LoadedAssetBundle", ""),
        ("LoadedAssetBundleAsync", ""),
        ("LoadedAssetBundleBase", ""),
        ("CQZRSDKManager", "Destroy Instance IsNull m_kIns"),
        ("ObjGameStartJson", ""),
        ("ObjGameStartJsonOthers", ""),
        ("QZRCrashlytics", "Destroy HandleLog IsNull Log RecordCustomException RegisterExceptionHandlers getMessageParts instance kitName references"),
        ("QZRSDKCall", "API_Analytics_SetUserProperty API_AssetPack_CopyInstallTimePackToSDCard API_AssetPack_Download API_AssetPack_GetDownloadInfo API_AssetPack_GetPath API_AssetPack_RemovePack API_AutoLogin API_Bugly_SetGameStart API_Bugly_SetLog API_CrashTest API_DMM_Login API_Destroy API_DisablePush API_EnablePush API_EventLog API_EventLogS API_EventLog_ClickCreateCharacter API_EventLog_ClickEnterWorld API_EventLog_CreateCharacterSucceed API_EventLog_EnterMainScene API_EventLog_GetCharacterList API_EventLog_SelectServer API_EventLog_ShowAnnounce API_EventLog_ShowServerList API_EventLog_SpentCredits API_EventLog_TapToStart API_EventLog_levelup API_EventLog_patch_end API_EventLog_patch_error API_EventLog_patch_start API_EventLog_purchase_checkout API_EventLog_purchase_complete API_EventLog_purchase_showlist API_EventLog_qzrTutorial_begin API_EventLog_qzrTutorial_complete API_FBInvite API_FBShare API_FirstView API_FirstViewLogined API_FirstViewPatched API_GVoice_CancelRecord API_GVoice_CloseMic API_GVoice_CloseSpeaker API_GVoice_FinishRecord API_GVoice_ForbidMember API_GVoice_GetMicLevel API_GVoice_Init API_GVoice_JoinNationalRoom API_GVoice_JoinTeamRoom API_GVoice_OpenMic API_GVoice_OpenSpeaker API_GVoice_QuitRoom API_GVoice_SetMode API_GVoice_SpeechToText API_GVoice_StartPlay API_GVoice_StartRecord API_GVoice_StopPlay API_GameCenterIsLogoined API_GameCenterLogin API_GameExtraData API_GameStart API_GetChannel API_GetDeviceID API_GetDeviceLang API_GetLoginState API_GetNetworkType API_GetQueryData API_GetUrlScheme API_HideLoadingProgress API_IAP_GetStoreList API_IAP_OrderFinish API_IAP_OrderRetry API_IAP_OrderStart API_Init API_IsFloatingBallShow API_IsHardwareInputSupport API_IsPushEnable API_LanguageTranslate API_LineShare API_LocalPushAdd API_LocalPushAddByTimeStamp API_LocalPushClear API_LocalPushClearAll API_Login API_Logout API_OpenBrowser API_OpenSocialApp API_OpenStoreComment API_OpenWebView API_OpenWebViewTarget API_PayRuleView API_Performance_TraceMetric API_Performance_TraceStart API_Performance_TraceStop API_PermissionRequest API_PermissionStartup API_PlayVideo API_PlayVideoRect API_Recaptcha API_RediraRevuv_OrderFinish API_RediraRevuv_OrderRetry API_RediraRevuv_OrderStart API_SavePictureToAlbum API_ScreenRecorderStart API_ScreenRecorderStop API_SetBatteryStateListener API_SetCrashCustomLog API_SetLanguage API_SetLoadingProgressMsg API_SetNetworkCheckHostAddress API_SetNetworkStateListener API_SetPatchProgress API_SetSubmittal API_SetUploadLogPath API_ShowAIHelp API_ShowAgeView API_ShowAgreeView API_ShowBannerAd API_ShowFloatingBall API_ShowInterstitialAd API_ShowLoadingProgress API_ShowRewardAd API_SocialShare API_Steam_GetAppID API_Steam_GetAuthSessionTicket API_Steam_GetSteamID API_Steam_Init API_Steam_Poll API_StopVideo API_Storage_Delete API_Storage_DownloadData API_Storage_DownloadUrl API_Storage_UploadData API_TwitterShare API_WalletConnect API_WalletTransfer API_WebPay_OrderFinish API_WebPay_OrderRetry API_WebPay_OrderStart API_WebPay_OrderVerify API_Wemix_Balance API_Wemix_Init API_Wemix_Login API_Wemix_SignTx API_fbIsLogined API_fbLogout Destroy IsNull QZRSDKCallBack QZRSDKLIB TAG instance"),
        ("QZRSDKCallBack", "Destroy IsNull QZRSDKLIB TAG m_kCAgeViewQuotaAction m_kCAgreeViewOKAction m_kCBatteryStateAction m_kCFirstViewFinishAction m_kCFloatBallHideAction m_kCGVoiceEventsAction m_kCGetFBInviteDataAction m_kCGetFBLoginedAction m_kCGetFBLogoutAction m_kCGetLoginDataAction m_kCIAPConsumeFailAction m_kCIAPConsumeSuccessAction m_kCIAPPurchaseFailAction m_kCIAPPurchaseSuccessAction m_kCIAPPurchaseSuccessIOSAction m_kCNetworkStateAction m_kCNotifyPauseAction m_kCNotifyResumeAction m_kCOtherEventsAction m_kCStorageCloudAction"),
        ("QZRSDKCallBackBase", "Destroy IsNull QZRSDKLIB TAG m_kCAgeViewQuotaAction m_kCAgreeViewOKAction m_kCBatteryStateAction m_kCFirstViewFinishAction m_kCFloatBallHideAction m_kCGVoiceEventsAction m_kCGetFBInviteDataAction m_kCGetFBLoginedAction m_kCGetFBLogoutAction m_kCGetLoginDataAction m_kCIAPConsumeFailAction m_kCIAPConsumeSuccessAction m_kCIAPPurchaseFailAction m_kCIAPPurchaseSuccessAction m_kCIAPPurchaseSuccessIOSAction m_kCNetworkStateAction m_kCNotifyPauseAction m_kCNotifyResumeAction m_kCOtherEventsAction m_kCStorageCloudAction"),
        ("QZRUtilPlugin", "Destroy IsNull UtilPlugin currentActivity"),
        ("ApplcationRecord", ""),
        ("ApplcationRecordSet", ""),
        ("ApplcationSetData", ""),
        ("GlobalPlayerSetting", "Destroy IsNull IsValid SETTING_LANGUAGE instance"),
        ("GameInputModule", "Destroy Instance IsNull SetNotifyIdleTimes"),
        ("UnitTestDisplay", "Destroy IsNull"),
        ("UnitTestGUIWindow", "Destroy IsNull"),
        ("AudioMgr", "AudioPlaySequence BackStaticBGM Destroy EnableGlobalAudioListener GetBGMMixerGroup GetGameMusicVolume GetGameSoundVolume IsNull IsValid Play3DSound Play3DSoundLoop PlayBGM SetBGMVolume SetEnvVolume SetSoundVolume SetVoiceVolume SetVolume SnapshotName StopCurrentBGM m_kPlayTimes m_strLanguageTag ms_Mgr ms_kAudioListener"),
        ("AudioPlayData", ""),
        ("AudioPlayList", "Destroy IsNull"),
        ("AudioMgr.AudioPlaySequence", ""),
        ("EAudioPlayDataType", "eAD_Sound eAD_Voice"),
        ("EBGMType", "BGM1 BGM2 BGM3 MAX"),
        ("EMainSnapshotType", "Battle_Cutmovie Battle_UltraSkill Cutscene General Loading VideoPlay"),
        ("EMixerType", "BGMMixer MainMixer Max SoundMixer VoiceMixer"),
        ("ESESubType", "Critical Normal"),
        ("ESoundSnapshotType", "SoundGeneral SoundLowBattle"),
        ("ESoundType", "MAX SESound UISound Voice"),
        ("EVoiceType", "MAX Voice1 Voice2"),
        ("AudioMgr.PlayTimes", ""),
        ("MonoSingleton", ""),
        ("NavPath2D", "Destroy IsIntersecting IsNull"),
        ("NavPathNode", ""),
        ("NavPathPolygon", ""),
        ("UITouchInputPropagation.EEventType", "eOnBeginDrag eOnDeselect eOnDrag eOnEndDrag eOnInitializePotentialDrag eOnMove eOnPointerClick eOnPointerDown eOnPointerUp eOnScroll eOnSelect"),
        ("PointerEventDelegate", ""),
        ("MobileButton", "Destroy IsNull"),
        ("MobileButtonTMP", "Destroy IsNull"),
        ("MobileDropdown", "Destroy IsNull"),
        ("MobileInfoButton", "Destroy IsNull"),
        ("MobileText", "Destroy IsNull"),
        ("MobileToggle", "Destroy IsNull"),
        ("PointerEventHandlerList", ""),
        ("SpriteDicItem", ""),
        ("SpriteDict", "Destroy IsNull"),
        ("TextDicItem", ""),
        ("TextDict", "Destroy IsNull"),
        ("UIActor", "Destroy IsNull"),
        ("UIAniReceiver", "Destroy IsNull RegAniReceiver"),
        ("UIArchorAt", "Destroy IsNull RegTarget"),
        ("UIAutoDisappear", "DEFUALT_EFFECT_DESTROY_TIME Destroy IsNull"),
        ("UIFollow", "Destroy GetHelper IsNull SetUIFollow"),
        ("UIHurtTextDrop", "Destroy GetHelper IsNull SetUIHurtTextDrop"),
        ("UILinkReceiver", "Destroy IsNull RegLinkReceiver"),
        ("UIMove", "Destroy GetHelper IsNull SetUIMove"),
        ("UIMovementController", "Destroy IsNull"),
        ("UIProgressBar", "Destroy IsNull"),
        ("UIRegPos", "AllReg Destroy Get IsNull"),
        ("UISliderBar", "Destroy IsNull"),
        ("UISpriteDict", "Destroy IsNull"),
        ("UISpriteSelecter", "Destroy IsNull"),
        ("UITextColorSelecter", "Destroy IsNull"),
        ("UITextDict", "Destroy IsNull"),
        ("UITextSelecter", "Destroy IsNull"),
        ("UITouchInputPassThrough", "Destroy IsNull"),
        ("UITouchInputPropagation", "Destroy EEventType IsNull"),
        ("UITreasureFall", "Destroy GetHelper IsNull SetUITreasureFall"),
        ("DataAssetDictionary", ""),
        ("Pair", ""),
    ];

    /// <summary>
    /// Gives one row per class, so a failure names the class and the others are still tested. The
    /// names stay together in one string separated by spaces, because the Lua probe splits them
    /// itself. A new entry in DocumentedNames becomes a test case without further work.
    /// </summary>
    public static TheoryData<string, string> DocumentedClasses()
    {
        var data = new TheoryData<string, string>();
        // The tuple ("BundleVersion", "BundleCRC GetCRC Load Version"), for example, becomes one
        // case that checks four names. A class with no names is still added, since the probe then
        // checks the class itself.
        foreach (var (cls, names) in DocumentedNames) data.Add(cls, names);
        return data;
    }

    /// <summary>
    /// For environments made without the facade: the manager is added straight to the manager
    /// object, so the test has a Lua environment without starting the other managers. With the
    /// facade in place, CAppFacade.Instance.LuaMgr is used instead.
    /// </summary>
    private static CLuaManager NewManager(LuaBridgeTestEnv env) => env.ManagerObject.AddComponent<CLuaManager>();

    // "ok", or the names that are missing. A getter that throws still shows the name is there; only a missing
    // static member (the binding's "has no static member" error) or a missing class counts as unreachable.
    private const string Probe = @"
local cls, names = ...
local t = _G
for part in string.gmatch(cls, '[^.]+') do
    local ok, v = pcall(function() return t[part] end)
    t = ok and v or nil
    if t == nil then break end
end
if type(t) == 'function' and names == '' then return 'ok' end
if type(t) ~= 'table' then return cls .. ' is not a global class table (' .. type(t) .. ')' end
local missing = {}
for name in string.gmatch(names, '%S+') do
    local ok, err = pcall(function() return t[name] end)
    if not ok and string.find(tostring(err), ""has no static member '"" .. name .. ""'"", 1, true) then missing[#missing + 1] = cls .. '.' .. name end
end
return #missing == 0 and 'ok' or table.concat(missing, ' ')";

    /// <summary>
    /// Returns the probe's verdict on one class. The probe walks the dotted class name from the
    /// globals, so "AudioMgr.PlayTimes" is first AudioMgr and then its PlayTimes. A function is
    /// accepted only when no names are listed, which covers generic types such as "Pair"; anything
    /// else must be a table. Each name is then read under pcall, because reading an absent static
    /// member raises an error, and the absent ones are joined with spaces. The facade must have
    /// been started, as its Lua manager runs the probe.
    /// </summary>
    private static object? RunProbe(string cls, string names)
    {
        var lua = CAppFacade.Instance.LuaMgr!;
        // The probe reads its input from "...", so its text is wrapped in a function that can be
        // called with arguments. Its last statement is a return, which Lua allows only at the end
        // of a block, so nothing may be put between it and the closing "end". The chunk returns
        // that function as its first result.
        var probe = lua.LuaEnv!.DoString("return function(...) " + Probe + " end")[0] as LuaFunction;
        // The cast gives null if the chunk returned something other than a function, and this
        // check reports that before the call.
        Assert.NotNull(probe);
        return probe.Call(cls, names)[0];
    }

    /// <summary>
    /// Each class gets a new environment, so nothing that reading one class's static members sets
    /// off, such as a getter that creates an instance, is left behind in the Lua state of the next
    /// case.
    /// </summary>
    [Theory]
    [MemberData(nameof(DocumentedClasses))]
    public void DocumentedClassesAndTheirStaticNamesAreReachableFromLua(string cls, string names)
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        // Comparing with "ok" puts the probe's own answer into the failure message, so the missing
        // names, for example "CLog.Debug CLog.Error", can be read from the test output.
        Assert.Equal("ok", RunProbe(cls, names));
    }

    /// <summary>
    /// Guards the test above: a probe that answered "ok" to everything would make it pass without
    /// checking anything.
    /// </summary>
    [Fact]
    public void TheProbeReportsMissingNamesAndClasses()
    {
        using var env = new LuaBridgeTestEnv(withFacade: true);
        // Log exists and must not be reported, NoSuchName must be. This also pins the wording of
        // the binding's error. The probe recognises a missing member by the text "has no static
        // member" followed by the quoted name, so if that message changed, missing names would
        // count as present and this line would fail.
        Assert.Equal("CLog.NoSuchName", RunProbe("CLog", "Log NoSuchName"));
        // The walk stops at the first part it does not find, which leaves nil, and the type in
        // brackets comes from that. An absent class is reported even when no names are asked for.
        Assert.Equal("NoSuchClass is not a global class table (nil)", RunProbe("NoSuchClass", ""));
    }

    /// <summary>
    /// Works from the types themselves and not from the documented list, so a host type that is
    /// newly marked, or a type newly added to the ScriptSurface lists, is covered without a change
    /// here.
    /// </summary>
    [Fact]
    public void EveryMarkedHostTypeAndEveryListedTypeIsAGlobal()
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // The attribute is looked up without inheritance, so a class does not count as marked
        // because its base class is. Nested types are left out, as they are reached through their
        // outer class and are not expected as globals of their own.
        var marked = typeof(CLuaManager).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(LuaVisibleAttribute), false) && !t.IsNested).ToList();
        // If the search found no marked type, the check below would say nothing about the host's
        // types and could still pass.
        Assert.NotEmpty(marked);
        // A generic definition is reached by its name without the arity ("Pair"), closed from Lua by a call.
        var expected = marked.Concat(ScriptSurface.EngineTypes).Concat(ScriptSurface.FormatTypes).Select(t => t.IsGenericTypeDefinition ? t.Name[..t.Name.IndexOf('`')] : t.Name).ToList();
        // A plain class shows up as a table and a generic one as a function. Any other answer,
        // such as "nil", keeps the name in the list, so a failing Assert.Empty shows which names
        // are missing.
        var notGlobal = expected.Where(n => lua.DoString("return type(_G['" + n + "'])")[0] as string is not ("table" or "function")).ToList();
        Assert.Empty(notGlobal);
    }

    /// <summary>
    /// The other side of the test above: these types are neither marked nor listed, so their names
    /// must stay unknown to scripts. Marking one of them, or adding it to a list, makes its case
    /// fail.
    /// </summary>
    [Theory]
    // host helpers the scripts have no business with
    [InlineData("QZRSDKModules")]
    [InlineData("PatchFileName")]
    [InlineData("UIHintWindow")]
    [InlineData("ScriptSurface")]
    // engine machinery: backends, drawing, serialisation
    [InlineData("HeadlessBackend")]
    [InlineData("IEngineBackend")]
    [InlineData("AssetSerializer")]
    [InlineData("RoutineScheduler")]
    [InlineData("DrawList")]
    public void UnmarkedAndUnlistedTypesAreNotGlobals(string name)
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // Reading an undefined key of the global table gives nil rather than an error here, so the
        // test compares the type name and needs no pcall.
        Assert.Equal("nil", lua.DoString("return type(_G['" + name + "'])")[0]);
    }

    /// <summary>
    /// Each row holds a script and the member its error must name. The rows cover reading and
    /// writing, on the classes themselves and on the object behind IResources.Adapter. C# code can
    /// use these members, as this test does below, so what is checked is that the binding hides
    /// them from Lua, not that they are private to the host.
    /// </summary>
    [Theory]
    [InlineData("return BundleLoadResources.m_PatchedAssetBundles", "m_PatchedAssetBundles")]
    [InlineData("BundleLoadResources.m_PatchedAssetBundles = nil", "m_PatchedAssetBundles")]
    [InlineData("return BundleLoadResources.BundleFolders", "BundleFolders")]
    [InlineData("return IResources.m_LoadPackage", "m_LoadPackage")]
    [InlineData("IResources.m_LoadPackage = nil", "m_LoadPackage")]
    [InlineData("return IResources.Adapter.m_LoadedAssetBundles", "m_LoadedAssetBundles")]
    [InlineData("return IResources.Adapter.m_BundleDepend", "m_BundleDepend")]
    [InlineData("return IResources.Adapter.m_prefabCache", "m_prefabCache")]
    [InlineData("return IResources.Adapter.m_luaAssetName", "m_luaAssetName")]
    [InlineData("IResources.Adapter.m_releaseMemory = true", "m_releaseMemory")]
    public void ScriptsCannotReadOrWriteTheLoadersTables(string code, string member)
    {
        using var env = new LuaBridgeTestEnv();
        var lua = NewManager(env);
        // A marker put in from C#. One of the rows assigns nil to this collection, and finding the
        // marker again afterwards shows that the assignment did not get through.
        BundleLoadResources.m_PatchedAssetBundles.Add("kept");
        // Assert.Throws wants exactly this exception type, so a script that quietly got nil, or a
        // host exception of another kind, fails the test.
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        // The optional words let one pattern fit the different cases: "has no static member" for
        // reading from a class, "has no member" for reading from the adapter, and the same two
        // with "writable" for assignments. The quoted name makes sure that the error is about the
        // intended member and not about an earlier step such as IResources.Adapter.
        Assert.Matches("has no (writable )?(static )?member '" + member + "'", e.Message);
        Assert.Contains("kept", BundleLoadResources.m_PatchedAssetBundles);
        // The last row tries to set this flag to true. It is read here through the C# type because
        // Lua cannot see it, and the cast also requires the adapter to be a BundleLoadResources.
        Assert.False(((BundleLoadResources)IResources.Adapter).m_releaseMemory);
        // the loader's operations stay
        Assert.Equal(new object?[] { true, false }, lua.DoString("return IResources.Idle(), IResources.Adapter:IsReleaseMemory()"));
    }

    /// <summary>
    /// Globals are named by the simple type name, so two types called CLog would compete for one
    /// global. Registration must refuse this and not let one replace the other. The clash has to be
    /// found before the first global is set, which is why CLuaManager must still be nil at the end
    /// although it takes no part in the clash.
    /// </summary>
    [Fact]
    public void AListedTypeTakingAHostTypesNameStopsTheStartNamingBothTypes()
    {
        // A bare environment without a Lua manager, so that the only registration is the one this
        // test makes with its own list of types.
        using var lua = new LuaEnv();
        var e = Assert.Throws<LuaSurfaceException>(() =>
            lua.RegisterSurface([typeof(CLuaManager).Assembly], [.. ScriptSurface.EngineTypes, typeof(Clash.CLog)]));
        // The message has to give the disputed global name and, in the two checks that follow, the
        // full name of both types, since the simple name alone would not tell which two have to be
        // told apart.
        Assert.Contains("'CLog'", e.Message);
        Assert.Contains("Host.Core.CLog", e.Message);
        Assert.Contains("Host.Tests.LuaBridge.Clash.CLog", e.Message);
        // nothing was registered
        Assert.Equal("nil", lua.DoString("return type(CLuaManager)")[0]);
    }
}
