using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Audio;

/// <summary>What the game sounds like, read back from the mix a speaker would get.</summary>
public class CapturedSoundTests
{
    private const int Rate = AudioMixer.SampleRate;
    private const int Within = Rate * 50 / 1000; // 50 ms in sample frames

    private static float Rms(AudioCapture c, long from, long to)
    {
        var s = c.Samples;
        from = Math.Max(0, from); to = Math.Min(to, s.Length / 2);
        if (to <= from) return 0f;
        double sum = 0;
        for (long i = from * 2; i < to * 2; i++) sum += s[(int)i] * s[(int)i];
        return (float)Math.Sqrt(sum / ((to - from) * 2));
    }

    private static float MaxStep(AudioCapture c, long from, long to)
    {
        var s = c.Samples;
        float m = 0;
        for (long i = Math.Max(1, from); i < Math.Min(to, s.Length / 2); i++) m = MathF.Max(m, MathF.Abs(s[(int)i * 2] - s[(int)i * 2 - 2]));
        return m;
    }

    /// <summary>No run of two or more samples at full scale anywhere (what a clipped mix shows).</summary>
    private static void AssertNoClipping(AudioCapture c)
    {
        var s = c.Samples;
        int run = 0;
        for (int i = 0; i < s.Length; i += 2)
        {
            run = MathF.Max(MathF.Abs(s[i]), MathF.Abs(s[i + 1])) >= 0.999f ? run + 1 : 0;
            Assert.True(run < 2, $"full-scale samples at {i / 2}");
        }
    }

    [Fact]
    public void The_menu_loop_is_heard_and_goes_round_its_seam_without_a_click()
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Start("MainMenu");
        var cap = host.CaptureAudio();
        host.Frames(2);
        var music = host.Find("MenuMusic").GetComponent<AudioSource>();
        Assert.Equal(AudioGroup.Music, music.group);
        float before = music.time;
        int seamFrame = -1;
        for (int f = 2; f < 60 * 12 && seamFrame < 0; f++)
        {
            host.Frames(1);
            if (music.time < before) seamFrame = f;
            before = music.time;
        }
        Assert.True(seamFrame > 0, "the loop never came round");
        host.Frames(60);
        Assert.True(Rms(cap, cap.FrameStart(5), cap.FrameStart(seamFrame)) > 0.01f, "the menu is silent");
        // The loop's own largest step from one sample to the next, against the largest step around the seam.
        long seamFrom = cap.FrameStart(seamFrame - 1), seamTo = cap.FrameStart(seamFrame + 1);
        float normal = Math.Max(MaxStep(cap, cap.FrameStart(5), seamFrom), MaxStep(cap, seamTo, cap.SampleFrames));
        Assert.InRange(MaxStep(cap, seamFrom, seamTo), 0f, normal);
        AssertNoClipping(cap);
    }

    [Theory]
    // music level, effects level, the menu's loudness against the full levels
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.25f, 0f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    public void The_music_level_scales_the_menu_and_the_effects_level_leaves_it(float musicLevel, float effectsLevel, float ratio)
    {
        float Loudness(float m, float e)
        {
            using var host = new HeadlessHost(ContentRegistry.RegisterAll);
            var audio = host.Runtime.GetSystem<AudioSystem>();
            audio.musicVolume = m;
            audio.effectsVolume = e;
            host.Start("MainMenu");
            var cap = host.CaptureAudio();
            host.Frames(120);
            return Rms(cap, cap.FrameStart(5), cap.SampleFrames);
        }
        float full = Loudness(1f, 1f);
        Assert.True(full > 0.01f);
        Assert.Equal(ratio, Loudness(musicLevel, effectsLevel) / full, 2);
    }

    /// <summary>Level 1 of the first character with its music off, so each effect stands out against silence.</summary>
    private sealed class LevelOne : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly AudioCapture Cap;
        public readonly Engine.DesktopControls Desk;

        public LevelOne(float music = 0f, float effects = 1f)
        {
            Host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
            GameManager.SessionStart();
            GameManager.Instance.CurrentLevel = 1;
            Korvo_SaveLoad.SaveProgress();
            var audio = Host.Runtime.GetSystem<AudioSystem>();
            audio.musicVolume = music;
            audio.effectsVolume = effects;
            Host.Start(GameplayScenes.Nova);
            Cap = Host.CaptureAudio();
            Desk = UiSystem.Of(Host.Runtime).Desktop;
            Host.Frames(60);
        }

        public GameObject Find(string path) => Host.Find(path) ?? throw new InvalidOperationException(path);

        /// <summary>Runs frames until the condition holds after one; returns the capture frame it happened in.</summary>
        public int FrameWhen(Func<bool> condition, int maxFrames = 600)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                int frame = Cap.Frames;
                Host.Frames(1);
                if (condition()) return frame;
            }
            throw new InvalidOperationException("it did not happen");
        }

        /// <summary>Loud within 50 ms of the frame's start, after a quiet tenth of a second before it.</summary>
        public void AssertSoundAt(int frame, string what)
        {
            Host.Frames(6);
            long at = Cap.FrameStart(frame);
            float quiet = Rms(Cap, at - Rate / 10, at), loud = Rms(Cap, at, at + Within);
            Assert.True(quiet < 0.003f, $"{what}: not quiet before ({quiet})");
            Assert.True(loud > 0.02f, $"{what}: no sound within 50 ms ({loud})");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_pickup_a_transformation_and_a_hop_each_sound_within_50_ms_of_their_frame()
    {
        using var level = new LevelOne();
        var robot = level.Find("Robot_Player");

        // A pickup: the robot is put down on the avenue's coin.
        var coins = SaveData.Instance.Coins;
        var coin = GameplayScene.AvenuePickups[0].at;
        robot.transform.position = new Vector3(coin.X, 0.05f, coin.Z - 0.4f);
        int picked = level.FrameWhen(() => SaveData.Instance.Coins != coins);
        level.AssertSoundAt(picked, "pickup");
        level.Host.Frames(90);

        // A transformation, from the keyboard: robot to lizard.
        level.Desk.SetKey("Z", true);
        int morphed = level.FrameWhen(() => { level.Desk.SetKey("Z", false); return !robot.activeSelf; }); // a tap: the button acts as it is let go
        level.AssertSoundAt(morphed, "transformation");
        var lizard = level.Find("Lizard_Player");
        Assert.True(level.Host.RunUntil(() => lizard.activeSelf, 300));
        level.Host.Frames(150); // the lizard has landed and the whoosh is over

        // A hop: the lizard's landing sound marks it.
        var roller = lizard.GetComponent<RollCtrlMobile>();
        Assert.True(roller.CanJump);
        level.Desk.SetKey("Space", true);
        level.FrameWhen(() => { level.Desk.SetKey("Space", false); return !roller.CanJump; });
        int landed = level.FrameWhen(() => roller.CanJump, 300);
        level.AssertSoundAt(landed, "hop");
        AssertNoClipping(level.Cap);
        Assert.Empty(level.Host.Errors);
    }

    [Fact]
    public void The_robot_s_jump_sounds_within_50_ms_of_leaving_the_ground()
    {
        using var level = new LevelOne();
        var robot = level.Find("Robot_Player");
        // The robot's jump, from the keyboard: heard as it leaves the ground.
        var body = robot.GetComponent<TPCharacter>();
        level.Host.Frames(60);
        level.Desk.SetKey("Space", true);
        int jumped = level.FrameWhen(() => !body.m_IsGrounded, 120);
        level.Desk.SetKey("Space", false);
        level.AssertSoundAt(jumped, "jump");
        Assert.True(level.Host.RunUntil(() => body.m_IsGrounded, 300), "the robot did not land");
        AssertNoClipping(level.Cap);
        Assert.Empty(level.Host.Errors);
    }

    [Fact]
    public void Pausing_the_level_silences_it_and_resuming_brings_the_sound_back()
    {
        using var level = new LevelOne(music: 1f);
        level.Host.Frames(30);
        long before = level.Cap.SampleFrames;
        level.Host.Click("HUD/Pause");
        Assert.Equal(0f, Time.timeScale);
        float running = Rms(level.Cap, before - Rate / 2, before);
        // The transformation's whoosh is started under the pause menu as well: nothing of it is heard.
        level.Find("Handler").GetComponent<AudioSource>().PlayOneShot(Sounds.Whoosh);
        long paused = level.Cap.SampleFrames;
        level.Host.Frames(60);
        Assert.True(running > 0.01f, "the level was silent before the pause");
        Assert.Equal(0f, Rms(level.Cap, paused, level.Cap.SampleFrames));
        level.Host.Click("HUD/PauseMenu/Panel/Resume");
        long resumed = level.Cap.SampleFrames;
        level.Host.Frames(30);
        Assert.True(Rms(level.Cap, resumed, level.Cap.SampleFrames) > 0.01f, "the sound did not come back");
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_effects_level_scales_a_pickup(float effects, float ratio)
    {
        float Pickup(float level)
        {
            using var l = new LevelOne(effects: level);
            var coins = SaveData.Instance.Coins;
            var coin = GameplayScene.AvenuePickups[0].at;
            l.Find("Robot_Player").transform.position = new Vector3(coin.X, 0.05f, coin.Z - 0.4f);
            int frame = l.FrameWhen(() => SaveData.Instance.Coins != coins);
            l.Host.Frames(30);
            return Rms(l.Cap, l.Cap.FrameStart(frame), l.Cap.FrameStart(frame) + Rate / 4);
        }
        float full = Pickup(1f);
        Assert.True(full > 0.02f);
        Assert.Equal(ratio, Pickup(effects) / full, 2);
    }
}
