/*
 * Synthesises the short effect clips as sample buffers. Each clip method creates its own Synth
 * with a fixed length and seed, layers tones, gliding partials and noise into it, then finishes
 * with RemoveDc, Normalize and Fades before handing back the buffer. That order matters: removing
 * the offset changes the peak that Normalize scales, and doing it after the fades would shift the
 * faded ends. Bell, Pluck and Brass supply partial tables of frequency ratio, amplitude and decay
 * time.
 */
namespace Tavlo.SoundGen;

/// <summary>The game's effect clips, 44.1 kHz.</summary>
public static class Sounds
{
    public const int Rate = 44100;

    /// <summary>
    /// The ratios above 2 are not whole numbers, which gives the metallic colour. Higher partials
    /// die sooner: a tau of 0.4 becomes 0.2 for the second and 0.072 for the last.
    /// </summary>
    public static (double, double, double)[] Bell(double tau) =>
    [
        (1.0, 1.0, tau), (2.0, 0.45, tau * 0.5), (2.76, 0.22, tau * 0.35), (4.07, 0.1, tau * 0.25), (5.4, 0.05, tau * 0.18),
    ];

    /// <summary>
    /// Whole-number ratios keep this harmonic, so it sounds like a string or wooden bar where Bell
    /// sounds like metal.
    /// </summary>
    public static (double, double, double)[] Pluck(double tau) =>
    [
        (1.0, 1.0, tau), (2.0, 0.45, tau * 0.6), (3.0, 0.2, tau * 0.4), (4.0, 0.1, tau * 0.3),
    ];

    private static (double, double, double)[] Brass(int count, double rolloff)
    {
        var p = new (double, double, double)[count];
        // Partial n has amplitude rolloff^(n-1) / n. With 0.78 the first three are 1, 0.39 and
        // about 0.20. The third value stays 0, where Bell and Pluck scale it with tau.
        for (var n = 1; n <= count; n++) p[n - 1] = (n, Math.Pow(rolloff, n - 1) / n, 0);
        return p;
    }

    /// <summary>Short rising fanfare ending on a held major chord with a bell on top.</summary>
    public static float[] Win()
    {
        var s = new Synth(Rate, 2.1, seed: 11);
        double[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
        {
            // The fourth note lands at 3 * 0.13 = 0.39 s, a time written out by hand in the
            // support and sparkle tones below, so change them together.
            var start = i * 0.13;
            var last = i == notes.Length - 1;
            // The first three notes are shortened by their start and so end together at 1.2 s. The
            // last runs from 0.39 to 1.74 s, inside the 2.1 s buffer.
            var dur = last ? 1.35 : 1.2 - start;
            var f = Synth.Midi(notes[i]);
            // A touch of vibrato on the long top note, entering after the attack.
            Func<double, double> pitch = last
                ? t => f * (1 + 0.004 * Math.Min(1, Math.Max(0, t - 0.25) * 3) * Math.Sin(Synth.TwoPi * 5.2 * t))
                : _ => f;
            // The curve starts at 1, loses the exponential part within the first few tenths of a
            // second, then sinks slowly to about 0.58 at 1.35 s, giving an accented attack and a
            // gently fading hold.
            s.Partials(start, dur, pitch, last ? 0.32 : 0.22, Brass(9, 0.78), attack: 0.018, release: 0.3,
                amplitudeCurve: t => 0.75 + 0.25 * Math.Exp(-t / 0.08) - 0.25 * Math.Min(1, t / 2.0));
        }
        // Low support for the chord.
        s.Tone(0.39, 1.25, Synth.Midi(48), 0.22, Pluck(0.9), attack: 0.01, release: 0.3);
        s.Tone(0.39, 1.25, Synth.Midi(55), 0.12, Pluck(0.9), attack: 0.01, release: 0.3);
        // Sparkle on the landing.
        s.Tone(0.39, 1.2, Synth.Midi(96), 0.1, Bell(0.45), attack: 0.002, release: 0.2);
        // Enters one 0.13 s step after the landing.
        s.Tone(0.52, 1.0, Synth.Midi(100), 0.07, Bell(0.4), attack: 0.002, release: 0.2);
        s.RemoveDc();
        s.Normalize(0.8);
        s.Fades(0.002, 0.05);
        return s.Buffer;
    }

    /// <summary>Soft wooden pluck for a tile landing on a stack.</summary>
    public static float[] ColumnJump()
    {
        var s = new Synth(Rate, 0.16, seed: 21);
        var f = Synth.Midi(79);
        // Starts 4% sharp and settles within a few hundredths of a second; after 12 ms it is about
        // 1.5% sharp.
        s.Partials(0, 0.12, t => f * (1 + 0.04 * Math.Exp(-t / 0.012)), 0.8, Pluck(0.045), attack: 0.002, release: 0.03);
        s.FilteredNoise(0, 0.04, _ => 3200, 1.5, t => Synth.Decay(t, 0.003), 0.35);
        s.RemoveDc();
        s.Normalize(0.55);
        s.Fades(0.001, 0.02);
        return s.Buffer;
    }

    /// <summary>A bubbly pop with a few high glints for a cleared tile.</summary>
    public static float[] ColumnSell()
    {
        var s = new Synth(Rate, 0.42, seed: 31);
        // The pitch drops from 1020 Hz towards 320 Hz, passing about 578 Hz at 18 ms; this fast
        // fall makes the pop.
        s.Partials(0, 0.08, t => 320 + 700 * Math.Exp(-t / 0.018), 0.9, [(1, 1, 0.035), (2, 0.3, 0.02)],
            attack: 0.002, release: 0.03);
        double[] glints = [91, 95, 98, 103, 100];
        for (var i = 0; i < glints.Length; i++)
        {
            // The random offset is much smaller than the 45 ms spacing, so the glints stay in
            // order while sounding less mechanical.
            var at = 0.015 + i * 0.045 + s.Random01() * 0.01;
            s.Tone(at, 0.12, Synth.Midi(glints[i]), 0.22 * (1 - i * 0.12), Bell(0.07), attack: 0.003, release: 0.05);
        }
        s.RemoveDc();
        s.Normalize(0.6);
        s.Fades(0.001, 0.03);
        return s.Buffer;
    }

    /// <summary>Soft rising blip for a piece appearing in the holder.</summary>
    public static float[] ColumnSpawn()
    {
        var s = new Synth(Rate, 0.14, seed: 41);
        // The glide rises from 520 Hz towards 820 Hz and reaches about 710 Hz after 25 ms.
        s.Partials(0, 0.09, t => 520 + 300 * (1 - Math.Exp(-t / 0.025)), 0.8, [(1, 1, 0.05), (2, 0.15, 0.03)],
            attack: 0.006, release: 0.04);
        s.RemoveDc();
        s.Normalize(0.45);
        s.Fades(0.002, 0.02);
        return s.Buffer;
    }

    /// <summary>Muted thud with a little click for a piece set on a cell.</summary>
    public static float[] ColumnPlace()
    {
        var s = new Synth(Rate, 0.22, seed: 51);
        // Falls from 180 Hz towards 70 Hz, so the strike is heard first and the low body after it.
        s.Partials(0, 0.16, t => 70 + 110 * Math.Exp(-t / 0.02), 1.0, [(1, 1, 0.05), (2, 0.25, 0.025)],
            attack: 0.002, release: 0.04);
        s.LowNoise(0, 0.1, 1400, t => Synth.Decay(t, 0.008), 0.9);
        s.Tone(0, 0.02, 1900, 0.12, [(1, 1, 0.004)], attack: 0.0005, release: 0.01);
        s.RemoveDc();
        s.Normalize(0.75);
        s.Fades(0.0005, 0.03);
        return s.Buffer;
    }

    /// <summary>Short crisp button click.</summary>
    public static float[] Click()
    {
        var s = new Synth(Rate, 0.07, seed: 61);
        s.Tone(0, 0.04, 1750, 0.6, [(1, 1, 0.008), (1.5, 0.3, 0.005)], attack: 0.0005, release: 0.02);
        // Its 14 ms decay outlasts the 8 ms of the higher tone, leaving a little body after the
        // snap.
        s.Tone(0, 0.05, 880, 0.4, [(1, 1, 0.014)], attack: 0.001, release: 0.02);
        s.FilteredNoise(0, 0.02, _ => 5000, 1.0, t => Synth.Decay(t, 0.0015), 0.4);
        s.RemoveDc();
        s.Normalize(0.6);
        s.Fades(0.0005, 0.015);
        return s.Buffer;
    }

    /// <summary>Hammer blow: low thump, crack and a short metallic ring.</summary>
    public static float[] Hammer()
    {
        var s = new Synth(Rate, 0.62, seed: 71);
        s.Partials(0, 0.4, t => 45 + 80 * Math.Exp(-t / 0.03), 1.0, [(1, 1, 0.1), (2, 0.3, 0.05)], attack: 0.001, release: 0.1);
        s.LowNoise(0, 0.25, 2500, t => Synth.Decay(t, 0.025), 0.9);
        s.FilteredNoise(0, 0.1, _ => 1200, 2.0, t => Synth.Decay(t, 0.01), 0.8);
        // The uneven ratios keep the partials from fusing into one clear note, which makes the
        // ring metallic.
        s.Tone(0.002, 0.45, 420, 0.16, [(1, 1, 0.16), (2.32, 0.7, 0.12), (3.17, 0.5, 0.09), (4.53, 0.35, 0.07), (5.9, 0.2, 0.05)],
            attack: 0.001, release: 0.1);
        s.RemoveDc();
        s.Normalize(0.85);
        s.Fades(0.0005, 0.05);
        return s.Buffer;
    }

    /// <summary>Bright two-note ding for coins arriving.</summary>
    public static float[] CoinCollect()
    {
        var s = new Synth(Rate, 0.55, seed: 81);
        (double, double, double)[] ding = [(1, 1, 0.25), (2, 0.3, 0.12), (3, 0.12, 0.08), (4.2, 0.06, 0.05)];
        // Ends 5 ms before the next note starts and has a short release; its 0.25 s decay alone
        // would ring well into that note.
        s.Tone(0, 0.065, Synth.Midi(83), 0.55, ding, attack: 0.002, release: 0.012);
        s.Tone(0.07, 0.4, Synth.Midi(88), 0.7, ding, attack: 0.002, release: 0.08);
        s.RemoveDc();
        s.Normalize(0.7);
        s.Fades(0.001, 0.03);
        return s.Buffer;
    }

    /// <summary>Rising whoosh with a shimmer of glints while coins fly, about three quarters of a second.</summary>
    public static float[] CoinFly()
    {
        const double len = 0.75;
        var s = new Synth(Rate, len, seed: 91);
        // Rises from 0 to 1 at the middle of the clip and back. Min holds the sine's argument at
        // pi: beyond it the sine turns negative, and a negative base with exponent 1.5 gives NaN.
        Func<double, double> swell = t => Math.Pow(Math.Sin(Math.PI * Math.Min(1, t / len)), 1.5);
        // The sweep multiplies by equal factors in equal times, from 600 Hz through about 1449 Hz
        // halfway to 3500 Hz. Writing 600.0 avoids integer division, which would give 5.
        s.FilteredNoise(0, len, t => 600 * Math.Pow(3500 / 600.0, t / len), 1.6, swell, 1.0);
        double[] pent = [91, 93, 96, 98, 100, 103, 105];
        // Stopping 0.1 s early leaves room for the 0.07 s glints; the last of the twelve starts at
        // about 0.635 s.
        for (var at = 0.03; at < len - 0.1; at += 0.055)
        {
            // The modulo keeps the index in range even if the product reaches the array length.
            var note = pent[(int)(s.Random01() * pent.Length) % pent.Length];
            s.Tone(at, 0.07, Synth.Midi(note), 0.3 * (0.5 + 0.5 * swell(at)), Bell(0.05), attack: 0.002, release: 0.03);
        }
        s.RemoveDc();
        s.Normalize(0.5);
        s.Fades(0.005, 0.04);
        return s.Buffer;
    }

    /// <summary>Two-bell chime.</summary>
    public static float[] UnlockCell()
    {
        var s = new Synth(Rate, 0.95, seed: 101);
        s.Tone(0, 0.8, Synth.Midi(79), 0.5, Bell(0.3), attack: 0.002, release: 0.12);
        s.Tone(0.085, 0.75, Synth.Midi(86), 0.45, Bell(0.3), attack: 0.002, release: 0.12);
        s.RemoveDc();
        s.Normalize(0.6);
        s.Fades(0.001, 0.05);
        return s.Buffer;
    }

    /// <summary>Quick rising arpeggio of bells with a shimmer for a reward.</summary>
    public static float[] RewardDone()
    {
        var s = new Synth(Rate, 1.15, seed: 111);
        double[] notes = [76, 80, 83, 88];
        // Each start delay is taken off the duration, so the notes enter 70 ms apart but end
        // together at 0.95 s.
        for (var i = 0; i < notes.Length; i++)
            s.Tone(i * 0.07, 0.95 - i * 0.07, Synth.Midi(notes[i]), i == notes.Length - 1 ? 0.5 : 0.38, Bell(0.35),
                attack: 0.002, release: 0.12);
        // Starts with the fourth note, at 3 * 0.07 = 0.21 s.
        s.Tone(0.21, 0.8, Synth.Midi(100), 0.08, Bell(0.25), attack: 0.002, release: 0.12);
        s.RemoveDc();
        s.Normalize(0.65);
        s.Fades(0.001, 0.05);
        return s.Buffer;
    }
}
