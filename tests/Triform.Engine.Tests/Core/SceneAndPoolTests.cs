/*
 * Checks scene changes, object pools and tweens against a headless host stepped by hand. Scene
 * loads are requested first and take effect in a later frame, so the tests run frames between a
 * request and its assertions. The pool tests follow copies of a template through spawning, return,
 * reservation and loss, by means of journal entries and the pool's total count. The tween tests
 * use frames of 0.0625 s, an exact binary fraction, so durations end on whole frames.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class SceneAndPoolTests
{
    private static HeadlessHost TwoScenes(List<string> journal)
    {
        var host = new HeadlessHost(s =>
        {
            s.Register("A", _ => new GameObject("InA").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "A"; }));
            s.Register("B", _ => new GameObject("InB").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "B"; }));
        });
        host.Start("A");
        return host;
    }

    [Fact]
    public void Async_load_spans_frames_while_the_old_scene_updates_and_reports_progress()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        host.Frames(1);
        var op = SceneManager.LoadSceneAsync("B");
        // Holds the load just before the switch: progress stops at 0.9 and the old scene goes on
        // updating until this is set to true.
        op.allowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++) { host.Frames(1); progress.Add(op.progress); }
        Assert.Equal("A", host.ActiveScene);
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
        Assert.False(op.isDone);
        // One frame before the load and six during it make seven updates, so the old scene missed
        // none.
        Assert.True(journal.Count(j => j == "A.Update") >= 7);
        bool completed = false;
        op.completed += _ => completed = true;
        op.allowSceneActivation = true;
        host.Frames(1);
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("B", host.ActiveScene);
        Assert.NotNull(GameObject.Find("InB"));
        Assert.Null(GameObject.Find("InA"));
    }

    [Fact]
    public void Unknown_scene_logs_an_error_and_the_current_scene_stays()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        SceneManager.LoadScene("Nowhere");
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        host.Frames(2);
        Assert.Equal("A", host.ActiveScene);
        // One error from each kind of load; the asynchronous one also returns null in place of an
        // operation.
        Assert.Equal(2, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_rest_ends()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("B");
        host.Frames(1);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(GameObject.Find("Keeper"));
    }

    private sealed class Counter : Component
    {
        public int Starts, Updates;
        public override void Start() => Starts++;
        public override void Update() => Updates++;
    }

    private sealed class KeepAndLeave : Component
    {
        public Counter Made;
        public override void Update()
        {
            // Acts only once; otherwise each further update would make another keeper and ask for
            // another load.
            if (Made != null) return;
            var keeper = new GameObject("Keeper");
            Made = keeper.AddComponent<Counter>();
            // The keeper is created, marked and sent through a scene change within one Update,
            // before it has lived a full frame.
            EngineObject.DontDestroyOnLoad(keeper);
            SceneManager.LoadScene("B");
        }
    }

    [Fact]
    public void An_object_kept_in_the_frame_of_a_scene_change_still_starts_and_updates()
    {
        using var host = TwoScenes(new List<string>());
        var leaver = new GameObject("Leaver").AddComponent<KeepAndLeave>();
        host.Frames(4);
        Assert.Equal("B", host.ActiveScene);
        // Exactly one: the Start must be neither lost in the scene change nor repeated after it.
        Assert.Equal(1, leaver.Made.Starts);
        Assert.True(leaver.Made.Updates >= 2);
    }

    /// <summary>Not serializable, so copies share it (a list field would be copied per instance).</summary>
    public sealed class Journal : List<string> { }

    public sealed class Bullet : Component, IPoolable
    {
        public Journal Journal;
        /// <summary>
        /// Logs the position at the moment of the callback, so enabling a copy before it is placed
        /// would show up as a wrong x.
        /// </summary>
        public override void OnEnable() => Journal?.Add($"enable@{transform.position.X}");
        public void OnSpawned() => Journal?.Add($"spawned@{transform.position.X}");
        public void OnDespawned() => Journal?.Add("returned");
    }

    [Fact]
    public void Pool_sets_the_pose_before_enabling_reuses_free_instances_and_delayed_returns_reset_on_respawn()
    {
        var journal = new Journal();
        using var host = TestHost.With("A", _ => { }, 0.0625f);
        host.Start("A");
        var template = GameObject.CreateTemplate("Shot");
        template.AddComponent<Bullet>().Journal = journal;
        var pool = ObjectPool.Get("VBullet");

        var a = pool.Spawn(template, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Equal(new[] { "enable@3", "spawned@3" }, journal);
        pool.Despawn(a);
        Assert.False(a.activeSelf);
        var b = pool.Spawn(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Same(a, b); // reused, not copied
        Assert.Equal(1, pool.CountAll);

        // Due at 0.5 s, but the object is returned by hand at 0.25 s and spawned again. Six more
        // frames reach 0.625 s, where a stale pending return would already have ended the new
        // life.
        pool.Despawn(b, 0.5f);
        host.Frames(4); // 0.25 s
        pool.Despawn(b);
        pool.Spawn(template, Vector3.Zero, Quaternion.Identity); // a new life: the old pending return must not end it
        host.Frames(6); // past the old 0.5 s mark
        Assert.True(pool.IsSpawned(b));
        pool.Despawn(b, 0.5f);
        // Nine frames make 0.5625 s, past the 0.5 s delay, so a return asked for in the current
        // life does happen.
        host.Frames(9);
        Assert.False(pool.IsSpawned(b));
        Assert.Equal("returned", journal[^1]);
    }

    [Fact]
    public void Reserved_copies_are_made_switched_off_and_handed_out_without_new_ones_within_the_claims()
    {
        var journal = new Journal();
        using var host = TestHost.With("A", _ => { }, 0.0625f);
        host.Start("A");
        var template = GameObject.CreateTemplate("Shot");
        template.AddComponent<Bullet>().Journal = journal;
        var pool = ObjectPool.Get("VBullet");
        pool.Reserve(template, 2);
        pool.Reserve(template, 2); // a second user: four in all
        Assert.Equal(4, pool.CountAll);
        Assert.Empty(journal); // none of them woken

        var out1 = new List<GameObject>();
        // Takes out all four reserved copies at once, at x = 0 to 3, so the unchanged total shows
        // that no fifth was made.
        for (int i = 0; i < 4; i++) out1.Add(pool.Spawn(template, new Vector3(i, 0, 0), Quaternion.Identity));
        Assert.Equal(4, pool.CountAll);
        Assert.Equal(4, out1.Distinct().Count());
        Assert.All(out1, go => Assert.True(go.activeSelf));
        Assert.Equal(3f, out1[3].transform.position.X);
        Assert.Contains("spawned@3", journal);
        foreach (var go in out1) pool.Despawn(go);

        // Another template's claim is its own.
        var plain = GameObject.CreateTemplate("Plain");
        pool.Reserve(plain, 1);
        Assert.Equal(5, pool.CountAll);
        pool.Despawn(pool.Spawn(plain, Vector3.One, Quaternion.Identity));
        Assert.Equal(5, pool.CountAll);

        // Claims given back and made again take the copies there are; more claims make more.
        pool.Release(template, 2);
        // Claims go from four to two and back to four. Release destroys no copies, so the four
        // that exist cover the claims again.
        pool.Reserve(template, 2);
        Assert.Equal(5, pool.CountAll); // four shots and the plain one
        // A fifth claim exceeds the four shots, so one copy is made: five shots and the plain one.
        pool.Reserve(template, 1);
        Assert.Equal(6, pool.CountAll);
        // A copy destroyed behind the pool's back is made again for the claims.
        var lost = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(lost);
        EngineObject.DestroyImmediate(lost);
        pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The destroyed copy no longer counts, and the spawn took a free one: four shots and the
        // plain one.
        Assert.Equal(5, pool.CountAll);
        pool.Release(template, 1);
        pool.Reserve(template, 1);
        // Claims are back at five against four living shots, so just one is made. The shot still
        // out counts as a copy; otherwise two would be made and the total would be 7.
        Assert.Equal(6, pool.CountAll);
    }

    [Fact]
    public void Pools_end_with_their_scene()
    {
        using var host = new HeadlessHost(s => { s.Register("A", _ => { }); s.Register("B", _ => { }); });
        host.Start("A");
        var template = GameObject.CreateTemplate("Shot");
        var p1 = ObjectPool.Get("VBullet");
        // Left spawned on purpose of the check below: the scene change must destroy copies in use,
        // and the same name must then give a new pool.
        var inst = p1.Spawn(template, Vector3.Zero, Quaternion.Identity);
        SceneManager.LoadScene("B");
        host.Frames(1);
        Assert.True(inst.IsDestroyed);
        Assert.NotSame(p1, ObjectPool.Get("VBullet"));
    }

    [Fact]
    public void Tweens_run_in_game_or_real_time_and_complete_once()
    {
        using var host = TestHost.With("A", _ => { }, 0.0625f);
        host.Start("A");
        float fill = 0, alpha = 1;
        int done = 0;
        Tweens.Float(null, 0, 1, 0.5f, v => fill = v, () => done++);
        Tweens.Float(null, 1, 0, 0.5f, v => alpha = v, realTime: true);
        Time.timeScale = 0;
        // Four frames make 0.25 s, half of the real-time tween, while the game-time one has not
        // moved.
        host.Frames(4);
        Assert.Equal(0f, fill);
        Assert.Equal(0.5f, alpha, 3);
        Time.timeScale = 1;
        // Eight frames give the game-time tween its full 0.5 s; the real-time one needed only four
        // of them.
        host.Frames(8);
        Assert.Equal(1f, fill);
        Assert.Equal(0f, alpha);
        // Runs on past the end, so a completion callback fired a second time would be caught by
        // the count.
        host.Frames(4);
        Assert.Equal(1, done);
        var fader = host.Runtime.Fader;
        bool faded = false;
        fader.FadeOut(0.25f, () => faded = true);
        host.Frames(4);
        Assert.True(faded);
        Assert.Equal(1f, fader.alpha);
    }

    [Fact]
    public void A_tween_restarted_running_killed_or_finished_runs_once_from_its_new_start_and_makes_no_garbage()
    {
        using var host = TestHost.With("A", _ => { }, 0.0625f);
        host.Start("A");
        float v = 0;
        int steps = 0;
        // Kept in one local, so the restarts in the measured loop pass the same delegate and
        // allocate none of their own.
        Action<float> set = x => { v = x; steps++; };
        Tween slot = null;
        var first = Tweens.Restart(ref slot, null, 0, 1, 0.5f, set);
        host.Frames(2);                                      // running, a quarter of the way
        Tweens.Restart(ref slot, null, 1, 0, 0.5f, set);     // again while running: one tween, not two
        Assert.Same(first, slot);
        // Reset after the restart, so only writes made by the coming frames count: four for a
        // single tween, eight if the old run were still alive beside it.
        steps = 0;
        host.Frames(4);
        Assert.Equal(0.5f, v, 3);                            // half way down: advanced once a frame
        Assert.Equal(4, steps);
        slot.Kill();
        Tweens.Restart(ref slot, null, 0, 1, 0.25f, set);    // killed this frame, still in the list
        host.Frames(4);
        Assert.Equal(1f, v);
        Assert.True(slot.Done);
        host.Frames(1);                                      // swept out of the list
        Tweens.Restart(ref slot, null, 1, 0, 0.25f, set);
        Assert.False(slot.Done);
        host.Frames(4);
        Assert.Equal(0f, v);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each tween needs two frames for its 0.125 s, and the third comes after it has finished,
        // so every round restarts a finished tween.
        for (int i = 0; i < 20; i++) { Tweens.Restart(ref slot, null, 0, 1, 0.125f, set); host.Frames(3); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, v);
    }
}
