using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Varn.App.Tests;

/// <summary>
/// The demo game run headless with --audio-wav: its mix is written to a WAV file whose level is measured in
/// short windows. The effects' master volume is set to 0 by the run's options (so only the music is heard),
/// while the voice line still counts as playing and ducks the music.
/// </summary>
public sealed partial class AudioWavRunTests
{
    const int Rate = 48000;
    const double Window = 0.1;

    [GeneratedRegex(@"^demo_audio: voice (\S+) at ([0-9.]+) s for ([0-9.]+) s$")]
    private static partial Regex VoiceLine();

    [Fact]
    public void TheMixHasTheMusicDuckedTo30PercentWhileTheVoicePlaysAndBackAfter()
    {
        using var game = DemoRun.Game("CSAudioMgr.SetSfxVolume(0)\n", withData: true);
        string wav = game.PathOf("mix.wav");

        var r = DemoRun.Run(game, "--headless", "--frames", "240", "--audio-wav", wav);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Match m = AppProcess.Lines(r.Stdout).Select(l => VoiceLine().Match(l)).FirstOrDefault(x => x.Success)
            ?? throw new Xunit.Sdk.XunitException("no voice line was played; output:\n" + r.Stdout + r.Stderr);
        double start = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        double length = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);

        float[] left = ReadLeft(wav, out int channels, out int rate);
        Assert.Equal((2, Rate), (channels, rate));
        double seconds = left.Length / (double)Rate;
        Assert.True(seconds > start + length + 1.5, $"the mix is {seconds:F2} s long, the voice ended at {start + length:F2} s");

        // The music before the voice: audible and steady.
        double[] before = Levels(left, 1.0, start - 0.1);
        double music = before.Average();
        Assert.True(music > 0.05, $"the music's level is {music:F4}");
        Assert.All(before, v => Assert.InRange(v, music * 0.94, music * 1.06));

        // Ducked: a fade of 2 units per second takes 0.35 s to reach 0.3.
        double[] ducked = Levels(left, start + 0.45, start + length - 0.05);
        Assert.NotEmpty(ducked);
        Assert.All(ducked, v => Assert.InRange(v / music, 0.27, 0.33));
        // The fade down passes through the levels in between.
        double[] fading = Levels(left, start + 0.05, start + 0.3);
        Assert.Contains(fading, v => v / music is > 0.4 and < 0.9);

        // Back to the full level once the voice has ended and the fade back has run.
        double[] after = Levels(left, start + length + 0.5, Math.Min(seconds - 0.1, start + length + 2.5));
        Assert.NotEmpty(after);
        Assert.All(after, v => Assert.InRange(v, music * 0.94, music * 1.06));
    }

    // The root mean square of windows of 0.1 s between two times.
    static double[] Levels(float[] samples, double from, double to)
    {
        var levels = new List<double>();
        int n = (int)(Window * Rate);
        for (int first = (int)(from * Rate); first + n <= Math.Min(samples.Length, (int)(to * Rate)); first += n)
        {
            double sum = 0;
            for (int i = first; i < first + n; i++) sum += samples[i] * (double)samples[i];
            levels.Add(Math.Sqrt(sum / n));
        }
        return levels.ToArray();
    }

    // The left channel of a 32-bit float WAV file.
    static float[] ReadLeft(string path, out int channels, out int rate)
    {
        byte[] b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22));
        rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, dataBytes);
        int frames = dataBytes / (4 * channels);
        var left = new float[frames];
        for (int i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadSingleLittleEndian(b.AsSpan(44 + i * 4 * channels));
        return left;
    }
}
