using System.Buffers.Binary;

namespace Triform.Engine;

/// <summary>
/// Keeps what the game mixed: in memory for tests, in a WAV file (16-bit stereo) for people, or both.
/// Each block it is given is one frame of the run, so <see cref="FrameStart"/> says where a frame's
/// sound begins.
/// </summary>
public sealed class AudioCapture : IAudioSink, IDisposable
{
    private readonly WavWriter _wav;
    private readonly bool _keep;
    private float[] _samples = Array.Empty<float>();
    private int _count;
    private readonly List<long> _frameStarts = new();

    /// <param name="wavPath">a WAV file to write (its folder is created), or null</param>
    /// <param name="keepSamples">keep every sample in memory for reading back</param>
    public AudioCapture(string wavPath = null, bool keepSamples = true)
    {
        _keep = keepSamples;
        if (wavPath != null) _wav = new WavWriter(wavPath, AudioMixer.SampleRate, AudioMixer.Channels);
    }

    public int SampleRate => AudioMixer.SampleRate;
    /// <summary>Sample frames captured (one sample per channel each).</summary>
    public long SampleFrames { get; private set; }
    /// <summary>Captured interleaved stereo samples (when kept).</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _count);
    /// <summary>Frames of the run captured.</summary>
    public int Frames => _frameStarts.Count;
    public string WavPath => _wav?.Path;

    /// <summary>The sample frame at which the given frame of the capture (0 = the first captured) starts.</summary>
    public long FrameStart(int frame) => frame < _frameStarts.Count ? _frameStarts[frame] : SampleFrames;

    public void Write(ReadOnlySpan<float> stereo)
    {
        _frameStarts.Add(SampleFrames);
        SampleFrames += stereo.Length / AudioMixer.Channels;
        _wav?.Write(stereo);
        if (!_keep) return;
        if (_count + stereo.Length > _samples.Length) Array.Resize(ref _samples, Math.Max(_count + stereo.Length, _samples.Length * 2 + 4096));
        stereo.CopyTo(_samples.AsSpan(_count));
        _count += stereo.Length;
    }

    /// <summary>Finishes the WAV file (its header holds the final length).</summary>
    public void Dispose() => _wav?.Dispose();
}

/// <summary>Writes 16-bit PCM WAV, the header's lengths filled in when it is closed.</summary>
public sealed class WavWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly byte[] _buf = new byte[8192];
    private long _dataBytes;
    private readonly int _channels;

    public string Path { get; }

    public WavWriter(string path, int sampleRate, int channels)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _channels = channels;
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], 0);
        _file.Write(h);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        int at = 0;
        while (at < samples.Length)
        {
            int n = Math.Min(samples.Length - at, _buf.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float s = samples[at + i];
                short v = float.IsFinite(s) ? (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f) : (short)0;
                BinaryPrimitives.WriteInt16LittleEndian(_buf.AsSpan(i * 2), v);
            }
            _file.Write(_buf, 0, n * 2);
            _dataBytes += n * 2;
            at += n;
        }
    }

    public void Dispose()
    {
        if (!_file.CanWrite) return;
        Span<byte> n = stackalloc byte[4];
        long data = Math.Min(_dataBytes, int.MaxValue - 36);
        _file.Position = 4;
        BinaryPrimitives.WriteInt32LittleEndian(n, (int)(36 + data));
        _file.Write(n);
        _file.Position = 40;
        BinaryPrimitives.WriteInt32LittleEndian(n, (int)data);
        _file.Write(n);
        _file.Dispose();
    }

    /// <summary>Reads a WAV file written here back as interleaved floats (tests, tools).</summary>
    public static (float[] Samples, int SampleRate, int Channels) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 44 || b[0] != 'R' || b[8] != 'W') throw new InvalidDataException($"{path} is not a WAV file.");
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bytes = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)), b.Length - 44);
        var s = new float[bytes / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) / 32767f;
        return (s, rate, channels);
    }
}
