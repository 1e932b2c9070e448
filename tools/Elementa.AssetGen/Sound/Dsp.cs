namespace Elementa.AssetGen.Sound;

/// <summary>Small deterministic random source (xorshift64*); every sound owns one with a fixed seed.</summary>
public sealed class Rand
{
    ulong _s;

    public Rand(ulong seed) { _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (_s == 0) _s = 1; }

    public ulong NextU64()
    {
        _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
        return _s * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextU64() >> 40) / (float)(1UL << 24);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next01() * 2f - 1f;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next01();

    public int Range(int lo, int hiExclusive) => lo + (int)(Next01() * (hiExclusive - lo));
}

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>Oscillators, envelopes and filters. All work on floats in -1..1 at a given sample rate.</summary>
public static class Dsp
{
    public const double TwoPi = Math.PI * 2;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public static float DbToGain(double db) => (float)Math.Pow(10, db / 20);

    public static double GainToDb(double g) => g <= 1e-9 ? -180 : 20 * Math.Log10(g);

    /// <summary>PolyBLEP residual that removes most of the aliasing from a hard edge.</summary>
    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>One sample of a wave at phase 0..1 with phase step dt (cycles per sample).</summary>
    public static double Osc(Wave w, double phase, double dt)
    {
        switch (w)
        {
            case Wave.Sine: return Math.Sin(TwoPi * phase);
            case Wave.Triangle: return phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase;
            case Wave.Saw: return 2 * phase - 1 - Blep(phase, dt);
            default:
            {
                double v = phase < 0.5 ? 1 : -1;
                v += Blep(phase, dt);
                double p2 = phase + 0.5; if (p2 >= 1) p2 -= 1;
                v -= Blep(p2, dt);
                return v;
            }
        }
    }

    /// <summary>ADSR level at time t (seconds) for a note held for <paramref name="hold"/> seconds.</summary>
    public static double Adsr(double t, double a, double d, double s, double r, double hold)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * ((t - a) / d);
        else level = s;
        if (t <= hold) return level;
        // release from the level reached at the end of the hold
        double atHold = hold < a ? hold / a : hold < a + d ? 1 - (1 - s) * ((hold - a) / d) : s;
        double rt = t - hold;
        return rt >= r ? 0 : atHold * (1 - rt / r) * (1 - rt / r);
    }

    /// <summary>A percussive envelope: a short linear attack then an exponential decay with the given half-life.</summary>
    public static double Perc(double t, double attack, double halfLife)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Pow(0.5, (t - attack) / halfLife);
    }

    public static double SoftClip(double x) => Math.Tanh(x);

    /// <summary>In-place high pass (one pole) to take out any DC offset and rumble.</summary>
    public static void HighPass(float[] buf, int sr, double cutoff, int offset = 0, int stride = 1)
    {
        double rc = 1 / (TwoPi * cutoff), dt = 1.0 / sr, a = rc / (rc + dt);
        double prevX = 0, prevY = 0;
        for (int i = offset; i < buf.Length; i += stride)
        {
            double x = buf[i];
            double y = a * (prevY + x - prevX);
            prevX = x; prevY = y; buf[i] = (float)y;
        }
    }

    public static void LowPass(float[] buf, int sr, double cutoff, int offset = 0, int stride = 1)
    {
        var f = new OnePole(); f.SetLowPass(cutoff, sr);
        for (int i = offset; i < buf.Length; i += stride) buf[i] = (float)f.Low(buf[i]);
    }

    /// <summary>Short fades at both ends so a sound never starts or stops with a click.</summary>
    public static void Fade(float[] buf, int sr, double inSec, double outSec)
    {
        int fi = Math.Min(buf.Length, (int)(inSec * sr)), fo = Math.Min(buf.Length, (int)(outSec * sr));
        for (int i = 0; i < fi; i++) buf[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)i / fo;
    }

    /// <summary>Feedback echo, in place (mono or interleaved with stride).</summary>
    public static void Echo(float[] buf, int sr, double delaySec, double feedback, double mix, double damp = 3000)
    {
        int d = Math.Max(1, (int)(delaySec * sr));
        var line = new float[d];
        var lp = new OnePole(); lp.SetLowPass(damp, sr);
        int p = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double delayed = line[p];
            double fb = lp.Low(delayed);
            line[p] = (float)(buf[i] + fb * feedback);
            buf[i] = (float)(buf[i] + delayed * mix);
            if (++p == d) p = 0;
        }
    }
}

/// <summary>One-pole filter section.</summary>
public struct OnePole
{
    double _a, _z;

    public void SetLowPass(double cutoff, int sr) => _a = 1 - Math.Exp(-Dsp.TwoPi * cutoff / sr);

    public double Low(double x) { _z += _a * (x - _z); return _z; }

    public double High(double x) => x - Low(x);
}

/// <summary>State-variable filter (Chamberlin, twice oversampled) with resonance; gives low, band and high outputs.</summary>
public struct Svf
{
    double _low, _band;
    public double Low, Band, High;

    public void Process(double x, double cutoff, double q, int sr)
    {
        double f = 2 * Math.Sin(Math.PI * Math.Min(cutoff, sr * 0.2) / (2.0 * sr));
        double damp = 1 / Math.Max(0.5, q);
        for (int k = 0; k < 2; k++)
        {
            _low += f * _band;
            double high = x - _low - damp * _band;
            _band += f * high;
            High = high;
        }
        Low = _low; Band = _band;
    }
}

/// <summary>A small stereo reverb (parallel damped combs into series all-passes).</summary>
public sealed class Reverb
{
    static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491 };
    static readonly int[] AllLengths = { 556, 441, 341 };
    readonly float[][] _combL, _combR, _allL, _allR;
    readonly int[] _ciL, _ciR, _aiL, _aiR;
    readonly double[] _fsL, _fsR;
    readonly double _feedback, _damp;

    /// <param name="size">0..1 room size</param><param name="damp">0..1 high damping</param>
    public Reverb(int sr, double size = 0.7, double damp = 0.4)
    {
        double scale = sr / 44100.0;
        const int spread = 23;
        _combL = CombLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        _combR = CombLengths.Select(l => new float[Math.Max(1, (int)((l + spread) * scale))]).ToArray();
        _allL = AllLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        _allR = AllLengths.Select(l => new float[Math.Max(1, (int)((l + spread) * scale))]).ToArray();
        _ciL = new int[_combL.Length]; _ciR = new int[_combR.Length];
        _aiL = new int[_allL.Length]; _aiR = new int[_allR.Length];
        _fsL = new double[_combL.Length]; _fsR = new double[_combR.Length];
        _feedback = 0.7 + 0.28 * size; _damp = damp;
    }

    static double Comb(float[] b, ref int i, ref double store, double x, double fb, double damp)
    {
        double y = b[i];
        store = y * (1 - damp) + store * damp;
        b[i] = (float)(x + store * fb);
        if (++i == b.Length) i = 0;
        return y;
    }

    static double AllPass(float[] b, ref int i, double x)
    {
        double buf = b[i];
        double y = -x + buf;
        b[i] = (float)(x + buf * 0.5);
        if (++i == b.Length) i = 0;
        return y;
    }

    public void Process(double inL, double inR, out double outL, out double outR)
    {
        double x = (inL + inR) * 0.015;
        double l = 0, r = 0;
        for (int k = 0; k < _combL.Length; k++)
        {
            l += Comb(_combL[k], ref _ciL[k], ref _fsL[k], x, _feedback, _damp);
            r += Comb(_combR[k], ref _ciR[k], ref _fsR[k], x, _feedback, _damp);
        }
        for (int k = 0; k < _allL.Length; k++)
        {
            l = AllPass(_allL[k], ref _aiL[k], l);
            r = AllPass(_allR[k], ref _aiR[k], r);
        }
        outL = l; outR = r;
    }

    /// <summary>Adds reverb to a mono buffer in place.</summary>
    public static void ApplyMono(float[] buf, int sr, double wet, double size = 0.6, double damp = 0.4)
    {
        var rv = new Reverb(sr, size, damp);
        for (int i = 0; i < buf.Length; i++)
        {
            rv.Process(buf[i], buf[i], out double l, out double r);
            buf[i] = (float)(buf[i] + wet * 0.5 * (l + r));
        }
    }
}
