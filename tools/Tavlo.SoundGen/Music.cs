namespace Tavlo.SoundGen;

/// <summary>
/// A gentle 30-second loop at 96 beats per minute: twelve bars of pad chords, bass, a soft arpeggio and a bell melody.
/// Notes are written circularly and the reverb is run over the loop three times, so the end flows into the start.
/// </summary>
public static class Music
{
    public const int Rate = 22050;
    private const double Bpm = 96;
    private const double Beat = 60 / Bpm;
    private const int Bars = 12;
    public const double Length = Bars * 4 * Beat; // 30 s

    private sealed record Chord(int Root, int[] Voicing);

    private static readonly Chord[] Progression =
    [
        new(48, [60, 64, 67]), // C
        new(45, [57, 60, 64]), // Am
        new(41, [57, 60, 65]), // F
        new(43, [59, 62, 67]), // G
        new(48, [60, 64, 67]), // C
        new(40, [59, 64, 67]), // Em
        new(41, [57, 60, 65]), // F
        new(43, [59, 62, 67]), // G
        new(45, [57, 60, 64]), // Am
        new(41, [57, 60, 65]), // F
        new(38, [57, 62, 65]), // Dm
        new(43, [59, 62, 67]), // G
    ];

    // (beat within the bar, midi note, length in beats)
    private static readonly (double Beat, int Note, double Len)[][] Melody =
    [
        [(0, 76, 1), (1, 79, 1), (2, 84, 1.5), (3.5, 83, 0.5)],
        [(0, 81, 2), (2, 79, 1), (3, 76, 1)],
        [(0, 77, 1), (1, 81, 1), (2, 84, 1), (3, 81, 1)],
        [(0, 79, 2), (2, 74, 1), (3, 71, 1)],
        [(0, 72, 1), (1, 76, 1), (2, 79, 1), (3, 76, 1)],
        [(0, 71, 1.5), (1.5, 76, 0.5), (2, 79, 2)],
        [(0, 81, 1), (1, 79, 1), (2, 77, 1), (3, 76, 1)],
        [(0, 74, 3)],
        [(0, 72, 1), (1, 76, 1), (2, 81, 2)],
        [(0, 84, 1), (1, 81, 1), (2, 77, 2)],
        [(0, 77, 1), (1, 81, 1), (2, 86, 1), (3, 84, 1)],
        [(0, 83, 2), (2, 79, 1), (3, 74, 1)],
    ];

    private static readonly int[] ArpPattern = [0, 1, 2, 1, 3, 2, 1, 2];

    public static float[] Loop()
    {
        var s = new Synth(Rate, Length, seed: 1234) { Circular = true };
        for (var bar = 0; bar < Bars; bar++)
        {
            var t0 = bar * 4 * Beat;
            var chord = Progression[bar];

            // Pad: two slightly detuned voices per chord note, slow swell.
            foreach (var n in chord.Voicing)
            {
                var f = Synth.Midi(n);
                (double, double, double)[] pad = [(1, 1, 0), (1.004, 0.8, 0), (2, 0.18, 0), (3, 0.05, 0)];
                s.Tone(t0, 4 * Beat, f, 0.05, pad, attack: 0.45, release: 0.7);
            }

            // Bass on beats 1 and 3, a passing note on the last half beat.
            (double, double, double)[] bass = [(1, 1, 0.6), (2, 0.3, 0.3), (3, 0.08, 0.2)];
            s.Tone(t0, 1.7 * Beat, Synth.Midi(chord.Root), 0.3, bass, attack: 0.012, release: 0.12);
            s.Tone(t0 + 2 * Beat, 1.2 * Beat, Synth.Midi(chord.Root), 0.26, bass, attack: 0.012, release: 0.12);
            s.Tone(t0 + 3.5 * Beat, 0.45 * Beat, Synth.Midi(chord.Root + 7), 0.16, bass, attack: 0.012, release: 0.08);

            // Soft arpeggio in eighths, an octave above the pad.
            for (var e = 0; e < 8; e++)
            {
                var idx = ArpPattern[e];
                var note = idx == 3 ? chord.Voicing[0] + 12 : chord.Voicing[idx] + 12;
                var accent = e % 2 == 0 ? 1.0 : 0.7;
                s.Tone(t0 + e * Beat / 2, Beat / 2, Synth.Midi(note), 0.045 * accent, Sounds.Pluck(0.16),
                    attack: 0.004, release: 0.12);
            }

            // Melody: a mellow bell-piano.
            foreach (var (beat, note, len) in Melody[bar])
            {
                var f = Synth.Midi(note);
                var dur = len * Beat * 0.92;
                (double, double, double)[] keys = [(1, 1, 0.9), (2, 0.3, 0.35), (3, 0.08, 0.2), (4, 0.03, 0.12)];
                Func<double, double> pitch = dur > 0.8
                    ? t => f * (1 + 0.0025 * Math.Min(1, Math.Max(0, t - 0.3) * 2) * Math.Sin(Synth.TwoPi * 4.8 * t))
                    : _ => f;
                s.Partials(t0 + beat * Beat, dur, pitch, 0.12, keys, attack: 0.008, release: 0.18);
            }

            // Light shaker on the off-beats.
            for (var e = 1; e < 8; e += 2)
                s.FilteredNoise(t0 + e * Beat / 2, 0.11, _ => 7000, 1.2, t => Synth.Decay(t, 0.012), 0.05);
        }

        var wet = Reverb(s.Buffer, Rate);
        for (var i = 0; i < s.Length; i++)
            s.Buffer[i] = (float)Math.Tanh(1.1 * (s.Buffer[i] * 0.82 + wet[i] * 0.22));
        s.RemoveDc();
        s.Normalize(0.5);
        return s.Buffer;
    }

    /// <summary>Small Schroeder reverb over the loop played three times; the last pass carries the tails across the seam.</summary>
    private static float[] Reverb(float[] dry, int rate)
    {
        int[] combDelays = [1116, 1188, 1277, 1356];
        int[] allpassDelays = [556, 441];
        var scale = rate / 44100.0;
        var combs = combDelays.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        var combIdx = new int[combs.Length];
        var combLp = new float[combs.Length];
        var aps = allpassDelays.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        var apIdx = new int[aps.Length];
        var n = dry.Length;
        var output = new float[n];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var x = dry[i] * 0.3f;
                float sum = 0;
                for (var c = 0; c < combs.Length; c++)
                {
                    var buf = combs[c];
                    var y = buf[combIdx[c]];
                    combLp[c] = y * 0.6f + combLp[c] * 0.4f;
                    buf[combIdx[c]] = x + combLp[c] * 0.8f;
                    combIdx[c] = (combIdx[c] + 1) % buf.Length;
                    sum += y;
                }
                for (var a = 0; a < aps.Length; a++)
                {
                    var buf = aps[a];
                    var b = buf[apIdx[a]];
                    var y = -sum + b;
                    buf[apIdx[a]] = sum + b * 0.5f;
                    apIdx[a] = (apIdx[a] + 1) % buf.Length;
                    sum = y;
                }
                if (pass == 2) output[i] = sum;
            }
        }
        return output;
    }
}
