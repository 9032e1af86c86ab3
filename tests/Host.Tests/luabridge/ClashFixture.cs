namespace Host.Tests.LuaBridge.Clash;

/// <summary>A type with a host type's short name, for the clash check of the script surface.</summary>
public static class CLog
{
    public static int Value => 1;
}
