using Elementa.Engine;
using Elementa.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Elementa.Desktop;

/// <summary>
/// Plays the generated WAV files through MonoGame (OpenAL). Effects are "Sounds/&lt;clip&gt;.wav", loaded on first
/// use; music tracks "Music/&lt;track&gt;.wav" under the content folder are streamed from their file, a few short
/// buffers ahead (a whole track held in memory would be megabytes, twice: read, then copied by OpenAL), into an
/// OpenAL source through a fixed ring of buffers (<see cref="OpenAlMusicVoice"/>), so that music allocates nothing
/// while it plays. When there is no sound device, or any
/// call into the device fails, the backend turns silent for good, logs the reason once and keeps answering.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    const int MaxVoices = 32;

    readonly string _soundsFolder, _musicFolder;
    readonly ILog? _log;
    readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    readonly HashSet<string> _clipNames = new(StringComparer.Ordinal);
    readonly Dictionary<int, (SoundEffect Effect, SoundEffectInstance Instance)> _voices = new();
    // stopped instances kept for their effect's next play (a counter ticking every frame plays one each frame)
    readonly Dictionary<SoundEffect, Stack<SoundEffectInstance>> _spare = new();
    const int SparePerEffect = 8;
    readonly List<int> _finished = new();
    int _nextVoice;
    // the playing track: its file, the voice it streams into, and the one read buffer reused for every piece
    WavStream? _musicFile;
    IMusicVoice? _music;
    byte[]? _musicBuffer;
    /// <summary>Pieces queued ahead of the one playing, and each one's length: about a second and a half in all,
    /// so a long frame (a scene being built) does not starve the track.</summary>
    const int MusicPieces = 4;
    const float MusicPieceSeconds = 0.4f;
    bool _available, _failLogged;

    public MonoGameAudioBackend(string contentFolder, ILog? log = null)
    {
        _log = log;
        _soundsFolder = Path.Combine(contentFolder, "Generated", "Sounds");
        _musicFolder = Path.Combine(contentFolder, "Generated", "Music");
        if (Directory.Exists(_soundsFolder))
            foreach (var f in Directory.EnumerateFiles(_soundsFolder, "*.wav"))
                _clipNames.Add(Path.GetFileNameWithoutExtension(f));
        else
            _log?.Warning("No sounds found in " + _soundsFolder + ": effects stay silent");
        try
        {
            SoundEffect.Initialize();
            _available = true;
        }
        catch (Exception e)
        {
            Fail("no sound device (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    public bool Available => _available;

    /// <summary>A clip counts as existing when its file is there, even while the device is silent.</summary>
    public bool HasClip(string clip) => _clipNames.Contains(clip);

    /// <summary>Diagnostics: when set, the bytes of each effect played are reported to it (they are also the caller's).</summary>
    internal AllocationSites? Sites { get; set; }

    public int PlayEffect(string clip, float volume)
    {
        if (Sites == null) return Play(clip, volume);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int voice = Play(clip, volume);
        Sites.Add("(inside the above) playing a sound", GC.GetAllocatedBytesForCurrentThread() - before);
        return voice;
    }

    int Play(string clip, float volume)
    {
        if (!_available) return -1;
        var effect = LoadEffect(clip);
        if (effect == null) return -1;
        try
        {
            if (_voices.Count >= MaxVoices) Reap();
            if (_voices.Count >= MaxVoices) return -1;
            var inst = _spare.TryGetValue(effect, out var spare) && spare.Count > 0 ? spare.Pop() : effect.CreateInstance();
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Play();
            int id = _nextVoice++;
            _voices[id] = (effect, inst);
            return id;
        }
        catch (Exception e) { Fail("playing \"" + clip + "\" failed: " + e.Message); return -1; }
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        try { v.Instance.Stop(); Retire(v.Effect, v.Instance); } catch (Exception e) { Fail("stop failed: " + e.Message); }
    }

    public bool IsVoicePlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        try { return v.Instance.State == SoundState.Playing; } catch { return false; }
    }

    /// <summary>
    /// While set, a track asked for is only noted (it counts as playing) and is loaded at the first
    /// <see cref="Update"/> after the hold ends: the window holds music until its first frame is shown, so that
    /// reading a track's file never keeps that frame waiting.
    /// </summary>
    public bool HoldMusic { get; set; }

    (string Track, float Volume)? _heldMusic;

    /// <summary>A track asked for during the hold, waiting for it to end.</summary>
    public bool MusicHeld => _heldMusic != null;

    public bool PlayMusic(string track, float volume)
    {
        StopMusic();
        if (!_available) return false;
        var file = Path.Combine(_musicFolder, track + ".wav");
        if (!File.Exists(file)) { _log?.Warning("Music \"" + track + "\" not found"); return false; }
        if (HoldMusic)
        {
            _heldMusic = (track, volume);
            return true;
        }
        return StartMusic(track, file, volume);
    }

    bool StartMusic(string track, string file, float volume)
    {
        // a file that cannot be streamed only silences its own track
        var wav = WavStream.Open(file, out var error);
        if (wav == null)
        {
            _log?.Warning("Music \"" + track + "\" could not be read: " + error);
            return false;
        }
        try
        {
            int piece = wav.BlockAlign * Math.Max(1, (int)(wav.SampleRate * MusicPieceSeconds));
            if (_musicBuffer == null || _musicBuffer.Length != piece) _musicBuffer = new byte[piece];
            _musicFile = wav;
            _music = (IMusicVoice?)OpenAlMusicVoice.TryCreate(wav.SampleRate, wav.Channels, MusicPieces)
                     ?? new DynamicMusicVoice(wav.SampleRate, wav.Channels);
            _music.Volume = Math.Clamp(volume, 0f, 1f);
            FeedMusic();
            _music.Play();
            return true;
        }
        catch (Exception e)
        {
            Fail("music \"" + track + "\" failed: " + e.Message);
            StopMusic();
            return false;
        }
    }

    /// <summary>Queues the track's next pieces until <see cref="MusicPieces"/> wait (each read into the same buffer,
    /// which OpenAL copies).</summary>
    void FeedMusic()
    {
        if (_music == null || _musicFile == null || _musicBuffer == null) return;
        while (!_musicFile.Ended && _music.PendingBufferCount < MusicPieces)
        {
            int n = _musicFile.Read(_musicBuffer);
            if (n > 0) { _music.Submit(_musicBuffer, n); MusicPiecesQueued++; }
        }
    }

    /// <summary>Diagnostics: the voice the track streams into, and the pieces queued into voices so far.</summary>
    internal IMusicVoice? MusicVoice => _music;
    internal int MusicPiecesQueued { get; private set; }

    public void SetMusicVolume(float volume)
    {
        if (_heldMusic is { } held) _heldMusic = (held.Track, volume);
        if (_music == null) return;
        try { _music.Volume = Math.Clamp(volume, 0f, 1f); } catch (Exception e) { Fail("music volume failed: " + e.Message); }
    }

    public void StopMusic()
    {
        _heldMusic = null;
        try
        {
            _music?.Stop();
            _music?.Dispose();
        }
        catch (Exception e) { Fail("stopping music failed: " + e.Message); }
        _musicFile?.Dispose();
        _music = null;
        _musicFile = null;
    }

    public bool IsMusicPlaying
    {
        get
        {
            if (_heldMusic != null) return true;
            if (_music == null || _musicFile == null) return false;
            // a streamed track plays until its last queued piece is heard
            try { return _music.Playing && (!_musicFile.Ended || _music.PendingBufferCount > 0); }
            catch { return false; }
        }
    }

    public void Update(float realDeltaSeconds)
    {
        if (_voices.Count > 0) Reap();
        if (_music != null)
        {
            try { FeedMusic(); }
            catch (Exception e) { Fail("music failed: " + e.Message); StopMusic(); }
        }
        if (!HoldMusic && _heldMusic is { } held)
        {
            _heldMusic = null;
            if (_available) StartMusic(held.Track, Path.Combine(_musicFolder, held.Track + ".wav"), held.Volume);
        }
    }

    void Reap()
    {
        _finished.Clear();
        foreach (var kv in _voices)
        {
            bool done;
            try { done = kv.Value.Instance.State == SoundState.Stopped; } catch { done = true; }
            if (done) _finished.Add(kv.Key);
        }
        foreach (var id in _finished)
        {
            var v = _voices[id];
            _voices.Remove(id);
            try { Retire(v.Effect, v.Instance); } catch { /* the device is gone; nothing to free */ }
        }
    }

    /// <summary>A stopped instance waits for its effect's next play, or is freed when enough already wait.</summary>
    void Retire(SoundEffect effect, SoundEffectInstance instance)
    {
        var spare = SpareOf(effect);
        if (spare.Count < SparePerEffect && !instance.IsDisposed) spare.Push(instance);
        else instance.Dispose();
    }

    /// <summary>The stopped instances kept for an effect.</summary>
    Stack<SoundEffectInstance> SpareOf(SoundEffect effect)
    {
        if (!_spare.TryGetValue(effect, out var spare)) _spare[effect] = spare = new Stack<SoundEffectInstance>(SparePerEffect);
        return spare;
    }

    /// <summary>Effects at most this large are loaded ahead by <see cref="PreloadEffects"/> (the story's voices are not).</summary>
    public const long PreloadLimit = 256 * 1024;

    /// <summary>Instances each preloaded effect gets ready: as many as it keeps (a cascade lands a dozen tokens at once).</summary>
    const int PreloadInstances = SparePerEffect;

    /// <summary>
    /// Loads every effect of at most <see cref="PreloadLimit"/> bytes, with a few stopped instances each, so
    /// that the first play of a sound in play reads no file and makes no instance. Called once, outside a frame's
    /// step (after the first scene has been shown). Returns the number of effects loaded.
    /// </summary>
    public int PreloadEffects()
    {
        if (!_available) return 0;
        int loaded = 0;
        byte[]? samples = null; // one buffer for all of them (OpenAL copies what it is given)
        foreach (var clip in _clipNames)
        {
            if (_effects.ContainsKey(clip)) continue;
            try { if (new FileInfo(Path.Combine(_soundsFolder, clip + ".wav")).Length > PreloadLimit) continue; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var effect = LoadEffect(clip, ref samples);
            if (effect == null) continue;
            loaded++;
            try
            {
                var spare = SpareOf(effect);
                for (int i = spare.Count; i < PreloadInstances; i++) spare.Push(effect.CreateInstance());
            }
            catch (Exception e) { Fail("preparing \"" + clip + "\" failed: " + e.Message); return loaded; }
        }
        return loaded;
    }

    SoundEffect? LoadEffect(string clip)
    {
        byte[]? samples = null;
        return LoadEffect(clip, ref samples);
    }

    /// <summary>An effect by name, read on first use through <paramref name="samples"/> (grown when too small).</summary>
    SoundEffect? LoadEffect(string clip, ref byte[]? samples)
    {
        if (_effects.TryGetValue(clip, out var e)) return e;
        SoundEffect? loaded = null;
        var file = Path.Combine(_soundsFolder, clip + ".wav");
        if (File.Exists(file))
        {
            try { loaded = ReadEffect(file, ref samples); }
            catch (Exception ex) { _log?.Warning("Sound \"" + clip + "\" could not be read: " + ex.Message); }
        }
        _effects[clip] = loaded;
        return loaded;
    }

    /// <summary>
    /// A 16-bit PCM file's samples read straight into <paramref name="samples"/>, which OpenAL copies (MonoGame's
    /// reader makes copies of the whole file on the way, garbage of hundreds of kilobytes an effect); other
    /// formats through MonoGame's reader.
    /// </summary>
    static SoundEffect ReadEffect(string file, ref byte[]? samples)
    {
        using (var wav = WavStream.Open(file, out _))
        {
            if (wav != null && wav.Length <= int.MaxValue)
            {
                if (samples == null || samples.Length < wav.Length) samples = new byte[wav.Length];
                int n = wav.Read(samples);
                if (n > 0) return new SoundEffect(samples, 0, n, wav.SampleRate, wav.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo, 0, 0);
            }
        }
        using var s = File.OpenRead(file);
        return SoundEffect.FromStream(s);
    }

    void Fail(string reason)
    {
        if (!_failLogged) _log?.Warning("Audio off: " + reason);
        _failLogged = true;
        _available = false;
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var v in _voices.Values) { try { v.Instance.Dispose(); } catch { } }
        _voices.Clear();
        foreach (var spare in _spare.Values)
            foreach (var inst in spare) { try { inst.Dispose(); } catch { } }
        _spare.Clear();
        foreach (var fx in _effects.Values) { try { fx?.Dispose(); } catch { } }
        _effects.Clear();
    }
}
