/*
 * Renders each entry of the clip table to samples, encodes them as a WAV file in the output
 * directory and prints a line with its length, levels and size. Arguments are handled first, so
 * help (exit code 0) or a bad argument (exit code 2) ends the run before anything is written.
 */
using Tavlo.SoundGen;

// Writes the game's sound clips as WAV files. The output is committed; running again gives the same bytes.
var outDir = "assets/audio";
for (var i = 0; i < args.Length; i++)
{
    // The value is consumed by ++i. A trailing --out without a value falls through to the
    // unknown-argument branch.
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("usage: Tavlo.SoundGen [--out <directory>]   (default assets/audio)");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"unknown argument: {args[i]}");
        return 2;
    }
}

// Holds delegates, so synthesis starts only in the loop below. Each rate must match the one its
// clip was rendered at, since music uses 22050 and the effects 44100.
var clips = new (string Name, Func<float[]> Make, int Rate)[]
{
    ("win", Sounds.Win, Sounds.Rate),
    ("column_jump", Sounds.ColumnJump, Sounds.Rate),
    ("column_sell", Sounds.ColumnSell, Sounds.Rate),
    ("column_spawn", Sounds.ColumnSpawn, Sounds.Rate),
    ("column_place", Sounds.ColumnPlace, Sounds.Rate),
    ("click", Sounds.Click, Sounds.Rate),
    ("hammer", Sounds.Hammer, Sounds.Rate),
    ("coin_collect", Sounds.CoinCollect, Sounds.Rate),
    ("coin_fly", Sounds.CoinFly, Sounds.Rate),
    ("unlock_cell", Sounds.UnlockCell, Sounds.Rate),
    ("reward_done", Sounds.RewardDone, Sounds.Rate),
    ("music", Music.Loop, Music.Rate),
};

Directory.CreateDirectory(outDir);
long total = 0;
Console.WriteLine($"{"clip",-14} {"seconds",8} {"rate",6} {"peak dB",8} {"rms dB",7} {"bytes",9}");
foreach (var (name, make, rate) in clips)
{
    var samples = make();
    var bytes = Wav.Encode(samples, rate);
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), bytes);
    total += bytes.Length;
    var (peak, rms) = Levels(samples);
    Console.WriteLine($"{name,-14} {samples.Length / (double)rate,8:F3} {rate,6} {Db(peak),8:F1} {Db(rms),7:F1} {bytes.Length,9}");
}
Console.WriteLine($"total {total} bytes in {Path.GetFullPath(outDir)}");
return 0;

static (double Peak, double Rms) Levels(float[] s)
{
    double peak = 0, sum = 0;
    foreach (var v in s)
    {
        peak = Math.Max(peak, Math.Abs(v));
        sum += v * (double)v;
    }
    // Max avoids dividing by zero for an empty clip.
    return (peak, Math.Sqrt(sum / Math.Max(1, s.Length)));
}

// Silence has no finite level; 0.5 gives about -6.0 dB.
static double Db(double x) => x <= 0 ? double.NegativeInfinity : 20 * Math.Log10(x);
