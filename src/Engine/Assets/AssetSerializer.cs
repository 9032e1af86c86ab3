/*
 * Converts trees of SceneObject and single DataAsset instances to JSON bytes and back, driven by
 * the field lists that StoredFields gives for each type. Writing takes two passes: a WriteContext
 * first walks the tree and numbers the objects that stored fields point at, then WriteObject,
 * WriteFields and WriteValue emit the text. Reading builds the objects in file order, parks each
 * "$ref" in a ReadContext, and fills them in with Finish once all ids are known. Type names go
 * through a process-wide cache, and asset references can be written back only after SetAssetPath
 * has recorded where the asset came from.
 */
using System.Globalization;
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Finds assets named by path while a template, scene or data asset is read.</summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> of a type assignable to <paramref name="type"/>, or null.</summary>
    EngineObject? Resolve(string path, Type type);
}

/// <summary>Stored content that cannot be read: bad JSON, an unknown type or field, a wrong value.</summary>
public sealed class AssetFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>How strictly stored content is read.</summary>
public sealed class AssetReadOptions
{
    /// <summary>Lenient reading for the running game: unknown types and fields are logged and skipped.</summary>
    public static readonly AssetReadOptions Lenient = new();
    /// <summary>Strict reading for the content tool: anything unknown is an error.</summary>
    public static readonly AssetReadOptions Strict = new() { IsStrict = true };

    /// <summary>
    /// Decides what ReadContext.Problem does: throw when set, log a warning and go on when not.
    /// Structural errors such as a wrong JSON kind or a repeated id throw in both modes, and an
    /// asset that the resolver does not find is a warning in both.
    /// </summary>
    public bool IsStrict { get; init; }
    /// <summary>Called with every asset path the content refers to (the content tool collects dependencies with it).</summary>
    public Action<string>? AssetReferenced { get; init; }
}

/// <summary>
/// The one serializer of object templates (.prefab), scenes (.scene) and data assets (.asset).
/// Content is JSON: objects with their transform, components and children; components and data
/// assets by full type name with their stored fields (<see cref="StoredFields"/>) under the names the
/// code uses. References to objects of the same file are <c>{"$ref": id}</c>, to assets in bundles
/// <c>{"$asset": "path"}</c>. The content tool and the running game use this same code.
/// </summary>
public static class AssetSerializer
{
    /// <summary>
    /// Doubles as its own lock object, so take the lock before touching it. The order matters:
    /// ResolveType searches from the front, which puts the engine's own assembly ahead of those
    /// registered later.
    /// </summary>
    private static readonly List<Assembly> s_assemblies = new() { typeof(AssetSerializer).Assembly };
    /// <summary>
    /// Holds failed lookups too, as null, so an unknown name in content is searched for once and
    /// not again for each object that uses it. RegisterAssembly clears those nulls.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> s_types = new();
    /// <summary>
    /// Lets hand-edited content carry comments and trailing commas. Comments are dropped while
    /// parsing, so they are gone once the content is written again.
    /// </summary>
    private static readonly JsonDocumentOptions s_docOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Adds an assembly whose component and data types stored content may name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        // Covers the check and the add together, so two threads registering the same assembly
        // cannot both add it.
        lock (s_assemblies)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
        }
        // A name asked for before this assembly was registered may be cached as a miss; removing
        // the misses gives it another search. Names that already resolved keep their type, even if
        // the new assembly has one of the same name.
        foreach (var kv in s_types) if (kv.Value == null) s_types.TryRemove(kv.Key, out _);
    }

    /// <summary>The type of a full type name: registered assemblies first, then every loaded assembly.</summary>
    public static Type? ResolveType(string fullName) => string.IsNullOrWhiteSpace(fullName) ? null : s_types.GetOrAdd(fullName, static n =>
    {
        // Copies the list under the lock and searches the copy, so the slow reflection below does
        // not hold up RegisterAssembly. GetOrAdd may run this function on two threads for one
        // name, which does no harm because it only looks things up.
        Assembly[] regs;
        lock (s_assemblies) regs = s_assemblies.ToArray();
        foreach (var a in regs) { var t = a.GetType(n, false); if (t != null) return t; }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) { var t = a.GetType(n, false); if (t != null) return t; }
        // Type.GetType also understands assembly-qualified names. The bare-name search comes last,
        // so it can never win over a type whose full name matches exactly.
        return Type.GetType(n, false) ?? ResolveShortName(n, regs);
    });

    // Content written before a type moved into a namespace names it by its bare name ("ConnectSetup"); such a
    // name still resolves when exactly one public type of the registered assemblies carries it.
    private static Type? ResolveShortName(string name, Assembly[] assemblies)
    {
        // A dot marks a namespace and a plus a nested type, so such a name is already qualified
        // and gets no guess by its last part.
        if (name.Contains('.') || name.Contains('+')) return null;
        Type? found = null;
        foreach (var a in assemblies)
        {
            foreach (var t in a.GetExportedTypes())
            {
                if (t.IsNested || t.Name != name) continue;
                // A second match makes the name ambiguous, and null is returned instead of
                // whichever came first. With A.Door and B.Door both public, "Door" resolves to
                // nothing, while "A.Door" still works.
                if (found != null) return null;
                found = t;
            }
        }
        return found;
    }

    /// <summary>The name content uses for a type.</summary>
    public static string TypeName(Type t) => t.FullName ?? t.Name;

    // ---- asset paths of loaded assets, so references can be written back ----
    private static readonly ConditionalWeakTable<EngineObject, string> s_assetPaths = new();

    /// <summary>Remembers where a loaded asset came from (bundles call this for every asset they create).</summary>
    public static void SetAssetPath(EngineObject asset, string path) => s_assetPaths.AddOrUpdate(asset, path);

    /// <summary>The bundle path of a loaded asset, or null.</summary>
    public static string? GetAssetPath(EngineObject asset) => s_assetPaths.TryGetValue(asset, out var p) ? p : null;

    // =====================================================================================
    // Writing
    // =====================================================================================

    /// <summary>JSON of an object template (a detached or live object tree).</summary>
    public static byte[] WriteTemplate(SceneObject root) => Write(w =>
    {
        // The context must exist before the first byte is written: an object's id is emitted at
        // its start, yet the field that points at it may come much later in the tree.
        var ctx = new WriteContext(new[] { root });
        w.WriteStartObject();
        w.WriteString("kind", "template");
        w.WritePropertyName("root");
        WriteObject(w, root, ctx);
        w.WriteEndObject();
    });

    /// <summary>JSON of a scene's root objects.</summary>
    public static byte[] WriteScene(IEnumerable<SceneObject> roots) => Write(w =>
    {
        // The roots are walked twice, once to hand out ids and once to write, so a lazy sequence
        // is fixed into a list first. One context spans all roots, which lets a field under one
        // root refer to an object under another.
        var list = roots.ToList();
        var ctx = new WriteContext(list);
        w.WriteStartObject();
        w.WriteString("kind", "scene");
        w.WriteStartArray("roots");
        foreach (var r in list) WriteObject(w, r, ctx);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>JSON of a data asset.</summary>
    public static byte[] WriteDataAsset(DataAsset asset) => Write(w =>
    {
        // Runs before any field is read, so whatever the asset changes in its stored fields here
        // ends up in the output.
        asset.OnBeforeStore();
        // With no scene objects in the context nothing counts as local, so an engine object in a
        // data asset's fields must have a recorded asset path; otherwise WriteValue throws.
        var ctx = new WriteContext(Array.Empty<SceneObject>());
        w.WriteStartObject();
        w.WriteString("kind", "data");
        w.WriteString("type", TypeName(asset.GetType()));
        w.WriteString("name", asset.Name);
        w.WritePropertyName("fields");
        WriteFields(w, asset, ctx);
        w.WriteEndObject();
    });

    /// <summary>
    /// Shared frame of the three writers: runs the body against an indented JSON writer and ends
    /// the text with a newline. An exception from the body passes through, so a caller never
    /// receives half-written bytes.
    /// </summary>
    private static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var ms = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream. This has to happen before the
        // newline is added, or the newline would land ahead of the JSON still waiting in the
        // buffer.
        using (var w = new Utf8JsonWriter(ms, s_writerOptions)) body(w);
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Result of the first pass over the tree. Local holds all objects that belong to this content
    /// and Ids the subset that something refers to; WriteValue uses the first to choose between
    /// "$ref" and "$asset" and the second for the number.
    /// </summary>
    private sealed class WriteContext
    {
        /// <summary>
        /// Keyed by identity, so two objects are never merged into one id, whatever equality an
        /// EngineObject type defines.
        /// </summary>
        public readonly Dictionary<EngineObject, int> Ids = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<EngineObject> Local = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Needs Collect to finish for all roots before FindRefs starts, since FindRefs tests
        /// against Local and a field may point forward in the tree. If five objects are collected
        /// and fields point at the second and the fifth, those two get ids 1 and 2 and the others
        /// are written without an id.
        /// </summary>
        public WriteContext(IEnumerable<SceneObject> roots)
        {
            var order = new List<EngineObject>();
            foreach (var r in roots) Collect(r, order);
            // Ids only for objects something in the file points at, numbered in file order.
            var referenced = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
            foreach (var o in order)
                if (o is Component c) foreach (var f in StoredFields.Of(c.GetType())) FindRefs(f.GetValue(c), referenced, 0);
            int next = 1;
            foreach (var o in order) if (referenced.Contains(o)) Ids[o] = next++;
        }

        /// <summary>
        /// Lists an object, then its components, then its children depth first. This is the order
        /// in which ids are handed out, so an unchanged tree gets the same ids on each write.
        /// </summary>
        private void Collect(SceneObject o, List<EngineObject> order)
        {
            order.Add(o); Local.Add(o);
            foreach (var c in o.Components) { order.Add(c); Local.Add(c); }
            foreach (var ch in o.Transform.Children) Collect(ch.SceneObject, order);
        }

        /// <summary>
        /// Must reach each local object that WriteValue will later meet, because WriteValue throws
        /// for a local object without an id. Any new kind of container supported there needs its
        /// counterpart here. The depth limit ends the walk when plain records point back at each
        /// other.
        /// </summary>
        private void FindRefs(object? v, HashSet<EngineObject> into, int depth)
        {
            if (v == null || depth > 32) return;
            // Stops at an engine object instead of entering it: a local one has its own turn in
            // the constructor's loop, and an outside one is stored by path only.
            if (v is EngineObject eo) { if (Local.Contains(eo)) into.Add(eo); return; }
            if (v is string || StoredFields.IsPlainValue(v.GetType())) return;
            if (v is IDictionary d) { foreach (var x in d.Values) FindRefs(x, into, depth + 1); return; }
            if (v is IEnumerable e) { foreach (var x in e) FindRefs(x, into, depth + 1); return; }
            foreach (var f in StoredFields.Of(v.GetType())) FindRefs(f.GetValue(v), into, depth + 1);
        }
    }

    /// <summary>
    /// Leaves out what equals the default: active, layer 0, tag "Untagged", identity transform
    /// values. ReadObject sets nothing for a missing property, so this relies on a newly created
    /// object starting with the same values; changing a default there changes the meaning of stored
    /// content.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject o, WriteContext ctx)
    {
        w.WriteStartObject();
        if (ctx.Ids.TryGetValue(o, out var id)) w.WriteNumber("id", id);
        w.WriteString("name", o.Name);
        if (!o.ActiveSelf) w.WriteBoolean("active", false);
        if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
        if (o.Tag != "Untagged") w.WriteString("tag", o.Tag);
        var t = o.Transform;
        w.WriteStartObject("transform");
        // Written only for a type other than plain Transform. ReadObject needs it before it
        // creates the object, because the transform type is passed to CreateDetached.
        if (t.GetType() != typeof(Transform)) w.WriteString("type", TypeName(t.GetType()));
        if (ctx.Ids.TryGetValue(t, out var tid)) w.WriteNumber("id", tid);
        WriteVector(w, "position", t.LocalPosition, Vector3.Zero);
        if (t.LocalRotation != Quaternion.Identity) { w.WritePropertyName("rotation"); WriteValue(w, t.LocalRotation, typeof(Quaternion), ctx); }
        WriteVector(w, "scale", t.LocalScale, Vector3.One);
        if (StoredFields.Of(t.GetType()).Length > 0) { w.WritePropertyName("fields"); WriteFields(w, t, ctx); }
        w.WriteEndObject();
        // The transform already has its own block above, and ReadObject refuses transform types in
        // this array. Destroyed components are left out.
        var comps = o.Components.Where(c => c is not Transform && !c.IsDestroyed).ToList();
        if (comps.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in comps)
            {
                w.WriteStartObject();
                w.WriteString("type", TypeName(c.GetType()));
                if (ctx.Ids.TryGetValue(c, out var cid)) w.WriteNumber("id", cid);
                if (c is Behaviour b && !b.Enabled) w.WriteBoolean("enabled", false);
                w.WritePropertyName("fields");
                WriteFields(w, c, ctx);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            foreach (var ch in t.Children) WriteObject(w, ch.SceneObject, ctx);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Compares exactly, so a value that differs from the default by a rounding error is still
    /// written. Omits the whole property, name included, when equal.
    /// </summary>
    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v, Vector3 dflt)
    {
        if (v == dflt) return;
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X); w.WriteNumberValue(v.Y); w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    /// <summary>
    /// Writes each stored field, also nulls and values equal to the constructor's. Content
    /// therefore keeps its values when a default in code changes later; a field added to the type
    /// afterwards is missing from old content and keeps its constructor value on reading.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter w, object target, WriteContext ctx)
    {
        w.WriteStartObject();
        foreach (var f in StoredFields.Of(target.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(target), f.FieldType, ctx);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Chooses the form by the runtime type of the value, and ReadValue must accept each form by
    /// the declared field type. The order of cases counts: EngineObject stands before the
    /// collections, so an engine object becomes a reference even if it can also be enumerated.
    /// Whatever matches no case is treated as a record.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, Type declared, WriteContext ctx)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            // Stored by name, so renaming a member breaks old content while renumbering does not.
            // Combined flags come out as "A, B", which Enum.TryParse reads back.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            // JSON has no form for NaN or infinity, and the writer throws an ArgumentException for
            // them, here and for the vector types below.
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case sbyte or byte or short or ushort or int or long: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); return;
            // Kept apart from the signed types because a ulong above long.MaxValue would overflow
            // in Convert.ToInt64.
            case uint or ulong: w.WriteNumberValue(Convert.ToUInt64(v, CultureInfo.InvariantCulture)); return;
            case char ch: w.WriteStringValue(ch.ToString()); return;
            case Vector2 v2: WriteFloats(w, v2.X, v2.Y); return;
            case Vector3 v3: WriteFloats(w, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: WriteFloats(w, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: WriteFloats(w, q.X, q.Y, q.Z, q.W); return;
            case RectF rf: WriteFloats(w, rf.X, rf.Y, rf.Width, rf.Height); return;
            case Color c: WriteFloats(w, c.R, c.G, c.B, c.A); return;
            case EngineObject eo:
                // The reference itself is not null here, but an engine object can still count as
                // null by the engine's own test; it is then stored as a plain null.
                if (EngineObject.IsNull(eo)) { w.WriteNullValue(); return; }
                w.WriteStartObject();
                if (ctx.Local.Contains(eo))
                {
                    if (!ctx.Ids.TryGetValue(eo, out var id)) throw new InvalidOperationException($"no id for {eo}");
                    w.WriteNumber("$ref", id);
                }
                else
                {
                    // Fails the whole write instead of storing null, so a reference to an object
                    // made at run time is noticed and not silently lost.
                    var path = GetAssetPath(eo) ?? throw new InvalidOperationException($"{eo} is neither part of this content nor an asset from a bundle, so it cannot be stored");
                    w.WriteString("$asset", path);
                }
                w.WriteEndObject();
                return;
            case IDictionary dict:
                w.WriteStartObject();
                var valueType = dict.GetType().IsGenericType ? dict.GetType().GetGenericArguments()[1] : typeof(object);
                // Sorted by key text with ordinal comparison, so equal dictionaries give equal
                // bytes whatever their insertion order. Integer keys sort as text too: 2, 9 and 10
                // come out as "10", "2", "9".
                var keys = dict.Keys.Cast<object>().Select(k => (k, s: Convert.ToString(k, System.Globalization.CultureInfo.InvariantCulture) ?? "")).OrderBy(x => x.s, StringComparer.Ordinal);
                foreach (var (k, s) in keys) { w.WritePropertyName(s); WriteValue(w, dict[k], valueType, ctx); }
                w.WriteEndObject();
                return;
            case IList list:
                var elem = ElementType(v.GetType());
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x, elem, ctx);
                w.WriteEndArray();
                return;
        }
        // A record: its stored fields.
        WriteFields(w, v, ctx);
    }

    private static void WriteFloats(Utf8JsonWriter w, params float[] xs)
    {
        w.WriteStartArray();
        foreach (var x in xs) w.WriteNumberValue(x);
        w.WriteEndArray();
    }

    private static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);

    // =====================================================================================
    // Reading
    // =====================================================================================

    /// <summary>
    /// Reads an object template into a detached object tree. <paramref name="contentName"/> (the asset path)
    /// leads every warning about it, so a log line names the layout that has the problem.
    /// </summary>
    public static SceneObject ReadTemplate(ReadOnlySpan<byte> json, IAssetResolver? assets, AssetReadOptions? options = null, string? contentName = null)
    {
        // Elements taken from the document are valid only until it is disposed, so all reading has
        // to end inside this method.
        using var doc = Parse(json);
        var root = doc.RootElement;
        ExpectKind(root, "template");
        if (!root.TryGetProperty("root", out var r) || r.ValueKind != JsonValueKind.Object) throw new AssetFormatException("a template needs a \"root\" object");
        var ctx = new ReadContext(assets, options ?? AssetReadOptions.Lenient);
        var obj = ReadObject(r, null, ctx, contentName == null ? "root" : contentName + ": root");
        // Comes after the whole tree is built, because a "$ref" may name an object further down
        // the file. Until then the fields concerned hold their constructor values.
        ctx.Finish();
        return obj;
    }

    /// <summary>Reads a scene into its detached root objects.</summary>
    public static List<SceneObject> ReadScene(ReadOnlySpan<byte> json, IAssetResolver? assets, AssetReadOptions? options = null)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        ExpectKind(root, "scene");
        // One context for all roots: ids must be unique across the scene, and references may cross
        // from one root to another. A scene without "roots" gives an empty list.
        var ctx = new ReadContext(assets, options ?? AssetReadOptions.Lenient);
        var list = new List<SceneObject>();
        if (root.TryGetProperty("roots", out var roots))
        {
            if (roots.ValueKind != JsonValueKind.Array) throw new AssetFormatException("\"roots\" must be an array");
            int i = 0;
            foreach (var e in roots.EnumerateArray()) list.Add(ReadObject(e, null, ctx, $"roots[{i++}]"));
        }
        ctx.Finish();
        return list;
    }

    /// <summary>Reads a data asset; its type comes from the content.</summary>
    public static DataAsset ReadDataAsset(ReadOnlySpan<byte> json, IAssetResolver? assets, AssetReadOptions? options = null)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        ExpectKind(root, "data");
        var typeName = root.TryGetProperty("type", out var tn) && tn.ValueKind == JsonValueKind.String ? tn.GetString()! : throw new AssetFormatException("a data asset needs a \"type\"");
        var type = ResolveType(typeName);
        // Throws in lenient mode as well, since without a usable type there is no object to
        // return. The abstract check avoids a less clear failure in CreateInstance.
        if (type == null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new AssetFormatException($"\"{typeName}\" is not a known data asset type");
        DataAsset asset;
        // The second argument admits non-public constructors, so a type needs a parameterless
        // constructor but not a public one. Whatever the constructor throws is wrapped, so callers
        // have one exception type to handle.
        try { asset = (DataAsset)Activator.CreateInstance(type, true)!; }
        catch (Exception ex) { throw new AssetFormatException($"cannot create a {typeName}: {ex.Message}", ex); }
        if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) asset.Name = n.GetString()!;
        var ctx = new ReadContext(assets, options ?? AssetReadOptions.Lenient);
        if (root.TryGetProperty("fields", out var fields)) ReadFields(fields, asset, ctx, "fields");
        // No ids are registered for a data asset, so a "$ref" inside one is reported here as
        // missing and, in lenient mode, set to null. It runs before OnAfterLoad, which thus sees
        // the final field values.
        ctx.Finish();
        asset.OnAfterLoad();
        return asset;
    }

    /// <summary>The "kind" of stored content ("template", "scene", "data"), or null when it is not such content.</summary>
    public static string? PeekKind(ReadOnlySpan<byte> json)
    {
        // Parses the complete text, not just its start, so damaged JSON or invalid UTF-8 anywhere
        // yields null. The kind is returned as found, without checking that it is one of the known
        // three.
        try
        {
            using var doc = Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        }
        catch (AssetFormatException) { return null; }
    }

    private static JsonDocument Parse(ReadOnlySpan<byte> json)
    {
        // Editors may put a UTF-8 byte order mark in front, which the JSON parser would reject as
        // an invalid first character.
        if (json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF) json = json[3..];
        // The reader checks UTF-8 only when a string is taken out, and then throws an exception of no format kind.
        if (!System.Text.Unicode.Utf8.IsValid(json)) throw new AssetFormatException("the text is not valid UTF-8");
        // JsonDocument keeps using the memory it is given, which a span cannot promise to outlive
        // this call, hence the copy.
        try { return JsonDocument.Parse(json.ToArray(), s_docOptions); }
        catch (JsonException ex) { throw new AssetFormatException($"not valid JSON: {DescribeJsonError(ex)}", ex); }
    }

    /// <summary>
    /// A JSON syntax error as people count: the reader's message with its 0-based "LineNumber | BytePositionInLine"
    /// tail replaced by a 1-based line and column (the column counts bytes of UTF-8).
    /// </summary>
    internal static string DescribeJsonError(JsonException ex)
    {
        var message = ex.Message;
        int tail = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (tail >= 0) message = message[..tail];
        if (ex.LineNumber is long line)
            message += ex.BytePositionInLine is long column ? $" (line {line + 1}, column {column + 1})" : $" (line {line + 1})";
        return message;
    }

    /// <summary>
    /// Guards against reading, say, a scene as a template. It also proves that the root is an
    /// object, which the TryGetProperty calls of the readers depend on, as they throw on any other
    /// JSON kind.
    /// </summary>
    private static void ExpectKind(JsonElement root, string kind)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException("stored content must be a JSON object");
        var k = root.TryGetProperty("kind", out var ke) && ke.ValueKind == JsonValueKind.String ? ke.GetString() : null;
        if (k != kind) throw new AssetFormatException($"expected \"kind\": \"{kind}\" but found {(k == null ? "none" : $"\"{k}\"")}");
    }

    /// <summary>
    /// State of a single read: the objects seen so far by id and the references still open. A new
    /// one is made per call, so ids have meaning only within one piece of content.
    /// </summary>
    private sealed class ReadContext(IAssetResolver? assets, AssetReadOptions options)
    {
        public readonly IAssetResolver? Assets = assets;
        public readonly AssetReadOptions Options = options;
        public readonly Dictionary<int, EngineObject> Ids = new();
        /// <summary>
        /// One entry per "$ref" met. The set action writes to the exact place the reference was
        /// found, be it a field, a list slot or a dictionary key, and where is the path used in
        /// messages.
        /// </summary>
        public readonly List<(int id, Type type, Action<object?> set, string where)> Pending = new();

        /// <summary>
        /// Returns in lenient mode, so each caller must go on with a usable state afterwards: skip
        /// the item or store null.
        /// </summary>
        public void Problem(string message)
        {
            if (Options.IsStrict) throw new AssetFormatException(message);
            EngineLog.Warning(message);
        }

        /// <summary>
        /// An object without an id is fine, as nothing refers to it. A repeated id throws even in
        /// lenient mode, because a reference to it could mean either object. The element must be a
        /// JSON object.
        /// </summary>
        public void AddId(JsonElement e, EngineObject o, string where)
        {
            if (!e.TryGetProperty("id", out var idEl)) return;
            if (idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt32(out var id)) throw new AssetFormatException($"{where}.id must be an integer");
            if (!Ids.TryAdd(id, o)) throw new AssetFormatException($"{where}: id {id} is used twice");
        }

        public void Finish()
        {
            foreach (var (id, type, set, where) in Pending)
            {
                // In lenient mode an unknown id is logged and the place is set to null, which
                // replaces any value the constructor put there. A component skipped for its
                // unknown type leads here too, as its id was never added.
                if (!Ids.TryGetValue(id, out var target)) { Problem($"{where}: no object with id {id} in this content"); set(null); continue; }
                object? value = target;
                if (!type.IsInstanceOfType(target))
                {
                    // An object id stands for its component of the wanted type, a component for its object.
                    value = target switch
                    {
                        SceneObject so when typeof(Component).IsAssignableFrom(type) => so.GetComponent(type),
                        Component c when type == typeof(SceneObject) => c.SceneObject,
                        _ => null,
                    };
                    // Reached when neither conversion fits, for example a field that wants a
                    // component type which the object with that id does not carry. Null is then
                    // stored in lenient mode.
                    if (value == null) Problem($"{where}: object {id} is not a {type.Name}");
                }
                set(value);
            }
        }
    }

    /// <summary>
    /// Builds one object and, by recursion, all below it. The parent is passed down so that each
    /// child joins the tree before its own contents are read. The where text grows with the depth,
    /// as in "root.children[2].components[0]", and leads the error messages.
    /// </summary>
    private static SceneObject ReadObject(JsonElement e, Transform? parent, ReadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{where} must be an object");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        Type transformType = typeof(Transform);
        // When the property is missing, te stays a default element of kind Undefined, so the
        // checks below treat it like a transform that is not an object and skip it.
        e.TryGetProperty("transform", out var te);
        if (te.ValueKind == JsonValueKind.Object && te.TryGetProperty("type", out var tt) && tt.ValueKind == JsonValueKind.String)
        {
            var t = ResolveType(tt.GetString()!);
            // Not passed to Problem as an unknown component is: the object cannot exist without a
            // transform, so there is nothing to skip.
            if (t == null || !typeof(Transform).IsAssignableFrom(t)) throw new AssetFormatException($"{where}.transform: \"{tt.GetString()}\" is not a known transform type");
            transformType = t;
        }
        var o = SceneObject.CreateDetached(name, transformType);
        ctx.AddId(e, o, where);
        if (e.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False) o.SetActiveFlagSilently(false);
        if (e.TryGetProperty("layer", out var l) && l.ValueKind == JsonValueKind.Number) o.Layer = l.GetInt32();
        if (e.TryGetProperty("tag", out var tg) && tg.ValueKind == JsonValueKind.String) o.Tag = tg.GetString()!;
        if (parent != null) o.Transform.SetParent(parent, false);
        if (te.ValueKind == JsonValueKind.Object)
        {
            var tr = o.Transform;
            ctx.AddId(te, tr, where + ".transform");
            // The setter passed along does nothing because vectors and quaternions hold no
            // references, so ReadValue never defers them. A null here throws, as these are value
            // types.
            if (te.TryGetProperty("position", out var p)) tr.LocalPosition = (Vector3)ReadValue(p, typeof(Vector3), ctx, where + ".transform.position", _ => { })!;
            if (te.TryGetProperty("rotation", out var r)) tr.LocalRotation = (Quaternion)ReadValue(r, typeof(Quaternion), ctx, where + ".transform.rotation", _ => { })!;
            // Accepted on reading only; WriteObject stores the full rotation. It is applied after
            // "rotation", so it has the last word when content gives both.
            if (te.TryGetProperty("angle", out var ang) && ang.ValueKind == JsonValueKind.Number) tr.LocalAngle = ang.GetSingle();
            if (te.TryGetProperty("scale", out var s)) tr.LocalScale = (Vector3)ReadValue(s, typeof(Vector3), ctx, where + ".transform.scale", _ => { })!;
            if (te.TryGetProperty("fields", out var tf)) ReadFields(tf, tr, ctx, where + ".transform.fields");
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"{where}.components must be an array");
            int i = 0;
            foreach (var ce in comps.EnumerateArray())
            {
                var cw = $"{where}.components[{i++}]";
                if (ce.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{cw} must be an object");
                var typeName = ce.TryGetProperty("type", out var ct) && ct.ValueKind == JsonValueKind.String ? ct.GetString()! : throw new AssetFormatException($"{cw} needs a \"type\"");
                var type = ResolveType(typeName);
                // Transform types are refused because the object received its transform when it
                // was created.
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
                {
                    ctx.Problem($"{cw}: \"{typeName}\" is not a known component type");
                    continue;
                }
                Component c;
                try { c = (Component)Activator.CreateInstance(type, true)!; }
                catch (Exception ex) { throw new AssetFormatException($"{cw}: cannot create a {typeName}: {ex.Message}", ex); }
                // AttachComponent below runs with the enabled flag already applied but before the
                // stored fields are read, so attach code cannot count on field values from the
                // content.
                if (c is Behaviour b && ce.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) b.SetEnabledSilently(false);
                o.AttachComponent(c);
                ctx.AddId(ce, c, cw);
                if (ce.TryGetProperty("fields", out var cf)) ReadFields(cf, c, ctx, cw + ".fields");
            }
        }
        if (e.TryGetProperty("children", out var kids))
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new AssetFormatException($"{where}.children must be an array");
            int i = 0;
            // The result is not needed: the child attaches itself to the parent handed in. Child
            // order follows the array.
            foreach (var k in kids.EnumerateArray()) ReadObject(k, o.Transform, ctx, $"{where}.children[{i++}]");
        }
        return o;
    }

    /// <summary>
    /// Goes by the properties in the content, not by the fields of the type, so a field that the
    /// content leaves out keeps its constructor value. Names must match exactly, including case,
    /// and a property given twice takes the later value.
    /// </summary>
    private static void ReadFields(JsonElement e, object target, ReadContext ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new AssetFormatException($"{where} must be an object");
        var fields = StoredFields.Of(target.GetType());
        foreach (var prop in e.EnumerateObject())
        {
            var f = Array.Find(fields, x => x.Name == prop.Name);
            if (f == null) { ctx.Problem($"{where}: {target.GetType().Name} has no stored field \"{prop.Name}\""); continue; }
            var fw = $"{where}.{prop.Name}";
            var value = ReadValue(prop.Value, f.FieldType, ctx, fw, v => f.SetValue(target, v));
            // For a deferred reference nothing is stored now; the lambda handed to ReadValue does
            // it from Finish.
            if (value is not PendingRef) f.SetValue(target, value);
        }
    }

    /// <summary>
    /// Marks "known later" as a return value of ReadValue. Null cannot serve for this, because it
    /// is a valid value that must be stored at once.
    /// </summary>
    private sealed class PendingRef { public static readonly PendingRef Instance = new(); }

    /// <summary>Reads one value of <paramref name="type"/>; a local reference is filled in later through <paramref name="setLater"/>.</summary>
    private static object? ReadValue(JsonElement e, Type type, ReadContext ctx, string where, Action<object?> setLater)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null is allowed for reference types and Nullable<T>, but not for a plain value type
            // such as int or Vector3.
            if (type.IsValueType && under == null) throw new AssetFormatException($"{where}: null is not a {type.Name}");
            return null;
        }
        if (under != null) type = under;
        // The Get methods throw FormatException when a number does not fit, for example 300 for a
        // byte or 1.5 for an int. Both catches turn this into an AssetFormatException that names
        // the place and the text.
        try
        {
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Bad(where, type, e);
            if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad(where, type, e);
            if (type.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var ev)) return ev;
                // Takes the number as it is, without checking that the enum has a member for it.
                if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
                throw Bad(where, type, e);
            }
            if (type.IsPrimitive || type == typeof(decimal))
            {
                // A char is one UTF-16 unit, so a string of length 1 is required; an emoji outside
                // the basic plane has length 2 and is refused.
                if (type == typeof(char)) return e.ValueKind == JsonValueKind.String && e.GetString()!.Length == 1 ? e.GetString()![0] : throw Bad(where, type, e);
                if (e.ValueKind != JsonValueKind.Number) throw Bad(where, type, e);
                return Type.GetTypeCode(type) switch
                {
                    TypeCode.Single => e.GetSingle(),
                    TypeCode.Double => e.GetDouble(),
                    TypeCode.Decimal => e.GetDecimal(),
                    TypeCode.SByte => e.GetSByte(),
                    TypeCode.Byte => e.GetByte(),
                    TypeCode.Int16 => e.GetInt16(),
                    TypeCode.UInt16 => e.GetUInt16(),
                    TypeCode.Int32 => e.GetInt32(),
                    TypeCode.UInt32 => e.GetUInt32(),
                    TypeCode.Int64 => e.GetInt64(),
                    TypeCode.UInt64 => e.GetUInt64(),
                    _ => throw Bad(where, type, e),
                };
            }
        }
        catch (FormatException) { throw Bad(where, type, e); }
        catch (InvalidOperationException) { throw Bad(where, type, e); }
        if (type == typeof(Vector2)) { var f = Floats(e, 2, where); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 3, where); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(e, 4, where); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(RectF)) { var f = Floats(e, 4, where); return new RectF(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) { var f = Floats(e, 4, where); return new Color(f[0], f[1], f[2], f[3]); }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(where, type, e);
            if (e.TryGetProperty("$ref", out var r))
            {
                if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out var id)) throw new AssetFormatException($"{where}: $ref must be an integer id");
                // The target's type is not checked here, since the object may not have been read
                // yet; Finish does that with the type recorded in the entry.
                ctx.Pending.Add((id, type, setLater, where));
                return PendingRef.Instance;
            }
            if (e.TryGetProperty("$asset", out var ap) && ap.ValueKind == JsonValueKind.String)
            {
                var path = ap.GetString()!;
                if (path.Length == 0) throw new AssetFormatException($"{where}: empty asset path");
                // Reported before resolving and regardless of the outcome, so dependencies can be
                // collected with no resolver at all. In that case the value is null and no warning
                // is logged.
                ctx.Options.AssetReferenced?.Invoke(path);
                var asset = ctx.Assets?.Resolve(path, type);
                if (asset == null && ctx.Assets != null) EngineLog.Warning($"{where}: asset \"{path}\" ({type.Name}) was not found");
                return asset;
            }
            throw new AssetFormatException($"{where}: a reference needs \"$ref\" or \"$asset\"");
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Bad(where, type, e);
            var elem = ElementType(type);
            var items = new List<object?>();
            // Lets the setters below reach a list that does not exist yet: it is built after the
            // loop, and Finish runs later still, when Target is set.
            var holder = new ListHolder();
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                // A copy per element. The lambda would otherwise share i, and by the time Finish
                // runs it equals the element count, so each late reference would go to an index
                // past the end.
                int index = i;
                var v = ReadValue(x, elem, ctx, $"{where}[{i++}]", val => holder.Target![index] = val);
                // A null keeps the slot of a deferred element, so the indexes of those after it
                // stay right. In [ref, asset, ref], slots 0 and 2 start as null and are filled by
                // Finish.
                items.Add(v is PendingRef ? null : v);
            }
            var built = BuildList(items, type, elem);
            holder.Target = built;
            return built;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(where, type, e);
            var args = type.GetGenericArguments();
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                object key;
                // Reverses the key text made by WriteValue, with the invariant culture on both
                // sides, so a key such as 1.5 does not depend on the machine's language settings.
                try { key = args[0] == typeof(string) ? p.Name : args[0].IsEnum ? Enum.Parse(args[0], p.Name) : Convert.ChangeType(p.Name, args[0], System.Globalization.CultureInfo.InvariantCulture); }
                catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidCastException or OverflowException) { throw new AssetFormatException($"{where}: key \"{p.Name}\" is not a {args[0].Name}", ex); }
                var k = key;
                var v = ReadValue(p.Value, args[1], ctx, $"{where}.{p.Name}", val => dict[k] = val);
                // The key is entered at once even if its value is deferred, and the setter above
                // later replaces the null under the same key.
                dict[key] = v is PendingRef ? null : v;
            }
            return dict;
        }
        // Everything handled above has returned by now, so only records are left. Abstract types,
        // interfaces and delegates cannot be created from fields; content has no way to name a
        // concrete type at this point.
        if (e.ValueKind != JsonValueKind.Object || type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)) throw Bad(where, type, e);
        object record;
        try { record = Activator.CreateInstance(type, true)!; }
        catch (Exception ex) { throw new AssetFormatException($"{where}: cannot create a {type.Name}: {ex.Message}", ex); }
        if (type.IsValueType)
        {
            // A struct is filled boxed, so late references cannot reach it; they are not allowed inside structs.
            ReadFields(e, record, ctx, where);
            return record;
        }
        // Fills the same instance that is returned, so setters of references inside the record
        // still reach it when Finish runs.
        ReadFields(e, record, ctx, where);
        return record;
    }

    private sealed class ListHolder { public IList? Target; }

    /// <summary>
    /// Expects items to hold null where a reference is pending. An array gets its full length at
    /// once; a List receives the count as capacity only and is then filled by Add, which gives the
    /// same indexes.
    /// </summary>
    private static IList BuildList(List<object?> items, Type type, Type elem)
    {
        IList result;
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            result = arr;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var x in items) list.Add(x);
            result = list;
        }
        return result;
    }

    /// <summary>
    /// Takes an array of exactly n numbers, the form that WriteFloats produces, or an object with
    /// named parts. n may be at most 4, the number of part names.
    /// </summary>
    private static float[] Floats(JsonElement e, int n, string where)
    {
        var f = new float[n];
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == n)
        {
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw new AssetFormatException($"{where}: expected {n} numbers");
                f[i++] = x.GetSingle();
            }
            return f;
        }
        // Parts that are missing stay 0, and lower case is tried before upper case. With n = 3,
        // {"x": 1, "Y": 2} gives 1, 2, 0. A Color is read with the same x, y, z, w names.
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] names = ["x", "y", "z", "w"];
            for (int i = 0; i < n; i++)
                if (e.TryGetProperty(names[i], out var c) || e.TryGetProperty(names[i].ToUpperInvariant(), out c)) f[i] = c.GetSingle();
            return f;
        }
        throw new AssetFormatException($"{where}: expected {n} numbers");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)"
    /// inside conditional and switch expressions. The offending text is cut to 40 characters to
    /// keep a large object or array out of the log.
    /// </summary>
    private static AssetFormatException Bad(string where, Type type, JsonElement e)
    {
        var text = e.GetRawText();
        if (text.Length > 40) text = text[..40] + "...";
        return new AssetFormatException($"{where}: {text} is not a {type.Name}");
    }

    /// <summary>UTF-8 JSON bytes as text (for messages and tools).</summary>
    public static string ToText(byte[] json) => Encoding.UTF8.GetString(json);
}
