namespace Host.Sdk;

/// <summary>
/// The SDK callback handler slots of one run, behind <see cref="QZRSDKCallBackBase"/>'s static slots. The module's
/// threads read them; a slot is one reference, so a read sees either the old handler or the new one.
/// </summary>
internal sealed class SdkCallbackSlots
{
    public volatile Action<string?, string?>? m_kCGetLoginDataAction;
    public volatile Action? m_kCNotifyPauseAction;
    public volatile Action? m_kCNotifyResumeAction;
    public volatile Action<string?>? m_kCGetFBInviteDataAction;
    public volatile Action? m_kCGetFBLoginedAction;
    public volatile Action? m_kCGetFBLogoutAction;
    public volatile Action<string?, string?>? m_kCIAPPurchaseSuccessAction;
    public volatile Action<string?, string?, string?, int>? m_kCIAPPurchaseSuccessIOSAction;
    public volatile Action<string?>? m_kCIAPPurchaseFailAction;
    public volatile Action<string?>? m_kCIAPConsumeSuccessAction;
    public volatile Action<string?>? m_kCIAPConsumeFailAction;
    public volatile Action<string?, int>? m_kCFirstViewFinishAction;
    public volatile Action? m_kCFloatBallHideAction;
    public volatile Action? m_kCAgreeViewOKAction;
    public volatile Action<string?, string?>? m_kCAgeViewQuotaAction;
    public volatile Action<int, int>? m_kCNetworkStateAction;
    public volatile Action<int, float>? m_kCBatteryStateAction;
    public volatile Action<string?, string?>? m_kCOtherEventsAction;
    public volatile Action<int, int, string?, int>? m_kCStorageCloudAction;
    public volatile Action<string?, int, string?>? m_kCGVoiceEventsAction;
}
