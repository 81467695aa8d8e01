using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Plays the engine's mix on the sound device through one stream: the speaker gets exactly the
/// samples a capture writes. Without a device (or when it fails to open) one line says so and
/// nothing plays; the engine keeps the time of every sound and the mix is still made.
/// </summary>
internal sealed unsafe class AudioOutput : IAudioSink, IDisposable
{
    private const int BufferFrames = 1024;
    // Frames queued at most; a run faster than real time (a fixed delta) drops the oldest.
    private const int MaxQueuedFrames = AudioMixer.SampleRate / 5;

    private readonly float[] _queue = new float[MaxQueuedFrames * AudioMixer.Channels];
    private readonly float[] _chunk = new float[BufferFrames * AudioMixer.Channels];
    private int _head, _count; // in samples
    private AudioStream _stream;

    public bool Ready { get; private set; }

    public void Init()
    {
        QuietSoundLibrary();
        try
        {
            // The library's own lines about a missing device are many; one of ours says it.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
            if (Ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
                Ready = Raylib.IsAudioStreamValid(_stream);
                if (Ready) Raylib.PlayAudioStream(_stream);
                else Raylib.CloseAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Ready) Log.Warning("No sound device: the game runs silent (a sound capture still works).");
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (!Ready) return;
        int cap = _queue.Length;
        if (stereo.Length > cap) stereo = stereo[^cap..];
        int over = _count + stereo.Length - cap;
        if (over > 0) { _head = (_head + over) % cap; _count -= over; }
        for (int i = 0; i < stereo.Length; i++) _queue[(_head + _count + i) % cap] = stereo[i];
        _count += stereo.Length;
        Feed();
    }

    /// <summary>Refills every buffer the device has finished playing, with whole buffers only (a short one would leave a gap).</summary>
    private void Feed()
    {
        while (_count >= _chunk.Length && Raylib.IsAudioStreamProcessed(_stream))
        {
            int n = _chunk.Length;
            for (int i = 0; i < n; i++) _chunk[i] = _queue[(_head + i) % _queue.Length];
            _head = (_head + n) % _queue.Length;
            _count -= n;
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, n / AudioMixer.Channels);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        Ready = false;
    }

    // ---- the system sound library prints its own complaints straight to the terminal ----

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreSoundLibrary(nint file, int line, nint function, int error, nint format) { }

    private static bool s_quiet;

    private static void QuietSoundLibrary()
    {
        if (s_quiet) return;
        s_quiet = true;
        try { snd_lib_error_set_handler(&IgnoreSoundLibrary); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
