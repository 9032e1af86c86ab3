using System.Runtime.InteropServices;
using Engine;
using Platform.Sdk;

namespace Host.Sdk;

/// <summary>
/// The host's and the scripts' way into the platform SDK module "qzrsdk": one static <c>API_</c> function per
/// operation, calling the module's <c>Native_</c> function of the same operation name. Every native function is
/// looked up by name on its first use and its address kept for later calls. Results that come later arrive
/// through the callbacks (<see cref="QZRSDKCallBack"/>).
/// <para>It can also be placed on a scene object; the first such component to start creates a callback object.</para>
/// </summary>
[Scripting.LuaVisible]
public unsafe partial class QZRSDKCall : Behaviour
{
    public const string TAG = "QZRSDKCall: ";
    public const string QZRSDKLIB = "qzrsdk";

    private const string InstallTimePack = "aab_installtime_assetpack";
    private const string InstallTimePackDelivery = "aab_installtime_assetpack:assetpack";

    /// <summary>The first component that started in this run, or null (held by the host context).</summary>
    public static QZRSDKCall? instance
    {
        get => HostContext.Current.SdkCall;
        set => HostContext.Current.SdkCall = value;
    }

    /// <summary>The callback object the first component made when it started, or null (held by the host context).</summary>
    public static QZRSDKCallBack? QZRSDKCallBack
    {
        get => HostContext.Current.SdkCallBack;
        set => HostContext.Current.SdkCallBack = value;
    }

    protected override void OnCreate() => EngineLog.Info(TAG + "Awake");

    protected override void OnStart()
    {
        EngineLog.Info(TAG + "Start");
        // The first component keeps the one-time set-up even after it is destroyed: a later one must not
        // make a second callback object.
        if (instance is not null)
            return;
        instance = this;
        EngineLog.Info(TAG + "AwakeOnce");
        QZRSDKCallBack = new global::Host.Sdk.QZRSDKCallBack();
    }

    /// <summary>
    /// The address of the module's function <paramref name="name"/>, found on first use and kept in
    /// <paramref name="slot"/>. A missing module or function raises <see cref="EntryPointNotFoundException"/>
    /// to the caller (and the next call looks again).
    /// </summary>
    internal static nint Bind(ref nint slot, string name)
    {
        nint address = Volatile.Read(ref slot);
        if (address == 0)
        {
            address = SdkModule.Current.GetExport(name);
            Volatile.Write(ref slot, address);
        }
        return address;
    }

    // ---- operations that do not reach the module ----

    public static void API_Init() { }

    public static void API_Destroy() { }

    public static bool API_Steam_Init() => false;

    public static void API_Steam_Poll() { }

    public static void API_Steam_GetAuthSessionTicket() { }

    public static string API_Steam_GetSteamID() => "";

    public static string API_Steam_GetAppID() => "";

    // ---- operations with adjustments of their own ----

    public static bool API_IAP_OrderStart(string? _kItem, string? _kPayload, int _nSubsType)
    {
        EngineLog.Info(TAG + "call API_IAP_OrderStart: " + _kItem + "/" + _kPayload + "/" + _nSubsType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return API_IAP_OrderStartNative(_kItem, _kPayload, _nSubsType);
    }

    public static void API_IAP_OrderFinish(string? _kItem, string? _kPayload)
    {
        EngineLog.Info(TAG + "call API_IAP_OrderFinish: " + _kItem + "/" + _kPayload);
        API_IAP_OrderFinishNative(_kItem, _kPayload);
    }

    public static void API_IAP_OrderRetry()
    {
        EngineLog.Info(TAG + "call API_IAP_OrderRetry");
        API_IAP_OrderRetryNative();
    }

    /// <summary>
    /// The folder of an asset pack: the install-time pack is asked for under its delivery name, and a found folder
    /// comes back with "/assetpack" appended; an empty (or missing) answer stays as it is.
    /// </summary>
    public static string? API_AssetPack_GetPath(string? _kPackName)
    {
        string? path = API_AssetPack_GetPathNative(_kPackName == InstallTimePack ? InstallTimePackDelivery : _kPackName);
        return string.IsNullOrEmpty(path) ? path : path + "/assetpack";
    }

    public static void API_AssetPack_Download(string? _kPackName) =>
        API_AssetPack_DownloadNative(_kPackName == InstallTimePack ? InstallTimePackDelivery : _kPackName);

    public static string? API_AssetPack_GetDownloadInfo(int _nMode)
    {
        string? info = API_AssetPack_GetDownloadInfoNative(_nMode);
        EngineLog.Info("API_AssetPack_GetDownloadInfo: " + info);
        return info;
    }

    // ---- byte-array forms of the buffer operations, for the scripts ----
    // Scripts hold bytes, not addresses: these pin the array for the call. The length is checked against the
    // array, so a wrong length can never make the module read past the data.

    public static void API_SavePictureToAlbum(byte[]? _pImgData, int _nLen)
    {
        CheckLength(_pImgData, _nLen);
        fixed (byte* p = _pImgData)
            API_SavePictureToAlbum((IntPtr)p, _pImgData == null ? 0 : _nLen);
    }

    public static void API_Storage_UploadData(byte[]? _pcData, int _nLen, string? _kFileName)
    {
        CheckLength(_pcData, _nLen);
        fixed (byte* p = _pcData)
            API_Storage_UploadData((IntPtr)p, _pcData == null ? 0 : _nLen, _kFileName);
    }

    private static void CheckLength(byte[]? data, int length)
    {
        if (data != null && (length < 0 || length > data.Length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "The length must lie within the data (" + data.Length + " bytes).");
    }
}
