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
    /// RMS over the part of the sound that is actually heard: the signal is cut into 20 ms blocks and blocks more
    /// than 20 dB below the loudest block (silence, reverb tails) are left out. Short and long sounds then
    /// compare the way they are heard.
    /// </summary>
    public static double GatedRms(ReadOnlySpan<float> x, int sampleRate, int channels = 1)
    {
        int block = Math.Max(1, sampleRate / 50) * channels;
        int nb = (x.Length + block - 1) / block;
        if (nb == 0) return 0;
        var ms = new double[nb];
        double max = 0;
        for (int b = 0; b < nb; b++)
        {
            int s = b * block, e = Math.Min(x.Length, s + block);
            double acc = 0;
            for (int i = s; i < e; i++) acc += (double)x[i] * x[i];
            ms[b] = acc / (e - s);
            max = Math.Max(max, ms[b]);
        }
        double gate = max * 0.01, sum = 0; int n = 0;
        foreach (var m in ms) if (m >= gate) { sum += m; n++; }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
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
