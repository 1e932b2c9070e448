using static Elementa.AssetGen.Sound.Dsp;

namespace Elementa.AssetGen.Sound;

/// <summary>
/// The music loops. Each song is a bar-by-bar chord progression (scale degrees of the chord roots) with a pad,
/// a bass line, an arpeggio, a melody built from a repeated two-bar motif that lands on chord tones, and light
/// percussion. The song is rendered with a few seconds of tail which is folded back onto its start, so echoes
/// and the reverb of the last bar carry over the loop point and the file repeats without a seam.
/// </summary>
public static class Music
{
    public const int Rate = 22050;
    const double TailSeconds = 4;

    public sealed record Song(string Name, ulong Seed, double Bpm, int Tonic, int[] Scale, int[] Progression,
        bool Drums, double Swing = 0);

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    public static readonly Song[] All =
    {
        new("menu", 11, 84, 65, Major, new[] { 0, 5, 3, 4, 0, 2, 3, 4, 5, 3, 0, 4, 5, 3, 1, 4 }, Drums: false),
        new("level1", 12, 100, 60, Major, new[] { 0, 4, 5, 3, 0, 4, 5, 3, 3, 4, 2, 5, 3, 4, 0, 4 }, Drums: true),
        new("level2", 13, 96, 62, Dorian, new[] { 0, 3, 6, 3, 0, 3, 4, 4, 5, 6, 0, 0, 3, 4, 0, 3, 5, 6, 4, 4 }, Drums: true, Swing: 0.08),
        new("level3", 14, 108, 57, Minor, new[] { 0, 5, 2, 6, 0, 5, 3, 4, 3, 4, 0, 5, 3, 6, 2, 4, 0, 5, 3, 4 }, Drums: true),
    };

    static double Degree(int[] scale, int tonic, int degree)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        return tonic + 12 * oct + scale[degree - 7 * oct];
    }

    public static double LoopSeconds(Song s) => s.Progression.Length * 4 * 60.0 / s.Bpm;

    /// <summary>Renders a song as interleaved stereo at <see cref="Rate"/>, exactly one loop long.</summary>
    public static float[] Render(Song s)
    {
        var rng = new Rand(s.Seed);
        double beat = 60.0 / s.Bpm, bar = beat * 4, loop = LoopSeconds(s), total = loop + TailSeconds;
        int bars = s.Progression.Length;

        var pad = new Track(Rate, total);
        var bass = new Track(Rate, total);
        var arp = new Track(Rate, total);
        var lead = new Track(Rate, total);
        var bells = new Track(Rate, total);
        var drums = new Track(Rate, total);

        for (int b = 0; b < bars; b++)
        {
            int root = s.Progression[b];
            double at = b * bar;
            // Pad: the triad an octave under the melody, two slightly detuned voices per note.
            foreach (int k in new[] { 0, 2, 4 })
            {
                double n = Degree(s.Scale, s.Tonic - 12, root + k);
                for (int d = -1; d <= 1; d += 2)
                    pad.Tone(at, bar + 1.2, Midi(n) * (1 + d * 0.0025), Midi(n) * (1 + d * 0.0025), Wave.Saw, 0.045,
                        Env.Adsr(0.4, 0.6, 0.75, 1.1, bar), lowPass: 1100, phase: rng.Next01());
            }
            // Bass: root on the first beat, fifth or root on the third.
            double bn = Degree(s.Scale, s.Tonic - 24, root);
            double bn2 = (b & 1) == 0 ? bn + 7 : bn + 12;
            bass.Tone(at, beat * 2, Midi(bn), Midi(bn), Wave.Triangle, 0.3, Env.Adsr(0.01, 0.3, 0.55, 0.15, beat * 1.7), lowPass: 800);
            bass.Tone(at + 2 * beat, beat * 2, Midi(bn2 - 12 * ((b & 1) == 0 ? 0 : 1)), Midi(bn2 - 12 * ((b & 1) == 0 ? 0 : 1)),
                Wave.Triangle, 0.26, Env.Adsr(0.01, 0.3, 0.5, 0.15, beat * 1.6), lowPass: 800);
            // Arpeggio: eighth notes up and down the chord.
            int[] pattern = { 0, 2, 4, 7, 9, 7, 4, 2 };
            for (int e = 0; e < 8; e++)
            {
                double t0 = at + e * beat / 2 + ((e & 1) == 1 ? s.Swing * beat : 0);
                double n = Degree(s.Scale, s.Tonic - 12, root + pattern[e]);
                arp.Tone(t0, beat * 0.9, Midi(n), Midi(n), Wave.Triangle, e == 0 ? 0.16 : 0.12, Env.Perc(0.003, 0.09), lowPass: 2600);
            }
            if (s.Drums) Drums(drums, rng, at, beat, s.Swing, b);
            else
                for (int e = 0; e < 8; e++)
                    drums.Noise(at + e * beat / 2, 0.09, (e & 1) == 0 ? 0.09 : 0.05, Env.Swell(0.02, 0.06, 0.09), rng,
                        Filter.Band, 6000, 6000, 1.5);
        }

        foreach (var note in Melody(s))
        {
            double t = note.Beat * beat, len = note.Beats * beat;
            lead.Tone(t, len + 0.35, Midi(note.Midi), Midi(note.Midi), Wave.Triangle, 0.42,
                Env.Adsr(0.012, 0.15, 0.65, 0.3, len * 0.85), vibDepth: 0.0045, vibRate: 5.2, lowPass: 3500);
            lead.Tone(t, len + 0.35, Midi(note.Midi), Midi(note.Midi), Wave.Sine, 0.18, Env.Adsr(0.012, 0.15, 0.65, 0.3, len * 0.85));
            if (note.Bell) bells.Bell(t, Midi(note.Midi + 12), 0.09, 0.25, (1, 1), (2, 0.3), (3.01, 0.08));
        }

        lead.Echo(beat * 0.75, 0.3, 0.25, 2500);
        arp.Echo(beat * 1.5, 0.25, 0.2, 2000);

        // Stereo mix with a shared reverb send.
        int n2 = pad.Data.Length;
        var outp = new float[n2 * 2];
        var rv = new Reverb(Rate, 0.75, 0.45);
        var pans = new (Track t, double gain, double pan, double send)[]
        {
            (pad, 1.0, 0.0, 0.5), (bass, 1.0, 0.0, 0.05), (arp, 1.0, -0.35, 0.35),
            (lead, 1.0, 0.1, 0.35), (bells, 1.0, 0.35, 0.5), (drums, 1.0, 0.15, 0.1),
        };
        for (int i = 0; i < n2; i++)
        {
            double l = 0, r = 0, sl = 0, sr = 0;
            foreach (var (t, g, p, send) in pans)
            {
                double v = t.Data[i] * g;
                double gl = Math.Cos((p + 1) * Math.PI / 4), gr = Math.Sin((p + 1) * Math.PI / 4);
                l += v * gl; r += v * gr; sl += v * gl * send; sr += v * gr * send;
            }
            rv.Process(sl, sr, out double wl, out double wr);
            outp[2 * i] = (float)(l + wl * 0.6);
            outp[2 * i + 1] = (float)(r + wr * 0.6);
        }

        Dsp.HighPass(outp, Rate, 20, 0, 2);
        Dsp.HighPass(outp, Rate, 20, 1, 2);

        // Fold the tail over the start and cut to exactly one loop.
        return FoldLoop(outp, (int)Math.Round(loop * Rate), 2);
    }

    /// <summary>
    /// Cuts a rendering that runs past its loop length down to exactly <paramref name="loopFrames"/> frames, adding
    /// what sounds after the loop point onto the start (where it is heard when the file repeats).
    /// </summary>
    public static float[] FoldLoop(float[] rendered, int loopFrames, int channels)
    {
        int n = loopFrames * channels;
        var result = rendered.AsSpan(0, Math.Min(n, rendered.Length)).ToArray();
        if (result.Length < n) Array.Resize(ref result, n);
        for (int i = n; i < rendered.Length; i++) result[(i - n) % n] += rendered[i];
        return result;
    }

    static void Drums(Track d, Rand rng, double at, double beat, double swing, int barIndex)
    {
        for (int q = 0; q < 4; q++)
        {
            double t = at + q * beat;
            if (q == 0 || q == 2 || (q == 3 && barIndex % 4 == 3))
                d.Tone(q == 3 ? t + beat / 2 : t, 0.3, 120, 45, Wave.Sine, 0.55, Env.Perc(0.002, 0.07), glide: 0.08);
            if (q == 1 || q == 3)
            {
                d.Noise(t, 0.15, 0.22, Env.Perc(0.001, 0.03), rng, Filter.Band, 1900, 1500, 1.2);
                d.Tone(t, 0.08, 210, 180, Wave.Triangle, 0.12, Env.Perc(0.001, 0.02));
            }
            for (int h = 0; h < 2; h++)
            {
                double th = t + h * beat / 2 + (h == 1 ? swing * beat : 0);
                d.Noise(th, 0.05, h == 1 ? 0.1 : 0.06, Env.Perc(0.001, 0.012), rng, Filter.High, 7000, 7000);
            }
        }
    }

    // Rhythms of one bar, in beats.
    static readonly double[][] Rhythms =
    {
        new[] { 1.0, 1, 1, 1 }, new[] { 1.5, 0.5, 1, 1 }, new[] { 2.0, 1, 1 }, new[] { 1.0, 0.5, 0.5, 2 },
        new[] { 0.5, 0.5, 1, 2 }, new[] { 3.0, 1 }, new[] { 1.0, 1, 2 }, new[] { 1.5, 1.5, 1 },
    };

    /// <summary>
    /// The melody: each section of eight bars takes one two-bar motif (rhythm and melodic steps) and plays it
    /// four times over the changing chords, the last time ending on a held chord tone. Strong beats snap to the
    /// nearest tone of the bar's chord so the tune always sits on the harmony.
    /// </summary>
    public readonly record struct Note(double Beat, double Beats, double Midi, bool Bell);

    /// <summary>The melody of a song (times in beats from the loop start).</summary>
    public static List<Note> Melody(Song s) => Melody(s, new Rand(s.Seed));

    static List<Note> Melody(Song s, Rand rng)
    {
        var notes = new List<Note>();
        int bars = s.Progression.Length;
        int deg = 7, prevDeg = int.MinValue, repeats = 0;
        for (int section = 0; section * 8 < bars; section++)
        {
            var r1 = Rhythms[rng.Range(0, Rhythms.Length)];
            var r2 = Rhythms[rng.Range(0, Rhythms.Length)];
            var steps = new int[r1.Length + r2.Length];
            for (int i = 0; i < steps.Length; i++) steps[i] = new[] { -2, -1, -1, 1, 1, 2, 0, 3 }[rng.Range(0, 8)];
            for (int phrase = 0; phrase < 4; phrase++)
            {
                int b0 = section * 8 + phrase * 2;
                if (b0 >= bars) break;
                bool last = phrase == 3 || b0 + 2 >= bars;
                int idx = 0;
                for (int pb = 0; pb < 2 && b0 + pb < bars; pb++)
                {
                    int b = b0 + pb;
                    var rh = pb == 0 ? r1 : (last ? new[] { 2.0, 2 } : r2);
                    double pos = 0;
                    for (int k = 0; k < rh.Length; k++, idx++)
                    {
                        int step = idx < steps.Length ? steps[idx] : 0;
                        if (phrase == 2) step = -step; // the third phrase answers the motif upside down
                        deg += step;
                        bool strong = pos % 2 == 0;
                        if (strong) deg = NearestChordTone(deg, s.Progression[b]);
                        if (deg < 3) deg += 2; if (deg > 12) deg -= 2;
                        if (strong) deg = NearestChordTone(deg, s.Progression[b]);
                        // A third equal note in a row moves on (to the next chord tone on a strong beat).
                        if (deg == prevDeg) repeats++; else repeats = 0;
                        if (repeats >= 2)
                        {
                            int dir = deg > 8 ? -1 : 1;
                            deg = strong ? NearestChordTone(deg + 2 * dir, s.Progression[b]) : deg + dir;
                            repeats = 0;
                        }
                        // The phrase that closes a section comes to rest on the root of its chord.
                        if (last && pb == 1 && k == rh.Length - 1) deg = NearestRoot(deg, s.Progression[b]);
                        else if (last && pb == 1 && NearestRoot(deg, s.Progression[b]) == deg) deg += 2;
                        prevDeg = deg;
                        notes.Add(new Note(b * 4 + pos, rh[k], Degree(s.Scale, s.Tonic, deg), section % 2 == 1 && strong));
                        pos += rh[k];
                    }
                }
            }
        }
        return notes;
    }

    static int NearestRoot(int deg, int root)
    {
        int below = deg - ((deg - root) % 7 + 7) % 7;
        return deg - below <= 3 ? below : below + 7;
    }

    static int NearestChordTone(int deg, int root)
    {
        int best = deg, bestDist = int.MaxValue;
        for (int d = deg - 3; d <= deg + 3; d++)
        {
            int rel = ((d - root) % 7 + 7) % 7;
            if (rel is 0 or 2 or 4 && Math.Abs(d - deg) < bestDist) { best = d; bestDist = Math.Abs(d - deg); }
        }
        return best;
    }
}
