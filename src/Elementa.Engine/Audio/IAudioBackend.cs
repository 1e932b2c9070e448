namespace Elementa.Engine.Audio;

/// <summary>
/// What the mixer needs from a sound device. Clips are named like the files under Sounds/ and Music/
/// ("sfx-click", "sfx-click.2", "theme"). A backend without a device stays silent and never throws.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no device (everything is then silent but still accepted).</summary>
    bool Available { get; }

    /// <summary>Whether an effect clip of that exact name exists.</summary>
    bool HasClip(string clip);

    /// <summary>Starts an effect; returns a voice handle (≥ 0), or −1 when nothing could play.</summary>
    int PlayEffect(string clip, float volume);

    void StopVoice(int voice);

    bool IsVoicePlaying(int voice);

    /// <summary>Starts a music track once (no loop); the mixer moves on when it has ended.</summary>
    bool PlayMusic(string track, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    bool IsMusicPlaying { get; }

    /// <summary>Called once a frame by the mixer with the real (unscaled) frame time.</summary>
    void Update(float realDeltaSeconds);
}

/// <summary>One effect a <see cref="NullAudioBackend"/> was asked to play.</summary>
public readonly record struct PlayedSound(string Clip, float Volume, double Time);

/// <summary>
/// The silent backend of the headless host and of machines without a device. It records what was played so
/// tests can check it. With no registered clips every name counts as one existing clip; register clips to
/// model groups with variations. A voice "plays" for <see cref="ClipLength"/> seconds of the mixer's clock.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly HashSet<string> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (string Clip, double Ends)> _voices = new();
    private int _nextVoice;
    private double _musicEnds = double.NegativeInfinity;

    /// <summary>Seconds an effect or music track lasts in this backend.</summary>
    public float ClipLength { get; set; } = 0.5f;

    /// <summary>Real seconds seen through <see cref="Update"/>.</summary>
    public double Clock { get; private set; }

    public void Update(float realDeltaSeconds) => Clock += realDeltaSeconds;

    public bool Available => true;
    public List<PlayedSound> Played { get; } = new();
    public List<string> MusicPlayed { get; } = new();
    public string? CurrentMusic { get; private set; }
    public float MusicVolume { get; private set; }

    public NullAudioBackend AddClips(params string[] clips)
    {
        foreach (var c in clips) _clips.Add(c);
        return this;
    }

    public bool HasClip(string clip) => _clips.Count == 0 ? !clip.Contains('.', StringComparison.Ordinal) : _clips.Contains(clip);

    /// <summary>The record keeps the latest plays only (long headless runs play many thousands).</summary>
    public int MaxRecorded { get; set; } = 10_000;

    public int PlayEffect(string clip, float volume)
    {
        if (Played.Count >= MaxRecorded && MaxRecorded > 0) Played.RemoveRange(0, Played.Count - MaxRecorded / 2);
        Played.Add(new PlayedSound(clip, volume, Clock));
        int id = _nextVoice++;
        _voices[id] = (clip, Clock + ClipLength);
        return id;
    }

    public void StopVoice(int voice) => _voices.Remove(voice);

    /// <summary>Voices started and neither stopped nor ended.</summary>
    public int PlayingVoices => _voices.Count(v => v.Value.Ends > Clock);

    public bool IsVoicePlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Ends > Clock) return true;
        _voices.Remove(voice); // ended: forget it so long headless runs do not pile up voices
        return false;
    }

    public bool PlayMusic(string track, float volume)
    {
        MusicPlayed.Add(track);
        CurrentMusic = track;
        MusicVolume = volume;
        _musicEnds = Clock + ClipLength;
        return true;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic()
    {
        CurrentMusic = null;
        _musicEnds = double.NegativeInfinity;
    }

    public bool IsMusicPlaying => CurrentMusic != null && _musicEnds > Clock;

    /// <summary>Ends the current track now, as if it had played to its end.</summary>
    public void FinishMusic() => _musicEnds = Clock;
}
