/*
 * Supplies the classes, structs and enums that Lua code in the tests constructs, calls, indexes
 * and subscribes to, with bodies simple enough that a result can be worked out by hand.
 * TestEnv.Create picks types by this namespace, so a type added here reaches its environments too.
 * Static members such as CCounter.ms_Created, CCounter.Shared, CStructs.Last and CRoutines.Held
 * carry over from one test and environment to the next. Tests quote type names, member names and
 * parameter types in the error texts they expect, so a rename or a new overload can change their
 * outcome.
 */
namespace Scripting.Tests.Fixtures;

public enum EColor { eC_Red = 1, eC_Green = 2, eC_Blue = 4 }

public delegate void PointerEventDelegate(string name, int x, int y);

public class CCounter
{
    public int m_nValue;
    public readonly string m_kName = "counter";
    public const int MaxValue = 1000;
    /// <summary>
    /// Shared by the whole process and not reset here. The initialiser of Shared runs a constructor
    /// as well, so compare two readings rather than expect a count from zero.
    /// </summary>
    public static int ms_Created;

    public CCounter() => ms_Created++;
    /// <summary>
    /// Chains to the parameterless constructor, so an object made with a start value is counted
    /// once too.
    /// </summary>
    public CCounter(int start) : this() => m_nValue = start;

    public int Value { get => m_nValue; set => m_nValue = value; }
    public string Name => m_kName;
    public EColor Color { get; set; } = EColor.eC_Green;

    public float Add(float a, float b) => a + b;
    public int Inc() => ++m_nValue;

    public string Describe(int n) => "int " + n;
    public string Describe(double n) => "double " + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(string s) => "string " + s;
    public string Describe(CCounter c) => "counter " + c.m_nValue;
    public string Describe(int a, string b) => "int,string " + a + "," + b;

    /// <summary>
    /// The out value is set whether or not the halving is exact: 8 gives true and 4, 7 gives false
    /// and 3, -7 gives false and -3.
    /// </summary>
    public bool TryHalf(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }

    /// <summary>
    /// Changes both arguments in place and exchanges nothing: 4 and "x" come back as 40 and "x!",
    /// so a caller can tell that both ref values were written back.
    /// </summary>
    public void Swap(ref int a, ref string b)
    {
        a *= 10;
        b += "!";
    }

    /// <summary>
    /// Without arguments this gives "hi world;", and ("a", 2) gives "hi a;hi a;". Zero times gives
    /// an empty string, and a negative count makes Enumerable.Repeat throw.
    /// </summary>
    public string Greet(string who = "world", int times = 1) => string.Concat(Enumerable.Repeat("hi " + who + ";", times));
    public int Sum(params int[] values) => values.Sum();
    public int SumList(List<int> values) => values.Sum();
    public int SumArray(int[] values) => values.Sum();

    public void Throw(string message) => throw new InvalidOperationException(message);
    public void ThrowNasty() => throw new NastyException();

    public event Action<int>? Changed;
    public event PointerEventDelegate? Pointer;
    public static event Action? StaticPing;

    public void Fire(int v) => Changed?.Invoke(v);
    public void FirePointer(string n, int x, int y) => Pointer?.Invoke(n, x, y);
    public static void Ping() => StaticPing?.Invoke();
    /// <summary>
    /// The event field is null while nobody is subscribed, hence the fallback to 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The mistake tests rely on the length of 3: index 2 is the last valid one, and index 3 must
    /// be reported as out of range.
    /// </summary>
    public int[] Numbers { get; set; } = [10, 20, 30];
    public List<string> Names { get; } = ["a", "b"];
    public Dictionary<string, int> Map { get; } = new() { ["x"] = 1, ["y"] = 2 };

    public byte[] Echo(byte[] data) => data;
    public int Length(byte[] data) => data.Length;

    public int Call(Func<int, int, int> f, int a, int b) => f(a, b);
    public string CallAction(Action<string> a) { a("from host"); return "done"; }
    public string Custom(PointerEventDelegate d) { d("n", 1, 2); return "ok"; }

    // A listener list of the engine's kind (UiEvent): handlers are found again by delegate equality.
    private readonly List<Action> m_listeners = [];
    public void AddListener(Action a) => m_listeners.Add(a);
    /// <summary>
    /// Drops the first equal entry, so a handler added twice needs two removals; false means none
    /// was found.
    /// </summary>
    public bool RemoveListener(Action a) => m_listeners.Remove(a);
    public int ListenerCount => m_listeners.Count;
    /// <summary>
    /// Walks a snapshot, so a listener may add or remove listeners while it runs without breaking
    /// the loop. Such changes take effect at the next call.
    /// </summary>
    public void InvokeListeners() { foreach (var a in m_listeners.ToArray()) a(); }

    public static int Twice(int x) => x * 2;
    public static string Version => "1.0";
    public static CCounter Shared { get; set; } = new(7);

    public static CCounter operator +(CCounter a, CCounter b) => new(a.m_nValue + b.m_nValue);

    public class CInner
    {
        public static string Where => "inner";
        public string Hello() => "hello from inner";

        public enum EMode { eM_A, eM_B }
    }

    /// <summary>
    /// Kept from scripts by the attribute although it is public; a script calling it must get
    /// "CCounter has no member 'Hidden'".
    /// </summary>
    [LuaIgnore]
    public string Hidden() => "hidden";
}

public sealed class NastyException : Exception
{
    /// <summary>
    /// Reading the message throws as well, so an error report cannot be built from it; the mistake
    /// tests expect the plain text "host error" instead.
    /// </summary>
    public override string Message => throw new InvalidOperationException("no message for you");
}

public static class CResources
{
    /// <summary>
    /// The type argument decides the result: with path "abc", CCounter gives a counter of value 3,
    /// string gives "text:abc", and another class gives null. The class constraint rules out
    /// structs such as SPoint.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(CCounter)) return new CCounter(path.Length) as T;
        if (typeof(T) == typeof(string)) return ("text:" + path) as T;
        return null;
    }

    public static string Kind<T>() => typeof(T).Name;
}

public struct SPoint
{
    public int X;
    public int Y;

    public SPoint(int x, int y)
    {
        X = x;
        Y = y;
    }

    /// <summary>
    /// Changes the value it is called on; called on a copy, it leaves the source untouched.
    /// </summary>
    public void Move(int dx) => X += dx;
    public override string ToString() => "(" + X + "," + Y + ")";
}

/// <summary>A struct holding a reference: kept as a boxed host object, unlike <see cref="SPoint"/>.</summary>
public struct SLabel
{
    public string Text;
    public int Count;

    public SLabel(string text) => (Text, Count) = (text, 0);

    public int Length => Text.Length;
    public void Bump() => Count++;
    public override string ToString() => Text + "#" + Count;
}

/// <summary>A struct with a property and members taking other structs and callbacks.</summary>
public struct SSize
{
    public float W;
    public float H;

    public SSize(float w, float h) => (W, H) = (w, h);

    public float Area => W * H;
    public float Width { get => W; set => W = value; }
    public void Scale(float k) => (W, H) = (W * k, H * k);
    public readonly SSize Plus(SSize o) => new(W + o.W, H + o.H);
    /// <summary>
    /// Calls f once with a copy of this value, so what f does to its argument does not come back.
    /// </summary>
    public void Each(Action<SSize> f) => f(this);
    public static bool IsSize(object o) => o is SSize;
    public static SSize operator +(SSize a, SSize b) => new(a.W + b.W, a.H + b.H);
    public override string ToString() => W.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + H.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public static class CStructs
{
    public static SSize Last;
    public static SSize[] Sizes = [new(1, 2), new(3, 4)];
    public static void Keep(SSize s) => Last = s;
    /// <summary>
    /// The text tells which overload was chosen, whatever the argument holds. Both structs also fit
    /// the object overload by boxing, so a right answer shows that the closer match was preferred.
    /// </summary>
    public static string Kind(SSize s) => "size";
    public static string Kind(SPoint p) => "point";
    public static string Kind(object o) => "object";
    public static string Which(int n) => "int";
    public static string Which(double n) => "double";
    public static string Which(bool b) => "bool";
    public static string Which(string s) => "string";
}

public class CBox<TFirst, TSecond>
{
    public CBox() { }
    public CBox(TFirst first, TSecond second)
    {
        First = first;
        Second = second;
    }
    public TFirst First { get; set; } = default!;
    public TSecond Second { get; set; } = default!;
    /// <summary>
    /// Each pair of type arguments has its own copy of this field, as with any static of a generic
    /// class.
    /// </summary>
    public static int ms_Made;
}

public class CNumbersOnly<T> where T : struct
{
    public T Value { get; set; }
}

public static class CRoutines
{
    /// <summary>Runs a routine to its end (at most 100 steps) and gives the values it yielded, as text.</summary>
    public static string Drive(System.Collections.IEnumerator routine)
    {
        var seen = new List<string>();
        // The step limit is tested before MoveNext, so an endless routine is not advanced a 101st
        // time. Yielding 1, null and "a" gives "1,nil,a".
        for (int i = 0; i < 100 && routine.MoveNext(); i++) seen.Add(routine.Current?.ToString() ?? "nil");
        return string.Join(",", seen);
    }

    public static System.Collections.IEnumerator? Held;

    public static void Hold(System.Collections.IEnumerator routine) => Held = routine;

    public static string Names(params string[] names) => string.Join("|", names);
}

/// <summary>A host object holding a large buffer of its own, as a received packet's stream does.</summary>
public class CBigBuffer : Scripting.ILuaHostMemory
{
    public readonly byte[] m_bytes;
    /// <summary>Whether the constructor was handed the binding's own fresh array.</summary>
    public readonly bool m_bAdopted;

    public CBigBuffer(int size) => m_bytes = new byte[size];

    public CBigBuffer(byte[] bytes)
    {
        // Ask before storing: a yes lets the buffer keep the array itself, otherwise it takes a
        // clone, so later writes by the caller do not reach m_bytes.
        m_bAdopted = Scripting.LuaArguments.TakeIfFresh(bytes);
        m_bytes = m_bAdopted ? bytes : (byte[])bytes.Clone();
    }

    public static bool TakesFresh(byte[] bytes) => Scripting.LuaArguments.TakeIfFresh(bytes);

    long Scripting.ILuaHostMemory.HostMemoryBytes => m_bytes.Length;
}
