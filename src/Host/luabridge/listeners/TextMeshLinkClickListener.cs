using Engine;

namespace Host.LuaBridge;

/// <summary>
/// Hands clicks on the links of its object's rich-text label to the scripts: the link under the pointer (screen
/// coordinates) with its id, visible text and index. A click beside every link does nothing.
/// </summary>
[Scripting.LuaVisible]
public class TextMeshLinkClickListener : Behaviour, IPointerClickHandler
{
    private TextLabel? m_text;

    public event LinkEventDelegate? onLinkClick;

    /// <summary>The rich-text label of the object, found at creation.</summary>
    public TextLabel? TextComponent => m_text;

    protected override void OnCreate()
    {
        m_text = GetComponent<TextLabel>();
        // The label must take the pointer for its links to be clicked.
        if (m_text != null) m_text.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventRecord eventData)
    {
        var handlers = onLinkClick;
        if (handlers == null || IsNull(m_text)) return;
        int index = m_text!.FindIntersectingLink(eventData.Position);
        if (index < 0) return;
        var link = m_text.Links[index];
        var own = SceneObject;
        ListenerCalls.Each(handlers, h => h(own, eventData, link.Id, link.Text, index), this);
    }

    protected override void OnDestroyed() => onLinkClick = null;
}
