namespace Platform.JavaBridge;

/// <summary>
/// A small JNI environment over the desktop's Java classes. Objects are reached through reference handles
/// (0 is null): every string, array, object and class handed out is a local reference until
/// <see cref="DeleteLocalRef"/>; method ids stay valid for the process, as in JNI.
/// </summary>
public sealed class JNIEnv
{
    private readonly object m_lock = new();
    private readonly Dictionary<nint, JavaObject> m_refs = new();
    private readonly Dictionary<nint, JavaMethod> m_methods = new();
    private readonly Dictionary<string, JavaClass> m_classes = new(StringComparer.Ordinal);
    private long m_nextRef = 1;
    private long m_nextMethod = 1;

    internal JNIEnv()
    {
        var stringClass = new JavaClass("java/lang/String");
        m_classes.Add(stringClass.Name, stringClass);

        var log = new JavaClass("android/util/Log");
        log.Add(new JavaMethod("d", "(Ljava/lang/String;Ljava/lang/String;)I", true, (_, args) =>
        {
            JavaVM.WriteDebug(args[0]?.Value as string, args[1]?.Value as string);
            return null;
        }));
        m_classes.Add(log.Name, log);

        var firebase = new JavaClass("com/qzr/sdk/ibridge/Firebase");
        firebase.Add(new JavaMethod("recordException", "([Ljava/lang/String;)V", true, (_, args) =>
        {
            var items = args[0]?.Value as JavaObject?[] ?? throw new ArgumentException("recordException needs a string array.");
            string? Item(int i) => i < items.Length ? items[i]?.Value as string : null;
            JavaVM.RecordCrash(Item(0), Item(1), Item(2));
            return null;
        }));
        m_classes.Add(firebase.Name, firebase);

        var util = new JavaClass("com/qzr/sdk/QzrUtil");
        util.Add(new JavaMethod("<init>", "()V", false, (self, _) => self));
        m_classes.Add(util.Name, util);
    }

    /// <summary>The number of local references not yet deleted.</summary>
    public int LocalReferenceCount
    {
        get { lock (m_lock) return m_refs.Count; }
    }

    /// <summary>A local reference to the class <paramref name="name"/> ("a/b/C" or "a.b.C"); 0 when there is none.</summary>
    public nint FindClass(string name)
    {
        lock (m_lock)
            return m_classes.TryGetValue(name.Replace('.', '/'), out var cls) ? NewRef(new JavaObject(cls, cls)) : 0;
    }

    /// <summary>The id of a static method; 0 when the class has no such method.</summary>
    public nint GetStaticMethodID(nint cls, string name, string signature) => MethodId(cls, name, signature, true);

    /// <summary>The id of an instance method or constructor ("&lt;init&gt;"); 0 when there is none.</summary>
    public nint GetMethodID(nint cls, string name, string signature) => MethodId(cls, name, signature, false);

    /// <summary>A new string (local reference); null gives 0.</summary>
    public nint NewStringUTF(string? text)
    {
        if (text == null)
            return 0;
        lock (m_lock)
            return NewRef(new JavaObject(m_classes["java/lang/String"], text));
    }

    /// <summary>A new object array of <paramref name="length"/> elements, each set to <paramref name="initial"/>.</summary>
    public nint NewObjectArray(int length, nint elementClass, nint initial)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        lock (m_lock)
        {
            var element = Deref(elementClass)?.Value as JavaClass ?? throw new ArgumentException("Not a class reference.", nameof(elementClass));
            var init = Deref(initial);
            var items = new JavaObject?[length];
            Array.Fill(items, init);
            return NewRef(new JavaObject(new JavaClass("[L" + element.Name + ";"), items));
        }
    }

    public void SetObjectArrayElement(nint array, int index, nint value)
    {
        lock (m_lock)
        {
            var items = Deref(array)?.Value as JavaObject?[] ?? throw new ArgumentException("Not an array reference.", nameof(array));
            items[index] = Deref(value);
        }
    }

    public void CallStaticVoidMethod(nint cls, nint method, params nint[] args) => CallStatic(cls, method, args);

    public int CallStaticIntMethod(nint cls, nint method, params nint[] args) => CallStatic(cls, method, args)?.Value is int n ? n : 0;

    /// <summary>Creates an object with the constructor <paramref name="constructor"/>; returns a local reference.</summary>
    public nint NewObject(nint cls, nint constructor, params nint[] args)
    {
        JavaMethod m;
        JavaClass c;
        JavaObject?[] values;
        lock (m_lock)
        {
            c = Deref(cls)?.Value as JavaClass ?? throw new ArgumentException("Not a class reference.", nameof(cls));
            m = m_methods.TryGetValue(constructor, out var found) && found.Name == "<init>" ? found : throw new ArgumentException("Not a constructor id.", nameof(constructor));
            values = args.Select(Deref).ToArray();
        }
        var obj = new JavaObject(c, null);
        m.Body(obj, values);
        lock (m_lock)
            return NewRef(obj);
    }

    /// <summary>Releases a local reference (0 is ignored, as in JNI).</summary>
    public void DeleteLocalRef(nint reference)
    {
        if (reference == 0)
            return;
        lock (m_lock)
            m_refs.Remove(reference);
    }

    private JavaObject? CallStatic(nint cls, nint method, nint[] args)
    {
        JavaMethod m;
        JavaObject?[] values;
        lock (m_lock)
        {
            if (Deref(cls)?.Value is not JavaClass)
                throw new ArgumentException("Not a class reference.", nameof(cls));
            m = m_methods.TryGetValue(method, out var found) && found.IsStatic ? found : throw new ArgumentException("Not a static method id.", nameof(method));
            values = args.Select(Deref).ToArray();
        }
        // Called outside the lock: a Java method may well use the environment itself.
        return m.Body(null, values);
    }

    private nint MethodId(nint cls, string name, string signature, bool isStatic)
    {
        lock (m_lock)
        {
            if (Deref(cls)?.Value is not JavaClass c || !c.Methods.TryGetValue((name, signature), out var m) || m.IsStatic != isStatic)
                return 0;
            foreach (var (id, known) in m_methods)
                if (ReferenceEquals(known, m))
                    return id;
            nint newId = (nint)m_nextMethod++;
            m_methods.Add(newId, m);
            return newId;
        }
    }

    private nint NewRef(JavaObject obj)
    {
        nint id = (nint)m_nextRef++;
        m_refs.Add(id, obj);
        return id;
    }

    private JavaObject? Deref(nint reference)
    {
        if (reference == 0)
            return null;
        return m_refs.TryGetValue(reference, out var obj) ? obj : throw new ArgumentException("Stale or unknown reference " + reference + ".");
    }
}

internal sealed class JavaClass(string name)
{
    public string Name { get; } = name;
    public Dictionary<(string Name, string Signature), JavaMethod> Methods { get; } = new();
    public void Add(JavaMethod m) => Methods.Add((m.Name, m.Signature), m);
}

internal sealed class JavaMethod(string name, string signature, bool isStatic, Func<JavaObject?, JavaObject?[], JavaObject?> body)
{
    public string Name { get; } = name;
    public string Signature { get; } = signature;
    public bool IsStatic { get; } = isStatic;
    public Func<JavaObject?, JavaObject?[], JavaObject?> Body { get; } = body;
}

/// <summary>A Java object: its class and its value (a text, an element array, a class, or nothing).</summary>
internal sealed class JavaObject(JavaClass cls, object? value)
{
    public JavaClass Class { get; } = cls;
    public object? Value { get; } = value;
}
