/*
 * Builds a tiny C library with the system compiler, loads it through SdkModule.TryLoadNative and
 * calls two of its exports through unmanaged function pointers. A machine without cc passes after
 * asserting nothing.
 */
using System.Diagnostics;
using Platform.Sdk;

namespace Platform.Tests.Sdk;

public sealed unsafe class NativeModuleTests
{
    /// <summary>
    /// Native_Login is absent here, and the last assertion relies on that.
    /// </summary>
    private const string Source = """
        static const char *channel = "native-channel";
        const char *Native_GetChannel(void) { return channel; }
        int Native_IsPushEnable(void) { return 7; }
        """;

    [Fact]
    public void A_native_module_is_reached_through_the_same_exported_names()
    {
        // Builds a tiny shared library with the system C compiler; machines without one have nothing to load.
        string dir = Path.Combine(Path.GetTempPath(), "qzrsdk-native-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string c = Path.Combine(dir, "qzrsdk.c"), so = Path.Combine(dir, "libqzrsdk.so");
            File.WriteAllText(c, Source);
            ProcessStartInfo start = new("cc") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-shared", "-fPIC", "-o", so, c })
                start.ArgumentList.Add(a);
            Process? cc;
            // Process.Start throws Win32Exception when cc cannot be started; the early return
            // still runs the finally block.
            try { cc = Process.Start(start); }
            catch (System.ComponentModel.Win32Exception) { return; }
            cc!.WaitForExit(30_000);
            // ExitCode throws while the process is still running, so a compiler that outlasts the
            // 30 seconds also fails the test.
            Assert.Equal(0, cc.ExitCode);

            var module = SdkModule.TryLoadNative(so);
            Assert.NotNull(module);
            Assert.True(module.IsNative);
            // The compiler cannot check this cast: calling convention and types must match the C
            // declaration by hand.
            var getChannel = (delegate* unmanaged[Cdecl]<byte*>)module.GetExport("Native_GetChannel");
            Assert.Equal("native-channel", NativeText.Read(getChannel()));
            Assert.Equal(7, ((delegate* unmanaged[Cdecl]<int>)module.GetExport("Native_IsPushEnable"))());
            Assert.Throws<EntryPointNotFoundException>(() => module.GetExport("Native_Login"));
        }
        finally
        {
            // A failed delete is swallowed so that it cannot replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
