/*
 * Raises callbacks from the desktop SDK module and checks what reaches Lua, in which order and on
 * which frame. A test builds an SdkBridgeEnv, raises events, drains the module's own thread with
 * WaitModule or env.Deliver, runs frames and compares env.Received. Callbacks travel through
 * static slots on QZRSDKCallBackBase to the callback object bound last, and from there to a queue
 * the task manager takes over. Slots and queue are process-wide, so a test that empties a slot
 * must put it back.
 */
using Engine;
using Platform.Sdk;

namespace Host.Tests.sdk;

public sealed unsafe class SdkCallbackTests
{
    [Fact]
    public void Callbacks_from_other_threads_reach_lua_in_arrival_order_on_the_task_tick_after_next()
    {
        using var env = new SdkBridgeEnv();
        // From the module's own thread, in this order.
        DesktopSdk.RaiseNetworkState(1, 3);
        QZRSDKCall.API_ShowAgreeView();
        DesktopSdk.RaiseOtherEvent("CUSTOM_EVENT", "payload");
        // Draining here places the module's three callbacks ahead of the two below; otherwise two
        // threads would race and no fixed order could be asserted.
        SdkTestData.WaitModule();
        // Then from a thread of the test's, straight into the entry functions the module was given.
        var thread = new Thread(() =>
        {
            ((delegate* unmanaged[Cdecl]<void>)&QZRSDKCallBackBase.CGetFBLoginedCB)();
            ((delegate* unmanaged[Cdecl]<int, float, void>)&QZRSDKCallBackBase.CBatteryStateCB)(2, 0.5f);
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        SdkTestData.WaitModule();
        Assert.Empty(env.Received());

        env.Runtime.RunFrame(); // the task manager takes the queue; each task waits one frame
        Assert.Empty(env.Received());
        env.Runtime.RunFrame();
        // An entry is the message name, # with the argument count, then the arguments: (1, 3)
        // gives NetworkState|#2|1|3. An empty argument list shows as #0, a missing one as nil.
        Assert.Equal(
        [
            "NetworkState|#2|1|3",
            "AgreeViewOK|#0",
            "QZRSDK_OTHER_EVENT|#2|CUSTOM_EVENT|payload",
            "GetFBLogined|nil",
            "BatteryState|#2|2|0.5",
        ], env.Received());
        Assert.Contains("QZRSDKCallBack:CSNetworkState Type: 1 Signal:3", env.Lua.Texts(LogKind.Info));
    }

    [Fact]
    public void Callbacks_before_the_task_manager_exists_wait_for_it_in_order()
    {
        using var env = new SdkBridgeEnv(facade: false);
        DesktopSdk.RaiseNetworkState(4, 1);
        DesktopSdk.RaiseOtherEvent("EARLY", "1");
        SdkTestData.WaitModule();
        env.Runtime.RunFrames(2);
        // Running frames does not drain the waiting callbacks while no task manager exists.
        Assert.Equal(2, QZRSDKCallBack.WaitingCount);

        env.StartFacade();
        DesktopSdk.RaiseNetworkState(1, 1);
        // The event raised after the facade started must come out third, behind the two that were
        // waiting.
        env.Deliver(3);
        Assert.Equal(0, QZRSDKCallBack.WaitingCount);
        Assert.Equal(["NetworkState|#2|4|1", "QZRSDK_OTHER_EVENT|#2|EARLY|1", "NetworkState|#2|1|1"], env.Received());
    }

    [Fact]
    public void Purchases_are_logged_without_the_receipt_and_reach_no_script()
    {
        using var env = new SdkBridgeEnv();
        Assert.True(QZRSDKCall.API_IAP_OrderStart("gem1", "p1", 0));
        QZRSDKCall.API_IAP_OrderFinish("gem1", "p1");
        env.Deliver();
        Assert.Empty(env.Received());
        var info = env.Lua.Texts(LogKind.Info).ToList();
        Assert.Contains("QZRSDKCallBack:Payload: p1", info);
        Assert.Contains("QZRSDKCallBack:CSIAPConsumeSuccess: p1", info);
        Assert.DoesNotContain(info, l => l.Contains("desktop-", StringComparison.Ordinal) && l.Contains("order", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_slot_drops_the_callback_and_the_latest_callback_object_takes_over()
    {
        using var env = new SdkBridgeEnv();
        var first = env.Manager.m_QZRSDKCallBack!;
        var keep = QZRSDKCallBackBase.m_kCNetworkStateAction;
        QZRSDKCallBackBase.m_kCNetworkStateAction = null;
        DesktopSdk.RaiseNetworkState(9, 9);
        env.Deliver();
        Assert.Empty(env.Received());
        QZRSDKCallBackBase.m_kCNetworkStateAction = keep;

        // Constructing the object is enough to move the slots to it; no binding call is made
        // before the events it counts.
        var second = new CountingCallBack();
        DesktopSdk.RaiseNetworkState(1, 2);
        DesktopSdk.RaiseOtherEvent("X", "y");
        env.Deliver();
        Assert.Equal(2, second.Calls);
        Assert.Empty(env.Received()); // the first object no longer hears anything

        first.SetNativeCallBack(); // running the binding again on the first hands everything back
        DesktopSdk.RaiseNetworkState(1, 2);
        env.Deliver();
        Assert.Equal(2, second.Calls);
        Assert.Equal(["NetworkState|#2|1|2"], env.Received());
    }

    /// <summary>A callback object that only counts what reaches it.</summary>
    private sealed class CountingCallBack : QZRSDKCallBack
    {
        /// <summary>
        /// Both overrides raise this without calling the base methods, so a counted event goes no
        /// further towards Lua. Interlocked keeps the count exact whichever thread calls.
        /// </summary>
        public int Calls;
        public override void CSNetworkState(int _nType, int _nSignal) => Interlocked.Increment(ref Calls);
        public override void CSOtherEvents(string? _kEventID, string? _kEventData) => Interlocked.Increment(ref Calls);
    }
}
