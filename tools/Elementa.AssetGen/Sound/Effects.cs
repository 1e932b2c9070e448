/*
 * Builds the game's sound effects and story cues as a table of recipes, each pairing a group name
 * with a function that renders one Track. Nothing is rendered while the table is built; calling
 * Make creates a Track, layers tones, noise and bells on it, usually finishes with echo or reverb,
 * and returns it. The story cues share one composer that turns scale degrees into notes, while
 * marduk has its own. Random values come from the Rand passed in, so adding, removing or
 * reordering draws in a recipe changes what its later draws produce.
 */
using static Elementa.AssetGen.Sound.Dsp;

namespace Elementa.AssetGen.Sound;

/// <summary>
/// The sound effects and narration cues, one recipe per sound group. A recipe gets its own seeded random
/// source and the variation number (1 for the base file, 2 and 3 for "name.2", "name.3").
/// </summary>
public static class Effects
{
    /// <summary>
    /// Sample rate in Hz, passed to each Track made here, so a track mixed into another (see
    /// sfx_forcefield) has the same rate.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>
    /// Make receives the random source and the variation number. Only sfx-token-match and
    /// sfx_rock_break read that number, and they are the entries with Variations above 1; raising
    /// the count elsewhere changes nothing but the random draws. Cue is set for the story pieces
    /// and marduk.
    /// </summary>
    public sealed record Recipe(string Group, int Variations, Func<Rand, int, Track> Make, bool Cue = false);

    // Soft bell partials: warm (nearly harmonic) and metallic (clearly inharmonic).
    static readonly (double, double)[] Chime = { (1, 1), (2, 0.35), (3.01, 0.12), (4.2, 0.05) };
    /// <summary>
    /// Each pair reads as a frequency ratio and a relative level, so on a 310 Hz strike the 2.41
    /// partial lies near 747 Hz.
    /// </summary>
    static readonly (double, double)[] Metal = { (1, 1), (2.41, 0.6), (3.93, 0.4), (5.37, 0.25), (7.1, 0.12) };
    /// <summary>
    /// Inharmonic like Metal, but with wider gaps and quieter upper partials, for the coin and gold
    /// sounds.
    /// </summary>
    static readonly (double, double)[] Coin = { (1, 1), (2.76, 0.45), (5.4, 0.2), (8.93, 0.08) };

    // Scales as semitone offsets from the tonic.
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    /// <summary>
    /// Degree wraps every 7 steps, so a scale used with it needs exactly 7 entries.
    /// </summary>
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    /// <summary>
    /// Differs from Minor only in the sixth step, 9 instead of 8 semitones.
    /// </summary>
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    /// <summary>
    /// The lambdas read the partial and scale arrays when Make runs, not while this array is being
    /// built.
    /// </summary>
    public static readonly Recipe[] All =
    {
        new("sfx-click", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.09);
            t.Tone(0, 0.06, 1900, 1300, Wave.Sine, 0.8, Env.Perc(0.001, 0.012));
            t.Noise(0, 0.01, 0.25, Env.Perc(0.0005, 0.002), r, Filter.Band, 4000, 4000, 1.5);
            return t;
        }),
        new("sfx-coins", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.9);
            double[] notes = { 88, 95, 91, 100 };
            // The 0.01 selects the double overload of Range. The jitter stays below 10 ms against
            // a spacing of 55 ms, so the notes keep their order.
            for (int i = 0; i < notes.Length; i++)
                t.Bell(0.055 * i + r.Range(0, 0.01), Midi(notes[i]), 0.5, 0.09, Coin);
            t.Reverb(0.25, 0.4);
            return t;
        }),
        new("sfx-dialog-show", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.55);
            t.Noise(0, 0.28, 0.6, Env.Swell(0.12, 0.16, 0.28), r, Filter.Band, 500, 2600, 2.5);
            // The two bells are 7 semitones apart, a fifth, and enter while the noise sweep is
            // still sounding.
            t.Bell(0.16, Midi(84), 0.25, 0.12, Chime);
            t.Bell(0.16, Midi(91), 0.15, 0.12, Chime);
            t.Reverb(0.2, 0.5);
            return t;
        }),
        new("sfx-needmorecoins", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.6);
            // Hold 0.11 plus release 0.05 equals the tone length of 0.16, so the envelope reaches
            // zero just as the tone ends. Change these together, or the tone is cut off while
            // still audible. The quiet square below doubles the same pitch and must keep the same
            // timing.
            t.Tone(0, 0.16, Midi(64), Midi(64), Wave.Triangle, 0.45, Env.Adsr(0.005, 0.05, 0.6, 0.05, 0.11));
            t.Tone(0, 0.16, Midi(64), Midi(64), Wave.Square, 0.08, Env.Adsr(0.005, 0.05, 0.6, 0.05, 0.11), lowPass: 1200);
            t.Tone(0.17, 0.3, Midi(60), Midi(58.5), Wave.Triangle, 0.45, Env.Adsr(0.005, 0.08, 0.5, 0.1, 0.18));
            t.Tone(0.17, 0.3, Midi(60), Midi(58.5), Wave.Square, 0.08, Env.Adsr(0.005, 0.08, 0.5, 0.1, 0.18), lowPass: 1000);
            t.Tone(0, 0.5, Midi(52), Midi(51), Wave.Sine, 0.2, Env.Adsr(0.01, 0.1, 0.6, 0.15, 0.3));
            return t;
        }),
        new("sfx-results-number-increase", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.08);
            t.Tone(0, 0.07, Midi(96), Midi(96), Wave.Triangle, 0.5, Env.Perc(0.001, 0.014));
            t.Tone(0, 0.07, Midi(103), Midi(103), Wave.Sine, 0.25, Env.Perc(0.001, 0.01));
            return t;
        }),
        new("sfx-stone-move", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.9);
            // The sine factor swings between 0.4 and 1.0 nine times a second, giving a grinding
            // pulse without ever lifting the level above the swell.
            t.Noise(0, 0.8, 1.0, tt => Env.Swell(0.1, 0.35, 0.8)(tt) * (0.7 + 0.3 * Math.Sin(TwoPi * 9 * tt)),
                r, Filter.Low, 260, 160, 0.9);
            t.Noise(0, 0.8, 0.4, Env.Swell(0.1, 0.35, 0.8), r, Filter.Band, 900, 600, 1.2);
            t.Tone(0, 0.8, 55, 50, Wave.Sine, 0.08, Env.Swell(0.1, 0.4, 0.8));
            return t;
        }),
        new("sfx-token-click", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.12);
            t.Tone(0, 0.1, 950, 520, Wave.Sine, 0.8, Env.Perc(0.001, 0.022), glide: 0.05);
            t.Tone(0, 0.05, 1900, 1100, Wave.Sine, 0.15, Env.Perc(0.001, 0.008));
            return t;
        }),
        new("sfx-token-match", 3, (r, v) =>
        {
            // Three variations a few scale steps apart, so a run of matches does not repeat one identical sound.
            double shift = v switch { 2 => 2, 3 => 4, _ => 0 };
            var t = new Track(Rate, 0.8);
            // The shift is in semitones and moves the whole chord: variation 2 plays 81, 86, 90
            // and variation 3 plays 83, 88, 92. Any other number plays the notes as written.
            double[] arp = { 79, 84, 88 };
            for (int i = 0; i < arp.Length; i++)
                t.Bell(0.035 * i, Midi(arp[i] + shift), 0.4, 0.11, Chime);
            t.Noise(0, 0.05, 0.12, Env.Perc(0.001, 0.01), r, Filter.High, 6000, 6000);
            t.Reverb(0.3, 0.5);
            return t;
        }),
        new("sfx-token-move", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.22);
            t.Noise(0, 0.18, 0.7, Env.Swell(0.06, 0.11, 0.18), r, Filter.Band, 700, 2400, 2);
            return t;
        }),
        new("sfx-token-swap", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.3);
            t.Noise(0, 0.16, 0.5, Env.Swell(0.05, 0.1, 0.16), r, Filter.Band, 900, 2800, 2);
            t.Tone(0.02, 0.12, Midi(76), Midi(76), Wave.Triangle, 0.3, Env.Perc(0.002, 0.03));
            t.Tone(0.09, 0.15, Midi(81), Midi(81), Wave.Triangle, 0.3, Env.Perc(0.002, 0.04));
            return t;
        }),
        new("sfx-wrong-move", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.45);
            // Both notes slide downwards, by 1 and then 1.5 semitones, and the second starts
            // exactly where the first ends.
            t.Tone(0, 0.14, Midi(62), Midi(61), Wave.Triangle, 0.5, Env.Adsr(0.004, 0.05, 0.5, 0.05, 0.09), vibDepth: 0.015, vibRate: 18);
            t.Tone(0.14, 0.28, Midi(57), Midi(55.5), Wave.Triangle, 0.5, Env.Adsr(0.004, 0.08, 0.4, 0.12, 0.14), vibDepth: 0.015, vibRate: 18);
            return t;
        }),
        new("sfx_break_map", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.2);
            t.Noise(0, 0.25, 0.8, Env.Perc(0.001, 0.04), r, Filter.High, 1500, 800);
            t.Noise(0, 0.4, 0.6, Env.Perc(0.002, 0.08), r, Filter.Low, 700, 200);
            // With whole-number arguments Range excludes its upper end, so the pitch is 86, 89, 92
            // or 95. The start jitter uses the double overload and stays under the 0.07 spacing,
            // which keeps the bells in order.
            for (int i = 0; i < 6; i++)
                t.Bell(0.08 + 0.07 * i + r.Range(0, 0.03), Midi(86 + r.Range(0, 4) * 3), 0.18, 0.08, Chime);
            t.Reverb(0.3, 0.6);
            return t;
        }),
        new("sfx_chain_break", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.7);
            t.Noise(0, 0.03, 0.6, Env.Perc(0.0005, 0.006), r, Filter.High, 3000, 3000);
            // These bells are pitched directly in Hz rather than through Midi.
            t.Bell(0, 620, 0.45, 0.07, Metal);
            t.Bell(0.06, 810, 0.3, 0.06, Metal);
            t.Bell(0.13, 700, 0.2, 0.05, Metal);
            t.Reverb(0.15, 0.4);
            return t;
        }),
        new("sfx_extralife", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.3);
            double[] up = { 72, 76, 79, 84, 88 };
            for (int i = 0; i < up.Length; i++)
                t.Tone(0.08 * i, 0.35, Midi(up[i]), Midi(up[i]), Wave.Triangle, 0.35, Env.Perc(0.003, 0.09), vibDepth: 0.004);
            // The bell falls where a sixth step of the 0.08 s run would start, so it tops off the
            // climb.
            t.Bell(0.4, Midi(96), 0.2, 0.2, Chime);
            // The delay is two note steps, so repeats fall on the run's own beat. Echo comes
            // before reverb so that the repeats are reverberated too.
            t.Echo(0.16, 0.3, 0.3);
            t.Reverb(0.2);
            return t;
        }),
        new("sfx_forcefield", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.8);
            // The buzz is built on its own track so that the 1800 Hz low pass dulls only the saw
            // and square. Filtering after the mix would also take away the 3000 to 6000 Hz noise.
            var zap = new Track(Rate, 0.8);
            zap.Tone(0, 0.6, 220, 330, Wave.Saw, 0.5, tt => Env.Perc(0.004, 0.15)(tt) * (0.6 + 0.4 * Math.Sin(TwoPi * 23 * tt)));
            zap.Tone(0, 0.6, 331, 495, Wave.Square, 0.2, Env.Perc(0.004, 0.12));
            zap.LowPass(1800);
            t.Mix(zap, 0);
            t.Noise(0, 0.5, 0.25, Env.Perc(0.002, 0.1), r, Filter.Band, 3000, 6000, 4);
            t.Bell(0.02, Midi(93), 0.15, 0.15, Chime);
            t.Reverb(0.25, 0.5);
            return t;
        }),
        new("sfx_gold", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.0);
            t.Bell(0, Midi(91), 0.45, 0.16, Coin);
            t.Bell(0.07, Midi(98), 0.35, 0.16, Coin);
            // The pitch is 100, 102 or 104, drawn afresh for each of the five sparkles.
            for (int i = 0; i < 5; i++) t.Bell(0.15 + 0.06 * i, Midi(100 + r.Range(0, 3) * 2), 0.08, 0.05, Chime);
            t.Reverb(0.3, 0.6);
            return t;
        }),
        new("sfx_levelstart", 1, (r, v) =>
        {
            var t = new Track(Rate, 2.0);
            (double at, double note, double len)[] tune = { (0, 67, 0.15), (0.15, 72, 0.15), (0.3, 76, 0.15), (0.45, 79, 0.6) };
            foreach (var (at, note, len) in tune)
            {
                t.Tone(at, len + 0.3, Midi(note), Midi(note), Wave.Triangle, 0.35, Env.Adsr(0.005, 0.1, 0.6, 0.25, len), vibDepth: 0.004);
                t.Tone(at, len + 0.3, Midi(note + 12), Midi(note + 12), Wave.Sine, 0.1, Env.Adsr(0.005, 0.1, 0.5, 0.25, len));
            }
            // The low chord enters together with the last and longest melody note, at 0.45 s.
            foreach (var n in new double[] { 48, 55, 64 })
                t.Tone(0.45, 1.2, Midi(n), Midi(n), Wave.Saw, 0.09, Env.Adsr(0.05, 0.3, 0.6, 0.5, 0.6), lowPass: 1200);
            t.Reverb(0.3);
            return t;
        }),
        new("sfx_magicdust", 1, (r, v) =>
        {
            // Held while a power-up is dragged; kept even so it can sit under the drag for a while.
            var t = new Track(Rate, 2.2);
            t.Noise(0, 2.1, 0.04, Env.Swell(0.2, 0.5, 2.1), r, Filter.Band, 5000, 7000, 3);
            // Each bell draws its time, pitch and level in that order. Pitches are 91 to 101 in
            // whole-tone steps, and starts stay below 1.9 s to leave room for ringing in the 2.2 s
            // track.
            for (int i = 0; i < 26; i++)
                t.Bell(r.Range(0, 1.9), Midi(91 + 2 * r.Range(0, 6)), r.Range(0.12, 0.25), 0.05, Chime);
            t.Reverb(0.4, 0.6);
            return t;
        }),
        new("sfx_menu_in", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.3);
            t.Noise(0, 0.35, 0.5, Env.Swell(0.2, 0.15, 0.35), r, Filter.Band, 400, 2000, 2);
            // The chord enters at 0.2 s, inside the noise sweep, and its hold of 0.4 plus release
            // of 0.5 fills the 0.9 s length exactly.
            foreach (var n in new double[] { 72, 76, 79, 83 })
                t.Tone(0.2, 0.9, Midi(n), Midi(n), Wave.Triangle, 0.14, Env.Adsr(0.02, 0.2, 0.5, 0.5, 0.4));
            t.Reverb(0.35);
            return t;
        }),
        new("sfx_metal_break", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.0);
            t.Noise(0, 0.06, 0.7, Env.Perc(0.0005, 0.01), r, Filter.High, 2000, 2000);
            t.Bell(0, 310, 0.45, 0.14, Metal);
            t.Bell(0.03, 467, 0.3, 0.1, Metal);
            t.Noise(0.02, 0.3, 0.25, Env.Perc(0.002, 0.05), r, Filter.Band, 2500, 1200, 2);
            t.Reverb(0.2, 0.5);
            return t;
        }),
        new("sfx_power_tornado", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.8);
            t.Noise(0, 1.7, 0.8, tt => Env.Swell(0.4, 0.6, 1.7)(tt) * (0.75 + 0.25 * Math.Sin(TwoPi * 6 * tt)),
                r, Filter.Band, 300, 1800, 5);
            t.Noise(0, 1.7, 0.5, Env.Swell(0.6, 0.5, 1.7), r, Filter.Band, 900, 400, 3);
            t.Tone(0, 1.7, 70, 110, Wave.Sine, 0.2, Env.Swell(0.4, 0.6, 1.7));
            t.Reverb(0.2, 0.6);
            return t;
        }),
        new("sfx_powerfull", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.4);
            // The sweep climbs two octaves to note 84, and the bells enter just before it ends
            // with 84 as their lowest note.
            t.Tone(0, 0.5, Midi(60), Midi(84), Wave.Saw, 0.2, Env.Swell(0.3, 0.1, 0.5), lowPass: 2500);
            foreach (var n in new double[] { 84, 88, 91, 96 })
                t.Bell(0.45, Midi(n), 0.22, 0.22, Chime);
            t.Reverb(0.35, 0.6);
            return t;
        }),
        new("sfx_rock_break", 2, (r, v) =>
        {
            var t = new Track(Rate, 0.8);
            t.Noise(0, 0.1, 0.9, Env.Perc(0.001, 0.02), r, Filter.Low, 1800, 500);
            t.Tone(0, 0.2, 120, 60, Wave.Sine, 0.3, Env.Perc(0.001, 0.03));
            // Variation 1 gets 11 fragments and variation 2 gets 14.
            int grains = 8 + v * 3;
            // The power of 1.6 crowds the fragments towards the start: a draw of 0.5 gives about
            // 0.33, so a start near 0.135 s instead of 0.195 s. The filter frequencies use the
            // integer Range, so they are whole numbers.
            for (int i = 0; i < grains; i++)
                t.Noise(0.02 + 0.35 * Math.Pow(r.Next01(), 1.6), 0.05, r.Range(0.15, 0.4), Env.Perc(0.001, 0.008), r, Filter.Band,
                    r.Range(600, 2500), r.Range(400, 1500), 2);
            t.Reverb(0.12, 0.4);
            return t;
        }),
        new("sfx_roll", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.0);
            // Taking the absolute value doubles the 6 Hz sine to 12 pulses a second, with the
            // factor between 0.55 and 1.
            t.Noise(0, 0.9, 0.9, tt => Env.Swell(0.1, 0.3, 0.9)(tt) * (0.55 + 0.45 * Math.Abs(Math.Sin(TwoPi * 6 * tt))),
                r, Filter.Low, 500, 300, 1.2);
            // A spacing of 0.085 s gives nearly 12 thuds a second, close to the pulse of the noise
            // above.
            for (int i = 0; i < 10; i++) t.Tone(0.04 + 0.085 * i, 0.06, 150, 110, Wave.Sine, 0.3, Env.Perc(0.002, 0.015));
            return t;
        }),
        new("sfx_timeending", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.3);
            // Each round is a high note then a lower one 0.15 s later; the third round ends at
            // 1.09 s, inside the 1.3 s track.
            for (int i = 0; i < 3; i++)
            {
                t.Tone(0.38 * i, 0.14, Midi(81), Midi(81), Wave.Triangle, 0.4, Env.Adsr(0.004, 0.04, 0.6, 0.05, 0.09));
                t.Tone(0.38 * i + 0.15, 0.18, Midi(76), Midi(76), Wave.Triangle, 0.4, Env.Adsr(0.004, 0.04, 0.6, 0.08, 0.1));
            }
            t.Reverb(0.15);
            return t;
        }),
        new("sfx_use_coin", 1, (r, v) =>
        {
            var t = new Track(Rate, 0.8);
            t.Noise(0, 0.15, 0.35, Env.Swell(0.08, 0.07, 0.15), r, Filter.Band, 1500, 4000, 2);
            t.Bell(0.1, Midi(93), 0.5, 0.12, Coin);
            t.Reverb(0.2, 0.5);
            return t;
        }),
        new("sfx_use_magic", 1, (r, v) =>
        {
            var t = new Track(Rate, 1.5);
            // This glide and the next stay 7 semitones apart over two octaves, so their envelope
            // and vibrato settings should match.
            t.Tone(0, 0.8, Midi(72), Midi(96), Wave.Sine, 0.35, Env.Swell(0.1, 0.4, 0.8), vibDepth: 0.01, vibRate: 7);
            t.Tone(0, 0.8, Midi(79), Midi(103), Wave.Sine, 0.15, Env.Swell(0.1, 0.4, 0.8), vibDepth: 0.01, vibRate: 7);
            for (int i = 0; i < 10; i++) t.Bell(0.1 + 0.07 * i, Midi(91 + 2 * r.Range(0, 6)), 0.1, 0.06, Chime);
            t.Echo(0.12, 0.35, 0.3);
            t.Reverb(0.35, 0.6);
            return t;
        }),
        new("achievement", 1, (r, v) =>
        {
            var t = new Track(Rate, 2.0);
            (double at, double note)[] tune = { (0, 72), (0.1, 76), (0.2, 79), (0.3, 84) };
            foreach (var (at, note) in tune)
                t.Tone(at, 0.4, Midi(note), Midi(note), Wave.Triangle, 0.3, Env.Perc(0.003, 0.1));
            // The sustained chord starts on the beat after the four-note run, whose notes are 0.1
            // s apart.
            foreach (var n in new double[] { 60, 67, 72, 76, 79 })
                t.Tone(0.4, 1.4, Midi(n), Midi(n), Wave.Triangle, 0.12, Env.Adsr(0.01, 0.3, 0.5, 0.7, 0.5), vibDepth: 0.003);
            t.Bell(0.4, Midi(96), 0.25, 0.3, Chime);
            t.Reverb(0.35);
            return t;
        }),
        // Narration cues for the story scenes: short composed phrases over a pad, each with its own mood.
        new("story1", 1, (r, v) => Cue(r, 62, Major, new[] { 0, 5, 3, 4 }, new[] { 4, 5, 7, 9, 7, 4, 2, 4 }), true),
        new("story2", 1, (r, v) => Cue(r, 57, Minor, new[] { 0, 5, 6, 4 }, new[] { 0, 2, 3, 7, 5, 3, 2, 0 }), true),
        new("story3", 1, (r, v) => Cue(r, 60, Dorian, new[] { 0, 3, 0, 4 }, new[] { 2, 3, 5, 7, 9, 7, 5, 7 }), true),
        new("story4", 1, (r, v) => Cue(r, 52, Minor, new[] { 0, 1, 5, 4 }, new[] { 7, 8, 7, 5, 3, 2, 3, 0 }), true),
        new("story5", 1, (r, v) => Cue(r, 65, Major, new[] { 3, 4, 5, 0 }, new[] { 0, 2, 4, 5, 7, 9, 7, 12 }), true),
        new("marduk", 1, (r, v) => Marduk(r), true),
        new("storyending", 1, (r, v) => Cue(r, 60, Major, new[] { 0, 3, 4, 0 }, new[] { 4, 7, 9, 7, 11, 12, 14, 12 }, slow: true), true),
    };

    /// <summary>
    /// Turns a scale degree into a MIDI note, where 0 is the tonic and each 7 degrees add an
    /// octave. In Major with tonic 62, degree 9 is one octave plus step 2, so 62 + 12 + 4 = 78.
    /// </summary>
    static double Degree(int[] scale, int tonic, int degree)
    {
        // Floor keeps the index within 0 to 6 for negative degrees too: -1 gives octave -1 and
        // step 6, the note just below the tonic. Integer division would give octave 0 and index
        // -1.
        int oct = (int)Math.Floor(degree / 7.0);
        return tonic + 12 * oct + scale[degree - 7 * oct];
    }

    /// <summary>A pad of four chords (scale degrees of their roots) with a melody of scale degrees on top.</summary>
    static Track Cue(Rand r, int tonic, int[] scale, int[] chords, int[] melody, bool slow = false)
    {
        double chordLen = slow ? 1.6 : 1.25;
        // The extra 2.5 s holds the last releases and the echo and reverb tail. With four chords
        // and eight notes at normal speed, the notes end at 6.0 s of 7.5 s.
        var t = new Track(Rate, chordLen * chords.Length + 2.5);
        for (int c = 0; c < chords.Length; c++)
        {
            double at = c * chordLen;
            // Stacking every other scale degree gives a triad that stays in the scale. For story1,
            // chord 5 uses degrees 5, 7 and 9 from tonic 50, which are notes 59, 62 and 66.
            foreach (int k in new[] { 0, 2, 4 })
            {
                double n = Degree(scale, tonic - 12, chords[c] + k);
                // Two saws per note start 0.3 percent below and above pitch and glide to it, which
                // thickens the pad. Their random phases are the only use of r in a cue.
                for (int d = -1; d <= 1; d += 2)
                    t.Tone(at, chordLen + 1.0, Midi(n) * (1 + d * 0.003), Midi(n), Wave.Saw, 0.05,
                        Env.Adsr(0.35, 0.4, 0.7, 0.9, chordLen), lowPass: 900, phase: r.Next01());
            }
            // The bass plays only the chord's root, an octave below the pad's.
            double bass = Degree(scale, tonic - 24, chords[c]);
            t.Tone(at, chordLen + 0.6, Midi(bass), Midi(bass), Wave.Sine, 0.25, Env.Adsr(0.02, 0.5, 0.6, 0.5, chordLen));
        }
        // Spreads the melody evenly over the chords whatever its length: eight notes over 4 × 1.25
        // s give 0.625 s each, two per chord.
        double step = chordLen * chords.Length / melody.Length;
        for (int i = 0; i < melody.Length; i++)
        {
            double n = Degree(scale, tonic, melody[i]);
            // The last note is held twice as long as the others to close the phrase.
            double len = i == melody.Length - 1 ? step * 1.8 : step * 0.9;
            t.Tone(i * step, len + 0.5, Midi(n), Midi(n), Wave.Triangle, 0.3, Env.Adsr(0.02, 0.2, 0.6, 0.45, len), vibDepth: 0.005, vibRate: 5);
            t.Bell(i * step, Midi(n + 12), 0.05, 0.2, Chime);
        }
        // The delay follows the melody's tempo at three quarters of a step, so repeats fall
        // between the notes.
        t.Echo(step * 0.75, 0.3, 0.2);
        t.Reverb(0.45, 0.75);
        return t;
    }

    /// <summary>The villain's motif: a low drone, a slow tritone figure and a distant rumble.</summary>
    static Track Marduk(Rand r)
    {
        var t = new Track(Rate, 6.5);
        // Note 48.1 is slightly sharp of the octave above 36, so it beats slowly, about 0.76 times
        // a second, against that saw's second harmonic.
        foreach (var (n, g) in new[] { (36.0, 0.18), (43.0, 0.1), (48.1, 0.06) })
            t.Tone(0, 5.8, Midi(n), Midi(n), Wave.Saw, g, Env.Swell(1.2, 1.5, 5.8), lowPass: 500, vibDepth: 0.002, vibRate: 0.3);
        (double at, double note, double len)[] motif = { (0.6, 48, 0.8), (1.5, 54, 0.6), (2.2, 53, 0.5), (2.8, 48, 1.6) };
        foreach (var (at, note, len) in motif)
            t.Tone(at, len + 0.8, Midi(note), Midi(note), Wave.Square, 0.12, Env.Adsr(0.08, 0.3, 0.6, 0.7, len), lowPass: 700, vibDepth: 0.004);
        t.Noise(0, 6, 0.35, Env.Swell(2, 2, 6), r, Filter.Low, 90, 60, 1.5);
        // The bell strikes with the motif's final note, an octave above it.
        t.Bell(2.8, Midi(60), 0.1, 0.6, Metal);
        t.Reverb(0.5, 0.85, 0.5);
        return t;
    }
}
