/*
 * Passes clicks on links in a rich-text label to one registered callback, which receives the
 * link's ID.
 */
using Engine;

namespace Host.UI;

/// <summary>Calls the scripts with the link ID of a rich-text link that is clicked.</summary>
[Scripting.LuaVisible]
public class UILinkReceiver : Behaviour, IPointerClickHandler
{
    [NotStored] public TextLabel? TMP_Text;
    public Action<string>? LinkCallBack;

    public static UILinkReceiver RegLinkReceiver(SceneObject obj, Action<string>? callback)
    {
        var r = UiMotion.GetOrAdd<UILinkReceiver>(obj);
        // Registering again replaces the earlier callback; null makes clicks do nothing.
        r.LinkCallBack = callback;
        return r;
    }

    protected override void OnCreate()
    {
        TMP_Text = GetComponent<TextLabel>();
        // The label must be a raycast target for pointer hits to land on its text.
        if (TMP_Text == null) LayoutWarnings.Missing(this, "rich-text label beside it");
        else TMP_Text.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventRecord eventData)
    {
        if (TMP_Text == null || TMP_Text.IsDestroyed) return;
        var link = TMP_Text.FindLinkAt(eventData.Position);
        var cb = LinkCallBack;
        if (link == null || cb == null) return;
        // An exception from the callback is logged here and doesn't reach the code that delivered
        // the click.
        try { cb(link.Id); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
