namespace Host.LuaBridge;

/// <summary>
/// The engine types the scripts reach. The engine knows nothing of Lua, so its types cannot carry the
/// <see cref="Scripting.LuaVisibleAttribute"/> mark; they are listed here instead. Host types are marked
/// where they are declared.
/// </summary>
internal static class ScriptSurface
{
    /// <summary>Engine types registered in every Lua environment, by short name.</summary>
    internal static readonly Type[] EngineTypes =
    [
        // One line per engine type; keep the list sorted by subsystem.
        // UI components and input
        typeof(Engine.BaseEventRecord),
        typeof(Engine.PointerEventRecord),
        typeof(Engine.AxisEventRecord),
        typeof(Engine.MoveDirection),
        typeof(Engine.UiHit),
        typeof(Engine.UiEvents),
        typeof(Engine.EventSystem),
        typeof(Engine.Canvas),
        typeof(Engine.RectTransform),
        typeof(Engine.Selectable),
        typeof(Engine.SelectionState),
        typeof(Engine.Button),
        typeof(Engine.Toggle),
        typeof(Engine.ToggleGroup),
        typeof(Engine.Dropdown),
        typeof(Engine.Slider),
        typeof(Engine.Image),
        typeof(Engine.RawImage),
        typeof(Engine.TextLabel),
        typeof(Engine.RichTextLabel),
        typeof(Engine.Camera),
        typeof(Engine.RenderTexture),
        typeof(Engine.Sprite),
        typeof(Engine.Color32),
    ];
}
