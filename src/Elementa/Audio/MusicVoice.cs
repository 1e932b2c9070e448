using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Elementa.Desktop;

/// <summary>The voice a streamed track is queued into, a piece at a time.</summary>
internal interface IMusicVoice : IDisposable
{
    /// <summary>Pieces queued and not yet heard to their end.</summary>
    int PendingBufferCount { get; }
    bool Playing { get; }
    float Volume { set; }
    /// <summary>Queues the first <paramref name="count"/> bytes of <paramref name="samples"/>, which are copied:
    /// the array may be refilled at once.</summary>
    void Submit(byte[] samples, int count);
    void Play();
    void Stop();
}

/// <summary>
/// A track queued straight into an OpenAL source of MonoGame's own pool, through a fixed ring of OpenAL buffers
/// refilled as they are heard: nothing is allocated per piece (MonoGame's streaming voice makes a buffer object
/// for every piece submitted and an array for every piece taken back, a steady trickle of garbage while music
/// plays). <see cref="TryCreate"/> gives null where this cannot be set up; the caller then streams through
/// <see cref="DynamicMusicVoice"/>.
/// </summary>
internal sealed unsafe class OpenAlMusicVoice : IMusicVoice
{
    const int AlBuffer = 0x1009, AlGain = 0x100A, AlPitch = 0x1003, AlPosition = 0x1004, AlLooping = 0x1007,
        AlSourceRelative = 0x202, AlSourceState = 0x1010, AlPlayingState = 0x1012, AlBuffersProcessed = 0x1016,
        AlFormatMono16 = 0x1101, AlFormatStereo16 = 0x1103;

    // OpenAL's entry points, looked up once in the very library MonoGame plays through (its context is current
    // there), and the members of MonoGame's source pool
    static bool _looked, _usable;
    static delegate* unmanaged[Cdecl]<int, uint*, void> _genBuffers, _deleteBuffers;
    static delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void> _bufferData;
    static delegate* unmanaged[Cdecl]<uint, int, uint*, void> _queueBuffers, _unqueueBuffers;
    static delegate* unmanaged[Cdecl]<uint, int, int*, void> _getSourcei;
    static delegate* unmanaged[Cdecl]<uint, int, int, void> _sourcei;
    static delegate* unmanaged[Cdecl]<uint, int, float, void> _sourcef;
    static delegate* unmanaged[Cdecl]<uint, int, float, float, float, void> _source3f;
    static delegate* unmanaged[Cdecl]<uint, void> _sourcePlay, _sourceStop, _sourceRewind;
    static delegate* unmanaged[Cdecl]<int> _getError;
    static object? _controller;
    static MethodInfo? _reserve, _recycle;

    readonly int _sourceId;
    readonly uint _source;
    readonly uint[] _buffers;
    readonly Stack<uint> _free;
    readonly int _format, _sampleRate;
    bool _playing, _disposed;

    OpenAlMusicVoice(int sourceId, uint[] buffers, int format, int sampleRate)
    {
        _sourceId = sourceId;
        _source = (uint)sourceId;
        _buffers = buffers;
        _free = new Stack<uint>(buffers.Length);
        for (int i = buffers.Length - 1; i >= 0; i--) _free.Push(buffers[i]);
        _format = format;
        _sampleRate = sampleRate;
    }

    /// <summary>A voice with <paramref name="pieces"/> buffers of its own, or null when OpenAL or MonoGame's
    /// source pool cannot be reached (or has no source free).</summary>
    public static OpenAlMusicVoice? TryCreate(int sampleRate, int channels, int pieces)
    {
        if (!LookUp()) return null;
        int source;
        try { source = (int)_reserve!.Invoke(_controller, null)!; }
        catch (TargetInvocationException) { return null; } // every source is playing an effect
        var buffers = new uint[pieces];
        _getError();
        fixed (uint* b = buffers) _genBuffers(pieces, b);
        if (_getError() != 0)
        {
            Recycle(source);
            return null;
        }
        // the pooled source may come from an effect: give it a music track's settings
        uint s = (uint)source;
        // back to its initial state: a stopped source counts every piece queued as heard at once
        _sourceStop(s);
        _sourceRewind(s);
        _sourcei(s, AlBuffer, 0);
        _sourcei(s, AlLooping, 0);
        _sourcei(s, AlSourceRelative, 1);
        _source3f(s, AlPosition, 0, 0, 0);
        _sourcef(s, AlPitch, 1);
        return new OpenAlMusicVoice(source, buffers, channels == 1 ? AlFormatMono16 : AlFormatStereo16, sampleRate);
    }

    static bool LookUp()
    {
        if (_looked) return _usable;
        _looked = true;
        try
        {
            var controllerType = typeof(SoundEffect).Assembly.GetType("Microsoft.Xna.Framework.Audio.OpenALSoundController");
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
            _controller = controllerType?.GetProperty("Instance", all)?.GetValue(null);
            _reserve = controllerType?.GetMethod("ReserveSource", all, Type.EmptyTypes);
            _recycle = controllerType?.GetMethod("RecycleSource", all, [typeof(int)]);
            if (_controller == null || _reserve?.ReturnType != typeof(int) || _recycle == null) return false;
            if (!NativeLibrary.TryLoad("openal", typeof(SoundEffect).Assembly, null, out var lib)) return false;
            IntPtr F(string name) => NativeLibrary.GetExport(lib, name);
            _genBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alGenBuffers");
            _deleteBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("alDeleteBuffers");
            _bufferData = (delegate* unmanaged[Cdecl]<uint, int, void*, int, int, void>)F("alBufferData");
            _queueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceQueueBuffers");
            _unqueueBuffers = (delegate* unmanaged[Cdecl]<uint, int, uint*, void>)F("alSourceUnqueueBuffers");
            _getSourcei = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)F("alGetSourcei");
            _sourcei = (delegate* unmanaged[Cdecl]<uint, int, int, void>)F("alSourcei");
            _sourcef = (delegate* unmanaged[Cdecl]<uint, int, float, void>)F("alSourcef");
            _source3f = (delegate* unmanaged[Cdecl]<uint, int, float, float, float, void>)F("alSource3f");
            _sourcePlay = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourcePlay");
            _sourceStop = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourceStop");
            _sourceRewind = (delegate* unmanaged[Cdecl]<uint, void>)F("alSourceRewind");
            _getError = (delegate* unmanaged[Cdecl]<int>)F("alGetError");
            _usable = true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or BadImageFormatException
                                      or MemberAccessException or TargetInvocationException or InvalidOperationException) { }
        return _usable;
    }

    static void Recycle(int source)
    {
        try { _recycle!.Invoke(_controller, [source]); }
        catch (TargetInvocationException) { /* the pool is gone with the device */ }
    }

    /// <summary>Takes back the buffers OpenAL has played to their end.</summary>
    void Reclaim()
    {
        int done;
        _getSourcei(_source, AlBuffersProcessed, &done);
        uint* ids = stackalloc uint[Math.Max(1, Math.Min(done, _buffers.Length))];
        while (done > 0)
        {
            int n = Math.Min(done, _buffers.Length);
            _unqueueBuffers(_source, n, ids);
            for (int i = 0; i < n; i++) _free.Push(ids[i]);
            done -= n;
        }
    }

    public int PendingBufferCount
    {
        get
        {
            if (_disposed) return 0;
            Reclaim();
            return _buffers.Length - _free.Count;
        }
    }

    public bool Playing => _playing && !_disposed;

    public float Volume
    {
        set { if (!_disposed) _sourcef(_source, AlGain, value); }
    }

    public void Submit(byte[] samples, int count)
    {
        if (_disposed || count <= 0) return;
        Reclaim();
        if (_free.Count == 0) throw new InvalidOperationException("every music buffer is queued");
        uint buffer = _free.Pop();
        fixed (byte* p = samples) _bufferData(buffer, _format, p, count, _sampleRate);
        _queueBuffers(_source, 1, &buffer);
        // a source that ran dry (a long frame) stops on its own: it plays on from the new piece
        if (_playing) PlayIfStopped();
    }

    void PlayIfStopped()
    {
        int state;
        _getSourcei(_source, AlSourceState, &state);
        if (state != AlPlayingState) _sourcePlay(_source);
    }

    public void Play()
    {
        if (_disposed) return;
        _playing = true;
        PlayIfStopped();
    }

    public void Stop()
    {
        if (_disposed) return;
        _playing = false;
        _sourceStop(_source);
        _sourceRewind(_source);
        _sourcei(_source, AlBuffer, 0); // a source not playing lets go of every queued buffer
        _free.Clear();
        for (int i = _buffers.Length - 1; i >= 0; i--) _free.Push(_buffers[i]);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        fixed (uint* b = _buffers) _deleteBuffers(_buffers.Length, b);
        Recycle(_sourceId);
    }
}

/// <summary>A track streamed through MonoGame's own streaming voice (where OpenAL cannot be reached directly).</summary>
internal sealed class DynamicMusicVoice(int sampleRate, int channels) : IMusicVoice
{
    readonly DynamicSoundEffectInstance _voice = new(sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);

    public int PendingBufferCount => _voice.PendingBufferCount;
    public bool Playing => _voice.State == SoundState.Playing;
    public float Volume { set => _voice.Volume = value; }
    public void Submit(byte[] samples, int count) => _voice.SubmitBuffer(samples, 0, count);
    public void Play() => _voice.Play();
    public void Stop() => _voice.Stop();
    public void Dispose() => _voice.Dispose();
}
