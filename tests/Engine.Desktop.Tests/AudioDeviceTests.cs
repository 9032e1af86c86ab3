/*
 * Drives the engine's frames by hand while the sound device pulls blocks through its own callback
 * and a parec process records what arrives. PulseAnswers decides first whether the test can run.
 * The recorder must be running before the tone starts and must have ended before its bytes are
 * read. Level then measures one frequency at a time to find the strongest.
 */
using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

/// <summary>
/// Plays through the real sound device: a PulseAudio server with a null sink (what .ci/run starts),
/// the sink's monitor recorded with parec, and the recording's strongest frequency compared with the
/// tone played. Skipped when no PulseAudio server answers.
/// </summary>
[Trait("Category", "Window")]
public class AudioDeviceTests
{
    private const int Rate = 48000;

    /// <summary>
    /// True only if pactl exits with code 0 within five seconds. A missing program raises
    /// Win32Exception, which counts as no server.
    /// </summary>
    private static bool PulseAnswers()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            p.WaitForExit(5000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [SkippableFact]
    public async Task TheDeviceCallbackPlaysAToneThatTheSinkMonitorRecords()
    {
        Skip.IfNot(PulseAnswers(), "no PulseAudio server (.ci/run starts one with a null sink)");
        var rt = EngineRuntime.StartHeadless(0.01);
        using var output = new DesktopAudioOutput();
        AudioSystem.Current.SetOutput(output);
        Assert.True(output.HasDevice, output.Description);

        var rec = Process.Start(new ProcessStartInfo("parec", "-d @DEFAULT_MONITOR@ --raw --format=s16le --channels=1 --rate=48000")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var captured = new MemoryStream();
        // The pipe is drained while the test runs; otherwise it would fill up and block parec.
        var copy = rec.StandardOutput.BaseStream.CopyToAsync(captured);
        try
        {
            // Two seconds hold exactly 1320 cycles of 660 Hz, so the loop joins without a jump.
            var tone = new float[Rate * 2];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 660 * i / Rate);
            var source = new SceneObject("tone").AddComponent<AudioSource>();
            source.Clip = new AudioClip("tone", 1, Rate, tone);
            source.Loop = true;
            await Task.Delay(300);
            source.Play();
            // At 10 ms or more per turn this lasts at least three seconds, longer than the clip,
            // so looping is exercised too.
            for (int i = 0; i < 300; i++)
            {
                rt.RunFrame();
                await Task.Delay(10);
            }
            Assert.True(DesktopAudioOutput.CallbackFrames > Rate / 2, $"the device asked for {DesktopAudioOutput.CallbackFrames} frames");
            // the device takes blocks of at most 20 ms
            Assert.InRange(DesktopAudioOutput.LargestBlock, 1, Rate / 50);
        }
        finally
        {
            // Killing parec closes its output, which lets the copy finish before captured is read.
            rec.Kill();
            await rec.WaitForExitAsync();
            try { await copy; } catch (IOException) { }
        }
        var bytes = captured.ToArray();
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        Assert.True(samples.Length > Rate, $"parec recorded {samples.Length} samples");
        // half a second near the end of the recording, where the tone surely plays
        var window = samples.AsSpan(samples.Length - Rate * 3 / 4, Rate / 2).ToArray();
        // Tries 100 to 1995 Hz in steps of 5; 660 Hz is k = 132.
        var (peakHz, level) = Enumerable.Range(20, 380).Select(k => (hz: k * 5f, level: Level(window, k * 5f))).MaxBy(x => x.level);
        Assert.InRange(peakHz, 650f, 670f);
        Assert.True(level > 0.1f, $"the tone came back at {level}");
    }

    /// <summary>
    /// Goertzel's algorithm: a two-term recurrence gives the strength of a single frequency without
    /// a full transform. The result is scaled to amplitude, so a clean 0.5 sine measures about 0.5.
    /// Math.Max keeps a tiny negative rounding error out of the square root.
    /// </summary>
    private static float Level(float[] x, float hz)
    {
        double c = 2 * Math.Cos(2 * Math.PI * hz / Rate), s1 = 0, s2 = 0;
        foreach (var v in x) { double s0 = v + c * s1 - s2; s2 = s1; s1 = s0; }
        return (float)(2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / x.Length);
    }
}
