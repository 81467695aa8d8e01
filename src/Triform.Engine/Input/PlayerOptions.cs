using System.Globalization;

namespace Triform.Engine;

/// <summary>
/// The player's options: sound levels, the window, the frame rate, the look and the keys. Each is
/// kept in the preference store under its own "Options." key (beside the progress record, which
/// they never touch), read when the runtime starts and applied as it changes. A store without
/// them (written before there were options) gives the defaults. The window options are read by
/// the desktop back end each frame.
/// </summary>
public sealed class PlayerOptions : EngineSystem
{
    public const string MusicKey = "Options.MusicVolume", EffectsKey = "Options.EffectsVolume",
        FullScreenKey = "Options.FullScreen", FrameRateKey = "Options.FrameRateCap", VSyncKey = "Options.VSync",
        FrameTimeKey = "Options.FrameTime", LookKey = "Options.LookSensitivity", InvertKey = "Options.InvertLook",
        DeadZoneKey = "Options.DeadZone", KeysKey = "Options.Keys", WindowKey = "Options.Window";

    /// <summary>The frame-rate caps a player picks from; 0 is no cap.</summary>
    public static readonly int[] FrameRateCaps = { 30, 60, 120, 144, 0 };

    public const float DefaultVolume = 1f, DefaultLook = 1f, DefaultDeadZone = 0.15f;
    public const int DefaultFrameRate = 60;
    public const float MinLook = 0.25f, MaxLook = 3f, MinDeadZone = 0.05f, MaxDeadZone = 0.5f;

    /// <summary>Seconds between writes while a value keeps changing (a slider being dragged).</summary>
    private const float WriteEvery = 0.25f;

    private float _music = DefaultVolume, _effects = DefaultVolume, _look = DefaultLook, _deadZone = DefaultDeadZone;
    private bool _fullScreen, _vSync, _frameTime, _invert, _loaded, _pending;
    private int _frameRate = DefaultFrameRate;
    private float _sinceWrite;
    private FrameTimeReadout _readout;

    public override int Order => -200;

    /// <summary>The options of a runtime, read from its store the first time they are asked for.</summary>
    public static PlayerOptions Of(Runtime runtime)
    {
        var o = runtime.GetSystem<PlayerOptions>();
        if (!o._loaded) o.Load();
        return o;
    }

    public static PlayerOptions Current => Of(Runtime.Current);

    private DesktopControls Controls => UiSystem.Of(Runtime).Desktop;
    public KeyBindings Keys => Controls.Bindings;

    public float musicVolume { get => _music; set => Set(ref _music, Volume(value, _music)); }
    public float effectsVolume { get => _effects; set => Set(ref _effects, Volume(value, _effects)); }
    public bool fullScreen { get => _fullScreen; set => Set(ref _fullScreen, value); }
    public bool vSync { get => _vSync; set => Set(ref _vSync, value); }
    /// <summary>Frames a second at most (one of <see cref="FrameRateCaps"/>; 0 none).</summary>
    public int frameRateCap { get => _frameRate; set => Set(ref _frameRate, Array.IndexOf(FrameRateCaps, value) >= 0 ? value : _frameRate); }
    public bool showFrameTime { get => _frameTime; set => Set(ref _frameTime, value); }
    /// <summary>Look speed of the mouse and right stick, <see cref="MinLook"/>..<see cref="MaxLook"/>.</summary>
    public float lookSensitivity { get => _look; set => Set(ref _look, Range(value, MinLook, MaxLook, _look)); }
    public bool invertLook { get => _invert; set => Set(ref _invert, value); }
    public float gamepadDeadZone { get => _deadZone; set => Set(ref _deadZone, Range(value, MinDeadZone, MaxDeadZone, _deadZone)); }

    /// <summary>The window's last place and size on the desktop, or null before the first run that kept one.</summary>
    public (int X, int Y, int Width, int Height)? windowPlace
    {
        get => ParsePlace(Prefs.GetString(WindowKey, ""));
        set
        {
            if (value is not { Width: > 0, Height: > 0 } p) { Prefs.DeleteKey(WindowKey); return; }
            Prefs.SetString(WindowKey, string.Join(",", new[] { p.X, p.Y, p.Width, p.Height }.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        }
    }

    private PreferenceStore Prefs => Runtime.Prefs;

    /// <summary>Rebinds an action and keeps the keys.</summary>
    public RebindResult Rebind(KeyAction action, string key)
    {
        var r = Keys.Rebind(action, key);
        if (r.Outcome is RebindOutcome.Bound or RebindOutcome.Swapped) _pending = true;
        return r;
    }

    /// <summary>Every key back to the defaults.</summary>
    public void ResetKeys()
    {
        Keys.ResetAll();
        _pending = true;
    }

    /// <summary>Every option but the keys and the window back to its default.</summary>
    public void ResetAll()
    {
        musicVolume = effectsVolume = DefaultVolume;
        fullScreen = vSync = showFrameTime = invertLook = false;
        frameRateCap = DefaultFrameRate;
        lookSensitivity = DefaultLook;
        gamepadDeadZone = DefaultDeadZone;
    }

    // ---- the store ----

    private void Load()
    {
        _loaded = true;
        var p = Prefs;
        _music = Range(p.GetFloat(MusicKey, DefaultVolume), 0, 1, DefaultVolume);
        _effects = Range(p.GetFloat(EffectsKey, DefaultVolume), 0, 1, DefaultVolume);
        _fullScreen = p.GetInt(FullScreenKey, 0) != 0;
        _vSync = p.GetInt(VSyncKey, 0) != 0;
        int fps = p.GetInt(FrameRateKey, DefaultFrameRate);
        _frameRate = Array.IndexOf(FrameRateCaps, fps) >= 0 ? fps : DefaultFrameRate;
        _frameTime = p.GetInt(FrameTimeKey, 0) != 0;
        _look = Range(p.GetFloat(LookKey, DefaultLook), MinLook, MaxLook, DefaultLook);
        _invert = p.GetInt(InvertKey, 0) != 0;
        _deadZone = Range(p.GetFloat(DeadZoneKey, DefaultDeadZone), MinDeadZone, MaxDeadZone, DefaultDeadZone);
        Keys.Load(p.GetString(KeysKey, ""));
        _pending = false;
        Apply();
    }

    /// <summary>Writes what changed to the store now (the panel closing, the game ending).</summary>
    public void Commit()
    {
        if (!_pending) return;
        _pending = false;
        _sinceWrite = 0;
        var p = Prefs;
        p.SetFloat(MusicKey, _music);
        p.SetFloat(EffectsKey, _effects);
        p.SetInt(FullScreenKey, _fullScreen ? 1 : 0);
        p.SetInt(VSyncKey, _vSync ? 1 : 0);
        p.SetInt(FrameRateKey, _frameRate);
        p.SetInt(FrameTimeKey, _frameTime ? 1 : 0);
        p.SetFloat(LookKey, _look);
        p.SetInt(InvertKey, _invert ? 1 : 0);
        p.SetFloat(DeadZoneKey, _deadZone);
        var keys = Keys.Save();
        if (keys.Length == 0) p.DeleteKey(KeysKey); else p.SetString(KeysKey, keys);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!_loaded) Load();
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _pending = true;
        Apply();
    }

    /// <summary>What the engine itself applies; the window options are the back end's.</summary>
    private void Apply()
    {
        var audio = Runtime.GetSystem<AudioSystem>();
        audio.musicVolume = _music;
        audio.effectsVolume = _effects;
        var c = Controls;
        c.gamepadDeadZone = _deadZone;
        c.lookSensitivity = _look;
        c.invertLook = _invert;
        if (_frameTime) (_readout ??= FrameTimeReadout.Create()).Show(true);
        else _readout?.Show(false);
    }

    /// <summary>The drawing time of the last frame, from a back end that measures it.</summary>
    public void ReportWorkTime(double milliseconds) => _readout?.ReportWork(milliseconds);

    /// <summary>The read-out's text, or null while it is off.</summary>
    public string FrameTimeText => _frameTime ? _readout?.Text : null;

    protected internal override void EndFrame()
    {
        if (_readout != null && EngineObject.Alive(_readout) && _frameTime) _readout.Add(Runtime.Time.unscaledDeltaTime);
        if (!_pending) return;
        // A slider being dragged changes its value every frame: the store is written a few times a second.
        _sinceWrite += Runtime.Time.unscaledDeltaTime;
        if (_sinceWrite >= WriteEvery) Commit();
    }

    private static float Volume(float v, float keep) => Range(v, 0, 1, keep);
    private static float Range(float v, float min, float max, float keep) => float.IsFinite(v) ? Math.Clamp(v, min, max) : keep;

    private static (int, int, int, int)? ParsePlace(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[i])) return null;
        if (v[2] < 200 || v[3] < 150 || v[2] > 16384 || v[3] > 16384) return null;
        return (v[0], v[1], v[2], v[3]);
    }
}
