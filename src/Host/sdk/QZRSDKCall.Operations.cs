/*
 * Gives managed callers typed entry points to the SDK module's exported functions, from login,
 * store orders and sharing to ads, event logging and voice chat. An operation hands its own static
 * slot and an export name to Bind, casts the result to an unmanaged cdecl function pointer and
 * invokes it in the same expression. NativeUtf8 carries texts both ways, so pointers stay inside
 * one method body. The slots are the only state declared here: no operation remembers an earlier
 * one, and calling them in a sensible order is left to the caller. Private methods ending in
 * Native can be reached only from inside the class.
 */
namespace Host.Sdk;

// The SDK operations. Each converts its arguments as the module expects them (texts as NUL-terminated UTF-8
// copies that live for the call, booleans as 1 or 0), calls the module's function of the same operation name,
// and converts the result (texts are copied out of the module's buffer at once, flags become booleans).
public unsafe partial class QZRSDKCall
{
    /// <summary>
    /// The slot is passed to Bind by reference together with the export name, and belongs to this
    /// one operation. Slot, name and function pointer signature form a set: when copying an
    /// operation as a template, change all three, because a slot shared by two exports would mix up
    /// functions that may take different arguments.
    /// </summary>
    private static nint s_SetSubmittal;
    /// <summary>
    /// The cast in the body is the only declaration of the native signature. The compiler checks
    /// the arguments against the cast but cannot check the cast against the module, so a wrong
    /// type, count or calling convention compiles and then fails at run time, possibly by
    /// corrupting the stack.
    /// </summary>
    public static void API_SetSubmittal(int _nValue)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_SetSubmittal, "Native_SetSubmittal"))(_nValue);
    }

    private static nint s_IsHardwareInputSupport;
    public static bool API_IsHardwareInputSupport(int _nMode)
    {
        // The native result is declared as a 32-bit int and compared with zero, so 1, 2 and -1 all
        // become true and 0 alone becomes false. Declaring bool in the signature instead would
        // change how many bytes of the result are read.
        return ((delegate* unmanaged[Cdecl]<int, int>)Bind(ref s_IsHardwareInputSupport, "Native_IsHardwareInputSupport"))(_nMode) != 0;
    }

    private static nint s_SetLanguage;
    public static void API_SetLanguage(string? _kLangCode)
    {
        // The using declaration frees the native copy when the method is left, also when Bind
        // throws. It must stay a named local: the pointer is valid only until Dispose, so taking
        // Pointer from a temporary that is released earlier would hand the module freed memory.
        // NativeUtf8 is a ref struct, so it cannot be boxed or stored in a field of a class.
        using var t0 = new NativeUtf8(_kLangCode);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_SetLanguage, "Native_SetLanguage"))(t0.Pointer);
    }

    private static nint s_GetDeviceLang;
    public static string? API_GetDeviceLang(int _nMode)
    {
        // The module keeps ownership of the returned pointer; it is turned into a managed string
        // before this method returns and is not freed here. A null pointer comes back as null, so
        // callers must be ready for a missing text.
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<int, byte*>)Bind(ref s_GetDeviceLang, "Native_GetDeviceLang"))(_nMode));
    }

    private static nint s_LanguageTranslate;
    public static void API_LanguageTranslate(string? _kText, string? _kLang)
    {
        // Texts are encoded one by one in parameter order, and t0 and t1 then appear in the same
        // order in the call. In UTF-8 one character can take several bytes: "é" is sent as C3 A9
        // followed by the terminating 00, so a length counted in C# characters is not the native
        // length.
        using var t0 = new NativeUtf8(_kText);
        // Locals declared with using are released in reverse order, t1 before t0. If creating this
        // second copy fails, the first one is still released.
        using var t1 = new NativeUtf8(_kLang);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_LanguageTranslate, "Native_LanguageTranslate"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_GetUrlScheme;
    public static string? API_GetUrlScheme()
    {
        // Evaluation runs from the inside out: Bind yields the address, the empty parentheses
        // after it make the native call, and Copy then receives the byte pointer. Dropping those
        // parentheses would leave a function pointer where Copy expects text.
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<byte*>)Bind(ref s_GetUrlScheme, "Native_GetUrlScheme"))());
    }

    private static nint s_GetDeviceID;
    /// <summary>
    /// The value is not kept on the managed side. Each call enters the module again and builds a
    /// new string, so code that needs the identifier often should hold on to the result itself.
    /// </summary>
    public static string? API_GetDeviceID()
    {
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<byte*>)Bind(ref s_GetDeviceID, "Native_GetDeviceID"))());
    }

    private static nint s_GetChannel;
    public static string? API_GetChannel()
    {
        // As with the other text queries, null means that the module returned no pointer; it is
        // passed on as null and not replaced by a default channel.
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<byte*>)Bind(ref s_GetChannel, "Native_GetChannel"))());
    }

    private static nint s_GetNetworkType;
    /// <summary>
    /// The module's number is returned unchanged, without mapping to an enum or a range check, so a
    /// caller that switches on it needs a branch for values it does not know.
    /// </summary>
    public static int API_GetNetworkType()
    {
        return ((delegate* unmanaged[Cdecl]<int>)Bind(ref s_GetNetworkType, "Native_GetNetworkType"))();
    }

    private static nint s_SetNetworkStateListener;
    /// <summary>
    /// The flag is widened by hand to a 32-bit int, true to 1 and false to 0, to fit the int in the
    /// signature. The same method therefore switches the listener on and off; no listener object or
    /// callback is passed here.
    /// </summary>
    public static void API_SetNetworkStateListener(bool _bEnable)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_SetNetworkStateListener, "Native_SetNetworkStateListener"))(_bEnable ? 1 : 0);
    }

    private static nint s_SetBatteryStateListener;
    /// <summary>
    /// Works like API_SetNetworkStateListener but has its own slot and export, so enabling one
    /// listener makes no call for the other.
    /// </summary>
    public static void API_SetBatteryStateListener(bool _bEnable)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_SetBatteryStateListener, "Native_SetBatteryStateListener"))(_bEnable ? 1 : 0);
    }

    private static nint s_GetQueryData;
    public static string? API_GetQueryData(int _nMode, string? _data)
    {
        using var t0 = new NativeUtf8(_data);
        // The result is copied while t0 is still alive, because the return expression is evaluated
        // before the using local is released. That order matters if the returned pointer points
        // into the argument's own bytes: copying after the release would read freed memory.
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<int, byte*, byte*>)Bind(ref s_GetQueryData, "Native_GetQueryData"))(_nMode, t0.Pointer));
    }

    private static nint s_SavePictureToAlbum;
    /// <summary>
    /// The image is passed as a raw address and a length, with no copy, pinning or bounds check
    /// here. The caller must keep the memory in place at least until the call returns, and _nLen
    /// must not exceed the bytes really available at _pImgData.
    /// </summary>
    public static void API_SavePictureToAlbum(IntPtr _pImgData, int _nLen)
    {
        ((delegate* unmanaged[Cdecl]<nint, int, void>)Bind(ref s_SavePictureToAlbum, "Native_SavePictureToAlbum"))(_pImgData, _nLen);
    }

    private static nint s_PermissionStartup;
    public static void API_PermissionStartup()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_PermissionStartup, "Native_PermissionStartup"))();
    }

    private static nint s_PermissionRequest;
    /// <summary>
    /// Nothing is returned, so the end of this call says nothing about whether the permission was
    /// granted. The permission name goes to the module as given, without a check against known
    /// names.
    /// </summary>
    public static void API_PermissionRequest(string? _kPermission)
    {
        using var t0 = new NativeUtf8(_kPermission);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_PermissionRequest, "Native_PermissionRequest"))(t0.Pointer);
    }

    private static nint s_Login;
    /// <summary>
    /// Returning from this method means only that the module was called, not that a user is logged
    /// in. No account or token comes back through it; API_GetLoginState is the separate query for
    /// the state.
    /// </summary>
    public static void API_Login()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_Login, "Native_Login"))();
    }

    private static nint s_AutoLogin;
    public static void API_AutoLogin(int _nMode)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_AutoLogin, "Native_AutoLogin"))(_nMode);
    }

    private static nint s_Logout;
    public static void API_Logout(int _nMode)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_Logout, "Native_Logout"))(_nMode);
    }

    private static nint s_GetLoginState;
    /// <summary>
    /// Returns the state as the module's own number and not as a flag. Unlike API_IsPushEnable it
    /// must not be reduced to "not zero" without knowing the values, since that would merge
    /// different states.
    /// </summary>
    public static int API_GetLoginState()
    {
        return ((delegate* unmanaged[Cdecl]<int>)Bind(ref s_GetLoginState, "Native_GetLoginState"))();
    }

    /// <summary>
    /// The export name has an underscore that the managed name lacks: Native_GameCenter_Login. The
    /// string passed to Bind is what counts, so it cannot be derived by putting Native_ before the
    /// managed name.
    /// </summary>
    private static nint s_GameCenterLogin;
    public static void API_GameCenterLogin()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GameCenterLogin, "Native_GameCenter_Login"))();
    }

    /// <summary>
    /// Managed and native spellings differ here: the method says IsLogoined, the export says
    /// IsLogined. Making them look alike by editing the string would ask Bind for a different
    /// function.
    /// </summary>
    private static nint s_GameCenterIsLogoined;
    public static bool API_GameCenterIsLogoined()
    {
        return ((delegate* unmanaged[Cdecl]<int>)Bind(ref s_GameCenterIsLogoined, "Native_GameCenter_IsLogined"))() != 0;
    }

    private static nint s_DMM_Login;
    public static void API_DMM_Login()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_DMM_Login, "Native_DMM_Login"))();
    }

    private static nint s_GameStart;
    /// <summary>
    /// All five arguments become plain byte pointers in the native call, so the compiler would not
    /// notice two of them swapped. The order to keep is account, character, server, character name,
    /// then the JSON text.
    /// </summary>
    public static void API_GameStart(string? _kAccountId, string? _kCharacterId, string? _kServerId, string? _kCharacterName, string? _kJsonOthers)
    {
        using var t0 = new NativeUtf8(_kAccountId);
        using var t1 = new NativeUtf8(_kCharacterId);
        using var t2 = new NativeUtf8(_kServerId);
        using var t3 = new NativeUtf8(_kCharacterName);
        // The text is forwarded without being parsed. ObjGameStartJsonOthers.ToJson produces the
        // matching record, with missing values written as empty texts; passing null here sends a
        // null pointer instead of an empty JSON object.
        using var t4 = new NativeUtf8(_kJsonOthers);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, void>)Bind(ref s_GameStart, "Native_GameStart"))(t0.Pointer, t1.Pointer, t2.Pointer, t3.Pointer, t4.Pointer);
    }

    private static nint s_GameExtraData;
    /// <summary>
    /// Takes the record type and its data as two independent texts. Whether _kJsonData is
    /// well-formed JSON, and whether it suits _kType, is not checked before the module sees it.
    /// </summary>
    public static void API_GameExtraData(string? _kType, string? _kJsonData)
    {
        using var t0 = new NativeUtf8(_kType);
        using var t1 = new NativeUtf8(_kJsonData);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_GameExtraData, "Native_GameExtraData"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_FirstView;
    public static void API_FirstView()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_FirstView, "Native_FirstView"))();
    }

    private static nint s_FirstViewPatched;
    public static void API_FirstViewPatched()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_FirstViewPatched, "Native_FirstViewPatched"))();
    }

    private static nint s_FirstViewLogined;
    public static void API_FirstViewLogined()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_FirstViewLogined, "Native_FirstViewLogined"))();
    }

    private static nint s_PayRuleView;
    public static void API_PayRuleView()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_PayRuleView, "Native_PayRuleView"))();
    }

    private static nint s_ShowAgreeView;
    public static void API_ShowAgreeView()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_ShowAgreeView, "Native_ShowAgreeView"))();
    }

    private static nint s_ShowAgeView;
    /// <summary>
    /// The level travels as text like the other three values, so a caller with a numeric level has
    /// to format it first, preferably culture-independently. For example 12 must arrive here as
    /// "12".
    /// </summary>
    public static void API_ShowAgeView(string? _kPaychannel, string? _kProductId, string? _kLevel, string? _kPayload)
    {
        using var t0 = new NativeUtf8(_kPaychannel);
        using var t1 = new NativeUtf8(_kProductId);
        using var t2 = new NativeUtf8(_kLevel);
        using var t3 = new NativeUtf8(_kPayload);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(ref s_ShowAgeView, "Native_ShowAgeView"))(t0.Pointer, t1.Pointer, t2.Pointer, t3.Pointer);
    }

    private static nint s_ShowFloatingBall;
    /// <summary>
    /// Both numbers go through unchanged and in this order. As they share a type, exchanging them
    /// compiles without a warning.
    /// </summary>
    public static void API_ShowFloatingBall(int _nValue, int _nPos)
    {
        ((delegate* unmanaged[Cdecl]<int, int, void>)Bind(ref s_ShowFloatingBall, "Native_ShowFloatingBall"))(_nValue, _nPos);
    }

    private static nint s_IsFloatingBallShow;
    /// <summary>
    /// Asks the module at the time of the call; the arguments last given to API_ShowFloatingBall
    /// are not recorded on the managed side and play no part in the answer.
    /// </summary>
    public static bool API_IsFloatingBallShow()
    {
        return ((delegate* unmanaged[Cdecl]<int>)Bind(ref s_IsFloatingBallShow, "Native_IsFloatingBallShow"))() != 0;
    }

    private static nint s_SetNetworkCheckHostAddress;
    /// <summary>
    /// The host text is neither parsed nor completed here, so a missing scheme or port stays
    /// missing when it reaches the module.
    /// </summary>
    public static void API_SetNetworkCheckHostAddress(string? _kHostAddress)
    {
        using var t0 = new NativeUtf8(_kHostAddress);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_SetNetworkCheckHostAddress, "Native_SetNetworkCheckHostAddress"))(t0.Pointer);
    }

    private static nint s_SetUploadLogPath;
    public static void API_SetUploadLogPath(string? _kLogPath)
    {
        using var t0 = new NativeUtf8(_kLogPath);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_SetUploadLogPath, "Native_SetUploadLogPath"))(t0.Pointer);
    }

    private static nint s_ShowAIHelp;
    public static void API_ShowAIHelp()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_ShowAIHelp, "Native_ShowAIHelp"))();
    }

    private static nint s_Recaptcha;
    public static void API_Recaptcha(int _nMode)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_Recaptcha, "Native_Recaptcha"))(_nMode);
    }

    private static nint s_ShowLoadingProgress;
    /// <summary>
    /// Pairs with API_HideLoadingProgress. Nothing here counts or nests the calls, so two shows
    /// followed by one hide reach the module as exactly those three calls.
    /// </summary>
    public static void API_ShowLoadingProgress(string? _kMsg)
    {
        using var t0 = new NativeUtf8(_kMsg);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_ShowLoadingProgress, "Native_ShowLoadingProgress"))(t0.Pointer);
    }

    private static nint s_HideLoadingProgress;
    public static void API_HideLoadingProgress()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_HideLoadingProgress, "Native_HideLoadingProgress"))();
    }

    private static nint s_SetLoadingProgressMsg;
    /// <summary>
    /// Sends a new message through an export of its own, without calling the show operation.
    /// Whether the progress display is open is not tested before the call.
    /// </summary>
    public static void API_SetLoadingProgressMsg(string? _kMsg)
    {
        using var t0 = new NativeUtf8(_kMsg);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_SetLoadingProgressMsg, "Native_SetLoadingProgressMsg"))(t0.Pointer);
    }

    private static nint s_SetPatchProgress;
    /// <summary>
    /// The number is not clamped or scaled: 150 or -1 would be sent as it is, so keeping progress
    /// within the range the module expects is up to the caller.
    /// </summary>
    public static void API_SetPatchProgress(int _nProgress)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_SetPatchProgress, "Native_SetPatchProgress"))(_nProgress);
    }

    private static nint s_OpenWebView;
    public static void API_OpenWebView(string? _kUrl)
    {
        using var t0 = new NativeUtf8(_kUrl);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_OpenWebView, "Native_OpenWebView"))(t0.Pointer);
    }

    private static nint s_OpenWebViewTarget;
    /// <summary>
    /// Target and query string are handed over as two separate texts. They are not joined here and
    /// the query is not percent-encoded, so values containing characters such as &amp; or = must be
    /// escaped before the call.
    /// </summary>
    public static void API_OpenWebViewTarget(string? _kTarget, string? _kQueryString)
    {
        using var t0 = new NativeUtf8(_kTarget);
        using var t1 = new NativeUtf8(_kQueryString);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_OpenWebViewTarget, "Native_OpenWebViewTarget"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_OpenBrowser;
    public static void API_OpenBrowser(string? _kUrl)
    {
        using var t0 = new NativeUtf8(_kUrl);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_OpenBrowser, "Native_OpenBrowser"))(t0.Pointer);
    }

    private static nint s_OpenStoreComment;
    public static void API_OpenStoreComment(bool _bInApp)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_OpenStoreComment, "Native_OpenStoreComment"))(_bInApp ? 1 : 0);
    }

    private static nint s_OpenSocialApp;
    /// <summary>
    /// Both addresses go to the module in one call. The choice between the app scheme and the web
    /// address is not made on the managed side, and neither text is required here: a null one
    /// becomes a null pointer.
    /// </summary>
    public static void API_OpenSocialApp(string? _kSchemeUrl, string? _kWebUrl)
    {
        using var t0 = new NativeUtf8(_kSchemeUrl);
        using var t1 = new NativeUtf8(_kWebUrl);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_OpenSocialApp, "Native_OpenSocialApp"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_IAP_GetStoreList;
    /// <summary>
    /// Returns the store list as one raw text, or null. Splitting or parsing it is the work of the
    /// caller, which should treat null separately from a list without entries.
    /// </summary>
    public static string? API_IAP_GetStoreList()
    {
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<byte*>)Bind(ref s_IAP_GetStoreList, "Native_IAP_GetStoreList"))());
    }

    private static nint s_IAP_OrderStart;
    /// <summary>
    /// Private, so an order can be started through this binding only from within the class, whereas
    /// the RediraRevuv and WebPay order operations are public.
    /// </summary>
    private static bool API_IAP_OrderStartNative(string? _kItem, string? _kPayload, int _nSubsType)
    {
        using var t0 = new NativeUtf8(_kItem);
        using var t1 = new NativeUtf8(_kPayload);
        // The integer comes last in the native signature, after both texts. The result is reduced
        // to a bool before t1 and t0 are released; a true value reports what this call returned,
        // not that a payment was completed.
        return ((delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)Bind(ref s_IAP_OrderStart, "Native_IAP_OrderStart"))(t0.Pointer, t1.Pointer, _nSubsType) != 0;
    }

    private static nint s_IAP_OrderFinish;
    /// <summary>
    /// Item and payload are sent in the same order as for the start of an order. There is no return
    /// value, so a failure to finish the order cannot be seen from this call.
    /// </summary>
    private static void API_IAP_OrderFinishNative(string? _kItem, string? _kPayload)
    {
        using var t0 = new NativeUtf8(_kItem);
        using var t1 = new NativeUtf8(_kPayload);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_IAP_OrderFinish, "Native_IAP_OrderFinish"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_IAP_OrderRetry;
    /// <summary>
    /// Takes no item or payload, so the caller cannot select which order is retried.
    /// </summary>
    private static void API_IAP_OrderRetryNative()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_IAP_OrderRetry, "Native_IAP_OrderRetry"))();
    }

    private static nint s_RediraRevuv_OrderStart;
    /// <summary>
    /// The price is a C float, the second native argument. A float holds about seven significant
    /// digits, so 4.99 arrives as roughly 4.9899998; code that compares prices should not expect
    /// the exact decimal. Changing the parameter to double without changing the native side would
    /// break the argument layout.
    /// </summary>
    public static bool API_RediraRevuv_OrderStart(string? _kProductName, float _fPrice, string? _kProductID, string? _kPayload)
    {
        using var t0 = new NativeUtf8(_kProductName);
        // The numbering of the locals counts texts, not native positions: the price sits between
        // t0 and t1. For ("Gem", 4.99f, "p1", "x") the module receives t0 = "Gem", 4.99f, t1 =
        // "p1", t2 = "x".
        using var t1 = new NativeUtf8(_kProductID);
        using var t2 = new NativeUtf8(_kPayload);
        return ((delegate* unmanaged[Cdecl]<byte*, float, byte*, byte*, int>)Bind(ref s_RediraRevuv_OrderStart, "Native_RediraRevuv_OrderStart"))(t0.Pointer, _fPrice, t1.Pointer, t2.Pointer) != 0;
    }

    private static nint s_RediraRevuv_OrderFinish;
    /// <summary>
    /// The first text is named as an item here, while the matching start operation takes a product
    /// name and a product ID. The payload is last in both.
    /// </summary>
    public static void API_RediraRevuv_OrderFinish(string? _kItem, string? _kPayload)
    {
        using var t0 = new NativeUtf8(_kItem);
        using var t1 = new NativeUtf8(_kPayload);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_RediraRevuv_OrderFinish, "Native_RediraRevuv_OrderFinish"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_RediraRevuv_OrderRetry;
    public static void API_RediraRevuv_OrderRetry()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_RediraRevuv_OrderRetry, "Native_RediraRevuv_OrderRetry"))();
    }

    /// <summary>
    /// The WebPay operations bind to exports that begin with Native_Web_, not Native_WebPay_. Keep
    /// this shorter prefix when adding another one.
    /// </summary>
    private static nint s_WebPay_OrderStart;
    /// <summary>
    /// Unlike API_RediraRevuv_OrderStart this takes no price, so the two are not interchangeable
    /// even though their remaining texts come in the same order.
    /// </summary>
    public static bool API_WebPay_OrderStart(string? _kProductName, string? _kProductID, string? _kPayload)
    {
        using var t0 = new NativeUtf8(_kProductName);
        using var t1 = new NativeUtf8(_kProductID);
        using var t2 = new NativeUtf8(_kPayload);
        return ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, int>)Bind(ref s_WebPay_OrderStart, "Native_Web_OrderStart"))(t0.Pointer, t1.Pointer, t2.Pointer) != 0;
    }

    private static nint s_WebPay_OrderFinish;
    public static void API_WebPay_OrderFinish(string? _kItem, string? _kPayload)
    {
        using var t0 = new NativeUtf8(_kItem);
        using var t1 = new NativeUtf8(_kPayload);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_WebPay_OrderFinish, "Native_Web_OrderFinish"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_WebPay_OrderRetry;
    public static void API_WebPay_OrderRetry()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_WebPay_OrderRetry, "Native_Web_OrderRetry"))();
    }

    private static nint s_WebPay_OrderVerify;
    /// <summary>
    /// Neither identifies an order nor returns a verdict; code that calls it learns nothing about
    /// the verification from the call itself.
    /// </summary>
    public static void API_WebPay_OrderVerify()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_WebPay_OrderVerify, "Native_Web_OrderVerify"))();
    }

    private static nint s_WalletConnect;
    public static void API_WalletConnect(string? _kChainID, string? _kTokenContract)
    {
        using var t0 = new NativeUtf8(_kChainID);
        using var t1 = new NativeUtf8(_kTokenContract);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_WalletConnect, "Native_WalletConnect"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_WalletTransfer;
    /// <summary>
    /// Quantities are texts, so no numeric conversion or rounding happens here: "0.1" is sent as
    /// those three characters and a terminator, not as a binary approximation. The caller decides
    /// the number format, and a culture that writes "0,1" would change what the module reads.
    /// </summary>
    public static void API_WalletTransfer(string? _kChainID, string? _kWalletadr, string? _kTokenContract, string? _kTokenQty, string? _kCoinType, string? _kCoinQty, string? _kHash)
    {
        // Seven copies are made before the single native call and stay alive until it returns.
        // Their order is chain, wallet address, token contract, token quantity, coin type, coin
        // quantity, hash; since all have the same pointer type, a slip between the two quantities
        // would go unnoticed by the compiler.
        using var t0 = new NativeUtf8(_kChainID);
        using var t1 = new NativeUtf8(_kWalletadr);
        using var t2 = new NativeUtf8(_kTokenContract);
        using var t3 = new NativeUtf8(_kTokenQty);
        using var t4 = new NativeUtf8(_kCoinType);
        using var t5 = new NativeUtf8(_kCoinQty);
        using var t6 = new NativeUtf8(_kHash);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, byte*, byte*, void>)Bind(ref s_WalletTransfer, "Native_WalletTransfer"))(t0.Pointer, t1.Pointer, t2.Pointer, t3.Pointer, t4.Pointer, t5.Pointer, t6.Pointer);
    }

    private static nint s_Wemix_Init;
    /// <summary>
    /// The environment is chosen by a text that is passed on unchecked. No flag records that
    /// initialisation took place, so the other Wemix operations do not test for it before they call
    /// the module.
    /// </summary>
    public static void API_Wemix_Init(string? _kEnvMode)
    {
        using var t0 = new NativeUtf8(_kEnvMode);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_Wemix_Init, "Native_Wemix_Init"))(t0.Pointer);
    }

    private static nint s_Wemix_Login;
    public static void API_Wemix_Login()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_Wemix_Login, "Native_Wemix_Login"))();
    }

    private static nint s_Wemix_Balance;
    /// <summary>
    /// Despite the name, no balance is returned: the native function is declared void, so the
    /// method only passes on which chain, token contract and user address are meant.
    /// </summary>
    public static void API_Wemix_Balance(string? _kChainName, string? _kTokenContractName, string? _kUserAddr)
    {
        using var t0 = new NativeUtf8(_kChainName);
        using var t1 = new NativeUtf8(_kTokenContractName);
        using var t2 = new NativeUtf8(_kUserAddr);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(ref s_Wemix_Balance, "Native_Wemix_Balance"))(t0.Pointer, t1.Pointer, t2.Pointer);
    }

    private static nint s_Wemix_SignTx;
    /// <summary>
    /// The amount is a text, as in API_WalletTransfer, and keeps the caller's formatting. The
    /// method name comes first; from the second argument on, chain, token contract and user address
    /// follow the order used by API_Wemix_Balance.
    /// </summary>
    public static void API_Wemix_SignTx(string? _kMethod, string? _kChainName, string? _kTokenContractName, string? _kUserAddr, string? _kAmount, string? _kUserMessage)
    {
        using var t0 = new NativeUtf8(_kMethod);
        using var t1 = new NativeUtf8(_kChainName);
        using var t2 = new NativeUtf8(_kTokenContractName);
        using var t3 = new NativeUtf8(_kUserAddr);
        using var t4 = new NativeUtf8(_kAmount);
        using var t5 = new NativeUtf8(_kUserMessage);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, byte*, byte*, void>)Bind(ref s_Wemix_SignTx, "Native_Wemix_SignTx"))(t0.Pointer, t1.Pointer, t2.Pointer, t3.Pointer, t4.Pointer, t5.Pointer);
    }

    private static nint s_LocalPushAdd;
    /// <summary>
    /// Date, hour and minute are separate texts and are not parsed or combined here, so an
    /// impossible time such as hour "25" would still be sent. The number goes first and the daily
    /// flag last, as 1 or 0, with the five texts between them.
    /// </summary>
    public static void API_LocalPushAdd(int _nPushID, string? _kTitle, string? _kContent, string? _kDate, string? _kHour, string? _kMin, bool _bDaily)
    {
        using var t0 = new NativeUtf8(_kTitle);
        using var t1 = new NativeUtf8(_kContent);
        using var t2 = new NativeUtf8(_kDate);
        using var t3 = new NativeUtf8(_kHour);
        using var t4 = new NativeUtf8(_kMin);
        ((delegate* unmanaged[Cdecl]<int, byte*, byte*, byte*, byte*, byte*, int, void>)Bind(ref s_LocalPushAdd, "Native_LocalPushAdd"))(_nPushID, t0.Pointer, t1.Pointer, t2.Pointer, t3.Pointer, t4.Pointer, _bDaily ? 1 : 0);
    }

    private static nint s_LocalPushAddByTimeStamp;
    /// <summary>
    /// Differs from API_LocalPushAdd in replacing date, hour and minute with one time stamp, which
    /// is also a text. Its unit is not checked or converted here.
    /// </summary>
    public static void API_LocalPushAddByTimeStamp(int _nPushID, string? _kTitle, string? _kContent, string? _kTimeStamp, bool _bDaily)
    {
        using var t0 = new NativeUtf8(_kTitle);
        using var t1 = new NativeUtf8(_kContent);
        using var t2 = new NativeUtf8(_kTimeStamp);
        ((delegate* unmanaged[Cdecl]<int, byte*, byte*, byte*, int, void>)Bind(ref s_LocalPushAddByTimeStamp, "Native_LocalPushAddByTimeStamp"))(_nPushID, t0.Pointer, t1.Pointer, t2.Pointer, _bDaily ? 1 : 0);
    }

    private static nint s_LocalPushClear;
    /// <summary>
    /// Clears by the number given when the notification was added, so callers need to keep their
    /// _nPushID values distinct and remember them. API_LocalPushClearAll needs no number.
    /// </summary>
    public static void API_LocalPushClear(int _nPushID)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_LocalPushClear, "Native_LocalPushClear"))(_nPushID);
    }

    private static nint s_LocalPushClearAll;
    public static void API_LocalPushClearAll()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_LocalPushClearAll, "Native_LocalPushClearAll"))();
    }

    private static nint s_EnablePush;
    /// <summary>
    /// Enabling and disabling are two exports without a parameter, not one with a flag. After
    /// either call, API_IsPushEnable asks the module for the state; it is not remembered here.
    /// </summary>
    public static void API_EnablePush()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EnablePush, "Native_EnablePush"))();
    }

    private static nint s_DisablePush;
    public static void API_DisablePush()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_DisablePush, "Native_DisablePush"))();
    }

    private static nint s_IsPushEnable;
    public static bool API_IsPushEnable()
    {
        return ((delegate* unmanaged[Cdecl]<int>)Bind(ref s_IsPushEnable, "Native_IsPushEnable"))() != 0;
    }

    /// <summary>
    /// This export and the three Facebook ones after it use lower-case fb after Native_, while the
    /// managed names partly use FB. Export lookups are normally case-sensitive, so the string must
    /// keep its spelling.
    /// </summary>
    private static nint s_FBInvite;
    public static void API_FBInvite(string? _kTitle, string? _kMsg)
    {
        using var t0 = new NativeUtf8(_kTitle);
        using var t1 = new NativeUtf8(_kMsg);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_FBInvite, "Native_fbInvite"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_FBShare;
    /// <summary>
    /// The image path comes before the link and the caption here, whereas API_TwitterShare and
    /// API_SocialShare put the image path last. Moving a call from one network to another therefore
    /// means reordering the arguments, not just renaming the method.
    /// </summary>
    public static void API_FBShare(int _nType, string? _kImgPath, string? _kShareLinkUrl, string? _kCaption, string? _kDescrition)
    {
        using var t0 = new NativeUtf8(_kImgPath);
        using var t1 = new NativeUtf8(_kShareLinkUrl);
        using var t2 = new NativeUtf8(_kCaption);
        using var t3 = new NativeUtf8(_kDescrition);
        ((delegate* unmanaged[Cdecl]<int, byte*, byte*, byte*, byte*, void>)Bind(ref s_FBShare, "Native_fbShare"))(_nType, t0.Pointer, t1.Pointer, t2.Pointer, t3.Pointer);
    }

    private static nint s_fbIsLogined;
    public static bool API_fbIsLogined()
    {
        return ((delegate* unmanaged[Cdecl]<int>)Bind(ref s_fbIsLogined, "Native_fbIsLogined"))() != 0;
    }

    private static nint s_fbLogout;
    public static void API_fbLogout()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_fbLogout, "Native_fbLogout"))();
    }

    private static nint s_TwitterShare;
    /// <summary>
    /// The type number is followed by content, link and image path. API_SocialShare takes the same
    /// three texts in the same order but has no type number.
    /// </summary>
    public static void API_TwitterShare(int _nType, string? _kContent, string? _kLinkUrl, string? _kImgPath)
    {
        using var t0 = new NativeUtf8(_kContent);
        using var t1 = new NativeUtf8(_kLinkUrl);
        using var t2 = new NativeUtf8(_kImgPath);
        ((delegate* unmanaged[Cdecl]<int, byte*, byte*, byte*, void>)Bind(ref s_TwitterShare, "Native_TwitterShare"))(_nType, t0.Pointer, t1.Pointer, t2.Pointer);
    }

    private static nint s_LineShare;
    /// <summary>
    /// There is no link parameter, so the second text is the image path. Copying an argument list
    /// from API_TwitterShare would not fit, and dropping its last argument would send the link as
    /// an image path.
    /// </summary>
    public static void API_LineShare(int _nType, string? _kContent, string? _kImgPath)
    {
        using var t0 = new NativeUtf8(_kContent);
        using var t1 = new NativeUtf8(_kImgPath);
        ((delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)Bind(ref s_LineShare, "Native_LineShare"))(_nType, t0.Pointer, t1.Pointer);
    }

    private static nint s_SocialShare;
    public static void API_SocialShare(string? _kContent, string? _kLinkUrl, string? _kImgPath)
    {
        using var t0 = new NativeUtf8(_kContent);
        using var t1 = new NativeUtf8(_kLinkUrl);
        using var t2 = new NativeUtf8(_kImgPath);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(ref s_SocialShare, "Native_SocialShare"))(t0.Pointer, t1.Pointer, t2.Pointer);
    }

    private static nint s_ScreenRecorderStart;
    public static void API_ScreenRecorderStart()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_ScreenRecorderStart, "Native_ScreenRecorderStart"))();
    }

    private static nint s_ScreenRecorderStop;
    public static void API_ScreenRecorderStop()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_ScreenRecorderStop, "Native_ScreenRecorderStop"))();
    }

    private static nint s_PlayVideo;
    /// <summary>
    /// The loop flag becomes 1 or 0 in the middle of the native list, and the subtitle text follows
    /// it. For ("a.mp4", 0, true, null, 2) the module receives the file text, 0, 1, a null pointer
    /// and 2.
    /// </summary>
    public static void API_PlayVideo(string? _kFile, int _nSkipMode, bool _bLoop, string? _kSubTitleFile, int _nAnimMode)
    {
        using var t0 = new NativeUtf8(_kFile);
        using var t1 = new NativeUtf8(_kSubTitleFile);
        ((delegate* unmanaged[Cdecl]<byte*, int, int, byte*, int, void>)Bind(ref s_PlayVideo, "Native_PlayVideo"))(t0.Pointer, _nSkipMode, _bLoop ? 1 : 0, t1.Pointer, _nAnimMode);
    }

    private static nint s_PlayVideoRect;
    /// <summary>
    /// The rectangle is inserted between the loop flag and the subtitle file as x, y, width,
    /// height, so the remaining arguments keep the order of API_PlayVideo. The four numbers are not
    /// checked, and a negative or zero size is passed on.
    /// </summary>
    public static void API_PlayVideoRect(string? _kFile, int _nSkipMode, bool _bLoop, int _nX, int _nY, int _nWidth, int _nHeight, string? _kSubTitleFile, int _nAnimMode)
    {
        using var t0 = new NativeUtf8(_kFile);
        using var t1 = new NativeUtf8(_kSubTitleFile);
        ((delegate* unmanaged[Cdecl]<byte*, int, int, int, int, int, int, byte*, int, void>)Bind(ref s_PlayVideoRect, "Native_PlayVideoRect"))(t0.Pointer, _nSkipMode, _bLoop ? 1 : 0, _nX, _nY, _nWidth, _nHeight, t1.Pointer, _nAnimMode);
    }

    private static nint s_StopVideo;
    public static void API_StopVideo()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_StopVideo, "Native_StopVideo"))();
    }

    private static nint s_ShowRewardAd;
    /// <summary>
    /// Nothing is returned, so a caller must not grant a reward merely because this method came
    /// back. The banner and interstitial operations have the same shape with exports of their own.
    /// </summary>
    public static void API_ShowRewardAd(string? _kADUnitID)
    {
        using var t0 = new NativeUtf8(_kADUnitID);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_ShowRewardAd, "Native_ShowRewardAd"))(t0.Pointer);
    }

    private static nint s_ShowBannerAd;
    public static void API_ShowBannerAd(string? _kADUnitID)
    {
        using var t0 = new NativeUtf8(_kADUnitID);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_ShowBannerAd, "Native_ShowBannerAd"))(t0.Pointer);
    }

    private static nint s_ShowInterstitialAd;
    public static void API_ShowInterstitialAd(string? _kADUnitID)
    {
        using var t0 = new NativeUtf8(_kADUnitID);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_ShowInterstitialAd, "Native_ShowInterstitialAd"))(t0.Pointer);
    }

    private static nint s_Storage_UploadData;
    /// <summary>
    /// The data is passed by address without a copy, as in API_SavePictureToAlbum, while the file
    /// name is a temporary copy. The name is freed as soon as the call returns; the data block
    /// remains the caller's to keep valid and to release.
    /// </summary>
    public static void API_Storage_UploadData(IntPtr _pcData, int _nLen, string? _kFileName)
    {
        using var t0 = new NativeUtf8(_kFileName);
        ((delegate* unmanaged[Cdecl]<nint, int, byte*, void>)Bind(ref s_Storage_UploadData, "Native_Storage_UploadData"))(_pcData, _nLen, t0.Pointer);
    }

    private static nint s_Storage_DownloadData;
    /// <summary>
    /// Only the name goes in and nothing comes out, so the downloaded bytes are not available from
    /// this call.
    /// </summary>
    public static void API_Storage_DownloadData(string? _kFileName)
    {
        using var t0 = new NativeUtf8(_kFileName);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_Storage_DownloadData, "Native_Storage_DownloadData"))(t0.Pointer);
    }

    private static nint s_Storage_Delete;
    public static void API_Storage_Delete(string? _kFileName)
    {
        using var t0 = new NativeUtf8(_kFileName);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_Storage_Delete, "Native_Storage_Delete"))(t0.Pointer);
    }

    private static nint s_Storage_DownloadUrl;
    /// <summary>
    /// Addresses the download by URL and adds a number chosen by the caller. The number is not
    /// checked for uniqueness here, so two downloads may be sent with the same one.
    /// </summary>
    public static void API_Storage_DownloadUrl(string? _kUrl, int _nFileID)
    {
        using var t0 = new NativeUtf8(_kUrl);
        ((delegate* unmanaged[Cdecl]<byte*, int, void>)Bind(ref s_Storage_DownloadUrl, "Native_Storage_DownloadUrl"))(t0.Pointer, _nFileID);
    }

    private static nint s_Performance_TraceStart;
    /// <summary>
    /// Start, metric and stop are linked by nothing but the trace name. No handle is returned, so
    /// the caller has to repeat the same text in all three calls; a misspelled name is not detected
    /// here.
    /// </summary>
    public static void API_Performance_TraceStart(string? _kTraceName, string? _kJsonData)
    {
        using var t0 = new NativeUtf8(_kTraceName);
        using var t1 = new NativeUtf8(_kJsonData);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_Performance_TraceStart, "Native_Performance_TraceStart"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_Performance_TraceMetric;
    /// <summary>
    /// The number is a 32-bit int, so a larger count or a fractional measurement has to be narrowed
    /// or scaled by the caller before it is sent.
    /// </summary>
    public static void API_Performance_TraceMetric(string? _kTraceName, string? _kMetricName, int _nNumber)
    {
        using var t0 = new NativeUtf8(_kTraceName);
        using var t1 = new NativeUtf8(_kMetricName);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, int, void>)Bind(ref s_Performance_TraceMetric, "Native_Performance_TraceMetric"))(t0.Pointer, t1.Pointer, _nNumber);
    }

    private static nint s_Performance_TraceStop;
    public static void API_Performance_TraceStop(string? _kTraceName)
    {
        using var t0 = new NativeUtf8(_kTraceName);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_Performance_TraceStop, "Native_Performance_TraceStop"))(t0.Pointer);
    }

    private static nint s_Analytics_SetUserProperty;
    public static void API_Analytics_SetUserProperty(string? _kName, string? _kValue)
    {
        using var t0 = new NativeUtf8(_kName);
        using var t1 = new NativeUtf8(_kValue);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_Analytics_SetUserProperty, "Native_Analytics_SetUserProperty"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_AssetPack_CopyInstallTimePackToSDCard;
    public static void API_AssetPack_CopyInstallTimePackToSDCard(string? _kPath)
    {
        using var t0 = new NativeUtf8(_kPath);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_AssetPack_CopyInstallTimePackToSDCard, "Native_AssetPack_CopyInstallTimePackToSDCard"))(t0.Pointer);
    }

    private static nint s_AssetPack_GetPath;
    /// <summary>
    /// Private like the download and download info bindings below, while API_AssetPack_RemovePack
    /// is public. A null result is kept as null, so the code that uses it must decide what a pack
    /// without a path means.
    /// </summary>
    private static string? API_AssetPack_GetPathNative(string? _kPackName)
    {
        using var t0 = new NativeUtf8(_kPackName);
        // The path is copied before t0, the pack name, is released, for the same reason as in
        // API_GetQueryData.
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<byte*, byte*>)Bind(ref s_AssetPack_GetPath, "Native_AssetPack_GetPath"))(t0.Pointer));
    }

    private static nint s_AssetPack_Download;
    private static void API_AssetPack_DownloadNative(string? _kPackName)
    {
        using var t0 = new NativeUtf8(_kPackName);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_AssetPack_Download, "Native_AssetPack_Download"))(t0.Pointer);
    }

    private static nint s_AssetPack_GetDownloadInfo;
    /// <summary>
    /// Returns the information as one unparsed text, selected by a mode number. It takes no pack
    /// name, unlike the path and download bindings, so the request does not say which pack is
    /// meant.
    /// </summary>
    private static string? API_AssetPack_GetDownloadInfoNative(int _nMode)
    {
        return NativeUtf8.Copy(((delegate* unmanaged[Cdecl]<int, byte*>)Bind(ref s_AssetPack_GetDownloadInfo, "Native_AssetPack_GetDownloadInfo"))(_nMode));
    }

    private static nint s_AssetPack_RemovePack;
    public static void API_AssetPack_RemovePack(string? _kPackName)
    {
        using var t0 = new NativeUtf8(_kPackName);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_AssetPack_RemovePack, "Native_AssetPack_RemovePack"))(t0.Pointer);
    }

    private static nint s_EventLog;
    /// <summary>
    /// Identifies the event by number. The arguments and the platform selection are texts that are
    /// forwarded without validation, and null is allowed for both as far as this layer is
    /// concerned.
    /// </summary>
    public static void API_EventLog(int _nEventID, string? _kJsonArgs, string? _kLogPlatform)
    {
        using var t0 = new NativeUtf8(_kJsonArgs);
        using var t1 = new NativeUtf8(_kLogPlatform);
        ((delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)Bind(ref s_EventLog, "Native_EventLog"))(_nEventID, t0.Pointer, t1.Pointer);
    }

    private static nint s_EventLogS;
    /// <summary>
    /// The variant with a text event ID. It has a separate export and slot because the first native
    /// argument is a pointer here and an int in API_EventLog; binding one signature to the other
    /// export would make the module read a number as an address or the reverse.
    /// </summary>
    public static void API_EventLogS(string? _kEventID, string? _kJsonArgs, string? _kLogPlatform)
    {
        using var t0 = new NativeUtf8(_kEventID);
        using var t1 = new NativeUtf8(_kJsonArgs);
        using var t2 = new NativeUtf8(_kLogPlatform);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(ref s_EventLogS, "Native_EventLogS"))(t0.Pointer, t1.Pointer, t2.Pointer);
    }

    private static nint s_EventLog_TapToStart;
    public static void API_EventLog_TapToStart()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EventLog_TapToStart, "Native_EventLog_TapToStart"))();
    }

    private static nint s_EventLog_ShowAnnounce;
    public static void API_EventLog_ShowAnnounce()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EventLog_ShowAnnounce, "Native_EventLog_ShowAnnounce"))();
    }

    private static nint s_EventLog_ShowServerList;
    public static void API_EventLog_ShowServerList()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EventLog_ShowServerList, "Native_EventLog_ShowServerList"))();
    }

    private static nint s_EventLog_SelectServer;
    public static void API_EventLog_SelectServer()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EventLog_SelectServer, "Native_EventLog_SelectServer"))();
    }

    private static nint s_EventLog_ClickEnterWorld;
    /// <summary>
    /// The server goes in as text, unlike API_EventLog_SelectServer, which takes no argument and so
    /// does not say which server was picked.
    /// </summary>
    public static void API_EventLog_ClickEnterWorld(string? _kServerID)
    {
        using var t0 = new NativeUtf8(_kServerID);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_EventLog_ClickEnterWorld, "Native_EventLog_ClickEnterWorld"))(t0.Pointer);
    }

    private static nint s_EventLog_GetCharacterList;
    public static void API_EventLog_GetCharacterList()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EventLog_GetCharacterList, "Native_EventLog_GetCharacterList"))();
    }

    private static nint s_EventLog_ClickCreateCharacter;
    public static void API_EventLog_ClickCreateCharacter()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EventLog_ClickCreateCharacter, "Native_EventLog_ClickCreateCharacter"))();
    }

    private static nint s_EventLog_CreateCharacterSucceed;
    /// <summary>
    /// Both descriptions of the character are texts; a numeric race or portrait must be formatted
    /// by the caller.
    /// </summary>
    public static void API_EventLog_CreateCharacterSucceed(string? _kRacetype, string? _kHeadPortrait)
    {
        using var t0 = new NativeUtf8(_kRacetype);
        using var t1 = new NativeUtf8(_kHeadPortrait);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_EventLog_CreateCharacterSucceed, "Native_EventLog_CreateCharacterSucceed"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_EventLog_EnterMainScene;
    public static void API_EventLog_EnterMainScene()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_EventLog_EnterMainScene, "Native_EventLog_EnterMainScene"))();
    }

    private static nint s_EventLog_qzrTutorial_begin;
    /// <summary>
    /// The tutorial ID is sent again on completion, by a separate call. Nothing here matches the
    /// two, so a completion without a beginning is passed on as well.
    /// </summary>
    public static void API_EventLog_qzrTutorial_begin(string? _kTutoID)
    {
        using var t0 = new NativeUtf8(_kTutoID);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_EventLog_qzrTutorial_begin, "Native_EventLog_qzrTutorial_begin"))(t0.Pointer);
    }

    private static nint s_EventLog_qzrTutorial_complete;
    public static void API_EventLog_qzrTutorial_complete(string? _kTutoID)
    {
        using var t0 = new NativeUtf8(_kTutoID);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_EventLog_qzrTutorial_complete, "Native_EventLog_qzrTutorial_complete"))(t0.Pointer);
    }

    private static nint s_EventLog_levelup;
    public static void API_EventLog_levelup(int _nLv)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_EventLog_levelup, "Native_EventLog_levelup"))(_nLv);
    }

    private static nint s_EventLog_SpentCredits;
    /// <summary>
    /// The amount comes first, then the reason and the item. It is passed with its sign, so the
    /// caller decides whether spending is reported as a positive number.
    /// </summary>
    public static void API_EventLog_SpentCredits(int _nGem, string? _kGemEventID, string? _kItemID)
    {
        using var t0 = new NativeUtf8(_kGemEventID);
        using var t1 = new NativeUtf8(_kItemID);
        ((delegate* unmanaged[Cdecl]<int, byte*, byte*, void>)Bind(ref s_EventLog_SpentCredits, "Native_EventLog_SpentCredits"))(_nGem, t0.Pointer, t1.Pointer);
    }

    private static nint s_EventLog_purchase_showlist;
    public static void API_EventLog_purchase_showlist(string? _kFromm)
    {
        using var t0 = new NativeUtf8(_kFromm);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_EventLog_purchase_showlist, "Native_EventLog_purchase_showlist"))(t0.Pointer);
    }

    private static nint s_EventLog_purchase_checkout;
    /// <summary>
    /// Price is first and a C float, followed by product and currency. The currency is a separate
    /// text because the number carries no unit; 4.99 has the same meaning to this layer whichever
    /// currency is named.
    /// </summary>
    public static void API_EventLog_purchase_checkout(float _fPrice, string? _kIAPID, string? _kCurrency)
    {
        using var t0 = new NativeUtf8(_kIAPID);
        using var t1 = new NativeUtf8(_kCurrency);
        ((delegate* unmanaged[Cdecl]<float, byte*, byte*, void>)Bind(ref s_EventLog_purchase_checkout, "Native_EventLog_purchase_checkout"))(_fPrice, t0.Pointer, t1.Pointer);
    }

    private static nint s_EventLog_purchase_complete;
    /// <summary>
    /// Takes the same arguments as the checkout event but uses a different export. The two are told
    /// apart only by which method is called, so reporting completion at checkout would look valid
    /// to the compiler.
    /// </summary>
    public static void API_EventLog_purchase_complete(float _fPrice, string? _kIAPID, string? _kCurrency)
    {
        using var t0 = new NativeUtf8(_kIAPID);
        using var t1 = new NativeUtf8(_kCurrency);
        ((delegate* unmanaged[Cdecl]<float, byte*, byte*, void>)Bind(ref s_EventLog_purchase_complete, "Native_EventLog_purchase_complete"))(_fPrice, t0.Pointer, t1.Pointer);
    }

    private static nint s_EventLog_patch_start;
    public static void API_EventLog_patch_start(string? _kPatchType)
    {
        using var t0 = new NativeUtf8(_kPatchType);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_EventLog_patch_start, "Native_EventLog_patch_start"))(t0.Pointer);
    }

    private static nint s_EventLog_patch_error;
    /// <summary>
    /// The error is described by texts alone, in the order patch type, file name, error type. A
    /// caller with an exception or an error code has to turn it into a text first.
    /// </summary>
    public static void API_EventLog_patch_error(string? _kPatchType, string? _kFileName, string? _kErrorType)
    {
        using var t0 = new NativeUtf8(_kPatchType);
        using var t1 = new NativeUtf8(_kFileName);
        using var t2 = new NativeUtf8(_kErrorType);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(ref s_EventLog_patch_error, "Native_EventLog_patch_error"))(t0.Pointer, t1.Pointer, t2.Pointer);
    }

    private static nint s_EventLog_patch_end;
    /// <summary>
    /// Count and size are texts although they stand for quantities, so their unit and formatting
    /// are fixed by the caller. Swapping them would compile.
    /// </summary>
    public static void API_EventLog_patch_end(string? _kPatchType, string? _kCount, string? _kSize)
    {
        using var t0 = new NativeUtf8(_kPatchType);
        using var t1 = new NativeUtf8(_kCount);
        using var t2 = new NativeUtf8(_kSize);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(ref s_EventLog_patch_end, "Native_EventLog_patch_end"))(t0.Pointer, t1.Pointer, t2.Pointer);
    }

    private static nint s_CrashTest;
    public static void API_CrashTest()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_CrashTest, "Native_CrashTest"))();
    }

    private static nint s_SetCrashCustomLog;
    public static void API_SetCrashCustomLog(string? _kKey, string? _kValue)
    {
        using var t0 = new NativeUtf8(_kKey);
        using var t1 = new NativeUtf8(_kValue);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_SetCrashCustomLog, "Native_SetCrashCustomLog"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_Bugly_SetGameStart;
    /// <summary>
    /// Uses the first three values of API_GameStart in the same order, but goes to a different
    /// export. Neither method calls the other, so a caller that wants both has to make both calls.
    /// </summary>
    public static void API_Bugly_SetGameStart(string? _kAccountId, string? _kCharacterId, string? _kServerId)
    {
        using var t0 = new NativeUtf8(_kAccountId);
        using var t1 = new NativeUtf8(_kCharacterId);
        using var t2 = new NativeUtf8(_kServerId);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, void>)Bind(ref s_Bugly_SetGameStart, "Native_Bugly_SetGameStart"))(t0.Pointer, t1.Pointer, t2.Pointer);
    }

    private static nint s_Bugly_SetLog;
    public static void API_Bugly_SetLog(string? _kKey, string? _kValue)
    {
        using var t0 = new NativeUtf8(_kKey);
        using var t1 = new NativeUtf8(_kValue);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, void>)Bind(ref s_Bugly_SetLog, "Native_Bugly_SetLog"))(t0.Pointer, t1.Pointer);
    }

    private static nint s_GVoice_Init;
    /// <summary>
    /// The four texts are open ID, application ID, application key and URL, in that order. All are
    /// temporary copies that are gone after the call, and no success flag is returned.
    /// </summary>
    public static void API_GVoice_Init(string? _kOpenID, string? _kAppID, string? _kAppKey, string? _kUrl)
    {
        using var t0 = new NativeUtf8(_kOpenID);
        using var t1 = new NativeUtf8(_kAppID);
        using var t2 = new NativeUtf8(_kAppKey);
        using var t3 = new NativeUtf8(_kUrl);
        ((delegate* unmanaged[Cdecl]<byte*, byte*, byte*, byte*, void>)Bind(ref s_GVoice_Init, "Native_GVoice_Init"))(t0.Pointer, t1.Pointer, t2.Pointer, t3.Pointer);
    }

    private static nint s_GVoice_SetMode;
    public static void API_GVoice_SetMode(int _nMode)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_GVoice_SetMode, "Native_GVoice_SetMode"))(_nMode);
    }

    private static nint s_GVoice_StartRecord;
    /// <summary>
    /// Starting, cancelling and finishing are independent calls without a recording handle. No
    /// recording state is held here, so cancelling without a running recording still reaches the
    /// module.
    /// </summary>
    public static void API_GVoice_StartRecord()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_StartRecord, "Native_GVoice_StartRecord"))();
    }

    private static nint s_GVoice_CancelRecord;
    public static void API_GVoice_CancelRecord()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_CancelRecord, "Native_GVoice_CancelRecord"))();
    }

    private static nint s_GVoice_FinishRecord;
    public static void API_GVoice_FinishRecord()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_FinishRecord, "Native_GVoice_FinishRecord"))();
    }

    private static nint s_GVoice_StartPlay;
    /// <summary>
    /// Playback is selected by a recording ID in text form. API_GVoice_FinishRecord returns
    /// nothing, so the ID cannot be taken from its result.
    /// </summary>
    public static void API_GVoice_StartPlay(string? _kRecordID)
    {
        using var t0 = new NativeUtf8(_kRecordID);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_GVoice_StartPlay, "Native_GVoice_StartPlay"))(t0.Pointer);
    }

    private static nint s_GVoice_StopPlay;
    public static void API_GVoice_StopPlay()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_StopPlay, "Native_GVoice_StopPlay"))();
    }

    private static nint s_GVoice_SpeechToText;
    /// <summary>
    /// Carries a language number but no recording ID and no result text, so neither the source of
    /// the speech nor the recognised words pass through this call.
    /// </summary>
    public static void API_GVoice_SpeechToText(int _nLanguage)
    {
        ((delegate* unmanaged[Cdecl]<int, void>)Bind(ref s_GVoice_SpeechToText, "Native_GVoice_SpeechToText"))(_nLanguage);
    }

    private static nint s_GVoice_JoinTeamRoom;
    public static void API_GVoice_JoinTeamRoom(string? _kRoomName)
    {
        using var t0 = new NativeUtf8(_kRoomName);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_GVoice_JoinTeamRoom, "Native_GVoice_JoinTeamRoom"))(t0.Pointer);
    }

    private static nint s_GVoice_JoinNationalRoom;
    /// <summary>
    /// Adds a role number that API_GVoice_JoinTeamRoom does not have. It is sent without a range
    /// check, after the room name.
    /// </summary>
    public static void API_GVoice_JoinNationalRoom(string? _kRoomName, int _nRole)
    {
        using var t0 = new NativeUtf8(_kRoomName);
        ((delegate* unmanaged[Cdecl]<byte*, int, void>)Bind(ref s_GVoice_JoinNationalRoom, "Native_GVoice_JoinNationalRoom"))(t0.Pointer, _nRole);
    }

    private static nint s_GVoice_ForbidMember;
    /// <summary>
    /// The member number and the flag are both ints to the module, so (7, true) is sent as (7, 1).
    /// Their managed types differ, which lets the compiler catch a swap here that it could not
    /// catch in the native list.
    /// </summary>
    public static void API_GVoice_ForbidMember(int _nMember, bool _bEnable)
    {
        ((delegate* unmanaged[Cdecl]<int, int, void>)Bind(ref s_GVoice_ForbidMember, "Native_GVoice_ForbidMember"))(_nMember, _bEnable ? 1 : 0);
    }

    private static nint s_GVoice_OpenMic;
    public static void API_GVoice_OpenMic()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_OpenMic, "Native_GVoice_OpenMic"))();
    }

    private static nint s_GVoice_CloseMic;
    public static void API_GVoice_CloseMic()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_CloseMic, "Native_GVoice_CloseMic"))();
    }

    private static nint s_GVoice_GetMicLevel;
    /// <summary>
    /// Returns the module's current number as it is, without scaling to a percentage. It is read
    /// afresh on each call, so a level display has to call it repeatedly.
    /// </summary>
    public static int API_GVoice_GetMicLevel()
    {
        return ((delegate* unmanaged[Cdecl]<int>)Bind(ref s_GVoice_GetMicLevel, "Native_GVoice_GetMicLevel"))();
    }

    private static nint s_GVoice_OpenSpeaker;
    public static void API_GVoice_OpenSpeaker()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_OpenSpeaker, "Native_GVoice_OpenSpeaker"))();
    }

    private static nint s_GVoice_CloseSpeaker;
    public static void API_GVoice_CloseSpeaker()
    {
        ((delegate* unmanaged[Cdecl]<void>)Bind(ref s_GVoice_CloseSpeaker, "Native_GVoice_CloseSpeaker"))();
    }

    private static nint s_GVoice_QuitRoom;
    /// <summary>
    /// Leaves by name, so the caller must keep the name used for joining. The same operation takes
    /// team and national room names; the kind of room is not passed.
    /// </summary>
    public static void API_GVoice_QuitRoom(string? _kRoomName)
    {
        using var t0 = new NativeUtf8(_kRoomName);
        ((delegate* unmanaged[Cdecl]<byte*, void>)Bind(ref s_GVoice_QuitRoom, "Native_GVoice_QuitRoom"))(t0.Pointer);
    }
}
