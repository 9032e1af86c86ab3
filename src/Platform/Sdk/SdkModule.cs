using System.Reflection;
using System.Runtime.InteropServices;

namespace Platform.Sdk;

/// <summary>
/// The platform SDK module "qzrsdk" as the host sees it: exported functions found by name.
/// <para>
/// At first use it tries to load a real native module named "qzrsdk" ("libqzrsdk.so" on the library path, or beside
/// the program). Without one it uses the desktop module (<see cref="DesktopSdk"/>), whose exports are
/// <c>[UnmanagedCallersOnly]</c> functions under the same names, so callers look functions up and call them through
/// the same unmanaged function pointers either way.
/// </para>
/// </summary>
public sealed class SdkModule
{
    /// <summary>The module's name.</summary>
    public const string LibraryName = "qzrsdk";

    private static readonly object s_lock = new();
    private static SdkModule? s_current;

    private readonly nint m_library;
    private readonly IReadOnlyDictionary<string, nint>? m_exports;

    private SdkModule(nint library, IReadOnlyDictionary<string, nint>? exports, string location)
    {
        m_library = library;
        m_exports = exports;
        Location = location;
    }

    /// <summary>The module the process uses, loaded on first access.</summary>
    public static SdkModule Current
    {
        get
        {
            lock (s_lock)
                return s_current ??= Load();
        }
    }

    /// <summary>True when a real native "qzrsdk" was loaded; false for the desktop module.</summary>
    public bool IsNative => m_exports == null;

    /// <summary>Where the module came from: the library path, or "desktop".</summary>
    public string Location { get; }

    /// <summary>
    /// The address of the exported function <paramref name="name"/>.
    /// </summary>
    /// <exception cref="EntryPointNotFoundException">The module does not export it.</exception>
    public nint GetExport(string name) =>
        TryGetExport(name, out var address)
            ? address
            : throw new EntryPointNotFoundException($"The SDK module {LibraryName} ({Location}) does not export {name}.");

    /// <summary>Looks up the exported function <paramref name="name"/>; false when the module lacks it.</summary>
    public bool TryGetExport(string name, out nint address)
    {
        if (m_exports != null)
            return m_exports.TryGetValue(name, out address);
        return NativeLibrary.TryGetExport(m_library, name, out address);
    }

    /// <summary>Opens the native module at <paramref name="path"/> (for tools and tests); null when it cannot be loaded.</summary>
    public static SdkModule? TryLoadNative(string path) =>
        NativeLibrary.TryLoad(path, out var handle) ? new SdkModule(handle, null, path) : null;

    private static SdkModule Load()
    {
        var assembly = typeof(SdkModule).Assembly;
        if (NativeLibrary.TryLoad(LibraryName, assembly, null, out var handle))
            return new SdkModule(handle, null, LibraryName);
        if (NativeLibrary.TryLoad("lib" + LibraryName + ".so", out handle))
            return new SdkModule(handle, null, "lib" + LibraryName + ".so");
        return new SdkModule(0, DesktopSdk.Exports, "desktop");
    }
}
