using System.Reflection;

namespace Host.LuaBridge;

/// <summary>One line of a host object's description for a script debugger.</summary>
[Scripting.LuaVisible]
public class LuaValueInfo
{
    /// <summary>Member name, or "[index]" for an element.</summary>
    public string name = "";
    /// <summary>Type name of the value (of the member's declared type when the value is null).</summary>
    public string valueType = "";
    /// <summary>The value's text, "Null" for nothing.</summary>
    public string valueStr = "Null";
    /// <summary>True for booleans, numbers, characters and strings.</summary>
    public bool isValue;

    public override string ToString() => name + " (" + valueType + ") = " + valueStr;
}

/// <summary>Helpers for script debuggers looking into host objects.</summary>
[Scripting.LuaVisible]
public static class LuaDebugTool
{
    private static readonly HashSet<string> s_valueTypes = new(StringComparer.Ordinal)
    {
        "Boolean", "Byte", "Char", "Decimal", "Double", "Int16", "Int32", "Int64",
        "SByte", "Single", "String", "UInt16", "UInt32", "UInt64",
    };

    /// <summary>
    /// Describes a host object: the elements of an array or indexed collection (named "[0]", "[1]" ...),
    /// otherwise its public fields and then its public readable properties. Nothing for null.
    /// </summary>
    public static List<LuaValueInfo> getUserDataInfo(object? obj)
    {
        var list = new List<LuaValueInfo>();
        if (obj == null) return list;
        var type = obj.GetType();
        if (obj is Array array)
        {
            int i = 0;
            foreach (var item in array) list.Add(Describe("[" + i++ + "]", item, type.GetElementType() ?? typeof(object)));
            return list;
        }
        if (IndexedCollection(type, out var count, out var item0))
        {
            int n = (int)(count!.GetValue(obj) ?? 0);
            for (int i = 0; i < n; i++)
            {
                object? v;
                try { v = item0!.GetValue(obj, [i]); }
                catch (TargetInvocationException e) { list.Add(Failed("[" + i + "]", item0!.PropertyType, e)); continue; }
                list.Add(Describe("[" + i + "]", v, item0!.PropertyType));
            }
            return list;
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            list.Add(Describe(f.Name, f.GetValue(obj), f.FieldType));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || p.GetIndexParameters().Length > 0) continue;
            object? v;
            // A property that throws (a missing component, a disposed object) is shown with its error.
            try { v = p.GetValue(obj); }
            catch (TargetInvocationException e) { list.Add(Failed(p.Name, p.PropertyType, e)); continue; }
            list.Add(Describe(p.Name, v, p.PropertyType));
        }
        return list;
    }

    // An indexed collection has a readable "Count" and an "Item" indexer taking an int.
    private static bool IndexedCollection(Type type, out PropertyInfo? count, out PropertyInfo? item)
    {
        count = type.GetProperty("Count", BindingFlags.Public | BindingFlags.Instance, null, typeof(int), Type.EmptyTypes, null);
        item = null;
        if (count == null || !count.CanRead) return false;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var ps = p.GetIndexParameters();
            if (p.Name == "Item" && p.CanRead && ps.Length == 1 && ps[0].ParameterType == typeof(int)) { item = p; return true; }
        }
        return false;
    }

    private static LuaValueInfo Describe(string name, object? value, Type declared)
    {
        var t = value?.GetType() ?? declared;
        return new LuaValueInfo
        {
            name = name,
            valueType = t.Name,
            valueStr = value == null ? "Null" : value.ToString() ?? "Null",
            isValue = s_valueTypes.Contains(t.Name) && (t.Namespace == "System"),
        };
    }

    private static LuaValueInfo Failed(string name, Type declared, TargetInvocationException e) => new()
    {
        name = name,
        valueType = declared.Name,
        valueStr = "<" + (e.InnerException ?? e).GetType().Name + ": " + (e.InnerException ?? e).Message + ">",
    };
}
