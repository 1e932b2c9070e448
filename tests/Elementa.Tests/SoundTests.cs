/*
 * Checks the sound generator's output, the sample arithmetic behind it, and the desktop audio code
 * that plays the result. The generator tests read WAV files from GeneratedContent.SoundFolder
 * through Load and measure level, offset, pitch and loop joins on interleaved samples. The
 * playback tests write their own small content tree into a temporary folder, open
 * MonoGameAudioBackend or WavStream on it, and delete the folder in Dispose. The two playback
 * classes share the "Sound device" collection, because they use one OpenAL device per process.
 * Backend tests advance time by calling Update themselves, since no game loop runs here.
 */
using Elementa.AssetGen.Sound;

namespace Elementa.Tests;

public class SoundTests
{
    /// <summary>
    /// Fails the calling test by name when the file is absent or cannot be decoded, so callers get
    /// plain values and never a null. Samples are interleaved: channel c of frame i is at i *
    /// Channels + c.
    /// </summary>
    static (float[] Samples, int Rate, int Channels) Load(string rel)
    {
        string path = Path.Combine(GeneratedContent.SoundFolder, rel);
        Assert.True(File.Exists(path), $"{rel} was not generated");
        var wav = WavFile.Decode(File.ReadAllBytes(path));
        Assert.True(wav.HasValue, $"{rel} is not a 16-bit PCM WAV file");
        return wav.Value;
    }

    /// <summary>
    /// Builds the test rows from the generator's own lists, so a new effect or track is tested
    /// without a change here. The first variation has no number in its name: a group "x" with 3
    /// variations gives x.wav, x.2.wav and x.3.wav.
    /// </summary>
    public static IEnumerable<object[]> AllFiles()
    {
        foreach (var r in Effects.All)
            for (int v = 1; v <= r.Variations; v++)
                yield return new object[] { "Sounds/" + (v == 1 ? r.Group : $"{r.Group}.{v}") + ".wav", r.Cue ? "cue" : "effect" };
        foreach (var m in SoundGenerator.MusicNames) yield return new object[] { $"Music/{m}.wav", "music" };
    }

    [Theory]
    [MemberData(nameof(AllFiles))]
    public void Every_file_has_its_format_clean_peaks_no_dc_and_the_shared_loudness(string rel, string kind)
    {
        var (x, rate, ch) = Load(rel);
        // Picks the expected format, loudness and length for the kind set in AllFiles. The last
        // arm takes the "effect" rows, and also a misspelt kind, so a new kind needs an arm of its
        // own.
        var (wantRate, wantCh, target, minSec, maxSec) = kind switch
        {
            "music" => (Music.Rate, 2, SoundGenerator.MusicRmsDb, 30.0, 60.0),
            "cue" => (Effects.Rate, 1, SoundGenerator.CueRmsDb, 2.0, 12.0),
            _ => (Effects.Rate, 1, SoundGenerator.EffectRmsDb, 0.03, 3.0),
        };
        Assert.Equal(wantRate, rate);
        Assert.Equal(wantCh, ch);
        // Length counts the samples of all channels, so it is divided by the channel count first:
        // 88200 stereo samples at 44100 Hz are 44100 frames, or 1 second.
        double seconds = (double)x.Length / ch / rate;
        Assert.InRange(seconds, minSec, maxSec);

        // The peak is taken over all channels together. The limit of -1 dBFS is a linear value of
        // about 0.89, which leaves some headroom below full scale.
        double peakDb = Dsp.GainToDb(Loudness.Peak(x));
        Assert.True(peakDb <= -1.0, $"{rel}: peak {peakDb:0.00} dBFS is above -1 dBFS");

        // Each channel is averaged by itself, because opposite offsets on left and right would
        // cancel in a common mean. Starting at c and stepping by ch visits just that channel's
        // samples.
        for (int c = 0; c < ch; c++)
        {
            double sum = 0;
            for (int i = c; i < x.Length; i += ch) sum += x[i];
            double mean = sum / (x.Length / ch);
            Assert.True(Math.Abs(mean) < 0.002, $"{rel}: channel {c} has a DC offset of {mean:0.0000}");
        }

        // Loudness may miss its target by 1.5 dB either way: a target of -20 would accept -21.5 to
        // -18.5.
        double rmsDb = Dsp.GainToDb(Loudness.GatedRms(x, rate, ch));
        Assert.True(Math.Abs(rmsDb - target) <= 1.5, $"{rel}: loudness {rmsDb:0.0} dBFS, expected about {target} dBFS");
    }

    [Fact]
    public void Music_loops_join_without_a_seam()
    {
        foreach (var name in SoundGenerator.MusicNames)
        {
            var (x, rate, ch) = Load($"Music/{name}.wav");
            int frames = x.Length / ch;
            for (int c = 0; c < ch; c++)
            {
                // The step across the loop point must look like any other step inside the file.
                var steps = new double[frames - 1];
                // A step is the change between neighbouring frames of one channel. There is one
                // fewer than there are frames; the missing one, from the last frame back to the
                // first, is measured separately as wrap.
                for (int i = 0; i + 1 < frames; i++) steps[i] = Math.Abs(x[(i + 1) * ch + c] - x[i * ch + c]);
                Array.Sort(steps);
                // After sorting, this index leaves out the largest 0.1% of the steps, so a few
                // sharp attacks in the music cannot excuse a click at the join. With 1,000,000
                // steps it is index 999,000, and 999 steps lie above it.
                double typicalMax = steps[(int)(steps.Length * 0.999)];
                double wrap = Math.Abs(x[c] - x[(frames - 1) * ch + c]);
                Assert.True(wrap <= typicalMax, $"{name}: jump of {wrap:0.0000} at the loop point (99.9% of steps are under {typicalMax:0.0000})");

                // The sound around the loop point carries on: the first and the last half second are about as loud.
                double head = Rms(x, c, ch, 0, rate / 2), tail = Rms(x, c, ch, frames - rate / 2, frames);
                // The ratio is turned into decibels and its absolute value taken, so a jump up and
                // a drop count alike. 6 dB is about a factor of two in amplitude.
                Assert.True(Math.Abs(Dsp.GainToDb(head / tail)) < 6, $"{name}: level jumps from {Dsp.GainToDb(tail):0.0} to {Dsp.GainToDb(head):0.0} dB over the loop point");
            }
        }
    }

    [Fact]
    public void A_note_held_over_the_loop_point_carries_on_at_the_start()
    {
        // A stereo rendering of 100 frames per loop with a note from frame 75 to frame 150, 50 frames past the end.
        const int loop = 100;
        // Frames 0 to 74 stay silent. That matters below: the part folded back lands on silence,
        // so the result can be compared with the note alone.
        var rendered = new float[150 * 2];
        for (int f = 75; f < 150; f++) { rendered[2 * f] = (float)Math.Sin(f * 0.3); rendered[2 * f + 1] = (float)Math.Cos(f * 0.3); }

        // The frames from 100 on are expected to be mixed into the start, and the result to be
        // just one loop long.
        var file = Music.FoldLoop(rendered, loop, 2);

        Assert.Equal(loop * 2, file.Length);
        // Playing the file twice in a row gives the note unbroken.
        for (int f = 75; f < 150; f++)
        {
            // The modulo maps the tail to the start: frame 80 is looked up at 80, frame 120 at 20.
            // The last argument compares to 5 decimal places, which allows for float rounding.
            Assert.Equal(rendered[2 * f], file[2 * (f % loop)], 5);
            Assert.Equal(rendered[2 * f + 1], file[2 * (f % loop) + 1], 5);
        }
    }

    /// <summary>
    /// Root mean square of channel c over the frames from (included) to to (excluded). The range
    /// must hold at least one frame, as its length is the divisor. Squares are summed as doubles to
    /// keep precision over long ranges.
    /// </summary>
    static double Rms(float[] x, int c, int ch, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += (double)x[i * ch + c] * x[i * ch + c];
        return Math.Sqrt(s / (to - from));
    }

    [Fact]
    public void Match_variations_sit_at_distinct_pitches()
    {
        // The mixer picks one variation per match; they are pitched one above the other so no two sound alike.
        double prev = 0;
        // The order matters, since each file is compared with the one before it. A step must
        // exceed 5%: after 600 Hz the next has to be above 630 Hz. The first is compared with 0,
        // so it only needs some sound in the scanned band.
        foreach (var rel in new[] { "Sounds/sfx-token-match.wav", "Sounds/sfx-token-match.2.wav", "Sounds/sfx-token-match.3.wav" })
        {
            var (x, rate, _) = Load(rel);
            double f = DominantFrequency(x, rate);
            Assert.True(f > prev * 1.05, $"{rel}: dominant frequency {f:0} Hz is not above the previous {prev:0} Hz");
            prev = f;
        }
    }

    /// <summary>Strongest frequency between 200 Hz and 4 kHz by a plain DFT scan (2 Hz steps) over the first 0.2 s.</summary>
    static double DominantFrequency(float[] x, int rate)
    {
        // rate / 5 samples are 0.2 s, or 8820 at 44100 Hz; a shorter clip is used whole. The
        // samples are read as a single channel, so a stereo array would give wrong frequencies.
        int n = Math.Min(x.Length, rate / 5);
        double best = 0, bestF = 0;
        for (double f = 200; f < 4000; f += 2)
        {
            double re = 0, im = 0, w = 2 * Math.PI * f / rate;
            // Correlating with both cosine and sine makes the power p independent of the tone's
            // phase. With one of them alone, a tone a quarter period off would seem to be missing.
            for (int i = 0; i < n; i++) { re += x[i] * Math.Cos(w * i); im += x[i] * Math.Sin(w * i); }
            double p = re * re + im * im;
            // The strict comparison keeps the lower frequency on a tie, and leaves the result at 0
            // for silence.
            if (p > best) { best = p; bestF = f; }
        }
        return bestF;
    }

    [Fact]
    public void Generating_again_gives_identical_files()
    {
        // The content in use (the build's, or a first run) must be what the code makes now, byte for byte.
        string again = GeneratedContent.NewTempFolder("snd-again");
        var files = SoundGenerator.Run(again);
        // Without this, a generator that returned no files would pass, because the loop below
        // would compare nothing.
        Assert.NotEmpty(files);
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(GeneratedContent.SoundFolder, f.RelativePath)).AsSpan()
                    .SequenceEqual(File.ReadAllBytes(Path.Combine(again, f.RelativePath))),
                $"{f.RelativePath} differs from a fresh run of the generator");
    }

    public static IEnumerable<object[]> NormaliseCases()
    {
        int rate = 44100;
        // One second of tone with a peak of 0.01, whose RMS is about -43 dBFS. Raising it to -18
        // takes some 25 dB and brings the peak to about -15 dBFS, well under the ceiling, so this
        // case can reach its target.
        var sine = new float[rate]; for (int i = 0; i < rate; i++) sine[i] = (float)(0.01 * Math.Sin(i * 0.05));
        // Here the two goals conflict: the faint tone asks for a large gain, while the single
        // sample at full scale is already over the ceiling.
        var spike = new float[rate]; for (int i = 0; i < rate; i++) spike[i] = i == 10 ? 1f : (float)(0.001 * Math.Sin(i * 0.05));
        yield return new object[] { "silence", new float[rate] };
        yield return new object[] { "quiet sine", sine };
        yield return new object[] { "one sharp spike over a faint tone", spike };
    }

    [Theory]
    [MemberData(nameof(NormaliseCases))]
    public void Normalise_never_passes_the_ceiling_nor_produces_garbage(string name, float[] x)
    {
        // Works on the array in place; the arguments after it are the rate, one channel, the
        // target loudness and the peak ceiling in dB.
        Loudness.Normalise(x, 44100, 1, -18, -1.05);
        // Silence is the case to watch: it has no level to divide by, and a gain computed from it
        // could become infinite or NaN.
        Assert.All(x, v => Assert.True(float.IsFinite(v), name));
        Assert.True(Dsp.GainToDb(Loudness.Peak(x)) <= -1.05 + 1e-6, $"{name}: peak {Dsp.GainToDb(Loudness.Peak(x)):0.00} dBFS");
        // Loudness is checked for the sine only, as silence cannot be raised and the spike's
        // ceiling takes precedence over the target.
        if (name == "quiet sine") Assert.InRange(Dsp.GainToDb(Loudness.GatedRms(x, 44100)), -18.1, -17.9);
    }

    [Fact]
    public void Wav_header_describes_the_data_and_reads_back()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var bytes = WavFile.Encode(samples, 22050, 2);
        // The RIFF size at byte 4 leaves out the 8 bytes up to and including itself. Six samples
        // make 44 + 12 = 56 bytes, so it reads 48.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        // Byte 28 holds the bytes per second: rate × 2 channels × 2 bytes per sample, here 88200.
        Assert.Equal(22050 * 2 * 2, BitConverter.ToInt32(bytes, 28));
        var back = WavFile.Decode(bytes);
        Assert.NotNull(back);
        Assert.Equal((22050, 2), (back.Value.SampleRate, back.Value.Channels));
        // A 16-bit step is about 0.00003, so the tolerance covers the rounding of storing but not
        // a wrong scale.
        Assert.Equal(samples, back.Value.Samples, (p, q) => Math.Abs(p - q) < 1e-4);
        // Thirty bytes end inside the format chunk, which must give null and not an exception.
        Assert.Null(WavFile.Decode(bytes.AsSpan(0, 30).ToArray()));
    }
}

/// <summary>The tests that play into the process's one OpenAL device, one at a time.</summary>
[CollectionDefinition("Sound device", DisableParallelization = true)]
public sealed class SoundDeviceCollection { }

/// <summary>The window holds music back until its first frame is shown (a track is megabytes to read).</summary>
[Collection("Sound device")]
public sealed class MusicHoldTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "elementa-music-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    [Fact]
    public void Music_asked_for_while_held_counts_as_playing_and_starts_when_the_hold_ends_unless_it_was_stopped()
    {
        var music = Path.Combine(_content, "Generated", "Music");
        Directory.CreateDirectory(music);
        File.Copy(Path.Combine(GeneratedContent.SoundFolder, "Music", SoundGenerator.MusicNames[0] + ".wav"), Path.Combine(music, "track.wav"));
        // The hold is set before any track is asked for, so the first PlayMusic already meets it.
        using var audio = new Elementa.Desktop.MonoGameAudioBackend(_content) { HoldMusic = true };
        if (!audio.Available)
        {
            // no sound device here; CI plays into OpenAL's null driver, where there must be one
            Assert.NotEqual("null", Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"));
            return;
        }

        Assert.True(audio.PlayMusic("track", 0.5f));
        audio.Update(0.016f);
        Assert.True(audio.MusicHeld && audio.IsMusicPlaying, "a held track counts as playing, so the playlist does not move on");
        // This first pass stops the track before the hold ends; the second pass below ends the
        // hold with the track still waiting.
        audio.StopMusic();
        audio.HoldMusic = false;
        audio.Update(0.016f);
        Assert.False(audio.MusicHeld || audio.IsMusicPlaying); // stopped while held: nothing starts afterwards

        audio.HoldMusic = true;
        Assert.True(audio.PlayMusic("track", 0.5f));
        audio.HoldMusic = false;
        audio.Update(0.016f);
        Assert.True(!audio.MusicHeld && audio.IsMusicPlaying, "the held track did not start when the hold ended");
        Assert.False(audio.PlayMusic("no-such-track", 0.5f)); // a missing file is still refused at once, held or not
    }
}

/// <summary>Music is streamed from its file: the reader hands out the file's samples, and copes with bad files.</summary>
[Collection("Sound device")]
public sealed class MusicStreamTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "elementa-stream-" + Guid.NewGuid().ToString("N"));

    public MusicStreamTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Repeats every 200 samples, from -100/101 to 99/101, so it stays inside full scale.
    /// Neighbouring samples differ, so a dropped, repeated or swapped one shows up in a comparison.
    /// </summary>
    static float[] Ramp(int n)
    {
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (i % 200 - 100) / 101f;
        return x;
    }

    /// <summary>A WAV with a chunk of odd length (padded) between its format and its samples.</summary>
    static byte[] WithOddChunk(byte[] wav)
    {
        // The chunk states a length of 3 and is followed by one pad byte, as RIFF chunks start at
        // even offsets. A reader that skips only 3 bytes misses the "data" header after it.
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        // Byte 36 is where the format chunk ends in files from WavFile.Encode. The RIFF size at
        // byte 4 is not raised, so it is 12 bytes short here.
        return wav[..36].Concat(list).Concat(wav[36..]).ToArray();
    }

    /// <summary>
    /// Drains the reader in pieces and returns all the bytes. It also checks that each piece holds
    /// whole frames, that Ended is set at the end, and that a further read gives 0 again. The guard
    /// ends a reader that never finishes, which then fails on Ended.
    /// </summary>
    static byte[] ReadAll(Elementa.Desktop.WavStream wav, int piece)
    {
        var buffer = new byte[piece];
        var all = new List<byte>();
        int n, guard = 0;
        while ((n = wav.Read(buffer)) > 0 && guard++ < 100000)
        {
            Assert.Equal(0, n % wav.BlockAlign);
            all.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        Assert.True(wav.Ended);
        Assert.Equal(0, wav.Read(buffer));
        return all.ToArray();
    }

    [Theory]
    [InlineData(1, 22050, 6)]      // mono, a piece of three samples
    [InlineData(2, 22050, 6)]      // stereo: a 6-byte buffer takes one whole frame of 4 bytes at a time
    [InlineData(2, 44100, 1000)]
    [InlineData(2, 22050, 1 << 20)] // one piece larger than the track
    public void The_reader_hands_out_the_same_samples_as_the_whole_file(int channels, int rate, int piece)
    {
        // The 2468 samples are 2468 mono frames or 1234 stereo ones; either way the data is 4936
        // bytes after a 44-byte header.
        var whole = WavFile.Encode(Ramp(2 * 1234), rate, channels);
        foreach (var bytes in new[] { whole, WithOddChunk(whole) })
        {
            using var wav = Elementa.Desktop.WavStream.Open(new MemoryStream(bytes), out var error);
            Assert.True(wav != null, error);
            Assert.Equal((rate, channels), (wav.SampleRate, wav.Channels));
            // Both variants are compared with the plain file's data, so the extra chunk must leave
            // no trace in the samples.
            Assert.Equal(whole[44..], ReadAll(wav, piece));
        }
    }

    public static IEnumerable<object[]> BadFiles()
    {
        // 400 stereo samples are 200 frames of 4 bytes, 844 bytes with the header. The cases below
        // are cut from or patched into this file.
        var good = WavFile.Encode(Ramp(400), 22050, 2);
        // Patches a clone, so the cases do not affect each other. The offsets are header fields,
        // low byte first: 20 is the format tag (3 is float), 22 the channel count, 34 the bits per
        // sample, 40 the data length.
        byte[] With(int at, params byte[] b) { var c = (byte[])good.Clone(); b.CopyTo(c, at); return c; }
        // name, bytes, the whole frames still played (-1: refused)
        yield return new object[] { "not a WAV", "RIFF....WAVX"u8.ToArray().Concat(good[12..]).ToArray(), -1 };
        yield return new object[] { "8-bit", With(34, 8, 0), -1 };
        yield return new object[] { "float", With(20, 3, 0), -1 };
        yield return new object[] { "three channels", With(22, 3, 0), -1 };
        yield return new object[] { "no samples", good[..44], -1 };
        yield return new object[] { "format cut short", good[..30], -1 };
        // Leaves out bytes 12 to 35, the whole format chunk, so the data arrives before anything
        // says how to read it.
        yield return new object[] { "samples before the format", good[..12].Concat(good[36..]).ToArray(), -1 };
        yield return new object[] { "empty file", Array.Empty<byte>(), -1 };
        // cut in the middle of a frame: the frames before the cut play, the broken one is left out
        yield return new object[] { "cut short", good[..(44 + 4 * 50 + 3)], 50 };
        // a length never filled in by its writer: the samples up to the end of the file
        yield return new object[] { "length left at zero", With(40, 0, 0, 0, 0), 200 };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_or_foreign_file_is_refused_or_played_as_far_as_it_goes_without_throwing(string name, byte[] bytes, int frames)
    {
        // A refused file gives null with a reason in error; using accepts a null and disposes
        // nothing.
        using var wav = Elementa.Desktop.WavStream.Open(new MemoryStream(bytes), out var error);
        if (frames < 0)
        {
            Assert.True(wav == null, name + " was accepted");
            Assert.False(string.IsNullOrEmpty(error), name);
            return;
        }
        Assert.True(wav != null, name + ": " + error);
        // For the file cut short, 50 frames of 4 bytes must come out as 200 bytes, without the 3
        // bytes of the broken frame.
        Assert.Equal(frames * wav.BlockAlign, ReadAll(wav, 4096).Length);
    }

    [Fact]
    public void Effects_preloaded_through_one_buffer_play_and_a_broken_one_stays_silent()
    {
        var sounds = Path.Combine(_folder, "Generated", "Sounds");
        Directory.CreateDirectory(sounds);
        // of two lengths and channel counts, read one after the other into the same buffer
        File.WriteAllBytes(Path.Combine(sounds, "long.wav"), WavFile.Encode(Ramp(22050), 22050, 1));
        File.WriteAllBytes(Path.Combine(sounds, "short.wav"), WavFile.Encode(Ramp(2 * 2205), 22050, 2));
        // The RIFF and WAVE tags are right but no valid chunk follows, so the file passes a check
        // of the tags alone and fails later.
        File.WriteAllBytes(Path.Combine(sounds, "broken.wav"), "RIFF????WAVEnothing"u8.ToArray());
        var log = new Elementa.Engine.MemoryLog();
        using var audio = new Elementa.Desktop.MonoGameAudioBackend(_folder, log);
        if (!audio.Available)
        {
            Assert.NotEqual("null", Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"));
            return;
        }
        // Two of the three files load; the broken one is logged and must not end the preloading of
        // the others.
        Assert.Equal(2, audio.PreloadEffects());
        Assert.Contains(log.Entries, e => e.Text.Contains("broken"));
        foreach (var clip in new[] { "long", "short" })
        {
            int voice = audio.PlayEffect(clip, 1f);
            Assert.True(voice >= 0 && audio.IsVoicePlaying(voice), clip);
        }
        // -1 means no voice was started; the check after it makes sure the bad clip did not switch
        // the whole device off.
        Assert.Equal(-1, audio.PlayEffect("broken", 1f));
        Assert.True(audio.Available);
    }

    [Fact]
    public void A_streamed_track_plays_to_its_end_stops_at_once_when_asked_and_a_broken_one_leaves_the_sound_on()
    {
        var music = Path.Combine(_folder, "Generated", "Music");
        Directory.CreateDirectory(music);
        File.WriteAllBytes(Path.Combine(music, "short.wav"), WavFile.Encode(Ramp(2 * 22050 / 2), 22050, 2)); // half a second
        File.WriteAllBytes(Path.Combine(music, "broken.wav"), "RIFF not really a wav"u8.ToArray());
        using var audio = new Elementa.Desktop.MonoGameAudioBackend(_folder);
        if (!audio.Available)
        {
            Assert.NotEqual("null", Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"));
            return;
        }

        Assert.False(audio.PlayMusic("broken", 1f));
        Assert.True(audio.Available, "a broken track turned all sound off");

        Assert.True(audio.PlayMusic("short", 1f));
        // Stands in for one turn of the game loop. MonoGame's dispatcher has to be pumped by hand
        // without a Game, and the sleep gives the device real time to play.
        void Frame()
        {
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            audio.Update(0.016f);
            Thread.Sleep(16);
        }
        Frame();
        Assert.True(audio.IsMusicPlaying);
        // The track lasts half a second; the 20-second limit only keeps a stuck one from hanging
        // the test run.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (audio.IsMusicPlaying && watch.Elapsed < TimeSpan.FromSeconds(20)) Frame();
        Assert.False(audio.IsMusicPlaying, "the track never ended");
        // ended after about its length, not cut off at once
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.2), $"ended after {watch.Elapsed.TotalSeconds:0.00} s");

        Assert.True(audio.PlayMusic("short", 0.5f));
        Frame();
        audio.StopMusic();
        Assert.False(audio.IsMusicPlaying);
        // One more update after the stop shows that refilling does not start the track again.
        Frame();
        Assert.False(audio.IsMusicPlaying);
    }

    [Fact]
    public void A_streamed_track_refills_its_pieces_without_allocating()
    {
        var music = Path.Combine(_folder, "Generated", "Music");
        Directory.CreateDirectory(music);
        File.WriteAllBytes(Path.Combine(music, "long.wav"), WavFile.Encode(Ramp(22050 * 6), 22050, 1)); // six seconds
        using var audio = new Elementa.Desktop.MonoGameAudioBackend(_folder);
        if (!audio.Available)
        {
            Assert.NotEqual("null", Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"));
            return;
        }
        Assert.True(audio.PlayMusic("long", 0.7f));
        // Makes sure the streaming voice is in use, as the allocation count below would otherwise
        // measure something else.
        Assert.IsType<Elementa.Desktop.OpenAlMusicVoice>(audio.MusicVoice);
        void Frame()
        {
            Microsoft.Xna.Framework.FrameworkDispatcher.Update();
            audio.Update(0.016f);
            Thread.Sleep(16);
        }
        // A few frames first, so that allocations made once at the start stay out of the
        // measurement.
        for (int i = 0; i < 5; i++) Frame();
        int queued = audio.MusicPiecesQueued;
        // The counter covers this thread only, so work done on other threads is not part of the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // three pieces heard and queued again (the guard only ends a stuck run)
        for (int guard = 0; audio.MusicPiecesQueued < queued + 3 && guard < 1000; guard++) Frame();
        // Read before the asserts, so that whatever they allocate is not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(audio.MusicPiecesQueued >= queued + 3, "the track's pieces were never refilled");
        Assert.Equal(0, bytes);
        Assert.True(audio.IsMusicPlaying);

        // stopped and started again, it reuses a source and plays
        audio.StopMusic();
        Assert.True(audio.PlayMusic("long", 0.7f));
        Frame();
        Assert.True(audio.IsMusicPlaying);
    }
}
