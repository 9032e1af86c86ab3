using System.Collections;
using Engine;

namespace Host.Core;

/// <summary>
/// A full-screen waiting mask with a one-line message. While open it swallows every touch; it
/// closes itself after its time-out, counted in real time from the latest open.
/// </summary>
[Scripting.LuaVisible]
public class TopPanel : Behaviour
{
    protected CanvasGroup? m_CanvasGroup;
    protected TextLabel? m_Msg;
    private Routine? m_TimeOutRoutine;

    protected override void OnCreate()
    {
        m_CanvasGroup = GetComponent<CanvasGroup>();
        FindMessage();
        if (m_CanvasGroup == null)
        {
            EngineLog.Error("m_CanvasGroup is not assigned in TopPanel!");
            return;
        }
        m_CanvasGroup.Alpha = 0f;
        m_CanvasGroup.BlocksRaycasts = false;
    }

    /// <summary>Shows the mask with <paramref name="msg"/> and closes it <paramref name="timeout"/> real seconds later.</summary>
    public void OpenWaitingMask(string msg, float timeout)
    {
        var group = m_CanvasGroup;
        if (group == null) return;
        if (m_Msg == null) FindMessage();
        if (m_Msg != null) m_Msg.Text = msg ?? string.Empty;
        group.Alpha = 1f;
        group.BlocksRaycasts = true;
        if (m_TimeOutRoutine != null)
        {
            StopRoutine(m_TimeOutRoutine);
            m_TimeOutRoutine = null;
        }
        m_TimeOutRoutine = StartRoutine(TimeOut(timeout));
    }

    /// <summary>Hides the mask and lets touches through again.</summary>
    public void CloseWaitingMask()
    {
        var group = m_CanvasGroup;
        if (group == null) return;
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        if (m_TimeOutRoutine != null)
        {
            StopRoutine(m_TimeOutRoutine);
            m_TimeOutRoutine = null;
        }
    }

    private IEnumerator TimeOut(float timeout)
    {
        yield return new WaitRealSeconds(timeout);
        m_TimeOutRoutine = null;
        CloseWaitingMask();
    }

    private void FindMessage()
    {
        var hint = Transform.Find("text_hint");
        m_Msg = hint == null ? null : hint.SceneObject.GetComponent<TextLabel>();
    }
}
