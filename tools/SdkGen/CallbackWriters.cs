/*
 * Generates C# source text for both ends of the callback registrations, the host and the desktop
 * module. Each writer keeps the functions whose Desktop kind is Register, in the order given, and
 * returns the finished source as a string. Both take parameter types from
 * HostThunkWriter.WireType, which keeps the two ends' native signatures in step.
 */
using System.Globalization;
using System.Text;

namespace SdkGen;

/// <summary>
/// Writes the host's callback registrations: per callback a cached address of the module's registration
/// function, and one routine that registers every entry function with the module in table order.
/// </summary>
public static class HostRegistrationWriter
{
    public const string RelativePath = "src/Host/sdk/QZRSDKCallBackBase.Registrations.g.cs";

    public static string Write(IEnumerable<SdkFunction> functions)
    {
        // Made into a list because it is walked twice, for the fields and for the calls; its order
        // becomes the order of registration.
        var registrations = functions.Where(f => f.Desktop == DesktopKind.Register).ToList();
        var w = new StringBuilder();
        w.Append(Generated.Header);
        w.Append("""
            namespace Host.Sdk;

            public abstract unsafe partial class QZRSDKCallBackBase
            {
                // Registration functions of the module, each looked up on first use.

            """);
        // One field per registration, named after f.Name, so these names must be unique. The loop
        // below refers to the same fields by ref.
        foreach (var f in registrations) w.Append(CultureInfo.InvariantCulture, $"    private static nint s_{f.Name};\n");
        w.Append("""

                private static void Register(ref nint slot, string name, nint entry) =>
                    ((delegate* unmanaged[Cdecl]<nint, void>)QZRSDKCall.Bind(ref slot, name))(entry);

                /// <summary>The registrations, in the order the module expects them.</summary>
                protected static void RegisterEntryFunctions()
                {

            """);
        foreach (var f in registrations)
        {
            // In a function pointer type the last entry is the return type, so one int parameter
            // gives "int, void" and none gives just "void".
            var types = string.Join(", ", f.Parameters.Select(p => HostThunkWriter.WireType(p.Type)).Append("void"));
            // Taking the address compiles only if HostName is a static method marked
            // UnmanagedCallersOnly with the Cdecl convention and exactly these parameter types.
            w.Append(CultureInfo.InvariantCulture, $"        Register(ref s_{f.Name}, \"{f.NativeName}\", (nint)(delegate* unmanaged[Cdecl]<{types}>)&{f.HostName});\n");
        }
        w.Append("    }\n}\n");
        return w.ToString();
    }
}

/// <summary>
/// Writes the desktop module's callback side: the callback kinds, and per kind a method that queues a call of
/// the registered callback with its typed arguments (texts copied into native memory for the call only).
/// </summary>
public static class DesktopCallbackWriter
{
    public const string RelativePath = "src/Platform/Sdk/SdkCallbacks.g.cs";

    public static string Write(IEnumerable<SdkFunction> functions)
    {
        var registrations = functions.Where(f => f.Desktop == DesktopKind.Register).ToList();
        var w = new StringBuilder();
        w.Append(Generated.Header);
        w.Append("""
            namespace Platform.Sdk;

            /// <summary>The callback kinds a game registers with the SDK module (one <c>Native_Set...CB</c> each).</summary>
            public enum SdkCallbackKind
            {

            """);
        // DesktopArgument names both the enum member and the method written below, so it must be a
        // valid and unique identifier.
        foreach (var f in registrations) w.Append(CultureInfo.InvariantCulture, $"    {f.DesktopArgument},\n");
        w.Append("""
            }

            internal static unsafe partial class SdkCallbacks
            {
            """);
        foreach (var f in registrations)
        {
            w.Append('\n');
            // Callers pass texts as managed strings that may be null; the other parameters already
            // have their native type.
            var parameters = string.Join(", ", f.Parameters.Select(p => (p.Type == SdkType.Text ? "string?" : HostThunkWriter.WireType(p.Type)) + " " + p.NativeName));
            var types = string.Join(", ", f.Parameters.Select(p => HostThunkWriter.WireType(p.Type)).Append("void"));
            var texts = f.Parameters.Where(p => p.Type == SdkType.Text).ToList();
            // Each text is replaced by its pointer, numbered among the texts only: an int id
            // followed by texts a and b gives "id, p0, p1".
            var args = string.Join(", ", f.Parameters.Select(p => p.Type == SdkType.Text ? "p" + texts.IndexOf(p) : p.NativeName));
            var call = $"((delegate* unmanaged[Cdecl]<{types}>)fn)({args})";
            w.Append(CultureInfo.InvariantCulture, $"    public static void {f.DesktopArgument}({parameters}) => Post(SdkCallbackKind.{f.DesktopArgument}, fn =>");
            // Without texts there is nothing to free, so the lambda is a single expression.
            if (texts.Count == 0)
            {
                w.Append(CultureInfo.InvariantCulture, $" {call});\n");
                continue;
            }
            w.Append("\n    {\n");
            // In C# the star applies to every name declared here, so p0 and p1 are both byte*. The
            // copies are made inside the lambda, when it runs, not when the method is called.
            w.Append(CultureInfo.InvariantCulture, $"        byte* {string.Join(", ", texts.Select((p, i) => $"p{i} = NativeText.Alloc({p.NativeName})"))};\n");
            w.Append(CultureInfo.InvariantCulture, $"        try {{ {call}; }}\n");
            // The copies are freed as soon as the callback returns or throws, so a receiver must
            // copy any text it wants to keep.
            w.Append(CultureInfo.InvariantCulture, $"        finally {{ {string.Join(" ", texts.Select((_, i) => $"NativeText.Free(p{i});"))} }}\n");
            w.Append("    });\n");
        }
        w.Append("}\n");
        return w.ToString();
    }
}
