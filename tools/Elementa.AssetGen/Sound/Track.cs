namespace Elementa.AssetGen.Sound;

public enum Filter { None, Low, Band, High }

/// <summary>Envelope shapes as functions of a note's local time in seconds.</summary>
public static class Env
{
    public static Func<double, double> Perc(double attack, double halfLife) => t => Dsp.Perc(t, attack, halfLife);

    public static Func<double, double> Adsr(double a, double d, double s, double r, double hold) =>
        t => Dsp.Adsr(t, a, d, s, r, hold);

    /// <summary>Rises for <paramref name="a"/> seconds, stays, then falls over the last <paramref name="r"/> seconds of <paramref name="dur"/>.</summary>
    public static Func<double, double> Swell(double a, double r, double dur) =>
        t => t < 0 || t > dur ? 0 : Math.Min(1, Math.Min(t / a, (dur - t) / r));
}

/// <summary>A mono buffer that sound recipes draw notes, bells and noise into.</summary>
public sealed class Track
{
    public readonly int Rate;
    public float[] Data;

    public Track(int rate, double seconds) { Rate = rate; Data = new float[(int)(seconds * rate)]; }

    public double Seconds => (double)Data.Length / Rate;

    int Index(double t) => (int)Math.Round(t * Rate);

    /// <summary>A tone gliding exponentially from f0 to f1 over <paramref name="glide"/> seconds (default: the whole note).</summary>
    public void Tone(double start, double dur, double f0, double f1, Wave wave, double gain, Func<double, double> env,
        double vibDepth = 0, double vibRate = 5, double lowPass = 0, double glide = -1, double phase = 0)
    {
        int s0 = Index(start), n = Index(dur);
        double ph = phase, g = glide > 0 ? glide : dur;
        var lp = new OnePole(); if (lowPass > 0) lp.SetLowPass(lowPass, Rate);
        for (int i = 0; i < n && s0 + i < Data.Length; i++)
        {
            if (s0 + i < 0) continue;
            double t = (double)i / Rate;
            double k = Math.Min(1, t / g);
            double f = f0 * Math.Pow(f1 / f0, k);
            if (vibDepth > 0) f *= 1 + vibDepth * Math.Sin(Dsp.TwoPi * vibRate * t);
            double dt = f / Rate;
            double v = Dsp.Osc(wave, ph, dt);
            if (lowPass > 0) v = lp.Low(v);
            Data[s0 + i] += (float)(v * gain * env(t));
            ph += dt; if (ph >= 1) ph -= Math.Floor(ph);
        }
    }

    /// <summary>A struck bell or metal bar: sine partials at the given ratios, higher ones dying faster.</summary>
    public void Bell(double start, double freq, double gain, double halfLife, params (double ratio, double amp)[] partials)
    {
        foreach (var (ratio, amp) in partials)
        {
            double f = freq * ratio;
            if (f > Rate * 0.45) continue;
            double hl = halfLife / Math.Sqrt(ratio);
            Tone(start, Math.Min(hl * 10, Seconds - start), f, f, Wave.Sine, gain * amp, Env.Perc(0.002, hl));
        }
    }

    /// <summary>Filtered noise; the filter cutoff glides exponentially from c0 to c1.</summary>
    public void Noise(double start, double dur, double gain, Func<double, double> env, Rand rng,
        Filter filter = Filter.None, double c0 = 1000, double c1 = 1000, double q = 1)
    {
        int s0 = Index(start), n = Index(dur);
        var svf = new Svf();
        for (int i = 0; i < n && s0 + i < Data.Length; i++)
        {
            if (s0 + i < 0) continue;
            double t = (double)i / Rate;
            double x = rng.Bipolar();
            double v = x;
            if (filter != Filter.None)
            {
                double c = c0 * Math.Pow(c1 / c0, t / dur);
                svf.Process(x, c, q, Rate);
                v = filter == Filter.Low ? svf.Low : filter == Filter.Band ? svf.Band : svf.High;
            }
            Data[s0 + i] += (float)(v * gain * env(t));
        }
    }

    /// <summary>Mixes another track in at a time offset.</summary>
    public void Mix(Track other, double at, double gain = 1)
    {
        int s0 = Index(at);
        for (int i = 0; i < other.Data.Length && s0 + i < Data.Length; i++)
            if (s0 + i >= 0) Data[s0 + i] += (float)(other.Data[i] * gain);
    }

    public void Echo(double delay, double feedback, double mix, double damp = 3000) =>
        Dsp.Echo(Data, Rate, delay, feedback, mix, damp);

    public void Reverb(double wet, double size = 0.6, double damp = 0.4) => Sound.Reverb.ApplyMono(Data, Rate, wet, size, damp);

    public void LowPass(double cutoff) => Dsp.LowPass(Data, Rate, cutoff);

    public void HighPass(double cutoff) => Dsp.HighPass(Data, Rate, cutoff);
}
