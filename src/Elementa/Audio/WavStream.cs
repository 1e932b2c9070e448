namespace Elementa.Desktop;

/// <summary>
/// Reads the samples of a 16-bit PCM WAV file a piece at a time, so a music track is streamed from its file
/// instead of being held whole in memory. A file cut short gives the whole sample frames it still has, then ends;
/// a file that is no 16-bit PCM WAV of one or two channels is refused by <see cref="Open"/> with a reason.
/// </summary>
internal sealed class WavStream : IDisposable
{
    readonly Stream _stream;
    readonly long _dataStart, _dataLength;
    long _position;

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Bytes of one sample frame (all channels).</summary>
    public int BlockAlign => Channels * 2;
    /// <summary>Bytes of samples the file holds (whole sample frames).</summary>
    public long Length => _dataLength;
    /// <summary>The samples are all read (or the file ended early).</summary>
    public bool Ended { get; private set; }

    WavStream(Stream stream, int sampleRate, int channels, long dataStart, long dataLength)
    {
        _stream = stream;
        SampleRate = sampleRate;
        Channels = channels;
        _dataStart = dataStart;
        _dataLength = dataLength;
    }

    /// <summary>Opens a WAV file; null with <paramref name="error"/> when it cannot be streamed.</summary>
    public static WavStream? Open(string path, out string error)
    {
        FileStream file;
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        var wav = Open(file, out error);
        if (wav == null) file.Dispose();
        return wav;
    }

    /// <summary>Reads the header of a WAV in a seekable stream (which the result then owns); null with a reason.</summary>
    public static WavStream? Open(Stream stream, out string error)
    {
        try { return ReadHeader(stream, out error); }
        catch (IOException e)
        {
            error = e.Message;
            return null;
        }
    }

    static WavStream? ReadHeader(Stream stream, out string error)
    {
        Span<byte> head = stackalloc byte[16];
        if (!ReadExactly(stream, head[..12]) || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return null;
        }
        int sampleRate = 0, channels = 0;
        bool format = false;
        while (ReadExactly(stream, head[..8]))
        {
            uint size = BitConverter.ToUInt32(head[4..8]);
            long next = stream.Position + size + (size & 1); // chunks are padded to an even length
            if (head[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadExactly(stream, head))
                {
                    error = "its format chunk is cut short";
                    return null;
                }
                int tag = BitConverter.ToUInt16(head[..2]);
                channels = BitConverter.ToUInt16(head[2..4]);
                sampleRate = BitConverter.ToInt32(head[4..8]);
                int bits = BitConverter.ToUInt16(head[14..16]);
                // 0xFFFE: the extensible header, whose sub-format is read as plain PCM when the rest fits
                if ((tag != 1 && tag != 0xFFFE) || bits != 16 || channels is < 1 or > 2 || sampleRate is < 8000 or > 48000)
                {
                    error = $"only 16-bit PCM of one or two channels at 8000 to 48000 Hz is played (format {tag}, {bits} bits, {channels} channels, {sampleRate} Hz)";
                    return null;
                }
                format = true;
            }
            else if (head[..4].SequenceEqual("data"u8))
            {
                if (!format)
                {
                    error = "its samples come before their format";
                    return null;
                }
                long start = stream.Position;
                // a length the writer never filled in (0 or all ones) or one past the end: the samples there are
                long length = Math.Min(size is 0 or uint.MaxValue ? long.MaxValue : size, stream.Length - start);
                length -= length % (channels * 2);
                if (length <= 0)
                {
                    error = "it holds no samples";
                    return null;
                }
                error = "";
                return new WavStream(stream, sampleRate, channels, start, length);
            }
            if (next > stream.Length) break;
            stream.Position = next;
        }
        error = format ? "it holds no samples" : "it has no format chunk";
        return null;
    }

    static bool ReadExactly(Stream stream, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = stream.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with the next whole sample frames and returns their byte count; 0 once the
    /// samples are all read. A read error ends the stream (what was read so far has been handed out).
    /// </summary>
    public int Read(byte[] buffer)
    {
        if (Ended) return 0;
        long left = _dataLength - _position;
        int want = (int)Math.Min(buffer.Length - buffer.Length % BlockAlign, left);
        int got = 0;
        try
        {
            if (_stream.Position != _dataStart + _position) _stream.Position = _dataStart + _position;
            while (got < want)
            {
                int n = _stream.Read(buffer, got, want - got);
                if (n == 0) break;
                got += n;
            }
        }
        catch (IOException) { want = -1; }
        catch (ObjectDisposedException) { want = -1; }
        got -= got % BlockAlign;
        _position += got;
        if (got < want || want <= 0 || _position >= _dataLength) Ended = true;
        return got;
    }

    public void Dispose() => _stream.Dispose();
}
