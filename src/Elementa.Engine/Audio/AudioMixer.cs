namespace Elementa.Engine.Audio;

/// <summary>
/// Plays named sound groups and the music playlist. A group "sfx-click" is made of the clips "sfx-click",
/// "sfx-click.2", "sfx-click.3"... (whichever exist); each play picks one at random. Effect volume is the
/// given volume × <see cref="SfxVolume"/>. Delays run on real time, so a paused game still hears them.
/// </summary>
public sealed class AudioMixer
{
    private struct Pending
    {
        public string Group;
        public float Volume;
        public float Remaining;
    }

    private struct Voice
    {
        public string Group;
        public string Clip;
        public int Handle;
    }

    private IAudioBackend _backend;
    private readonly Func<int, int> _pick;
    private readonly ILog? _log;
    private readonly Dictionary<string, string[]> _variations = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly List<Voice> _voices = new();
    private float _sfxVolume = 1f, _musicVolume = 1f;

    private string[] _playlist = Array.Empty<string>();
    private int[] _order = Array.Empty<int>();
    private int _trackIndex = -1;
    private bool _shuffle, _musicOn;

    /// <param name="pick">Random choice in [0, n) for variations and shuffles (the runtime's seeded random).</param>
    public AudioMixer(IAudioBackend? backend = null, Func<int, int>? pick = null, ILog? log = null)
    {
        _backend = backend ?? new NullAudioBackend();
        _pick = pick ?? (n => 0);
        _log = log;
    }

    /// <summary>The device behind the mixer; the desktop host installs its own. Setting it stops everything.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            StopAll();
            StopMusic();
            _backend = value ?? new NullAudioBackend();
            _variations.Clear();
            _reportedMissing.Clear();
        }
    }

    /// <summary>Master effects volume, 0..1.</summary>
    public float SfxVolume
    {
        get => _sfxVolume;
        set => _sfxVolume = Clamp01(value);
    }

    /// <summary>Music volume, 0..1; applies to the playing track at once.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Clamp01(value);
            if (_musicOn) _backend.SetMusicVolume(_musicVolume);
        }
    }

    /// <summary>
    /// At most this many voices of one group sound at once; a new one ends the oldest (a cascade of matches
    /// must not pile up dozens of copies of one sound or run the device out of voices).
    /// </summary>
    public int MaxVoicesPerGroup { get; set; } = 6;

    /// <summary>The music track playing now, or null.</summary>
    public string? CurrentTrack => _musicOn && _trackIndex >= 0 ? _playlist[_order[_trackIndex]] : null;

    public IReadOnlyList<string> Playlist => _playlist;

    /// <summary>
    /// Plays a sound group now or after <paramref name="delay"/> real seconds. Returns false (and logs once) for
    /// a group with no clip.
    /// </summary>
    public bool Play(string group, float volume = 1f, float delay = 0f)
    {
        if (string.IsNullOrEmpty(group)) return false;
        if (Variations(group).Count == 0)
        {
            if (_reportedMissing.Add(group)) _log?.Warning($"Audio: no sound \"{group}\"");
            return false;
        }
        if (delay > 0f)
        {
            _pending.Add(new Pending { Group = group, Volume = volume, Remaining = delay });
            return true;
        }
        Start(group, volume);
        return true;
    }

    /// <summary>Stops the playing and the still delayed sounds of a group (or of one exact clip name).</summary>
    public void Stop(string name)
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Group == name) _pending.RemoveAt(i);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Group != name && _voices[i].Clip != name) continue;
            SafeStop(_voices[i].Handle);
            _voices.RemoveAt(i);
        }
    }

    /// <summary>Stops every effect, playing or delayed. The music goes on.</summary>
    public void StopAll()
    {
        _pending.Clear();
        foreach (var v in _voices) SafeStop(v.Handle);
        _voices.Clear();
    }

    /// <summary>Whether a sound of that group is playing or waiting for its delay; or the music track of that name.</summary>
    public bool IsPlaying(string name)
    {
        foreach (var p in _pending)
            if (p.Group == name) return true;
        foreach (var v in _voices)
            if (v.Group == name && SafeIsPlaying(v.Handle)) return true;
        return CurrentTrack == name && _backend.IsMusicPlaying;
    }

    /// <summary>The clips that make up a group, in order ("x", "x.2", "x.3"...).</summary>
    public IReadOnlyList<string> Variations(string group)
    {
        if (_variations.TryGetValue(group, out var found)) return found;
        var list = new List<string>();
        if (SafeHasClip(group)) list.Add(group);
        // Variations are numbered from 2; a gap ends the list.
        for (int n = 2; n < 100 && SafeHasClip(group + "." + n); n++) list.Add(group + "." + n);
        found = list.ToArray();
        _variations[group] = found;
        return found;
    }

    /// <summary>Starts a playlist from its first track (or a shuffled order); it repeats when it ends.</summary>
    public void PlayMusic(IReadOnlyList<string> playlist, bool shuffle)
    {
        StopMusic();
        _playlist = playlist?.Where(t => !string.IsNullOrEmpty(t)).ToArray() ?? Array.Empty<string>();
        if (_playlist.Length == 0) return;
        _shuffle = shuffle;
        _order = Enumerable.Range(0, _playlist.Length).ToArray();
        if (shuffle) Shuffle(_order);
        _musicOn = true;
        _trackIndex = -1;
        NextTrack();
    }

    /// <summary>Skips to the next track of the playlist (wrapping round; a new shuffle at each round).</summary>
    public void NextTrack()
    {
        if (!_musicOn || _playlist.Length == 0) return;
        for (int tries = 0; tries < _playlist.Length; tries++)
        {
            _trackIndex++;
            if (_trackIndex >= _order.Length)
            {
                _trackIndex = 0;
                if (_shuffle && _order.Length > 1)
                {
                    int last = _order[^1];
                    Shuffle(_order);
                    // Never the same track twice in a row across rounds.
                    if (_order[0] == last) (_order[0], _order[^1]) = (_order[^1], _order[0]);
                }
            }
            string track = _playlist[_order[_trackIndex]];
            bool ok;
            try { ok = _backend.PlayMusic(track, _musicVolume); }
            catch (Exception ex) { ok = false; _log?.Warning($"Audio: music \"{track}\" failed: {ex.Message}"); }
            if (ok) return;
            if (_reportedMissing.Add("music:" + track)) _log?.Warning($"Audio: no music \"{track}\"");
        }
        _log?.Warning("Audio: no track of the playlist can be played; music stopped");
        StopMusic();
    }

    public void StopMusic()
    {
        if (_musicOn)
        {
            try { _backend.StopMusic(); } catch (Exception ex) { _log?.Warning($"Audio: {ex.Message}"); }
        }
        _musicOn = false;
        _trackIndex = -1;
    }

    /// <summary>Once a frame with the real frame time: starts due delayed sounds, forgets ended voices, moves the playlist on.</summary>
    public void Update(float realDeltaSeconds)
    {
        try { _backend.Update(realDeltaSeconds); }
        catch (Exception ex) { _log?.Warning($"Audio: {ex.Message}"); }

        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            p.Remaining -= realDeltaSeconds;
            if (p.Remaining > 0f) { _pending[i] = p; continue; }
            _pending.RemoveAt(i--);
            Start(p.Group, p.Volume);
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
            if (!SafeIsPlaying(_voices[i].Handle)) _voices.RemoveAt(i);

        if (_musicOn && !_backend.IsMusicPlaying) NextTrack();
    }

    private void Start(string group, float volume)
    {
        var clips = Variations(group);
        if (clips.Count == 0) return;
        string clip = clips.Count == 1 ? clips[0] : clips[Math.Clamp(_pick(clips.Count), 0, clips.Count - 1)];
        if (MaxVoicesPerGroup > 0)
        {
            int same = 0, oldest = -1;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (_voices[i].Group != group) continue;
                if (oldest < 0) oldest = i;
                same++;
            }
            if (same >= MaxVoicesPerGroup)
            {
                SafeStop(_voices[oldest].Handle);
                _voices.RemoveAt(oldest);
            }
        }
        int handle;
        try { handle = _backend.PlayEffect(clip, Clamp01(volume) * _sfxVolume); }
        catch (Exception ex) { _log?.Warning($"Audio: \"{clip}\" failed: {ex.Message}"); return; }
        if (handle >= 0) _voices.Add(new Voice { Group = group, Clip = clip, Handle = handle });
    }

    private void Shuffle(int[] order)
    {
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = Math.Clamp(_pick(i + 1), 0, i);
            (order[i], order[j]) = (order[j], order[i]);
        }
    }

    private bool SafeHasClip(string clip)
    {
        try { return _backend.HasClip(clip); } catch { return false; }
    }

    private bool SafeIsPlaying(int handle)
    {
        try { return _backend.IsVoicePlaying(handle); } catch { return false; }
    }

    private void SafeStop(int handle)
    {
        try { _backend.StopVoice(handle); } catch (Exception ex) { _log?.Warning($"Audio: {ex.Message}"); }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
