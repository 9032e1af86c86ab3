namespace Host.Util;

/// <summary>Two values of any two types, for designer data that needs pairs.</summary>
[Serializable]
[Scripting.LuaVisible]
public class Pair<TFirst, TSecond>
{
    [Engine.Stored] private TFirst m_First = default!;
    [Engine.Stored] private TSecond m_Second = default!;

    public Pair() { }

    public Pair(TFirst first, TSecond second)
    {
        First = first;
        Second = second;
    }

    public TFirst First
    {
        get => m_First;
        set => m_First = value;
    }

    public TSecond Second
    {
        get => m_Second;
        set => m_Second = value;
    }
}
