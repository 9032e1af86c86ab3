/*
 * Checks the recorded audio in two ways. One test starts Game.dll in a child dotnet process, waits
 * for it to exit, then reads the WAV it wrote and measures two tone levels per half second to see
 * which music sounds when. The other stays in the test process and checks that GameAudio.Open
 * answers an impossible path with null and a line on Console.Error. Both work under m_root, which
 * Dispose removes.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// The executable itself, headless, writing what it mixed with --audio-out: the sample's lobby music
/// is heard first and the world's after the scripts logged in (each loop has a drone of its own, at
/// 130.75 Hz and 92.5 Hz, that a tone meter tells apart).
/// </summary>
public sealed class AudioOutRunTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("audioout").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task AHeadlessRunRecordsTheLobbyMusicThenTheWorldMusic()
    {
        var wav = Path.Combine(m_root, "out", "a.wav");
        var game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = m_root };
        foreach (var a in new[] { game, "--headless", "--frames", "480", "--audio-out", wav, "--data-dir", Path.Combine(m_root, "data") }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are drained while the child runs; if they were read only after the wait, a
        // child that filled one would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(cts.Token);
        var output = await stdout + await stderr;
        Assert.True(p.ExitCode == 0, output);
        Assert.Contains("audio: headless, no sound device, recording to " + wav, output);

        var bytes = await File.ReadAllBytesAsync(wav);
        // In the 44-byte WAV header the sample rate sits at offset 24 and the size of the sample
        // data at 40. A frame is 4 bytes, two 16-bit channels, so the loop below steps by 4 and
        // reads just the left one.
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(bytes.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        int frames = (bytes.Length - 44) / 4;
        Assert.True(frames > 48000 * 6, $"only {frames} frames recorded");
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 4)) / 32768f;

        // Windows of 24000 samples are half a second each, and the integer division drops a
        // shorter tail: 300000 frames give 12 windows. Index 8 therefore starts at four seconds.
        var halves = Enumerable.Range(0, frames / 24000).Select(k => left.AsSpan(k * 24000, 24000).ToArray()).ToList();
        var lobby = halves.Select(h => Level(h, 130.75f)).ToList();
        var world = halves.Select(h => Level(h, 92.5f)).ToList();
        int lobbyAt = lobby.FindIndex(l => l > 0.02f);
        int worldAt = world.FindIndex(l => l > 0.05f);
        Assert.True(lobbyAt >= 0 && lobbyAt < 8, "no lobby music in the first seconds: " + string.Join(' ', lobby));
        // FindIndex gives -1 when no window is loud enough, so this also fails when the world
        // music is missing altogether.
        Assert.True(worldAt > lobbyAt, "no world music after the lobby's: " + string.Join(' ', world));
        Assert.True(lobby[^1] < 0.005f && world[^1] > 0.05f, $"at the end: lobby {lobby[^1]}, world {world[^1]}");
    }

    [Fact]
    public void AnAudioFileThatCannotBeMadeStopsTheStart()
    {
        // A plain file stands where the path needs a folder, so creating the WAV fails whatever
        // rights the user has.
        var file = Path.Combine(m_root, "a-file");
        File.WriteAllText(file, "x");
        Engine.EngineRuntime.StartHeadless();
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { Assert.Null(GameAudio.Open(headless: true, Path.Combine(file, "a.wav"))); }
        finally { Console.SetError(saved); }
        Assert.StartsWith("Game: the audio file " + Path.Combine(file, "a.wav") + " cannot be written (", err.ToString());
        Assert.Null(Engine.AudioSystem.Current.Output);
    }

    /// <summary>
    /// Goertzel filter: the amplitude of one frequency in x, scaled by 2 / length so that a steady
    /// sine of amplitude 0.05 reads about 0.05. Max keeps a tiny negative rounding result out of
    /// the square root. An empty x would divide by zero.
    /// </summary>
    private static float Level(float[] x, float hz)
    {
        double c = 2 * Math.Cos(2 * Math.PI * hz / 48000), s1 = 0, s2 = 0;
        foreach (var v in x) { double s0 = v + c * s1 - s2; s2 = s1; s1 = s0; }
        return (float)(2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / x.Length);
    }
}
