/*
 * Checks the generator that turns a text table of native functions into four C# files: host
 * thunks, host registrations, desktop exports and desktop callbacks. One test compares the
 * checked-in files with a fresh run in memory. Others feed small tables to Generated.FromTable,
 * look files up by their writer's RelativePath and search for exact generated lines, so that both
 * sides of a call are seen to agree. The last theory sends faulty lines to SdkTable.Parse and
 * checks the reported fault.
 */
namespace SdkGen.Tests;

public class GeneratedFilesTests
{
    private static string Root => Generated.FindRoot(AppContext.BaseDirectory);

    // The thunks and the exports are checked in; a table edit without a new run of the tool (or a hand edit of
    // a generated file) shows up here.
    [Fact]
    public void CheckedInFilesAreWhatTheTableMakes()
    {
        var files = Generated.FromTable(File.ReadAllText(Path.Combine(Root, Generated.TablePath)));
        // Pins the number of outputs, so a generator that returned nothing could not pass by
        // skipping the loop below.
        Assert.Equal(4, files.Count);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(Root, path);
            Assert.True(File.Exists(full), $"{path} is missing: run dotnet run --project tools/SdkGen");
            // The comparison is exact, so differing whitespace or line endings fail as well.
            Assert.True(File.ReadAllText(full) == text, $"{path} differs from {Generated.TablePath}: run dotnet run --project tools/SdkGen");
        }
    }

    [Fact]
    public void OneLineGivesTheThunkAndTheExportTheSameSignature()
    {
        // The columns are table name, result, host name, desktop handling and parameters. The pair
        // _bTest/_bNative names one parameter twice: the host uses the first name and the desktop
        // export the second. The # line turns into a section heading in the desktop file.
        var table = "\n# purchases\nWeb_OrderStart | flag | API_WebPay_OrderStart | impl | text _kProductName, float _fPrice, flag _bTest/_bNative, buffer _pData, int _nLen\n";
        var files = Generated.FromTable(table).ToDictionary(f => f.Path, f => f.Text);
        var host = files[HostThunkWriter.RelativePath];
        Assert.Contains("public static bool API_WebPay_OrderStart(string? _kProductName, float _fPrice, bool _bTest, IntPtr _pData, int _nLen)", host);
        // At the boundary text travels as a byte pointer and a flag as an int, so the thunk sends
        // 1 or 0 and turns the int result back into a bool with != 0. The bound entry name comes
        // from the first column, while the slot follows the host name.
        Assert.Contains("((delegate* unmanaged[Cdecl]<byte*, float, int, nint, int, int>)Bind(ref s_WebPay_OrderStart, \"Native_Web_OrderStart\"))(t0.Pointer, _fPrice, _bTest ? 1 : 0, _pData, _nLen) != 0;", host);
        var desktop = files[DesktopExportWriter.RelativePath];
        Assert.Contains("public static int Native_Web_OrderStart(byte* _kProductName, float _fPrice, int _bNative, byte* _pData, int _nLen)", desktop);
        Assert.Contains("try { return Flag(Web_OrderStart(S(_kProductName), _fPrice, _bNative, _pData, _nLen)); }", desktop);
        // A partial method that returns a value must have a body, so an impl line without a
        // handwritten implementation stops the desktop project from compiling.
        Assert.Contains("private static partial bool Web_OrderStart(string? _kProductName, float _fPrice, int _bNative, byte* _pData, int _nLen);", desktop);
        Assert.Contains("// ---------------- purchases ----------------", desktop);
    }

    [Fact]
    public void RecordedCallsWriteEveryArgumentAndPrivateThunksKeepTheirName()
    {
        // The first line has an empty parameter column and a private host name; the second leaves
        // the host name empty. With record, the desktop export needs no handwritten body and logs
        // the call instead.
        var table = "IAP_OrderRetry | void | private API_IAP_OrderRetryNative | record purchase |\nSetNote | void | | record view | int _nId, text _kText\n";
        var files = Generated.FromTable(table).ToDictionary(f => f.Path, f => f.Text);
        Assert.Contains("private static void API_IAP_OrderRetryNative()", files[HostThunkWriter.RelativePath]);
        Assert.Contains("Bind(ref s_IAP_OrderRetry, \"Native_IAP_OrderRetry\")", files[HostThunkWriter.RelativePath]);
        var desktop = files[DesktopExportWriter.RelativePath];
        // The record holds the category, the table name and one name and value pair per argument,
        // with text converted from its pointer by S first.
        Assert.Contains("try { Rec(\"view\", \"SetNote\", (\"_nId\", _nId), (\"_kText\", S(_kText))); }", desktop);
    }

    // The host registers its entry function with the callback's signature, and the module calls the callback
    // with the same one: a change on one side without the other cannot happen.
    [Fact]
    public void ARegistrationGivesTheHostEntryAndTheModulesCallTheSameCallbackSignature()
    {
        var table = "SetStorageCB | void | CStorageCB | register Storage | int _nMode, text _kData, float _fLevel\nSetPauseCB | void | CPauseCB | register Pause |\n";
        var files = Generated.FromTable(table).ToDictionary(f => f.Path, f => f.Text);
        var host = files[HostRegistrationWriter.RelativePath];
        Assert.Contains("Register(ref s_SetStorageCB, \"Native_SetStorageCB\", (nint)(delegate* unmanaged[Cdecl]<int, byte*, float, void>)&CStorageCB);", host);
        // IndexOf gives -1 for a missing name, which would also satisfy this comparison; the check
        // on the full CStorageCB line above rules that out.
        Assert.True(host.IndexOf("CStorageCB", StringComparison.Ordinal) < host.IndexOf("CPauseCB", StringComparison.Ordinal), "registrations keep the table's order");
        // Registrations belong in their own host file, so the same line must not produce an
        // ordinary thunk as well.
        Assert.DoesNotContain("SetStorageCB", files[HostThunkWriter.RelativePath]);
        Assert.Contains("public static void Native_SetStorageCB(nint fn) => SdkCallbacks.Register(K.Storage, fn);", files[DesktopExportWriter.RelativePath]);
        var calls = files[DesktopCallbackWriter.RelativePath];
        Assert.Contains("public static void Storage(int _nMode, string? _kData, float _fLevel) => Post(SdkCallbackKind.Storage, fn =>", calls);
        // The callback type here must match the one in the host's Register line, int, byte*, float
        // and void, because an unmanaged function pointer call has no runtime check of its
        // signature.
        Assert.Contains("try { ((delegate* unmanaged[Cdecl]<int, byte*, float, void>)fn)(_nMode, p0, _fLevel); }", calls);
        Assert.Contains("public static void Pause() => Post(SdkCallbackKind.Pause, fn => ((delegate* unmanaged[Cdecl]<void>)fn)());", calls);
    }

    /// <summary>
    /// Each row holds one fault. The first has four cells, since the last pipe is required even
    /// when there are no parameters. "Post" is refused as a callback name because the generated
    /// callback class already has a method of that name.
    /// </summary>
    [Theory]
    [InlineData("A | void | | impl", "5 columns")]
    [InlineData("A | bool | | impl |", "not a result type")]
    [InlineData("A | void | | impl | string _kText", "not a parameter type")]
    [InlineData("A | void | | impl | buffer _pData", "followed by its int length")]
    [InlineData("A | text | | record view |", "returns nothing")]
    [InlineData("A | void | | record view | buffer _p, int _n", "buffer is not recorded")]
    [InlineData("A | void | | register X |", "names the host's entry function")]
    [InlineData("A | void | CA | register X | flag _bOn", "int, float and text only")]
    [InlineData("A | void | CA | register Post |", "member of SdkCallbacks")]
    [InlineData("A | void | CA | register X |\nB | void | CB | register X |", "registered twice")]
    [InlineData("A | void | | impl | nint fn", "not a parameter type")]
    [InlineData("A | void | Foo | impl |", "starting with API_")]
    [InlineData("A | void | | play |", "desktop column")]
    [InlineData("A | void | | impl |\nA | void | | impl |", "listed twice")]
    [InlineData("A | void | | impl |\nB | void | API_A | impl |", "host function 'API_A' is listed twice")]
    public void BadLinesNameTheLineAndTheFault(string table, string expected)
    {
        // The leading comment line is valid, so the error must come from the row's own text. The
        // number after "line " is not checked.
        var ex = Assert.Throws<SdkTableException>(() => SdkTable.Parse("# comment\n" + table));
        Assert.StartsWith("line ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
