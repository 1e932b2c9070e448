using System.Diagnostics;

namespace Elementa.AssetGen.Sound;

/// <summary>One written file and its measured levels.</summary>
public sealed record SoundFile(string Name, string RelativePath, int SampleRate, int Channels, double Seconds,
    double PeakDb, double RmsDb);

/// <summary>
/// Synthesises the sound effects into <c>Sounds/&lt;group&gt;.wav</c> (variations <c>&lt;group&gt;.2.wav</c>,
/// <c>.3.wav</c>; mono 44.1 kHz) and the music loops into <c>Music/&lt;name&gt;.wav</c> (stereo 22.05 kHz).
/// Every sound is brought to the same gated loudness with its peaks under the ceiling. The output depends only
/// on this code: every sound has a fixed seed, so two runs write identical bytes.
/// </summary>
public static class SoundGenerator
{
    /// <summary>Gated RMS level of the effects, in dBFS.</summary>
    public const double EffectRmsDb = -16;
    /// <summary>Narration cues sit a little under the effects, the music further under (it plays beneath them).</summary>
    public const double CueRmsDb = -18;
    public const double MusicRmsDb = -20;
    /// <summary>No sample goes above this, in dBFS.</summary>
    public const double CeilingDb = -1.05;

    /// <summary>Every sound group the game plays.</summary>
    public static IReadOnlyList<string> SoundGroups => Effects.All.Select(r => r.Group).ToArray();

    /// <summary>Every music loop.</summary>
    public static IReadOnlyList<string> MusicNames => Music.All.Select(s => s.Name).ToArray();

    public static IReadOnlyList<SoundFile> Run(string outDir)
    {
        var sw = Stopwatch.StartNew();
        Directory.CreateDirectory(Path.Combine(outDir, "Sounds"));
        Directory.CreateDirectory(Path.Combine(outDir, "Music"));

        var jobs = new List<Func<SoundFile>>();
        foreach (var r in Effects.All)
            for (int v = 1; v <= r.Variations; v++)
            {
                var recipe = r; int variation = v;
                jobs.Add(() => WriteEffect(outDir, recipe, variation));
            }
        foreach (var s in Music.All)
        {
            var song = s;
            jobs.Add(() => WriteSong(outDir, song));
        }

        var results = new SoundFile[jobs.Count];
        // Longest jobs (the songs) are last in the list; start them first so they do not finish alone.
        Parallel.For(0, jobs.Count, i => { int k = jobs.Count - 1 - i; results[k] = jobs[k](); });
        Console.WriteLine($"sound: {results.Length} files in {sw.Elapsed.TotalSeconds:0.00} s; peak max " +
            $"{results.Max(f => f.PeakDb):0.0} dBFS; gated RMS {results.Min(f => f.RmsDb):0.0} .. {results.Max(f => f.RmsDb):0.0} dBFS");
        if (Environment.GetEnvironmentVariable("ELEMENTA_SOUND_REPORT") == "1")
            foreach (var f in results)
                Console.WriteLine($"  {f.RelativePath,-40} {f.Seconds,6:0.00} s  peak {f.PeakDb,6:0.0}  rms {f.RmsDb,6:0.0}");
        return results;
    }

    static ulong SeedOf(string name, int variation)
    {
        // FNV-1a: stable across runs and machines (string.GetHashCode is not).
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return h ^ (ulong)variation * 0x9E3779B97F4A7C15UL;
    }

    static SoundFile WriteEffect(string outDir, Effects.Recipe r, int variation)
    {
        var track = r.Make(new Rand(SeedOf(r.Group, variation)), variation);
        var data = Trim(track.Data, Effects.Rate);
        Dsp.HighPass(data, Effects.Rate, 25);
        Dsp.Fade(data, Effects.Rate, 0.001, 0.01);
        Loudness.Normalise(data, Effects.Rate, 1, r.Cue ? CueRmsDb : EffectRmsDb, CeilingDb);
        string file = variation == 1 ? $"{r.Group}.wav" : $"{r.Group}.{variation}.wav";
        return Write(outDir, Path.Combine("Sounds", file), variation == 1 ? r.Group : $"{r.Group}.{variation}",
            data, Effects.Rate, 1);
    }

    static SoundFile WriteSong(string outDir, Music.Song s)
    {
        var data = Music.Render(s);
        Loudness.Normalise(data, Music.Rate, 2, MusicRmsDb, CeilingDb);
        return Write(outDir, Path.Combine("Music", s.Name + ".wav"), s.Name, data, Music.Rate, 2);
    }

    /// <summary>Cuts the inaudible end of a reverb tail (60 dB under the peak).</summary>
    static float[] Trim(float[] x, int rate)
    {
        double floor = Loudness.Peak(x) * 0.001;
        int end = x.Length;
        while (end > 1 && Math.Abs(x[end - 1]) < floor) end--;
        end = Math.Min(x.Length, end + rate / 100);
        return x.AsSpan(0, end).ToArray();
    }

    static SoundFile Write(string outDir, string rel, string name, float[] data, int rate, int channels)
    {
        File.WriteAllBytes(Path.Combine(outDir, rel), WavFile.Encode(data, rate, channels));
        return new SoundFile(name, rel.Replace('\\', '/'), rate, channels, (double)data.Length / channels / rate,
            Dsp.GainToDb(Loudness.Peak(data)), Dsp.GainToDb(Loudness.GatedRms(data, rate, channels)));
    }
}
