namespace Elementa.AssetGen.Sound;

/// <summary>Loudness measures and the normaliser that brings every sound to the same level.</summary>
public static class Loudness
{
    /// <summary>Largest absolute sample value.</summary>
    public static double Peak(ReadOnlySpan<float> x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Mean(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v;
        return x.Length == 0 ? 0 : s / x.Length;
    }

    /// <summary>
    /// Loudness as heard, in linear units (20·log10 gives dB): the signal is weighted like the ear (a gentle
    /// high-pass under 40 Hz and a +4 dB shelf over 1.7 kHz, the weighting broadcast loudness meters use), cut
    /// into 20 ms blocks, and blocks more than 20 dB under the loudest one (silence, reverb tails) are left out.
    /// The RMS of the rest lets short and long, low and high sounds compare the way they are heard.
    /// </summary>
    public static double GatedRms(ReadOnlySpan<float> x, int sampleRate, int channels = 1)
    {
        var w = Weighted(x, sampleRate, channels);
        int block = Math.Max(1, sampleRate / 50) * channels;
        int nb = (w.Length + block - 1) / block;
        if (nb == 0) return 0;
        var ms = new double[nb];
        double max = 0;
        for (int b = 0; b < nb; b++)
        {
            int s = b * block, e = Math.Min(w.Length, s + block);
            double acc = 0;
            for (int i = s; i < e; i++) acc += w[i] * w[i];
            ms[b] = acc / (e - s);
            max = Math.Max(max, ms[b]);
        }
        double gate = max * 0.01, sum = 0; int n = 0;
        foreach (var m in ms) if (m >= gate) { sum += m; n++; }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    static double[] Weighted(ReadOnlySpan<float> x, int rate, int channels)
    {
        var y = new double[x.Length];
        for (int c = 0; c < channels; c++)
        {
            var shelf = Biquad.HighShelf(1681.97, 0.70718, 4.0, rate);
            var hp = Biquad.HighPass(38.135, 0.50033, rate);
            bool useShelf = rate > 4000; // the shelf sits at 1.7 kHz; below that it has no meaning
            for (int i = c; i < x.Length; i += channels) y[i] = hp.Process(useShelf ? shelf.Process(x[i]) : x[i]);
        }
        return y;
    }

    struct Biquad
    {
        double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad HighShelf(double fc, double q, double gainDb, int rate)
        {
            double a = Math.Pow(10, gainDb / 40), w = Dsp.TwoPi * fc / rate, cs = Math.Cos(w), al = Math.Sin(w) / (2 * q), sq = 2 * Math.Sqrt(a) * al;
            double a0 = (a + 1) - (a - 1) * cs + sq;
            return new Biquad
            {
                _b0 = a * ((a + 1) + (a - 1) * cs + sq) / a0, _b1 = -2 * a * ((a - 1) + (a + 1) * cs) / a0,
                _b2 = a * ((a + 1) + (a - 1) * cs - sq) / a0, _a1 = 2 * ((a - 1) - (a + 1) * cs) / a0,
                _a2 = ((a + 1) - (a - 1) * cs - sq) / a0,
            };
        }

        public static Biquad HighPass(double fc, double q, int rate)
        {
            double w = Dsp.TwoPi * fc / rate, cs = Math.Cos(w), al = Math.Sin(w) / (2 * q), a0 = 1 + al;
            return new Biquad
            {
                _b0 = (1 + cs) / 2 / a0, _b1 = -(1 + cs) / a0, _b2 = (1 + cs) / 2 / a0, _a1 = -2 * cs / a0, _a2 = (1 - al) / a0,
            };
        }

        public double Process(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    /// <summary>
    /// Scales <paramref name="x"/> to the target gated RMS. Peaks that would pass the ceiling go through a soft
    /// knee (linear up to half the ceiling, then a smooth curve that never reaches it), and at most 6 dB of peak
    /// reduction is asked of it: sounds with very sharp transients stay a little quieter instead of distorting.
    /// </summary>
    public static void Normalise(float[] x, int sampleRate, int channels, double targetRmsDb, double ceilingDb)
    {
        double ceil = Dsp.DbToGain(ceilingDb), target = Dsp.DbToGain(targetRmsDb);
        var src = (float[])x.Clone();
        double g = 1;
        for (int iter = 0; iter < 4; iter++)
        {
            double rms = GatedRms(x, sampleRate, channels);
            if (rms <= 1e-9) return;
            g *= target / rms;
            double peak = Peak(src) * g;
            if (peak > ceil * 2) g = ceil * 2 / Peak(src);
            Apply(src, x, g, ceil);
            if (Math.Abs(Dsp.GainToDb(GatedRms(x, sampleRate, channels) / target)) < 0.05) break;
        }
    }

    static void Apply(float[] src, float[] dst, double g, double ceil)
    {
        double knee = ceil * 0.5, room = ceil - knee;
        for (int i = 0; i < src.Length; i++)
        {
            double v = src[i] * g, a = Math.Abs(v);
            if (a > knee) a = knee + room * Math.Tanh((a - knee) / room);
            dst[i] = (float)(Math.Sign(v) * a);
        }
    }
}
