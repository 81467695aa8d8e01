using System.Globalization;
using System.Numerics;

namespace Triform.Engine;

/// <summary>The frame clock of a runtime.</summary>
public sealed class TimeState
{
    public const float DefaultFixedDelta = 0.02f;
    private float _timeScale = 1f;
    private bool _inFixed;
    private float _frameDelta, _unscaledDelta;
    private double _time, _fixedTime, _unscaledTime;

    public float timeScale { get => _timeScale; set => _timeScale = value < 0 ? 0 : value; }
    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public float deltaTime => _inFixed ? fixedDeltaTime : _frameDelta;
    public float unscaledDeltaTime => _unscaledDelta;
    public float fixedDeltaTime { get; set; } = DefaultFixedDelta;
    /// <summary>The longest frame the game simulates; a stall beyond it is dropped.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;
    /// <summary>Game seconds since the start (the fixed-step time inside FixedUpdate).</summary>
    public float time => (float)(_inFixed ? _fixedTime : _time);
    public double timeAsDouble => _inFixed ? _fixedTime : _time;
    public float fixedTime => (float)_fixedTime;
    public float unscaledTime => (float)_unscaledTime;
    public double unscaledTimeAsDouble => _unscaledTime;
    public float realtimeSinceStartup => (float)_unscaledTime;
    public int frameCount { get; private set; }
    public bool inFixedTimeStep => _inFixed;

    /// <summary>Counts frames begun; a routine that yields during frame N (or between N and N+1) resumes in frame N+1.</summary>
    internal int TickSerial;

    internal void BeginFrame(float realDelta)
    {
        TickSerial++;
        _unscaledDelta = realDelta;
        _unscaledTime += realDelta;
        _frameDelta = MathF.Min(realDelta, maximumDeltaTime) * _timeScale;
        _time += _frameDelta;
    }

    internal void BeginFixed() { _fixedTime += fixedDeltaTime * 1.0; _inFixed = true; }
    internal void EndFixed() => _inFixed = false;
    internal void EndFrame() => frameCount++;
}

/// <summary>Static access to the current runtime's clock.</summary>
public static class Time
{
    private static TimeState T => Runtime.Current.Time;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float time => T.time;
    public static float unscaledTime => T.unscaledTime;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static float fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
    /// <summary>Local wall-clock date and time (moved by the headless host in tests).</summary>
    public static DateTime Now => Runtime.Current.Clock.Now;
}

public interface IWallClock
{
    DateTime Now { get; }
    /// <summary>Called once per frame with the real seconds that passed.</summary>
    void Advance(float realSeconds);
}

/// <summary>The machine's clock, optionally offset.</summary>
public sealed class SystemClock : IWallClock
{
    public TimeSpan Offset;
    public DateTime Now => DateTime.Now + Offset;
    public void Advance(float realSeconds) { }
}

/// <summary>A clock that moves with simulated real time and can be moved by hand.</summary>
public sealed class SimulatedClock : IWallClock
{
    private DateTime _now;
    public SimulatedClock(DateTime start) { _now = start; }
    public DateTime Now => _now;
    public void Advance(float realSeconds) => _now = _now.AddTicks((long)(realSeconds * TimeSpan.TicksPerSecond));
    public void Set(DateTime value) => _now = value;
    public void Move(TimeSpan by) => _now += by;
}

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>Static access to the current runtime's log.</summary>
public static class Log
{
    private static LogBook L => Runtime.Current?.Log;
    public static void Info(string text) => L?.Write(LogLevel.Info, text);
    public static void Warning(string text) => L?.Write(LogLevel.Warning, text);
    public static void Error(string text) => L?.Write(LogLevel.Error, text);
    public static void Exception(Exception e, string where) => L?.Write(LogLevel.Error, $"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    public static string Format(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The one seedable random source of a runtime.</summary>
public sealed class GameRandomSource
{
    private System.Random _rng = new(12345);
    public void Seed(int seed) => _rng = new System.Random(seed);
    /// <summary>Float in [0, 1].</summary>
    public float value => (float)_rng.NextDouble();
    /// <summary>Integer in [min, max) (max excluded), min when max &lt;= min.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    public Vector3 onUnitSphere { get { var v = insideUnitSphere; return v.LengthSquared() < 1e-8f ? MathX.Up : Vector3.Normalize(v); } }
    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>Static access to the current runtime's random source.</summary>
public static class GameRandom
{
    private static GameRandomSource R => Runtime.Current.Random;
    public static float value => R.value;
    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static Vector3 insideUnitSphere => R.insideUnitSphere;
    public static Vector3 onUnitSphere => R.onUnitSphere;
    public static Vector2 insideUnitCircle => R.insideUnitCircle;
    public static void Seed(int seed) => R.Seed(seed);
}

public enum RuntimePlatform { Desktop, Android }

/// <summary>Process-level settings and the platform query.</summary>
public sealed class AppState
{
    public RuntimePlatform platform { get; set; } = RuntimePlatform.Desktop;
    public int targetFrameRate { get; set; } = -1;
    /// <summary>Keep the screen awake while the game runs.</summary>
    public bool neverSleep { get; set; }
    public bool quitRequested { get; private set; }
    /// <summary>Opens a checked http or https address; set by the desktop back end.</summary>
    public Action<string> UrlOpener { get; set; }
    public List<string> OpenedUrls { get; } = new();
    public event Action Quitting;

    public void Quit() { quitRequested = true; Quitting?.Invoke(); }

    /// <summary>Opens an http or https address in the system browser; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(url);
        return true;
    }

    public static bool IsWebAddress(string url) => Triform.Engine.UrlOpener.Normalize(url) != null;
}

/// <summary>Static access to the process settings of the current runtime.</summary>
public static class App
{
    private static AppState A => Runtime.Current.App;
    public static RuntimePlatform platform => A.platform;
    public static bool IsAndroid => A.platform == RuntimePlatform.Android;
    public static int targetFrameRate { get => A.targetFrameRate; set => A.targetFrameRate = value; }
    public static bool neverSleep { get => A.neverSleep; set => A.neverSleep = value; }
    public static void Quit() => A.Quit();
    public static bool OpenURL(string url) => A.OpenUrl(url);
}
