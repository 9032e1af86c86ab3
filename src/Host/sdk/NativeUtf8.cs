using System.Runtime.InteropServices;

namespace Host.Sdk;

/// <summary>
/// A text argument for the SDK module: a NUL-terminated UTF-8 copy made for one call and released when the call
/// returns (a null text is passed as a null pointer).
/// </summary>
internal unsafe ref struct NativeUtf8
{
    public NativeUtf8(string? text) => Pointer = Platform.Sdk.NativeText.Alloc(text);

    public byte* Pointer { get; private set; }

    public void Dispose()
    {
        Platform.Sdk.NativeText.Free(Pointer);
        Pointer = null;
    }

    /// <summary>Copies a text the module returned, before anything can reuse its buffer; null stays null.</summary>
    public static string? Copy(byte* text) => text == null ? null : Marshal.PtrToStringUTF8((nint)text);
}
