namespace Triform.Engine;

/// <summary>Sound data: interleaved float samples in -1..1 at a sample rate, one or more channels.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    public string name { get; set; }
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? samples / (float)frequency : 0f;
    /// <summary>Bumped when the data changes, so the back end loads it again.</summary>
    public int Version { get; private set; }

    private AudioClip(string name, float[] data, int frequency, int channels)
    {
        this.name = name;
        _data = data;
        this.frequency = frequency;
        this.channels = channels;
        samples = data.Length / channels;
    }

    /// <summary>A clip from interleaved samples (copied).</summary>
    public static AudioClip Create(string name, float[] samples, int frequency, int channels = 1)
    {
        if (samples == null) throw new ArgumentNullException(nameof(samples));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be positive.");
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        int frames = samples.Length / channels;
        var data = new float[frames * channels];
        Array.Copy(samples, data, data.Length);
        return new AudioClip(name, data, frequency, channels);
    }

    /// <summary>A silent clip of the given sample frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
        => Create(name, new float[Math.Max(0, lengthSamples) * channels], frequency, channels);

    /// <summary>Copies samples out from a frame offset.</summary>
    public bool GetData(float[] into, int offsetSamples)
    {
        if (into == null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(into.Length, Math.Max(0, _data.Length - start));
        Array.Copy(_data, start, into, 0, n);
        return true;
    }

    /// <summary>Writes samples from a frame offset.</summary>
    public bool SetData(float[] from, int offsetSamples)
    {
        if (from == null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(from.Length, Math.Max(0, _data.Length - start));
        Array.Copy(from, 0, _data, start, n);
        Version++;
        return true;
    }

    /// <summary>The samples themselves, for the back end.</summary>
    public ReadOnlySpan<float> Data => _data;

    public override string ToString() => name;
}
