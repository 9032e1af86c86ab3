using Engine;

namespace Host.UI;

/// <summary>
/// The event system's input module: the standard pointer-and-keyboard handling plus what the scripts
/// use: a "NotifyClick" message for every new left click (or first-finger tap), "NotifyIdleTime" when
/// the player has been idle past each threshold, "BackKeyPress" for the back key, and a lock that
/// suspends all UI input.
/// </summary>
[Scripting.LuaVisible]
public class GameInputModule : StandardInputModule
{
    /// <summary>The back key produces "BackKeyPress".</summary>
    public bool bEnableBackPress;
    /// <summary>Key code watched as the back key (Escape, which the device's back button also reports).</summary>
    public int m_nBackKey = (int)KeyCode.Escape;
    /// <summary>All UI input processing is suspended.</summary>
    public bool bLocked;

    protected float m_lastClickTime;
    protected int[] m_IdleNotifyTimes = { 300 };
    protected int m_nextTimeIndex = -1;
    protected bool m_bIsSupportToutch;

    /// <summary>The current event system's active module if it is a <see cref="GameInputModule"/>, otherwise null.</summary>
    public static GameInputModule? Instance => EventSystem.Current?.CurrentInputModule as GameInputModule;

    /// <summary>Locks (true) or unlocks all UI input.</summary>
    public static void SetLock(bool bLock)
    {
        if (Instance is { } m) m.bLocked = bLock;
    }

    /// <summary>
    /// Sets the idle thresholds in seconds, reported in this order; restarts the idle time and turns
    /// idle notification off until <see cref="EnableNotifyIdle"/>. A missing or empty array changes nothing.
    /// </summary>
    public static void SetNotifyIdleTimes(int[]? notifyDeltaTimeArray)
    {
        if (Instance is not { } m || notifyDeltaTimeArray == null || notifyDeltaTimeArray.Length == 0) return;
        m.m_IdleNotifyTimes = (int[])notifyDeltaTimeArray.Clone();
        m.m_lastClickTime = ClockNow;
        m.m_nextTimeIndex = -1;
    }

    /// <summary>Turns idle notification on (starting with the first threshold) or off.</summary>
    public static void EnableNotifyIdle(bool enbale)
    {
        if (Instance is not { } m || m.m_IdleNotifyTimes == null) return;
        m.m_nextTimeIndex = enbale ? 0 : -1;
    }

    /// <summary>Turns the back key's "BackKeyPress" message on or off (off also drops a press still waiting for the scripts).</summary>
    public static void EnableBackPress(bool enbale)
    {
        if (Instance is not { } m) return;
        m.bEnableBackPress = enbale;
        if (!enbale)
        {
            m.m_backPressWaiting = false;
            m.m_backPressRecord = null;
        }
    }

    /// <summary>Touch input is in use (a mobile platform with touch support).</summary>
    public bool IsSupportTouch => m_bIsSupportToutch;

    /// <summary>Index of the next idle threshold; -1 while idle notification is off.</summary>
    public int NextIdleIndex => m_nextTimeIndex;

    private static float ClockNow => (float)EngineRuntime.Current.Clock.UnscaledTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_bIsSupportToutch = PlatformProfile.Current.TouchScreen && Input.TouchSupported;
    }

    public override void Process()
    {
        var primary = GetLastPointerEventRecord(m_bIsSupportToutch ? 0 : MouseLeftId);
        if (primary != null && primary.Button == MouseButton.Left && primary.ClickTime > m_lastClickTime)
        {
            m_lastClickTime = primary.ClickTime;
            Notify("NotifyClick", primary);
        }
        else if (m_nextTimeIndex != -1)
        {
            IdleCheck();
        }

        if (bLocked) return;

        if (bEnableBackPress && Input.GetKeyDown(m_nBackKey))
        {
            m_backPressWaiting = true;
            m_backPressRecord = primary;
        }
        // A back press made before the scripts can hear it waits for them instead of being lost.
        if (m_backPressWaiting && Notify("BackKeyPress", m_backPressRecord))
        {
            m_backPressWaiting = false;
            m_backPressRecord = null;
        }

        base.Process();
    }

    private void IdleCheck()
    {
        float idle = ClockNow - m_lastClickTime;
        if (idle < 1.0f && m_nextTimeIndex > 0)
        {
            m_nextTimeIndex = 0; // a click restarts the threshold ladder
            return;
        }
        if (m_nextTimeIndex < m_IdleNotifyTimes.Length && idle > m_IdleNotifyTimes[m_nextTimeIndex])
        {
            // A threshold counts as passed only once the scripts heard it; before they bind it keeps waiting.
            if (Notify("NotifyIdleTime", m_IdleNotifyTimes[m_nextTimeIndex])) m_nextTimeIndex++;
        }
    }

    private bool m_backPressWaiting;
    private object? m_backPressRecord;

    // A script error while handling a message must not stop the UI's input for the frame. Before the scripts
    // have started (clicks on the patch panel) there is nobody to tell, which is not an error: the answer
    // is false and the caller decides whether the message waits.
    private static bool Notify(string msgId, object? arg)
    {
        var lua = CAppFacade.Instance.LuaMgr;
        if (EngineObject.IsNull(lua) || !lua!.CanSendMessage) return false;
        try
        {
            lua!.LuaSendMessage(msgId, new[] { arg });
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        return true;
    }
}
