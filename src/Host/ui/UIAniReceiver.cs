using Engine;

namespace Host.UI;

/// <summary>Receives an animation's text-key events and calls what the scripts registered for each key.</summary>
[Scripting.LuaVisible]
public class UIAniReceiver : Behaviour
{
    [NotStored] public Dictionary<string, Action> TextKeyCallBack = new();

    /// <summary>Registers <paramref name="_func"/> for <paramref name="_kTextKey"/> on the object, replacing an earlier one.</summary>
    public static UIAniReceiver RegAniReceiver(SceneObject obj, string _kTextKey, Action? _func)
    {
        var r = UiMotion.GetOrAdd<UIAniReceiver>(obj);
        if (_func == null) r.TextKeyCallBack.Remove(_kTextKey);
        else r.TextKeyCallBack[_kTextKey] = _func;
        return r;
    }

    /// <summary>The same, on the object of an animator (or any other component).</summary>
    public static UIAniReceiver RegAniReceiver(Component animator, string _kTextKey, Action? _func) =>
        RegAniReceiver(animator.SceneObject, _kTextKey, _func);

    /// <summary>The same, on the object of an animator.</summary>
    public static UIAniReceiver RegAniReceiver(Animator animator, string _kTextKey, Action? _func) =>
        RegAniReceiver(animator.SceneObject, _kTextKey, _func);

    // The animator delivers its clips' events here by key.
    protected override void OnAnimationEvent(string key) => TextKey(key);

    /// <summary>Called by animation events.</summary>
    public void TextKey(string _kTextKey)
    {
        if (_kTextKey == null || !TextKeyCallBack.TryGetValue(_kTextKey, out var f)) return;
        try { f(); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }
}
