/*
 * Turns calls from native SDK code into calls on one managed object. The module calls a static
 * entry function, which fetches the delegate from the matching static property, copies any text
 * arguments through T and invokes it; the delegate leads to the CS... override of the bound
 * object. An exception from the copy or the handler ends in Fail as a log line, and the module
 * gets no result back. The static properties store nothing themselves: they forward to the slots
 * of HostContext.Current, so which handlers run depends on the context current at that moment.
 * SetNativeCallBack must have run before anything is delivered.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Platform.Sdk;

namespace Host.Sdk;

/// <summary>
/// The receiving side of the SDK module's callbacks. It registers one unmanaged entry function per callback kind
/// with the module and keeps one process-wide handler slot per kind. An entry function reads its slot and calls
/// the handler on the thread the module called on; an empty slot drops the call.
/// <para>
/// Constructing a callback object (or running <see cref="SetNativeCallBack"/> on it) points every slot at that
/// object, so the latest one receives everything. Registrations are never withdrawn.
/// </para>
/// </summary>
[Scripting.LuaVisible]
public abstract unsafe partial class QZRSDKCallBackBase : DataAsset
{
    /// <summary>
    /// Read anew for each log line, so assigning it changes the prefix of later messages only.
    /// </summary>
    public static string TAG = "QZRSDKCallBackBase: ";
    public const string QZRSDKLIB = "qzrsdk";

    // The handler slots belong to the run: the host context holds them (read on the module's threads).
    public static Action<string?, string?>? m_kCGetLoginDataAction { get => HostContext.Current.SdkSlots.m_kCGetLoginDataAction; set => HostContext.Current.SdkSlots.m_kCGetLoginDataAction = value; }
    /// <summary>
    /// Forwards both ways to the current context's slots. Assigning null empties the slot, which
    /// silences this callback while its registration with the module stays in place.
    /// </summary>
    public static Action? m_kCNotifyPauseAction { get => HostContext.Current.SdkSlots.m_kCNotifyPauseAction; set => HostContext.Current.SdkSlots.m_kCNotifyPauseAction = value; }
    public static Action? m_kCNotifyResumeAction { get => HostContext.Current.SdkSlots.m_kCNotifyResumeAction; set => HostContext.Current.SdkSlots.m_kCNotifyResumeAction = value; }
    public static Action<string?>? m_kCGetFBInviteDataAction { get => HostContext.Current.SdkSlots.m_kCGetFBInviteDataAction; set => HostContext.Current.SdkSlots.m_kCGetFBInviteDataAction = value; }
    public static Action? m_kCGetFBLoginedAction { get => HostContext.Current.SdkSlots.m_kCGetFBLoginedAction; set => HostContext.Current.SdkSlots.m_kCGetFBLoginedAction = value; }
    public static Action? m_kCGetFBLogoutAction { get => HostContext.Current.SdkSlots.m_kCGetFBLogoutAction; set => HostContext.Current.SdkSlots.m_kCGetFBLogoutAction = value; }
    public static Action<string?, string?>? m_kCIAPPurchaseSuccessAction { get => HostContext.Current.SdkSlots.m_kCIAPPurchaseSuccessAction; set => HostContext.Current.SdkSlots.m_kCIAPPurchaseSuccessAction = value; }
    /// <summary>
    /// Separate from m_kCIAPPurchaseSuccessAction: this kind also carries a transaction id and a
    /// receipt length. The two slots are filled and called independently, so replacing the handler
    /// of one leaves the other as it was.
    /// </summary>
    public static Action<string?, string?, string?, int>? m_kCIAPPurchaseSuccessIOSAction { get => HostContext.Current.SdkSlots.m_kCIAPPurchaseSuccessIOSAction; set => HostContext.Current.SdkSlots.m_kCIAPPurchaseSuccessIOSAction = value; }
    public static Action<string?>? m_kCIAPPurchaseFailAction { get => HostContext.Current.SdkSlots.m_kCIAPPurchaseFailAction; set => HostContext.Current.SdkSlots.m_kCIAPPurchaseFailAction = value; }
    public static Action<string?>? m_kCIAPConsumeSuccessAction { get => HostContext.Current.SdkSlots.m_kCIAPConsumeSuccessAction; set => HostContext.Current.SdkSlots.m_kCIAPConsumeSuccessAction = value; }
    public static Action<string?>? m_kCIAPConsumeFailAction { get => HostContext.Current.SdkSlots.m_kCIAPConsumeFailAction; set => HostContext.Current.SdkSlots.m_kCIAPConsumeFailAction = value; }
    public static Action<string?, int>? m_kCFirstViewFinishAction { get => HostContext.Current.SdkSlots.m_kCFirstViewFinishAction; set => HostContext.Current.SdkSlots.m_kCFirstViewFinishAction = value; }
    public static Action? m_kCFloatBallHideAction { get => HostContext.Current.SdkSlots.m_kCFloatBallHideAction; set => HostContext.Current.SdkSlots.m_kCFloatBallHideAction = value; }
    public static Action? m_kCAgreeViewOKAction { get => HostContext.Current.SdkSlots.m_kCAgreeViewOKAction; set => HostContext.Current.SdkSlots.m_kCAgreeViewOKAction = value; }
    public static Action<string?, string?>? m_kCAgeViewQuotaAction { get => HostContext.Current.SdkSlots.m_kCAgeViewQuotaAction; set => HostContext.Current.SdkSlots.m_kCAgeViewQuotaAction = value; }
    public static Action<int, int>? m_kCNetworkStateAction { get => HostContext.Current.SdkSlots.m_kCNetworkStateAction; set => HostContext.Current.SdkSlots.m_kCNetworkStateAction = value; }
    public static Action<int, float>? m_kCBatteryStateAction { get => HostContext.Current.SdkSlots.m_kCBatteryStateAction; set => HostContext.Current.SdkSlots.m_kCBatteryStateAction = value; }
    public static Action<string?, string?>? m_kCOtherEventsAction { get => HostContext.Current.SdkSlots.m_kCOtherEventsAction; set => HostContext.Current.SdkSlots.m_kCOtherEventsAction = value; }
    public static Action<int, int, string?, int>? m_kCStorageCloudAction { get => HostContext.Current.SdkSlots.m_kCStorageCloudAction; set => HostContext.Current.SdkSlots.m_kCStorageCloudAction = value; }
    public static Action<string?, int, string?>? m_kCGVoiceEventsAction { get => HostContext.Current.SdkSlots.m_kCGVoiceEventsAction; set => HostContext.Current.SdkSlots.m_kCGVoiceEventsAction = value; }

    /// <summary>Writes the construction line, then registers with the module and binds every slot to this object.</summary>
    protected QZRSDKCallBackBase()
    {
        // Logged before the registration, so if that throws, the log still shows that construction
        // had begun.
        EngineLog.Info(TAG + "QZRSDKCallBackBase Construct");
        // Runs before the body of a derived constructor, though after the derived field
        // initializers. From here on the module can reach the overrides, so they may rely only on
        // state set by field initializers, not on what a derived constructor body assigns.
        SetNativeCallBack();
    }

    /// <summary>
    /// The overrides run synchronously on the thread the module called on, and the module waits
    /// until they return. Work that belongs to another thread has to be handed over by the
    /// override. Text arguments can be null, as their types say, and an exception thrown here is
    /// logged and goes no further.
    /// </summary>
    public abstract void CSGetLoginData(string? _kLoginID, string? _kLoginToken);
    public abstract void CSIAPPurchaseSuccess(string? _kReceipt, string? _kPayload);
    public abstract void CSIAPPurchaseSuccessiOS(string? _kReceipt, string? _kPayload, string? _kTransID, int _nReceiptLen);
    public abstract void CSIAPPurchaseFail(string? _kMsg);
    public abstract void CSIAPConsumeSuccess(string? _kPayload);
    /// <summary>
    /// Has no payload argument, unlike CSIAPConsumeSuccess. An override that must know which
    /// purchase failed has to find that in the message or in state of its own.
    /// </summary>
    public abstract void CSIAPConsumeFail(string? _kMsg);
    public abstract void CSNotifyPause();
    public abstract void CSNotifyResume();
    public abstract void CSGetFBLogined();
    public abstract void CSGetFBLogout();
    public abstract void CSGetFBInviteData(string? _kFBIDList);
    public abstract void CSFirstViewFinish(string? _kGroup, int _nCloseCmd);
    public abstract void CSFloatBallHideCB();
    public abstract void CSAgreeViewOK();
    public abstract void CSAgeViewQuota(string? _kQuota, string? _kOrderKey);
    public abstract void CSNetworkState(int _nType, int _nSignal);
    public abstract void CSBatteryState(int _nState, float _fLevel);
    public abstract void CSOtherEvents(string? _kEventID, string? _kEventData);
    public abstract void CSStorageCloud(int _nMode, int _nSuccess, string? _kData, int _nSize);
    /// <summary>
    /// _nSuccess is the module's raw int. Nothing on the way turns it into a bool, so the override
    /// decides which values count as success.
    /// </summary>
    public abstract void CSGVoiceEvents(string? _kEventID, int _nSuccess, string? _kEventData);

    /// <summary>
    /// Registers every entry function with the module, then binds every handler slot to this object (replacing
    /// what the slots held). Safe to run again.
    /// </summary>
    public void SetNativeCallBack()
    {
        EngineLog.Info(TAG + "SetNativeCallBack");
        // Registration comes before the binding. On a first run, a callback arriving between the
        // two finds an empty slot and is lost; on a later run it still reaches the previously
        // bound object.
        RegisterEntryFunctions();
        // Each assignment wraps the override in a delegate that holds this object, so the object
        // stays reachable while a slot refers to it. The backing fields are volatile, so a module
        // thread that sees the new delegate also sees what was written to the object before this
        // line. The slots switch one by one, not together: during a rebind, purchase callbacks can
        // already reach the new object while voice events still reach the old one.
        m_kCIAPPurchaseSuccessAction = CSIAPPurchaseSuccess;
        m_kCIAPPurchaseSuccessIOSAction = CSIAPPurchaseSuccessiOS;
        m_kCIAPPurchaseFailAction = CSIAPPurchaseFail;
        m_kCIAPConsumeSuccessAction = CSIAPConsumeSuccess;
        m_kCIAPConsumeFailAction = CSIAPConsumeFail;
        m_kCGetLoginDataAction = CSGetLoginData;
        m_kCGetFBInviteDataAction = CSGetFBInviteData;
        m_kCGetFBLoginedAction = CSGetFBLogined;
        m_kCGetFBLogoutAction = CSGetFBLogout;
        m_kCNotifyPauseAction = CSNotifyPause;
        m_kCNotifyResumeAction = CSNotifyResume;
        m_kCFirstViewFinishAction = CSFirstViewFinish;
        m_kCFloatBallHideAction = CSFloatBallHideCB;
        m_kCAgreeViewOKAction = CSAgreeViewOK;
        m_kCAgeViewQuotaAction = CSAgeViewQuota;
        m_kCNetworkStateAction = CSNetworkState;
        m_kCBatteryStateAction = CSBatteryState;
        m_kCOtherEventsAction = CSOtherEvents;
        m_kCStorageCloudAction = CSStorageCloud;
        // The last of the slots to be bound. A new callback kind needs a field in
        // SdkCallbackSlots, a property, an abstract method, an assignment in this list, an entry
        // function and its registration; without the assignment its calls are dropped silently.
        m_kCGVoiceEventsAction = CSGVoiceEvents;
    }

    // The registrations themselves (RegisterEntryFunctions) are generated from the SDK table:
    // QZRSDKCallBackBase.Registrations.g.cs.

    // ---- entry functions: convert on the calling thread, hand to the slot's handler ----
    // Nothing may leave an entry function as an exception: it would unwind into the module and end the process.
    // They are internal: only the module calls them, through the addresses registered above.

    private static string? T(byte* text) => NativeUtf8.Copy(text);

    /// <summary>
    /// The compiler fills in entry with the name of the calling method, so callers pass only the
    /// exception. A failure in CGetLoginDataCB logs "QZRSDKCallBackBase: CGetLoginDataCB handler
    /// failed: " followed by the exception's type name and message. The stack trace and inner
    /// exceptions are not logged.
    /// </summary>
    private static void Fail(Exception e, [CallerMemberName] string entry = "") =>
        EngineLog.Error(TAG + entry + " handler failed: " + e.GetType().Name + ": " + e.Message);

    /// <summary>
    /// The attribute lets native code call the method by its address and forbids calls from managed
    /// code. It also requires a static method with blittable parameters, which is why text arrives
    /// as byte* and not string. Parameter types, their order and the cdecl convention must match
    /// what the module calls, because a raw address carries no signature to check.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CGetLoginDataCB(byte* _kLoginID, byte* _kLoginToken)
    {
        // The slot is read once into a local. With two reads, another thread could empty the slot
        // between the null test and the call, and the call would then hit null.
        var h = m_kCGetLoginDataAction;
        if (h == null) return;
        // The text is copied inside the try, so a failing conversion is logged like a failing
        // handler. It also comes after the null test, so a dropped call costs no copy.
        try { h(T(_kLoginID), T(_kLoginToken)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CIAPPurchaseSuccessCB(byte* _kReceipt, byte* _kPayload)
    {
        var h = m_kCIAPPurchaseSuccessAction;
        if (h == null) return;
        try { h(T(_kReceipt), T(_kPayload)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CIAPPurchaseSuccessCBiOS(byte* _kReceipt, byte* _kPayload, byte* _kTransID, int _nReceiptLen)
    {
        var h = m_kCIAPPurchaseSuccessIOSAction;
        if (h == null) return;
        // _nReceiptLen is passed on as received and not compared with the copied text.
        // string.Length counts UTF-16 units, so a handler should not assume that the two numbers
        // agree.
        try { h(T(_kReceipt), T(_kPayload), T(_kTransID), _nReceiptLen); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CIAPPurchaseFailCB(byte* _kMsg)
    {
        var h = m_kCIAPPurchaseFailAction;
        if (h == null) return;
        try { h(T(_kMsg)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CIAPConsumeSuccessCB(byte* _kPayload)
    {
        var h = m_kCIAPConsumeSuccessAction;
        if (h == null) return;
        try { h(T(_kPayload)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CIAPConsumeFailCB(byte* _kMsg)
    {
        var h = m_kCIAPConsumeFailAction;
        if (h == null) return;
        try { h(T(_kMsg)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CGetFBInviteDataCB(byte* _kFBIDList)
    {
        var h = m_kCGetFBInviteDataAction;
        if (h == null) return;
        try { h(T(_kFBIDList)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CGetFBLoginedCB()
    {
        var h = m_kCGetFBLoginedAction;
        if (h == null) return;
        // With no arguments to convert, the try is here only for the handler itself, which can
        // still throw.
        try { h(); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CGetFBLogoutCB()
    {
        var h = m_kCGetFBLogoutAction;
        if (h == null) return;
        try { h(); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CNotifyPauseCB()
    {
        var h = m_kCNotifyPauseAction;
        if (h == null) return;
        // The handler runs to its end before control returns to the module, so whatever it does on
        // pause is finished by then, unless it hands work to another thread.
        try { h(); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CNotifyResumeCB()
    {
        var h = m_kCNotifyResumeAction;
        if (h == null) return;
        try { h(); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CFirstViewFinishCB(byte* _kGroup, int _nCloseCmd)
    {
        var h = m_kCFirstViewFinishAction;
        if (h == null) return;
        try { h(T(_kGroup), _nCloseCmd); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CFloatBallHideCB()
    {
        var h = m_kCFloatBallHideAction;
        if (h == null) return;
        try { h(); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CAgreeViewOKCB()
    {
        var h = m_kCAgreeViewOKAction;
        if (h == null) return;
        try { h(); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CAgeViewQuotaCB(byte* _kQuota, byte* _kOrderKey)
    {
        var h = m_kCAgeViewQuotaAction;
        if (h == null) return;
        try { h(T(_kQuota), T(_kOrderKey)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CNetworkStateCB(int _nType, int _nSignal)
    {
        var h = m_kCNetworkStateAction;
        if (h == null) return;
        // Both numbers go to the handler unchanged, with no range check, so an override must cope
        // with values it does not know.
        try { h(_nType, _nSignal); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CBatteryStateCB(int _nState, float _fLevel)
    {
        var h = m_kCBatteryStateAction;
        if (h == null) return;
        // A float is blittable and crosses the boundary as it is. It is neither clamped nor scaled
        // here.
        try { h(_nState, _fLevel); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void COtherEventsCB(byte* _kEventID, byte* _kEventData)
    {
        var h = m_kCOtherEventsAction;
        if (h == null) return;
        // Both texts are copied, left to right, before the handler starts. If the second copy
        // throws, the handler is not called at all, so it never sees half an event.
        try { h(T(_kEventID), T(_kEventData)); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CStorageCloudCB(int _nMode, int _nSuccess, byte* _kData, int _nSize)
    {
        var h = m_kCStorageCloudAction;
        if (h == null) return;
        // _nSize is handed over beside the copied text and plays no part in the copy: T receives
        // only the pointer.
        try { h(_nMode, _nSuccess, T(_kData), _nSize); } catch (Exception e) { Fail(e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void CGVoiceEventsCB(byte* _kEventID, int _nSuccess, byte* _kEventData)
    {
        var h = m_kCGVoiceEventsAction;
        if (h == null) return;
        // The number stands between the two texts here, while CStorageCloudCB takes its numbers
        // around a single text. The order has to stay the same in this signature, the slot's
        // delegate type and CSGVoiceEvents.
        try { h(T(_kEventID), _nSuccess, T(_kEventData)); } catch (Exception e) { Fail(e); }
    }
}
