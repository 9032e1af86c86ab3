namespace Fuzz.Tests;

/// <summary>Reads font data through the desktop backend's font file reader.</summary>
internal static class FontProbe
{
    public static void Read(byte[] data) => Engine.Desktop.FontFile.Read("fuzz", data);
}
