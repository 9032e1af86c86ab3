using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Marks a non-public field as part of what templates, scenes and data assets store and copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute { }

/// <summary>Marks a public field as run-time only: never stored or copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute { }

/// <summary>
/// Which fields of a component, data asset or plain record are stored: public instance fields and
/// fields marked <see cref="StoredAttribute"/>, minus <see cref="NotStoredAttribute"/>,
/// <see cref="NonSerializedAttribute"/>, delegates and the engine's own bookkeeping. Object copies
/// and the asset serializer both use this one rule.
/// </summary>
public static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, Compute);

    private static FieldInfo[] Compute(Type type)
    {
        var list = new List<FieldInfo>();
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component)
             && t != typeof(Behaviour) && t != typeof(Transform) && t != typeof(Asset); t = t.BaseType)
            chain.Push(t);
        foreach (var t in chain) // base classes first, so stored order follows declaration order
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsPublic) continue;
                if (f.IsDefined(typeof(NotStoredAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>True for types whose values are copied as they are.</summary>
    public static bool IsPlainValue(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || (t.IsValueType && !IsStoredStruct(t));

    private static bool IsStoredStruct(Type t) => false;

    /// <summary>Deep-copies a stored value: lists and arrays element by element, records field by field; references pass through <paramref name="map"/>.</summary>
    public static object? CopyValue(object? value, Func<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map(eo);
        }
        var type = value.GetType();
        if (IsPlainValue(type)) return value;
        if (value is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (value is IDictionary || type.GetConstructor(Type.EmptyTypes) == null) return value; // not stored by value; shared
        var record = Activator.CreateInstance(type)!;
        foreach (var f in Of(type)) f.SetValue(record, CopyValue(f.GetValue(value), map));
        return record;
    }
}

/// <summary>A designer-authored data asset: stored fields only, no scene presence.</summary>
public abstract class DataAsset : Asset
{
    protected DataAsset() : base(string.Empty) { }

    /// <summary>Called after the asset's fields were filled from stored data.</summary>
    public virtual void OnAfterLoad() { }

    /// <summary>Called before the asset's fields are written out.</summary>
    public virtual void OnBeforeStore() { }
}
