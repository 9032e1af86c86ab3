using Engine;

namespace Host.UI;

/// <summary>After a time counted in physics steps (or an animation's "done" key), destroys or hides an object.</summary>
[Scripting.LuaVisible]
public class UIAutoDisappear : Behaviour
{
    public const float DEFUALT_EFFECT_DESTROY_TIME = 10.0f;

    public float DefaultTimer = DEFUALT_EFFECT_DESTROY_TIME;
    [NotStored] public float NowTimer;
    /// <summary>The object acted on; the own object when none is set at start.</summary>
    public SceneObject? Root;
    public bool SelfDestory;
    public bool SelfHide;

    protected override void OnCreate() => NowTimer = 0f;

    protected override void OnStart()
    {
        if (EngineObject.IsNull(Root)) Root = SceneObject;
    }

    protected override void OnFixedStep()
    {
        NowTimer += EngineRuntime.Current.Clock.FixedDeltaTime;
        if (NowTimer >= DefaultTimer) End();
    }

    // The animator delivers its clips' events here by key.
    protected override void OnAnimationEvent(string key) => TextKey(key);

    /// <summary>Called by animation events: "done" ends at once.</summary>
    public void TextKey(string _strKey)
    {
        if (_strKey == "done") End();
    }

    private void End()
    {
        if (EngineObject.IsNull(Root)) return;
        if (SelfDestory) Destroy(Root);
        else if (SelfHide) Root!.SetActive(false);
    }
}
