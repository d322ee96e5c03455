/*
 * Reads the WAV file behind each name in AudioManager.Clips.All and checks its header fields at
 * fixed offsets, then its samples for level, length and quiet ends.
 */
using Tavlo.Game.Economy;

namespace Tavlo.Game.Tests.Economy;

/// <summary>The committed clips the desktop loads by name: each exists, is 16-bit mono PCM and is not silent.</summary>
public sealed class AudioClipFileTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Tavlo.slnx, so the working
    /// directory does not matter; if none does, it throws.
    /// </summary>
    private static string AudioDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tavlo.slnx"))) return Path.Combine(dir.FullName, "assets", "audio");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>
    /// A name added to Clips.All becomes a test case of its own with no change here.
    /// </summary>
    public static TheoryData<string> ClipNames() => new(AudioManager.Clips.All);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_the_manager_names_is_a_real_sound(string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AudioDir(), name + ".wav"));

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));   // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));   // mono
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        var rate = BitConverter.ToInt32(bytes, 24);
        Assert.Contains(rate, new[] { 22050, 44100 });
        var count = BitConverter.ToInt32(bytes, 40) / 2;
        // The samples must fill the file from byte 44 to its end, with no other chunk around them;
        // the sample loop and the last-sample check below rely on it.
        Assert.Equal(bytes.Length, 44 + count * 2);

        double peak = 0, sum = 0;
        for (var i = 0; i < count; i++)
        {
            var v = BitConverter.ToInt16(bytes, 44 + i * 2) / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        var rms = Math.Sqrt(sum / count);
        Assert.InRange(peak, 0.3, 0.99);
        Assert.True(rms > 0.03, $"{name} is nearly silent (rms {rms:F4})");

        if (name == AudioManager.Clips.Music)
        {
            // With one channel, samples divided by rate gives the length in seconds.
            Assert.InRange(count / (double)rate, 20, 40);
        }
        else
        {
            // Effects start and end at rest, so they never click.
            Assert.True(Math.Abs(BitConverter.ToInt16(bytes, 44)) < 200, $"{name} starts with a jump");
            // The limit of 200 is about 0.6 % of the full scale of 32768.
            Assert.True(Math.Abs(BitConverter.ToInt16(bytes, bytes.Length - 2)) < 200, $"{name} ends with a jump");
        }
    }
}
