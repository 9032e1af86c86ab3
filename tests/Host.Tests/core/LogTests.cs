/*
 * Writes log lines, from single calls up to sixteen threads at once, and checks where each ends
 * up: in its category's file, in the exception file, on standard output, or in several of these.
 * CoreTestEnv captures standard output and places the files in a temporary folder, so the tests
 * write through CLog, CLogFile or the engine log and read the results back. The counter
 * CLogFile.LogID is static, so tests that expect exact numbers set it first. Without a working log
 * manager, lines still reach standard output, in a shorter form with no counter or time.
 */
using System.Globalization;
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Engine;

namespace Host.Tests.Core;

public class LogTests
{
    /// <summary>
    /// Splits a line into a counter padded to five characters, a time and the rest. A counter of
    /// 100000 or more would not match, and the tests that use the pattern stay far below that.
    /// </summary>
    private static readonly Regex Stamp = new(@"^(?<id>[ \d]{5}) (?<time>\d{4}/\d\d/\d\d \d\d:\d\d:\d\d) (?<rest>.*)$");

    /// <summary>
    /// Fails the test on a line without a full stamp; otherwise the padding is trimmed, so "   12"
    /// gives 12.
    /// </summary>
    private static uint IdOf(string line)
    {
        var m = Stamp.Match(line);
        Assert.True(m.Success, "not a stamped line: " + line);
        return uint.Parse(m.Groups["id"].Value.Trim(), CultureInfo.InvariantCulture);
    }

    [Fact]
    public void LinesCarryStampTagAndLevelAndTheCounterIsSharedByAllFiles()
    {
        using var env = new CoreTestEnv();
        CLogFile.LogID = 0;
        CLog.Log(ELogType.eLT_App, "first");
        CLog.Debug(ELogType.eLT_Patch, "second");
        CLog.Error(ELogType.eLT_QZRSDK, "third");

        var app = Assert.Single(env.ReadLog("app.log"));
        Assert.Matches(@"^    0 \d{4}/\d\d/\d\d \d\d:\d\d:\d\d \[App\]\[App Info\] first$", app);
        Assert.Matches(@"^    1 .{19} \[Patch\]\[Patch Debug\] second$", Assert.Single(env.ReadLog("patch.log")));
        Assert.Matches(@"^    2 .{19} \[QZRSDK\]\[QZRSDK Error\] third$", Assert.Single(env.ReadLog("qzrsdk.log")));
        Assert.False(File.Exists(Path.Combine(env.MobilePack, "dll.log")), "a file appears only when its category is written");
        Assert.Equal(3, env.StdOutLines.Length);
        Assert.Equal(app, env.StdOutLines[0]);
        var t = DateTime.ParseExact(Stamp.Match(app).Groups["time"].Value, "yyyy/MM/dd HH:mm:ss", null);
        // The five minutes allow for a slow run, yet still catch a UTC stamp wherever local time
        // differs from UTC.
        Assert.True(Math.Abs((DateTime.Now - t).TotalMinutes) < 5, "the stamp is the local time");
    }

    [Fact]
    public void EmptyHeadWritesTheTextOnlyAndConsumesNoCounter()
    {
        using var env = new CoreTestEnv();
        CLogFile.LogID = 7;
        var f = new CLogFile("plain.log");
        f.Write("just text", "");
        f.Write("more", "[H]");
        var lines = env.ReadLog("plain.log");
        Assert.Equal("just text", lines[0]);
        Assert.Matches(@"^    7 .{19} \[H\]more$", lines[1]);
        // Only the second write took a number: its line carries 7 and the counter moved on to 8.
        Assert.Equal(8u, CLogFile.LogID);
        Assert.True(f.IsActive());
    }

    [Fact]
    public void MaxAndUnknownCategoriesAndReleasedFilesGoToStandardOutputOnly()
    {
        using var env = new CoreTestEnv();
        CLog.Log(ELogType.eLT_Max, "console");
        // The enum has no name for 42, so the number itself stands in the tag.
        CLog.Error((ELogType)42, "odd");
        Assert.Equal(new[] { "[Max Info] console", "[42 Error] odd" }, env.StdOutLines);
        // The folder may not exist when no file was written, and that counts as having no files.
        Assert.Empty(Directory.Exists(env.MobilePack) ? Directory.GetFiles(env.MobilePack) : Array.Empty<string>());

        CAppFacade.Instance.LogMgr!.Release();
        CLog.Log(ELogType.eLT_App, "after release");
        CLog.Exception(new InvalidOperationException("gone"));
        Assert.Equal("[App Info] after release", env.StdOutLines[2]);
        // ReadLog returns an empty array for a missing file too, so this holds whether the file is
        // empty or was never created.
        Assert.Empty(env.ReadLog("app.log"));
        Assert.Empty(env.ReadLog("exception.log"));
    }

    [Fact]
    public void WithoutAManagerLinesGoToStandardOutput()
    {
        using var env = new CoreTestEnv(withFacade: false);
        CLog.Log(ELogType.eLT_Lua, "early");
        Assert.Equal(new[] { "[Lua Info] early" }, env.StdOutLines);
        Assert.False(Directory.Exists(env.MobilePack));
    }

    [Fact]
    public void ExceptionGoesToTheAppFileAndTheExceptionFileWithTheTextInTheHead()
    {
        using var env = new CoreTestEnv();
        Exception thrown;
        // Thrown and caught, not merely constructed, because only a thrown exception has a stack
        // trace, and the check for this method's name below looks for it there.
        try { throw new InvalidOperationException("boom"); } catch (Exception e) { thrown = e; }
        CLog.Exception(thrown);
        var app = string.Join("\n", env.ReadLog("app.log"));
        Assert.Contains("[App][Exception] boom\n", app);
        Assert.Contains(nameof(ExceptionGoesToTheAppFileAndTheExceptionFileWithTheTextInTheHead), app);
        var exc = env.ReadLog("exception.log");
        Assert.Matches(@"^ +\d+ .{19} \[Exception\] boom$", exc[0]);
        // The last line is a head with nothing after it, trailing space included.
        Assert.EndsWith("[Exception] ", exc[^1]);
        Assert.False(CLog.bErrorLock);
    }

    [Fact]
    public void ExceptionWhileAnotherExceptionIsWritingWritesNothing()
    {
        using var env = new CoreTestEnv();
        var gate = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        // A writer that blocks inside the first Exception call's console write.
        CLogFile.StandardOutputOverride = new BlockingWriter(gate, release);
        var first = new Thread(() => CLog.Exception(new Exception("outer")));
        first.Start();
        // Until the gate opens the first thread may not have taken the lock yet, so the second
        // call must wait for it. The time limits turn a hang into a failure.
        Assert.True(gate.Wait(TimeSpan.FromSeconds(5)));
        Assert.True(CLog.bErrorLock);
        CLog.Exception(new Exception("inner, same time")); // another thread while the first runs
        release.Set();
        Assert.True(first.Join(TimeSpan.FromSeconds(5)));
        Assert.DoesNotContain("inner", string.Join("\n", env.ReadLog("app.log")));
        Assert.Contains("outer", string.Join("\n", env.ReadLog("exception.log")));
        Assert.False(CLog.bErrorLock);
    }

    /// <summary>
    /// Blocks on the first line only: once the gate is set, later lines pass straight through,
    /// including those the released call still has to write.
    /// </summary>
    private sealed class BlockingWriter(ManualResetEventSlim gate, ManualResetEventSlim release) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            if (!gate.IsSet) { gate.Set(); release.Wait(TimeSpan.FromSeconds(5)); }
            base.WriteLine(value);
        }
    }

    [Fact]
    public void LuaErrorCopiesOnlyLuaExceptionsToTheExceptionFile()
    {
        using var env = new CoreTestEnv();
        env.ManagerObject!.AddComponent<LuaError>();
        // The echo switch is static, so it is turned off for these deliberate errors and then
        // restored.
        var echo = EngineLog.EchoToStandardError;
        EngineLog.EchoToStandardError = false;
        try
        {
            // Three near cases: the right type, another type whose message begins with the name,
            // and a plain error with the right text. Only the first is both an exception entry and
            // begins with the type name LuaException.
            EngineLog.Exception(new LuaException("bad call"));
            EngineLog.Exception(new InvalidOperationException("LuaException lookalike from the host"));
            EngineLog.Error("LuaException: as an error, not an exception");
        }
        finally { EngineLog.EchoToStandardError = echo; }
        var text = string.Join("\n", env.ReadLog("exception.log"));
        Assert.Contains("LuaException: bad call", text);
        Assert.DoesNotContain("lookalike", text);
        Assert.DoesNotContain("as an error", text);
    }

    // The engine log's text begins with the exception's type name, as the Lua runtime's errors do.
    private sealed class LuaException(string m) : Exception(m);

    [Fact]
    public void UnwritableFolderFallsBackToStandardOutputAndReportsOncePerFile()
    {
        using var env = new CoreTestEnv();
        // A plain file where the folder should be makes the folder impossible to create.
        Directory.CreateDirectory(Path.Combine(env.Root, "PC"));
        File.WriteAllText(Path.Combine(env.Root, "PC", "mobilepack"), "in the way");
        var errors = new List<string>();
        // Gathers the engine's error entries, where a log file that cannot be opened is reported.
        LogMessageHandler h = (c, _, k) => { if (k == LogKind.Error) errors.Add(c); };
        EngineLog.MessageLogged += h;
        try
        {
            CLog.Log(ELogType.eLT_App, "one");
            CLog.Log(ELogType.eLT_App, "two");
        }
        finally { EngineLog.MessageLogged -= h; }
        Assert.Single(errors);
        Assert.Contains("app.log", errors[0]);
        // Neither line is lost, and both keep the file's form with the doubled tag, unlike lines
        // written without a manager.
        Assert.Equal(2, env.StdOutLines.Length);
        Assert.EndsWith("[App][App Info] two", env.StdOutLines[1]);
    }

    [Fact]
    public void SixteenThreadsWriteWholeLinesWithEveryCounterUsedOnce()
    {
        using var env = new CoreTestEnv();
        CLogFile.StandardOutputOverride = TextWriter.Null;
        CLogFile.LogID = 0;
        const int threads = 16, perThread = 400;
        var cats = new[] { ELogType.eLT_App, ELogType.eLT_Patch, ELogType.eLT_Dll, ELogType.eLT_Lua, ELogType.eLT_QZRSDK };
        // Holds the threads until all sixteen have arrived, so that they really write at the same
        // time.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // The category moves on with t + i, so each thread writes to all five files. The run
            // of x varies from 40 to 89 characters, which makes a cut or mixed line show.
            for (int i = 0; i < perThread; i++)
                CLog.Log(cats[(t + i) % cats.Length], $"t{t} i{i} " + new string('x', 40 + i % 50));
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) Assert.True(w.Join(TimeSpan.FromSeconds(20)));

        var ids = new List<uint>();
        var seen = new HashSet<string>();
        var body = new Regex(@"^\[(?<c>\w+)\]\[\k<c> Info\] t(?<t>\d+) i(?<i>\d+) x+$");
        foreach (var c in cats)
        {
            // The file name is the category's name in lower case, so QZRSDK is read from
            // qzrsdk.log.
            string file = CLog.LogTyeStr[(int)c].ToLowerInvariant() + ".log";
            foreach (var line in env.ReadLog(file))
            {
                ids.Add(IdOf(line));
                var m = body.Match(Stamp.Match(line).Groups["rest"].Value);
                Assert.True(m.Success, "torn line: " + line);
                int t = int.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture), i = int.Parse(m.Groups["i"].Value, CultureInfo.InvariantCulture);
                // The length must fit the line's own i: for i = 73 it is 40 + 23 = 63 characters
                // after the last space.
                Assert.Equal(40 + i % 50, line.Length - line.LastIndexOf(' ') - 1);
                Assert.Equal(cats[(t + i) % cats.Length], c);
                Assert.True(seen.Add($"{t}/{i}"));
            }
        }
        Assert.Equal(threads * perThread, seen.Count);
        // The files are read one after another, so the numbers arrive out of order. Once sorted
        // they must be exactly 0 to 6399, which rules out both gaps and repeats.
        ids.Sort();
        Assert.Equal(Enumerable.Range(0, threads * perThread).Select(i => (uint)i), ids);
    }

    [Fact]
    public void TheWindowsPlayerReopensItsFileForEveryLine()
    {
        using var env = new CoreTestEnv();
        var appData = AppEnvironment.DataPath;
        // Platform and data path are changed before the reset, so that the paths are worked out
        // anew. For this player the log folder lies directly in the data folder, with no "PC"
        // level between.
        AppEnvironment.Platform = RunningPlatform.WindowsPlayer;
        AppEnvironment.DataPath = env.Root;
        HostContext.Reset();
        try
        {
            var f = new CLogFile("win.log");
            f.Write("one", "[W]");
            Assert.False(f.IsActive()); // closed after the line
            var path = Path.Combine(env.Root, "mobilepack", "win.log");
            // A writer that kept its file open would not bring the path back after this, so the
            // second line is found only if the file is opened again.
            File.Delete(path);
            f.Write("two", "[W]");
            Assert.EndsWith("[W]two", Assert.Single(File.ReadAllLines(path)));
        }
        finally
        {
            // Both values are static, so they are put back before the environment is disposed and
            // other tests run.
            AppEnvironment.Platform = RunningPlatform.LinuxPlayer;
            AppEnvironment.DataPath = appData;
        }
    }

    [Fact]
    public void EnumStringsDropTheTag()
    {
        Assert.Equal(new[] { "App", "Patch", "Dll", "Lua", "QZRSDK", "Max" }, CLog.GetEnumString());
        // Each call hands out a new array, so a caller that changes its own cannot disturb the
        // next one.
        Assert.NotSame(CLog.GetEnumString(), CLog.GetEnumString());
    }
}
