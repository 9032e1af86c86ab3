namespace Host.Patching;

/// <summary>Indexes of the editor-only variables of <see cref="ConnectSetup.m_EditorVar"/>.</summary>
[Scripting.LuaVisible]
public enum EditorVar
{
    LuaSourcePath = 0,
    CustomAssetBundlePath = 1,
}
