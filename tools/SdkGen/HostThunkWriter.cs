/*
 * Generates the host's side of the module boundary as one C# string. Write skips registrations,
 * which have no thunk, and hands each remaining function to WriteThunk, which emits a static
 * address field and the method that uses it. ManagedType and ManagedResult give the types host
 * code sees, WireType those that cross the boundary. DesktopExportWriter also takes its result
 * types from WireType, so a change there can alter both generated files.
 */
using System.Globalization;
using System.Text;

namespace SdkGen;

/// <summary>
/// Writes the host's thunks: per function a cached export address and a static <c>API_</c> function that
/// converts its arguments, calls the export and converts the result.
/// </summary>
public static class HostThunkWriter
{
    public const string RelativePath = "src/Host/sdk/QZRSDKCall.Operations.g.cs";

    public static string Write(IEnumerable<SdkFunction> functions)
    {
        var w = new StringBuilder();
        w.Append(Generated.Header);
        w.Append("""
            namespace Host.Sdk;

            // The SDK operations. Each converts its arguments as the module expects them (texts as NUL-terminated UTF-8
            // copies that live for the call, booleans as 1 or 0), calls the module's function of the same operation name,
            // and converts the result (texts are copied out of the module's buffer at once, flags become booleans).
            public unsafe partial class QZRSDKCall
            {

            """);
        bool first = true;
        foreach (var f in functions.Where(f => f.HasHostThunk))
        {
            if (!first) w.Append('\n');
            first = false;
            WriteThunk(w, f);
        }
        w.Append("}\n");
        return w.ToString();
    }

    private static void WriteThunk(StringBuilder w, SdkFunction f)
    {
        var api = f.HostName;
        // The parser guarantees the API_ prefix for thunked functions, so the slice stays in
        // range. API_OpenNative gives s_Open.
        var slot = "s_" + StripSuffix(api["API_".Length..], "Native");
        var parameters = string.Join(", ", f.Parameters.Select(p => ManagedType(p.Type) + " " + p.HostName));
        w.Append(CultureInfo.InvariantCulture, $"    private static nint {slot};\n");
        w.Append(CultureInfo.InvariantCulture, $"    {(f.HostPrivate ? "private" : "public")} static {ManagedResult(f.Result)} {api}({parameters})\n");
        w.Append("    {\n");
        var args = new List<string>();
        int texts = 0;
        foreach (var p in f.Parameters)
        {
            switch (p.Type)
            {
                case SdkType.Text:
                    // The using declaration disposes the copy only after the return expression is
                    // evaluated, so it outlives both the call and the copying of a text result.
                    // The number counts texts, not parameters: an int followed by two texts gives
                    // t0 and t1.
                    w.Append(CultureInfo.InvariantCulture, $"        using var t{texts} = new NativeUtf8({p.HostName});\n");
                    args.Add($"t{texts}.Pointer");
                    texts++;
                    break;
                case SdkType.Flag: args.Add(p.HostName + " ? 1 : 0"); break;
                default: args.Add(p.HostName); break;
            }
        }
        // In a function pointer type the result comes last. A text and an int parameter with a
        // flag result give byte*, int, int; without parameters only the result type remains.
        var pointerTypes = string.Join(", ", f.Parameters.Select(p => WireType(p.Type)).Append(WireType(f.Result)));
        var call = $"((delegate* unmanaged[Cdecl]<{pointerTypes}>)Bind(ref {slot}, \"{f.NativeName}\"))({string.Join(", ", args)})";
        w.Append(f.Result switch
        {
            SdkType.Void => $"        {call};\n",
            SdkType.Text => $"        return NativeUtf8.Copy({call});\n",
            SdkType.Flag => $"        return {call} != 0;\n",
            _ => $"        return {call};\n",
        });
        w.Append("    }\n");
    }

    private static string StripSuffix(string s, string suffix) =>
        s.EndsWith(suffix, StringComparison.Ordinal) ? s[..^suffix.Length] : s;

    private static string ManagedType(SdkType t) => t switch
    {
        SdkType.Int => "int",
        SdkType.Float => "float",
        SdkType.Flag => "bool",
        SdkType.Text => "string?",
        SdkType.Buffer => "IntPtr",
        _ => throw new ArgumentOutOfRangeException(nameof(t), t, "no host parameter of this type"),
    };

    /// <summary>
    /// The parser already refuses float and buffer results; throwing here stops generation if a new
    /// SdkType is added without a mapping.
    /// </summary>
    private static string ManagedResult(SdkType t) => t switch
    {
        SdkType.Void => "void",
        SdkType.Int => "int",
        SdkType.Flag => "bool",
        SdkType.Text => "string?",
        _ => throw new ArgumentOutOfRangeException(nameof(t), t, "no host result of this type"),
    };

    /// <summary>
    /// Buffer is nint here and byte* in the export; both are pointer-sized, so the two sides still
    /// match.
    /// </summary>
    internal static string WireType(SdkType t) => t switch
    {
        SdkType.Void => "void",
        SdkType.Int or SdkType.Flag => "int",
        SdkType.Float => "float",
        SdkType.Text => "byte*",
        SdkType.Buffer => "nint",
        _ => throw new ArgumentOutOfRangeException(nameof(t), t, null),
    };
}
