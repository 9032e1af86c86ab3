using System.Collections;
using System.Globalization;
using Engine;

namespace Host.Sdk;

/// <summary>
/// The host's SDK callback handlers. Each runs on the thread the module called on: it converts its arguments,
/// writes its log lines and, where the host acts on the callback, queues a one-step routine on the task manager,
/// so the work (Lua messages, the signed-in user's data) happens on the main thread in arrival order.
/// Purchase callbacks are logged only.
/// </summary>
[Scripting.LuaVisible]
public class QZRSDKCallBack : QZRSDKCallBackBase
{
    /// <summary>The tag of this object's lines.</summary>
    public new string TAG = "QZRSDKCallBack:";

    public QZRSDKCallBack()
    {
        EngineLog.Info("QZRSDKCallBack Construct");
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    // Callbacks can arrive before the facade has made its task manager (the SDK manager exists from the first
    // frame on). They wait here, in arrival order, and go to the task manager as soon as there is one.
    private static readonly Queue<IEnumerator> s_waiting = new();
    // s_waiting's length as last changed under its lock
    private static int s_waitingCount;

    /// <summary>Queues a routine for the main thread (the task manager's lock makes this safe from any thread).</summary>
    private static void Queue(IEnumerator routine)
    {
        lock (s_waiting)
        {
            s_waiting.Enqueue(routine);
            Volatile.Write(ref s_waitingCount, s_waiting.Count);
            FlushWaiting();
        }
    }

    /// <summary>Hands the callbacks that arrived before the task manager existed to it, once it does.</summary>
    internal static void FlushWaiting()
    {
        // every frame calls this, and nearly always nothing waits: the lock is taken only when something does
        if (Volatile.Read(ref s_waitingCount) == 0) return;
        lock (s_waiting)
        {
            if (s_waiting.Count == 0)
                return;
            var tasks = CTaskManager.Instance;
            if (EngineObject.IsNull(tasks))
                return;
            while (s_waiting.Count > 0)
                tasks!.PushTaskQueue(s_waiting.Dequeue());
            Volatile.Write(ref s_waitingCount, 0);
        }
    }

    /// <summary>Forgets the callbacks waiting for a task manager (between test runs of the engine).</summary>
    internal static void DropWaiting()
    {
        lock (s_waiting)
        {
            s_waiting.Clear();
            Volatile.Write(ref s_waitingCount, 0);
        }
    }

    /// <summary>The number of callbacks waiting for the task manager.</summary>
    internal static int WaitingCount
    {
        get { lock (s_waiting) return s_waiting.Count; }
    }

    private static void QueueSend(string msgId, object?[]? args) => Queue(CQZRSDKManager.SendToLua(msgId, args));

    public override void CSGetLoginData(string? _kLoginID, string? _kLoginToken)
    {
        CLog.Debug(ELogType.eLT_QZRSDK, TAG + " CSGetLoginData get nLoginID: " + _kLoginID);
        // The token is the account's secret: only its arrival is logged.
        CLog.Debug(ELogType.eLT_QZRSDK, TAG + " CSGetLoginData got a login token (" + (_kLoginToken?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)");
        var manager = CQZRSDKManager.Instance;
        if (manager == null)
        {
            EngineLog.Error(TAG + " CSGetLoginData: no SDK manager; the login result was dropped");
            return;
        }
        Queue(manager.ISendLoginDataToLua(_kLoginID, _kLoginToken));
    }

    public override void CSIAPPurchaseSuccess(string? _kReceipt, string? _kPayload)
    {
        EngineLog.Info(TAG + "Payload: " + _kPayload);
        EngineLog.Info(TAG + "Receipt arrived (" + (_kReceipt?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)");
    }

    public override void CSIAPPurchaseSuccessiOS(string? _kReceipt, string? _kPayload, string? _kTransID, int _nReceiptLen) =>
        EngineLog.Info(TAG + string.Format(CultureInfo.InvariantCulture, "CSIAPPurchaseSuccessiOS payload: {0} transid: {1} receipt len: {2}", _kPayload, _kTransID, _nReceiptLen));

    public override void CSIAPPurchaseFail(string? _kMsg) => EngineLog.Info(TAG + "CSIAPPurchaseFail: " + _kMsg);

    public override void CSIAPConsumeSuccess(string? _kPayload) => EngineLog.Info(TAG + "CSIAPConsumeSuccess: " + _kPayload);

    public override void CSIAPConsumeFail(string? _kMsg) => EngineLog.Info(TAG + "CSIAPConsumeFail: " + _kMsg);

    public override void CSNotifyPause() => EngineLog.Info(TAG + "CSNotifyPause");

    public override void CSNotifyResume() => EngineLog.Info(TAG + "CSNotifyResume");

    public override void CSGetFBLogined()
    {
        EngineLog.Info(TAG + "CSGetFBLogined");
        QueueSend("GetFBLogined", null);
    }

    public override void CSGetFBLogout()
    {
        EngineLog.Info(TAG + "CSGetFBLogout");
        QueueSend("GetFBLogout", null);
    }

    public override void CSGetFBInviteData(string? _kFBIDList) => EngineLog.Info(TAG + "CSGetFBInviteData: " + _kFBIDList);

    public override void CSFirstViewFinish(string? _kGroup, int _nCloseCmd) =>
        EngineLog.Info(TAG + "CSFirstViewFinish: " + _kGroup + " cmd:" + N(_nCloseCmd));

    public override void CSFloatBallHideCB() => EngineLog.Info(TAG + "CSFloatBallHideCB");

    public override void CSAgreeViewOK()
    {
        EngineLog.Info(TAG + "CSAgreeViewOK");
        QueueSend("AgreeViewOK", []);
    }

    public override void CSAgeViewQuota(string? _kQuota, string? _kOrderKey)
    {
        EngineLog.Info(TAG + "CSAgeViewQuota");
        EngineLog.Info(TAG + "Quota: " + _kQuota);
        EngineLog.Info(TAG + "OrderKey: " + _kOrderKey);
        QueueSend("AgeViewQuota", [_kQuota, _kOrderKey]);
    }

    public override void CSNetworkState(int _nType, int _nSignal)
    {
        EngineLog.Info(TAG + "CSNetworkState Type: " + N(_nType) + " Signal:" + N(_nSignal));
        QueueSend("NetworkState", [_nType, _nSignal]);
    }

    public override void CSBatteryState(int _nState, float _fLevel)
    {
        EngineLog.Info(TAG + "CSBatteryState State: " + N(_nState) + " Level:" + F(_fLevel));
        QueueSend("BatteryState", [_nState, _fLevel]);
    }

    public override void CSOtherEvents(string? _kEventID, string? _kEventData)
    {
        EngineLog.Info(TAG + "CSOtherEvents");
        EngineLog.Info(TAG + "EventID: " + _kEventID);
        EngineLog.Info(TAG + "EventData: " + _kEventData);
        var manager = CQZRSDKManager.Instance;
        if (manager == null)
        {
            EngineLog.Error(TAG + " CSOtherEvents: no SDK manager; the event was dropped");
            return;
        }
        Queue(manager.IOtherEvent(_kEventID, _kEventData));
    }

    public override void CSStorageCloud(int _nMode, int _nSuccess, string? _kData, int _nSize)
    {
        EngineLog.Info(TAG + string.Format(CultureInfo.InvariantCulture, "CSStorageCloud Mode: {0} Success: {1} Size: {2}", _nMode, _nSuccess, _nSize));
        QueueSend("StorageCloud", [_nMode, _nSuccess, _kData, _nSize]);
    }

    public override void CSGVoiceEvents(string? _kEventID, int _nSuccess, string? _kEventData)
    {
        EngineLog.Info(TAG + "CSGVoiceEvents");
        EngineLog.Info(TAG + "EventID: " + _kEventID + "Result: " + N(_nSuccess));
        EngineLog.Info(TAG + "EventData: " + _kEventData);
        QueueSend("GVoiceEvents", [_kEventID, _nSuccess, _kEventData]);
    }
}
