/*
 * Lists the fuzz targets, each a name, a seed maker, a feeding action and a test for permitted
 * exceptions. FuzzTests looks a target up by name and FuzzRun calls its seed maker, mutates the
 * results and feeds them one at a time, each on a new thread. The helpers below adapt readers that
 * need several calls, a file on disk or a long-lived object. Some of that state, such as the
 * scratch files, s_setup and s_settings, outlives a single input, so the targets rely on running
 * in turn.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Desktop;
using Platform.Core;
using static Fuzz.Tests.Seeds;

namespace Fuzz.Tests;

/// <summary>Every parser and decoder the host feeds with bytes from outside, as a fuzz target.</summary>
public static class Targets
{
    /// <summary>
    /// For the media decoders an ordinary exception is a valid refusal of damaged data. Exhausted
    /// memory or stack and access violations still count as failures.
    /// </summary>
    private static bool AnyButExhaustion(Exception ex) => ex is not (OutOfMemoryException or InsufficientExecutionStackException or AccessViolationException);
    /// <summary>
    /// For targets whose reader must report bad input by its result or its log, so that an
    /// exception of whatever type fails the run.
    /// </summary>
    private static bool None(Exception ex) => false;
    private static bool FormatError(Exception ex) => ex is AssetFormatException;

    /// <summary>
    /// Seeds are lambdas for a reason beyond saving work: static fields are initialised from top to
    /// bottom, so s_scratch is still null while this array is built, and calling CrcTableSeed here
    /// directly would fail. Names must be unique, because FuzzTests uses Single and FuzzRun uses
    /// the name as the folder of kept inputs. The font seed falls back to an empty array when the
    /// file has 2,000,000 bytes or more.
    /// </summary>
    public static readonly FuzzTarget[] All =
    [
        new("image", () => [Png(3, 2), Png(1, 1), Bmp()], d => AssetDecoders.DecodeTexture("fuzz", d), AnyButExhaustion),
        new("wav", () => [AssetDecoders.EncodeWav16(1, 8000, new float[64]), AssetDecoders.EncodeWav16(2, 44100, Enumerable.Range(0, 200).Select(i => MathF.Sin(i / 5f)).ToArray())],
            d => AssetDecoders.DecodeWav("fuzz", d), AnyButExhaustion),
        new("ogg", () => [File.ReadAllBytes(RepositoryFile("samples/content/audio/audio_bgm.ab/audio/bgm/town.ogg"))],
            d => AssetDecoders.DecodeOgg("fuzz", d), AnyButExhaustion),
        new("font", () => [File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf") is { Length: < 2_000_000 } f ? f : []],
            d => FontProbe.Read(d), None),
        new("bundle archive", () => [Zip(("a/t.txt", Utf8("text")), ("a/p.png", Png(2, 2)), ("a/d.asset", Utf8("""{"kind":"data","type":"Engine.DataAsset"}""")), ("a/s.wav", AssetDecoders.EncodeWav16(1, 8000, new float[16])))],
            LoadBundle, None),
        new("template", () => [Utf8("""{"kind":"template","root":{"name":"a","active":true,"children":[{"name":"b"}]}}""")],
            d => AssetSerializer.ReadTemplate(d, null, AssetReadOptions.Strict), FormatError),
        new("scene", () => [Utf8("""{"kind":"scene","roots":[{"name":"ground","children":[{"name":"tree","id":3}]},{"name":"sky"}]}""")],
            d => AssetSerializer.ReadScene(d, null, AssetReadOptions.Lenient), FormatError),
        new("data asset", () => [Utf8("""{"kind":"data","type":"Engine.DataAsset","name":"n","fields":{}}""")],
            d => AssetSerializer.ReadDataAsset(d, null, AssetReadOptions.Strict), FormatError),
        new("sprite settings", () => [Utf8("""{"rect":[1,0,1,1],"pivot":[0,1],"border":[1,2,3,4],"pixelsPerUnit":32}""")],
            d => SpriteSettings.Parse(d, "fuzz"), FormatError),
        new("rich text", () => [Utf8("<color=#ff0000>red</color> <b>bold <i>it</i></b> <size=20>big</size> <link=\"id\">here</link>")],
            d => RichText.Parse(Encoding.UTF8.GetString(d), Color.White, 16, new List<TextSpan>(), new List<TextLink>()), None),
        new("connection frames", () => [[.. CoreWire.Frame(CoreWire.PlainHello()), .. CoreWire.Frame(Utf8("hello world")), .. CoreWire.Frame([])]],
            FeedFrames, None),
        new("connection hello", () => [CoreWire.PlainHello(), CoreWire.TicketHello("abc123"), CoreWire.NumericHello(new CoreNumericCredentials(1, 2, 3, 4, 5, 6))],
            d => CoreWire.TryParseHello(d, out _), None),
        new("connection greeting", () => [CoreWire.Greeting(true), CoreWire.Greeting(false, "full")],
            d => CoreWire.TryParseGreeting(d, out _, out _), None),
        new("ticket", () => [Utf8("127.0.0.1:7000/credential"), Utf8("[::1]:7000/c")],
            d => CoreLibrary.TryParseTicket(Encoding.UTF8.GetString(d), out _, out _, out _), None),
        new("login token", () => [Utf8("""{"uid":"1","token":"t","remote":"a=b","fcm_token":null}""")],
            d => ObjGameStartJson.Parse(Encoding.UTF8.GetString(d)), ex => ex is JsonException),
        new("byte stream", () => [[1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 5, 0, 104, 101, 108, 108, 111, 0xFF, 0x7F]], ReadStream, None),
        new("version list", () => [Formats.NrbfWriter.WriteVersionFile(SampleList(), 1_700_000_000)], ReadVersionList, None),
        new("crc and translation lists", () => [Utf8("a.ab 120 3735928559\nb.ab 5 1\n"), Utf8("\uFEFFui_text.lua 44 99\r\n")],
            d => AssetBundlePatch.ConvertToDictionary(d, "translate_data/db_en/"), None),
        new("crc table", () => [CrcTableSeed()], ReadCrcTable, None),
        new("setup text", () => [Utf8("LoginAddr=127.0.0.1:7000#login\nDownloadPath=http://h/p/\nVersion=3\n")], ParseSetupText, None),
        new("settings file", () => [Utf8("lead=first\n[Global]\nAgreeView=1\nurl=http://h/?a=b=c\n[bob]\nlevel=7\n")], ReadSettings, None),
    ];

    /// <summary>
    /// The runner receives plain strings instead of targets, whose delegates could not be
    /// serialized as test data.
    /// </summary>
    public static TheoryData<string> Names => new(All.Select(t => t.Name));

    /// <summary>
    /// A null bundle is an accepted refusal. Otherwise loading all assets pushes the entries
    /// through their own decoders, and the finally block unloads the bundle even on an exception,
    /// before the next input reuses the same name.
    /// </summary>
    private static void LoadBundle(byte[] d)
    {
        var b = AssetBundle.LoadFromMemory(d, "fuzz.ab");
        if (b == null) return;
        try { b.LoadAllAssets(); }
        finally { b.Unload(true); }
    }

    /// <summary>
    /// Feeds pieces of at most 7 bytes, so that frame headers and bodies are split across calls: 20
    /// bytes arrive as 7, 7 and 6. A false result from Feed ends the input. The callback owns each
    /// buffer it gets and hands it back to the shared pool.
    /// </summary>
    private static void FeedFrames(byte[] d)
    {
        var reader = new CoreFrameReader(64 * 1024);
        for (int at = 0; at < d.Length; at += 7)
            if (!reader.Feed(d.AsSpan(at, Math.Min(7, d.Length - at)), (buf, n) => { if (buf.Length > 0) ArrayPool<byte>.Shared.Return(buf); }))
                return;
    }

    /// <summary>The first bytes choose the reads; the rest is the message.</summary>
    private static void ReadStream(byte[] d)
    {
        int ops = Math.Min(d.Length, 12);
        // The stream is given the whole array, so the bytes that choose the reads are also the
        // first ones read.
        var s = new CByteInStream(d);
        for (int i = 0; i < ops; i++)
        {
            // The unmutated seed begins with 1 to 10, 5 and 0 and so reaches all cases but the
            // default. The arithmetic on d[i] yields lengths and offsets that are negative, small
            // or past the end: in case 2 a byte of 2 asks for -94 and a byte of 254 for 662.
            switch (d[i] % 12)
            {
                case 0: s.GetInt(); break;
                case 1: s.GetString(); break;
                case 2: s.GetString(d[i] * 3 - 100); break;
                case 3: s.GetBinary(d[i] - 50); break;
                case 4: s.Seek(d[i] - 128, ESeekType.eST_Cur); break;
                case 5: s.Seek(d[i], ESeekType.eST_End); break;
                case 6: s.GetDouble(); break;
                case 7: s.GetShort(); break;
                case 8: s.GetBool(); break;
                case 9: s.GetInt64(); break;
                case 10: s.IsEnd(); break;
                default: s.GetFloat(); break;
            }
        }
    }

    private static Formats.BundleVersion SampleList()
    {
        var list = new Formats.BundleVersion { infoCRC = 77 };
        list.bundleList.Add(new Formats.BundleVersion.BundleCRC("ui/ui_layout.ab", 0xDEADBEEF, 1234));
        list.bundleList.Add(new Formats.BundleVersion.BundleCRC("extra/lua.ab", 5, 99));
        return list;
    }

    private static void ReadVersionList(byte[] d)
    {
        Formats.BundleVersion.GetCRC(d, out _, out _);
        // GetCRC has already seen the short input; below 12 bytes there is no stream to load. At
        // exactly 12, Load gets an empty remainder.
        if (d.Length < 12) return;
        using var ms = new MemoryStream(d);
        ms.Position = 12;
        Formats.BundleVersion.Load(ms);
    }

    /// <summary>
    /// The process id keeps test processes that run at the same time out of each other's files.
    /// </summary>
    private static readonly string s_scratch = Path.Combine(Path.GetTempPath(), "gamehost-fuzz-" + Environment.ProcessId);

    private static string Scratch(string name)
    {
        Directory.CreateDirectory(s_scratch);
        return Path.Combine(s_scratch, name);
    }

    /// <summary>
    /// Lets the library write a real table as the seed. An old table is deleted first so that its
    /// entries cannot carry over, and the new one is read only after FreeCRCTable has ended its
    /// use. If no file was written, the seed is empty. The measured file stays on disk, since
    /// ReadCrcTable asks about the same path.
    /// </summary>
    private static byte[] CrcTableSeed()
    {
        var table = Scratch("seed.crc");
        var file = Scratch("measured.bin");
        File.WriteAllBytes(file, Utf8("some bundle bytes"));
        File.Delete(table);
        CoreLibrary.InitCRCTable(table);
        uint crc = CoreLibrary.Crc32FromFile(file, out uint size, out _);
        CoreLibrary.UpdateCheckFileCRC(file, crc, size, out _);
        CoreLibrary.FreeCRCTable();
        return File.Exists(table) ? File.ReadAllBytes(table) : [];
    }

    /// <summary>
    /// The table is opened from a path, so each input goes through a file. Init and Free are paired
    /// for each input, because the library holds one table for the whole process.
    /// </summary>
    private static void ReadCrcTable(byte[] d)
    {
        var table = Scratch("fuzz.crc");
        File.WriteAllBytes(table, d);
        CoreLibrary.InitCRCTable(table);
        CoreLibrary.CheckCRCTable(Scratch("measured.bin"), 1, 2, out _);
        CoreLibrary.FreeCRCTable();
    }

    /// <summary>
    /// Made on the first input and then reused, so Parse also runs on an object that earlier inputs
    /// have filled. The creation counts towards the first input's time and allocation.
    /// </summary>
    private static SetupText? s_setup;

    private static void ParseSetupText(byte[] d)
    {
        s_setup ??= new SetupText();
        s_setup.Parse(Encoding.UTF8.GetString(d));
    }

    private static GlobalPlayerSetting? s_settings;

    private static void ReadSettings(byte[] d)
    {
        // The engine must be running before a scene object and its component can be made.
        EngineRuntime.StartHeadless();
        s_settings ??= new SceneObject("settings").AddComponent<GlobalPlayerSetting>();
        var file = Scratch("game.info");
        File.WriteAllBytes(file, d);
        // The path is set before loading so that the component reads this input. Saving afterwards
        // checks that whatever was parsed from damaged text can also be written out again.
        s_settings.appsetdatapath = file;
        s_settings.LoadAppSetData();
        s_settings.SaveData();
    }
}
