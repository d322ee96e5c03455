namespace Tavlo.SoundGen;

/// <summary>Small synthesis toolkit. Everything is deterministic: noise comes from a seeded generator.</summary>
public sealed class Synth
{
    public const double TwoPi = Math.PI * 2;

    public Synth(int sampleRate, double seconds, uint seed = 1)
    {
        SampleRate = sampleRate;
        Buffer = new float[(int)Math.Round(seconds * sampleRate)];
        _rng = seed == 0 ? 0x9E3779B9u : seed;
    }

    public int SampleRate { get; }
    public float[] Buffer { get; }
    /// <summary>Notes running past the end wrap to the start (for seamless loops).</summary>
    public bool Circular { get; init; }
    public int Length => Buffer.Length;

    private uint _rng;

    /// <summary>Uniform in [-1, 1).</summary>
    public double Noise()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return _rng / 2147483648.0 - 1.0;
    }

    public double Random01() => (Noise() + 1) * 0.5;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public void Add(int index, double value)
    {
        if (Circular) index = ((index % Length) + Length) % Length;
        else if (index < 0 || index >= Length) return;
        Buffer[index] += (float)value;
    }

    /// <summary>
    /// A sum of sine partials with a pitch curve. Each partial is (frequency ratio, amplitude, decay time constant);
    /// the envelope has a linear attack, the partial's exponential decay and a release at the end of the note.
    /// </summary>
    public void Partials(double start, double duration, Func<double, double> frequency, double amplitude,
        (double Ratio, double Amp, double Tau)[] partials, double attack = 0.005, double release = 0.03,
        Func<double, double>? amplitudeCurve = null)
    {
        var s0 = (int)Math.Round(start * SampleRate);
        var n = (int)Math.Round((duration + release) * SampleRate);
        var phases = new double[partials.Length];
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            var f = frequency(t);
            var env = t < attack ? t / attack : 1.0;
            if (t > duration) env *= 0.5 * (1 + Math.Cos(Math.PI * Math.Min(1, (t - duration) / release)));
            if (amplitudeCurve != null) env *= amplitudeCurve(t);
            double v = 0;
            for (var p = 0; p < partials.Length; p++)
            {
                var (ratio, amp, tau) = partials[p];
                var pf = f * ratio;
                if (pf >= SampleRate * 0.45) continue;
                phases[p] += TwoPi * pf / SampleRate;
                if (phases[p] > TwoPi) phases[p] -= TwoPi;
                v += amp * Math.Sin(phases[p]) * (tau > 0 ? Math.Exp(-t / tau) : 1.0);
            }
            Add(s0 + i, v * env * amplitude);
        }
    }

    public void Tone(double start, double duration, double frequency, double amplitude,
        (double Ratio, double Amp, double Tau)[] partials, double attack = 0.005, double release = 0.03)
        => Partials(start, duration, _ => frequency, amplitude, partials, attack, release);

    /// <summary>Noise through a band-pass whose centre may move, under an amplitude curve.</summary>
    public void FilteredNoise(double start, double duration, Func<double, double> centre, double q,
        Func<double, double> envelope, double amplitude)
    {
        var s0 = (int)Math.Round(start * SampleRate);
        var n = (int)Math.Round(duration * SampleRate);
        var bp = new Biquad();
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            if ((i & 15) == 0) bp.SetBandPass(centre(t), q, SampleRate);
            Add(s0 + i, bp.Process(Noise()) * envelope(t) * amplitude);
        }
    }

    /// <summary>Noise through a low-pass, under an amplitude curve.</summary>
    public void LowNoise(double start, double duration, double cutoff, Func<double, double> envelope, double amplitude)
    {
        var s0 = (int)Math.Round(start * SampleRate);
        var n = (int)Math.Round(duration * SampleRate);
        var lp = new Biquad();
        lp.SetLowPass(cutoff, 0.707, SampleRate);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / SampleRate;
            Add(s0 + i, lp.Process(Noise()) * envelope(t) * amplitude);
        }
    }

    /// <summary>Short raised-cosine fades at both ends so a clip never starts or stops with a click.</summary>
    public void Fades(double fadeIn = 0.002, double fadeOut = 0.01)
    {
        var fi = Math.Max(1, (int)(fadeIn * SampleRate));
        var fo = Math.Max(1, (int)(fadeOut * SampleRate));
        for (var i = 0; i < fi && i < Length; i++)
            Buffer[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fi));
        for (var i = 0; i < fo && i < Length; i++)
            Buffer[Length - 1 - i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fo));
    }

    /// <summary>Scales the clip so its highest sample is <paramref name="peak"/> of full scale.</summary>
    public void Normalize(double peak)
    {
        double max = 0;
        foreach (var s in Buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        var g = (float)(peak / max);
        for (var i = 0; i < Length; i++) Buffer[i] *= g;
    }

    /// <summary>Removes any constant offset, which would click when the clip starts.</summary>
    public void RemoveDc()
    {
        double sum = 0;
        foreach (var s in Buffer) sum += s;
        var mean = (float)(sum / Length);
        for (var i = 0; i < Length; i++) Buffer[i] -= mean;
    }

    public static double Decay(double t, double tau) => Math.Exp(-t / tau);
}

/// <summary>RBJ biquad filter.</summary>
public sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public void SetLowPass(double f, double q, int sr)
    {
        var (cos, alpha) = Prep(f, q, sr);
        var a0 = 1 + alpha;
        _b0 = (1 - cos) / 2 / a0; _b1 = (1 - cos) / a0; _b2 = _b0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    public void SetHighPass(double f, double q, int sr)
    {
        var (cos, alpha) = Prep(f, q, sr);
        var a0 = 1 + alpha;
        _b0 = (1 + cos) / 2 / a0; _b1 = -(1 + cos) / a0; _b2 = _b0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    /// <summary>Band-pass with 0 dB peak gain.</summary>
    public void SetBandPass(double f, double q, int sr)
    {
        var (cos, alpha) = Prep(f, q, sr);
        var a0 = 1 + alpha;
        _b0 = alpha / a0; _b1 = 0; _b2 = -alpha / a0;
        _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
    }

    private static (double Cos, double Alpha) Prep(double f, double q, int sr)
    {
        f = Math.Clamp(f, 10, sr * 0.45);
        var w = Synth.TwoPi * f / sr;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}
