namespace Scripting.Tests.Surface
{
    /// <summary>A marked type with hidden members of every kind beside visible ones.</summary>
    [LuaVisible]
    public class SurfaceShown
    {
        public int Open = 1;
        [LuaHidden] public int Secret = 2;
        [LuaHidden] public static int StaticSecret = 3;
        public static int StaticOpen = 4;
        public SurfaceShown() { }
        [LuaHidden] public SurfaceShown(int open) => Open = open;
        public int Shown() => 5;
        [LuaHidden] public int HiddenCall() => Secret = 99;
        [LuaHidden] public static void HiddenStaticCall() => StaticSecret = 99;
        [LuaHidden] public string HiddenProperty { get; set; } = "p";
        [LuaHidden] public event Action? HiddenEvent;
        public void Raise() => HiddenEvent?.Invoke();
        [LuaHidden] public virtual int VirtualSecret => 8;
        [LuaHidden] public virtual int VirtualCall() => 8;

        public class NestedOpen { public int X = 6; }
        [LuaHidden] public class NestedHidden { }
    }

    /// <summary>Derived from a marked type without the mark itself: not a global, its inherited hidden members stay hidden.</summary>
    public class SurfaceDerived : SurfaceShown
    {
        public override int VirtualSecret => 9;
        public override int VirtualCall() => 9;
    }

    /// <summary>Not marked: not a global.</summary>
    public class SurfaceUnmarked
    {
        public static int Value => 7;
    }

    /// <summary>Listed (not marked), as an engine type would be.</summary>
    public struct SurfaceListed
    {
        public int X;
    }

    public static class SurfaceGeneric<T>
    {
    }
}

namespace Scripting.Tests.Surface.Other
{
    /// <summary>Same short name as the marked <see cref="Surface.SurfaceShown"/>.</summary>
    public class SurfaceShown
    {
    }

    /// <summary>Same short name as the listed <see cref="Surface.SurfaceListed"/>.</summary>
    public class SurfaceListed
    {
    }
}
