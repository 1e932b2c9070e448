/*
 * Drives AudioMixer against backends that make no sound and record what they were asked to play,
 * so the tests can check which clip was chosen, how loud it was and when it started. Time moves
 * only through mixer.Update, which takes the elapsed seconds; delayed sounds, ended voices and the
 * change to the next music track are all noticed there. Two private backends stand in for a device
 * that fails and for music tracks that cannot be opened. The last test builds whole hosts instead,
 * to show that effects leave the game's own random numbers untouched.
 */
using Elementa.Engine.Audio;

namespace Elementa.Engine.Tests;

public class AudioMixerTests
{
    /// <summary>
    /// The seeded Rng makes the choice of variation the same on each run, and the log is handed
    /// back so a test can count its messages.
    /// </summary>
    private static (AudioMixer mixer, NullAudioBackend backend, MemoryLog log) Make(params string[] clips)
    {
        var backend = new NullAudioBackend().AddClips(clips);
        var rng = new Rng(7);
        var log = new MemoryLog();
        return (new AudioMixer(backend, n => rng.Range(0, n), log), backend, log);
    }

    [Fact]
    public void A_group_plays_one_of_its_variations_and_a_gap_ends_the_group()
    {
        // Numbered variations are collected upward from .2 until one is missing. Here .4 does not
        // exist, so .5 is left out although the backend has it.
        var (mixer, backend, _) = Make("sfx-click", "sfx-click.2", "sfx-click.3", "sfx-click.5");
        Assert.Equal(new[] { "sfx-click", "sfx-click.2", "sfx-click.3" }, mixer.Variations("sfx-click"));

        // With three variations, sixty plays make it next to impossible that one is never picked,
        // and the fixed seed rules out a result that changes between runs.
        for (int i = 0; i < 60; i++) mixer.Play("sfx-click");
        var used = backend.Played.Select(p => p.Clip).Distinct().OrderBy(c => c).ToArray();
        Assert.Equal(new[] { "sfx-click", "sfx-click.2", "sfx-click.3" }, used);
    }

    [Fact]
    public void A_group_made_only_of_numbered_clips_still_plays()
    {
        var (mixer, backend, _) = Make("sfx-coins.2", "sfx-coins.3");
        Assert.True(mixer.Play("sfx-coins"));
        Assert.StartsWith("sfx-coins.", backend.Played.Single().Clip);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.7f, 0.35f)]
    [InlineData(2f, 0.5f, 0.5f)]   // a volume above 1 is capped before the master volume applies
    [InlineData(1f, 0f, 0f)]
    public void Effect_volume_is_the_given_volume_times_the_master_volume(float volume, float master, float expected)
    {
        var (mixer, backend, _) = Make("hit");
        mixer.SfxVolume = master;
        mixer.Play("hit", volume);
        // For the row 2 and 0.5, the volume is cut to 1 first and gives 1 × 0.5 = 0.5; multiplying
        // before the cap would give 1. Comparing to four decimals absorbs float rounding.
        Assert.Equal(expected, backend.Played.Single().Volume, 4);
    }

    [Fact]
    public void A_delayed_sound_starts_after_its_delay_in_real_time_and_can_be_stopped_before()
    {
        var (mixer, backend, _) = Make("show", "menu");
        mixer.Play("show", delay: 0.5f);
        mixer.Play("menu", delay: 0.5f);
        // A sound still waiting for its delay already counts as playing, although the backend has
        // not been asked for it yet.
        Assert.True(mixer.IsPlaying("show"));
        for (int i = 0; i < 20; i++) mixer.Update(0.02f); // 0.4 s
        Assert.Empty(backend.Played);

        mixer.Stop("menu");
        // Ten more steps bring the clock from 0.4 s to 0.6 s, past the 0.5 s delay. The accepted
        // start time leaves room for one 0.02 s step and the rounding that adds up over the steps.
        for (int i = 0; i < 10; i++) mixer.Update(0.02f);
        Assert.Equal("show", backend.Played.Single().Clip);
        Assert.InRange(backend.Played[0].Time, 0.49, 0.53);
    }

    [Fact]
    public void Stop_ends_only_the_named_group_and_ended_voices_are_forgotten()
    {
        var (mixer, backend, _) = Make("a", "b");
        backend.ClipLength = 1f;
        mixer.Play("a");
        mixer.Play("b");
        mixer.Stop("a");
        Assert.False(mixer.IsPlaying("a"));
        Assert.True(mixer.IsPlaying("b"));
        // 1.1 s is more than the clip length of 1 s set above, so "b" ends by itself within this
        // one update.
        mixer.Update(1.1f);
        Assert.False(mixer.IsPlaying("b"));
    }

    [Fact]
    public void A_burst_of_one_sound_keeps_only_the_newest_voices()
    {
        var (mixer, backend, _) = Make("match", "other");
        // No Update is called in this test and the clips are long, so no voice can run out. The
        // drop from six plays to four voices therefore comes from the limit alone.
        backend.ClipLength = 10f;
        mixer.MaxVoicesPerGroup = 3;
        mixer.Play("other");
        for (int i = 0; i < 5; i++) mixer.Play("match");
        Assert.Equal(6, backend.Played.Count);           // every play was heard…
        Assert.Equal(4, backend.PlayingVoices);          // …but only three of "match" still sound, plus "other"
        Assert.True(mixer.IsPlaying("other"));
    }

    [Fact]
    public void An_unknown_group_is_silent_and_logged_once()
    {
        var (mixer, backend, log) = Make("a");
        Assert.False(mixer.Play("nothing"));
        // A delayed play of an unknown group is refused at once rather than when it falls due, and
        // it adds no second log entry.
        Assert.False(mixer.Play("nothing", delay: 1f));
        Assert.Empty(backend.Played);
        Assert.Equal(1, log.Entries.Count(e => e.Message.Contains("nothing")));
    }

    [Fact]
    public void The_playlist_moves_on_when_a_track_ends_skips_missing_tracks_and_takes_volume_changes()
    {
        var backend = new MissingTrackBackend("gone");
        var mixer = new AudioMixer(backend);
        mixer.MusicVolume = 0.7f;
        mixer.PlayMusic(new[] { "one", "gone", "two" }, shuffle: false);
        Assert.Equal("one", mixer.CurrentTrack);
        Assert.Equal(0.7f, backend.MusicVolume);

        // Ending the track in the backend does not move the playlist by itself; the mixer finds
        // out at the next Update. That same update also passes over "gone", so a single step leads
        // from "one" to "two".
        backend.FinishMusic();
        mixer.Update(0.02f);
        Assert.Equal("two", mixer.CurrentTrack);
        backend.FinishMusic();
        mixer.Update(0.02f);
        Assert.Equal("one", mixer.CurrentTrack); // round again

        mixer.MusicVolume = 0.2f;
        Assert.Equal(0.2f, backend.MusicVolume);
        mixer.StopMusic();
        // An update after StopMusic must not start the list again, which the list of played tracks
        // below confirms as well.
        mixer.Update(0.02f);
        Assert.Null(mixer.CurrentTrack);
        Assert.Equal(new[] { "one", "two", "one" }, backend.MusicPlayed);
    }

    [Fact]
    public void A_shuffled_playlist_plays_every_track_once_per_round()
    {
        var backend = new NullAudioBackend();
        var rng = new Rng(3);
        var mixer = new AudioMixer(backend, n => rng.Range(0, n));
        var tracks = new[] { "t1", "t2", "t3", "t4" };
        mixer.PlayMusic(tracks, shuffle: true);
        // PlayMusic starts the first track and the seven finishes start seven more, so eight
        // tracks are played: two full rounds of four.
        for (int i = 0; i < 7; i++) { backend.FinishMusic(); mixer.Update(0.02f); }

        var played = backend.MusicPlayed;
        // The names in tracks are already in sorted order, so sorting a round and comparing it
        // shows that each track came up exactly once.
        Assert.Equal(tracks, played.Take(4).OrderBy(t => t));
        Assert.Equal(tracks, played.Skip(4).Take(4).OrderBy(t => t));
        // This also covers indexes 3 and 4, where a new shuffle could otherwise open with the
        // track that has just ended.
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
    }

    [Fact]
    public void A_playlist_with_no_playable_track_stops_instead_of_spinning()
    {
        var backend = new MissingTrackBackend("x", "y");
        var mixer = new AudioMixer(backend);
        mixer.PlayMusic(new[] { "x", "y" }, shuffle: false);
        // A mixer that kept looking for a playable track would hang here or in PlayMusic, so
        // returning at all is part of what is tested.
        mixer.Update(0.02f);
        Assert.Null(mixer.CurrentTrack);
    }

    /// <summary>A device that throws everywhere: the mixer must stay silent and alive.</summary>
    private sealed class BrokenBackend : IAudioBackend
    {
        public bool Available => false;
        /// <summary>
        /// Claiming to have any clip keeps the mixer from turning a sound away as unknown, so Play
        /// goes on to the PlayEffect that throws.
        /// </summary>
        public bool HasClip(string clip) => true;
        public int PlayEffect(string clip, float volume) => throw new InvalidOperationException("no device");
        public void StopVoice(int voice) => throw new InvalidOperationException("no device");
        public bool IsVoicePlaying(int voice) => throw new InvalidOperationException("no device");
        public bool PlayMusic(string track, float volume) => throw new InvalidOperationException("no device");
        public void SetMusicVolume(float volume) { }
        public void StopMusic() => throw new InvalidOperationException("no device");
        public bool IsMusicPlaying => false;
        public void Update(float realDeltaSeconds) => throw new InvalidOperationException("no device");
    }

    [Fact]
    public void A_failing_device_never_throws_out_of_the_mixer()
    {
        var mixer = new AudioMixer(new BrokenBackend(), log: new MemoryLog());
        mixer.Play("a");
        mixer.Play("a", delay: 0.01f);
        mixer.PlayMusic(new[] { "m" }, false);
        // 0.1 s is longer than the 0.01 s delay, so the waiting sound falls due here, and the
        // backend's own Update throws too.
        mixer.Update(0.1f);
        mixer.Stop("a");
        mixer.StopAll();
        mixer.StopMusic();
        Assert.False(mixer.IsPlaying("a"));
    }

    /// <summary>
    /// Passes calls on to a NullAudioBackend but refuses the music tracks given to the constructor.
    /// A refused track does not reach the inner backend, so it is absent from MusicPlayed.
    /// </summary>
    private sealed class MissingTrackBackend : IAudioBackend
    {
        private readonly NullAudioBackend _inner = new();
        private readonly HashSet<string> _missing;
        public MissingTrackBackend(params string[] missing) => _missing = new HashSet<string>(missing);
        public List<string> MusicPlayed => _inner.MusicPlayed;
        public float MusicVolume => _inner.MusicVolume;
        public void FinishMusic() => _inner.FinishMusic();
        public bool Available => true;
        public bool HasClip(string clip) => _inner.HasClip(clip);
        public int PlayEffect(string clip, float volume) => _inner.PlayEffect(clip, volume);
        public void StopVoice(int voice) => _inner.StopVoice(voice);
        public bool IsVoicePlaying(int voice) => _inner.IsVoicePlaying(voice);
        public bool PlayMusic(string track, float volume) => !_missing.Contains(track) && _inner.PlayMusic(track, volume);
        public void SetMusicVolume(float volume) => _inner.SetMusicVolume(volume);
        public void StopMusic() => _inner.StopMusic();
        public bool IsMusicPlaying => _inner.IsMusicPlaying;
        public void Update(float realDeltaSeconds) => _inner.Update(realDeltaSeconds);
    }

    [Fact]
    public void Sounds_and_sparks_never_shift_the_game_random_sequence()
    {
        // Both calls start a new host from the same seed and return a number drawn from the game's
        // Random. If playing sounds or emitting particles took numbers from that sequence, the
        // second result would come from a later place in it.
        int Next(bool effects)
        {
            var host = new HeadlessHost(seed: 5);
            var rt = host.Runtime;
            rt.Audio.Backend = new NullAudioBackend().AddClips("hit", "hit.2", "hit.3");
            if (effects)
            {
                for (int i = 0; i < 10; i++) rt.Audio.Play("hit");
                var fx = new GameObject("fx").AddComponent<Elementa.Engine.Rendering.ParticleEmitter>();
                fx.Burst(20);
            }
            return rt.Random.Range(0, 1_000_000);
        }
        Assert.Equal(Next(false), Next(true));
    }
}
