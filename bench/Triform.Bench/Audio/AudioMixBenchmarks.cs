using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.Audio;

/// <summary>What the software mix of one 60 fps frame costs: every voice resampled, glided and limited.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AudioMixBenchmarks
{
    private HeadlessHost _host;
    private AudioSystem _audio;
    private AudioMixer _mixer;

    [Params(4, 32)]
    public int Voices;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Mix", _ =>
        {
            for (int i = 0; i < Voices; i++)
            {
                var clip = AudioSynth.ToClip("Loop" + i, AudioSynth.Loop(110 + 13 * i, 1f, (Waveform)(i % 4), 0.3f));
                new GameObject("S" + i).AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.pitch = 0.8f + 0.02f * i; });
            }
        }));
        _host.Start("Mix").Frames(2);
        _audio = _host.Runtime.GetSystem<AudioSystem>();
        _mixer = new AudioMixer();
        _mixer.Render(_audio, 1f / 60f);
        if (_audio.Voices.Count != Voices) throw new InvalidOperationException("the voices are not all sounding");
    }

    /// <summary>One frame's block; the voices' time moves on as a frame would move it, so loops wrap.</summary>
    [Benchmark]
    public int MixOneFrame()
    {
        _audio.Advance(1f / 60f);
        return _mixer.Render(_audio, 1f / 60f).Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
