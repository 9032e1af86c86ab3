namespace Host.Resources;

/// <summary>
/// A place content comes from, keyed by content names: paths relative to a content root with "/"
/// separators ("ui/ui", "extra/lua_main.ab", "translate_data/db_en/items.lua"). A store turns a name into
/// the file that holds it; the rule for that lives in the store, so callers pass names, never paths.
/// Stores stack (<see cref="StackedStore"/>): the first layer that has a name serves it.
/// </summary>
internal abstract class ContentStore
{
    /// <summary>True when this store holds <paramref name="name"/>.</summary>
    public abstract bool Has(string name);

    /// <summary>The file that holds (or would hold) <paramref name="name"/> in this store.</summary>
    public abstract string PathOf(string name);

    /// <summary>The bytes of <paramref name="name"/>; null when the store does not hold it or it cannot be read.</summary>
    public virtual byte[]? Read(string name)
    {
        if (!Has(name)) return null;
        try
        {
            return File.ReadAllBytes(PathOf(name));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
