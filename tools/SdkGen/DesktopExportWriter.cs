/*
 * Turns the parsed function table into the C# source of the desktop module's exports, returned as
 * one string. Write puts out the header and the class opening, then takes the functions in the
 * order given, adding a heading when the section changes and leaving each entry to WriteEntry.
 * WriteEntry picks one of three shapes by the function's DesktopKind. The signatures must agree
 * with the function pointer types that HostThunkWriter emits, so the result type comes from its
 * WireType.
 */
using System.Globalization;
using System.Text;

namespace SdkGen;

/// <summary>
/// Writes the desktop module's exported entry points: per function an unmanaged C entry under its export name
/// that reads its arguments, records the call, calls the hand-written method or registers the callback, and
/// never lets an exception out (that would end the process).
/// </summary>
public static class DesktopExportWriter
{
    public const string RelativePath = "src/Platform/Sdk/DesktopSdkExports.g.cs";

    /// <summary>
    /// Such a method may have only blittable types in its signature, so flags travel as int and
    /// texts as byte*. Cdecl must match the delegate* unmanaged[Cdecl] casts in the host's thunks.
    /// </summary>
    private const string Entry = "    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]\n";

    public static string Write(IEnumerable<SdkFunction> functions)
    {
        var w = new StringBuilder();
        w.Append(Generated.Header);
        w.Append("""
            using System.Runtime.CompilerServices;
            using System.Runtime.InteropServices;
            using K = Platform.Sdk.SdkCallbackKind;

            namespace Platform.Sdk;

            // The exported functions of the desktop SDK module. The "impl" ones call the method of the same name in
            // DesktopSdkExports.cs with the texts already read; their declarations here keep the two in step.
            internal static unsafe partial class DesktopSdkExports
            {
            """);
        // Null differs from any parsed section, even an empty one, so the first function gets a
        // heading, whose leading newline also ends the line of the opening brace.
        string? section = null;
        foreach (var f in functions)
        {
            if (f.Section != section)
            {
                section = f.Section;
                w.Append(CultureInfo.InvariantCulture, $"\n    // ---------------- {section} ----------------\n");
            }
            w.Append('\n');
            WriteEntry(w, f);
        }
        w.Append("}\n");
        return w.ToString();
    }

    private static void WriteEntry(StringBuilder w, SdkFunction f)
    {
        // A registration takes the callback's address; its table parameters are the callback's.
        var parameters = f.Desktop == DesktopKind.Register ? "nint fn" : string.Join(", ", f.Parameters.Select(p => ExportType(p.Type) + " " + p.NativeName));
        var signature = $"public static {HostThunkWriter.WireType(f.Result).Replace("nint", "byte*", StringComparison.Ordinal)} {f.NativeName}({parameters})";
        w.Append(Entry);
        switch (f.Desktop)
        {
            case DesktopKind.Register:
                w.Append(CultureInfo.InvariantCulture, $"    {signature} => SdkCallbacks.Register(K.{f.DesktopArgument}, fn);\n");
                return;
            case DesktopKind.Record:
            {
                // Each argument brings its own leading comma, so a call without parameters still
                // compiles. An int id and a text msg give ("id", id), ("msg", S(msg)) after the
                // operation name.
                var args = f.Parameters.Select(p => $", (\"{p.NativeName}\", {(p.Type == SdkType.Text ? $"S({p.NativeName})" : p.NativeName)})");
                w.Append(CultureInfo.InvariantCulture, $"    {signature}\n    {{\n");
                w.Append(CultureInfo.InvariantCulture, $"        try {{ Rec(\"{f.DesktopArgument}\", \"{f.Name}\"{string.Concat(args)}); }}\n");
                w.Append("        catch (Exception e) { Failed(e); }\n    }\n");
                return;
            }
            case DesktopKind.Impl:
            {
                var call = $"{f.Name}({string.Join(", ", f.Parameters.Select(p => p.Type == SdkType.Text ? $"S({p.NativeName})" : p.NativeName))})";
                w.Append(CultureInfo.InvariantCulture, $"    {signature}\n    {{\n");
                // The result is converted inside the try, so an exception from the conversion is
                // caught too. After a failure a flag or int export returns 0, which the host's
                // thunk reads as false for a flag. The last arm serves int.
                w.Append(f.Result switch
                {
                    SdkType.Void => $"        try {{ {call}; }}\n        catch (Exception e) {{ Failed(e); }}\n",
                    SdkType.Text => $"        try {{ return Result({call}); }}\n        catch (Exception e) {{ Failed(e); return Result(\"\"); }}\n",
                    SdkType.Flag => $"        try {{ return Flag({call}); }}\n        catch (Exception e) {{ Failed(e); return 0; }}\n",
                    _ => $"        try {{ return {call}; }}\n        catch (Exception e) {{ Failed(e); return 0; }}\n",
                });
                w.Append("    }\n\n");
                // A partial method with an access modifier must have a body, so a new impl row or
                // a changed type breaks the build until the hand-written method follows.
                var implParameters = string.Join(", ", f.Parameters.Select(p => ImplType(p.Type) + " " + p.NativeName));
                w.Append(CultureInfo.InvariantCulture, $"    private static partial {ImplResult(f.Result)} {f.Name}({implParameters});\n");
                return;
            }
        }
    }

    private static string ExportType(SdkType t) => t switch
    {
        SdkType.Text or SdkType.Buffer => "byte*",
        SdkType.Float => "float",
        _ => "int",
    };

    // The hand-written methods get texts as strings; flags stay the module's 32-bit integers.
    private static string ImplType(SdkType t) => t switch
    {
        SdkType.Text => "string?",
        SdkType.Buffer => "byte*",
        SdkType.Float => "float",
        _ => "int",
    };

    /// <summary>
    /// A flag is a bool here; the emitted Flag(...) call turns it into the export's int.
    /// </summary>
    private static string ImplResult(SdkType t) => t switch
    {
        SdkType.Void => "void",
        SdkType.Text => "string?",
        SdkType.Flag => "bool",
        _ => "int",
    };
}
