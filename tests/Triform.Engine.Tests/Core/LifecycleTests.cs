/*
 * Checks when components get their callbacks, and in what order, by reading a journal. A test
 * builds scene "A" in its callback, where Recorder components write entries such as "B.Awake" into
 * a shared list, then steps the host and compares the list. Clearing the journal between steps
 * limits a check to what happens afterwards. The tests cover waking, starting, fixed and normal
 * updates, reloads, deactivation, destruction, lookups and failing callbacks, and the last class
 * covers objects made once the scene is running.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Looks for another object by name in its own Awake. Found stays null if that object does not
    /// exist yet.
    /// </summary>
    private sealed class Finder : Component
    {
        public string Other;
        public Recorder Found;
        public override void Awake() => Found = GameObject.Find(Other)?.GetComponent<Recorder>();
    }

    [Fact]
    public void Awake_runs_after_the_whole_scene_is_built_so_components_find_each_other()
    {
        var journal = new List<string>();
        Finder finder = null;
        using var host = TestHost.With("A", s =>
        {
            var a = new GameObject("First");
            // "Second" is created only after this component is added. Had Awake run inside
            // AddComponent, the lookup would have failed.
            finder = a.AddComponent<Finder>(f => f.Other = "Second");
            var b = new GameObject("Second");
            b.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "B"; });
        });
        host.Start("A");
        Assert.NotNull(finder.Found);
        // Starting the scene wakes and enables the component; Start waits for the first frame.
        Assert.Equal(new[] { "B.Awake", "B.OnEnable" }, journal);
        host.Frames(1);
        Assert.Equal(new[] { "B.Awake", "B.OnEnable", "B.Start", "B.Update", "B.LateUpdate" }, journal); // 1/60 s: no fixed step yet
    }

    [Fact]
    public void Reload_destroys_the_old_scene_before_the_new_one_wakes()
    {
        var journal = new List<string>();
        int build = 0;
        using var host = TestHost.With("A", s =>
        {
            // The counter goes into the label, so entries of the old scene (Gen1) and the rebuilt
            // one (Gen2) can be told apart.
            build++;
            new GameObject("X").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "Gen" + build; });
        });
        host.Start("A").Frames(1);
        journal.Clear();
        SceneManager.LoadScene("A");
        Assert.DoesNotContain(journal, j => j.EndsWith("OnDestroy")); // replaced at the end of the frame, not at once
        host.Frames(1);
        // The old scene finishes its frame and is torn down before Gen2 wakes. There is no
        // Gen2.Start because that belongs to the next frame. Fixed steps are filtered out, since
        // whether one falls due depends on the time added up so far.
        Assert.Equal(new[] { "Gen1.Update", "Gen1.LateUpdate", "Gen1.OnDisable", "Gen1.OnDestroy", "Gen2.Awake", "Gen2.OnEnable" }, journal.Where(j => !j.Contains("Fixed")).ToArray());
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_but_not_updates()
    {
        var journal = new List<string>();
        // A delta of 0.02 s is one fixed step per frame, so steps can be counted in frames.
        using var host = TestHost.With("A", s => new GameObject("X").AddComponent<Recorder>(r => r.Journal = journal), delta: 0.02f);
        host.Start("A").Frames(1);
        journal.Clear();
        Time.timeScale = 0;
        host.Frames(5);
        Assert.Equal(0, journal.Count(j => j == "R.FixedUpdate"));
        Assert.Equal(5, journal.Count(j => j == "R.Update"));
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1;
        journal.Clear();
        host.Frames(5);
        // Exactly five steps in five frames shows that the frozen time left no backlog to catch up
        // on.
        Assert.Equal(5, journal.Count(j => j == "R.FixedUpdate"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_start_twice()
    {
        var journal = new List<string>();
        GameObject parent = null;
        using var host = TestHost.With("A", s =>
        {
            parent = new GameObject("P");
            var child = new GameObject("C", parent.transform);
            child.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; });
        });
        host.Start("A").Frames(1);
        journal.Clear();
        parent.SetActive(false);
        // The child was never switched off itself; it is disabled only through its parent.
        Assert.Equal(new[] { "C.OnDisable" }, journal);
        host.Frames(2);
        Assert.Equal(new[] { "C.OnDisable" }, journal); // no updates while inactive
        parent.SetActive(true);
        host.Frames(1);
        // The child is enabled again and updates at once, without Awake or Start, which happen
        // once in a component's life.
        Assert.Equal(new[] { "C.OnDisable", "C.OnEnable", "C.Update", "C.LateUpdate" }, journal.Where(j => j != "C.FixedUpdate").ToArray());
        Assert.DoesNotContain("C.Start", journal);
        Assert.DoesNotContain("C.Awake", journal);
    }

    [Fact]
    public void Component_added_during_Update_starts_before_its_first_Update()
    {
        var journal = new List<string>();
        using var host = TestHost.With("A", s =>
        {
            var go = new GameObject("X");
            go.AddComponent<Recorder>(r =>
            {
                r.Journal = journal; r.Label = "Host";
                r.OnUpdateAction = self =>
                {
                    // Update runs in each of the three frames, so the null check keeps the
                    // component from being added again.
                    if (self.GetComponent<Added>() == null) self.gameObject.AddComponent<Added>().Journal = journal;
                };
            });
        });
        host.Start("A").Frames(3);
        var mine = journal.Where(j => j.StartsWith("New")).ToList();
        Assert.Equal("New.Start", mine[0]);
        // Index 0 is Start, so this asks for a later Update, and it also fails if Update never
        // ran, as IndexOf then gives -1.
        Assert.True(mine.IndexOf("New.Update") > 0);
    }

    [Fact]
    public void Component_created_in_a_fixed_step_starts_before_its_first_FixedUpdate()
    {
        var journal = new List<string>();
        using var host = TestHost.With("A", s =>
        {
            var go = new GameObject("X");
            go.AddComponent<Recorder>(r =>
            {
                r.Journal = journal; r.Label = "Host";
                r.OnFixedAction = self =>
                {
                    // Added in the middle of the fixed steps, the component must get Start before
                    // the next step, not only when the normal updates begin.
                    if (self.GetComponent<Added>() == null) self.gameObject.AddComponent<Added>().Journal = journal;
                };
            });
        }, delta: 0.04f); // two fixed steps per frame
        host.Start("A").Frames(2);
        var mine = journal.Where(j => j.StartsWith("New")).ToList();
        Assert.Equal("New.Start", mine[0]);
        // FixedUpdate has to come straight after Start. An Update in this place would mean that
        // the later fixed steps had passed the component by.
        Assert.Equal("New.FixedUpdate", mine[1]);
    }

    private sealed class Added : Component
    {
        /// <summary>
        /// The tests assign this after AddComponent has returned, hence the null checks. A Start
        /// run inside AddComponent would leave no entry, and the tests would fail.
        /// </summary>
        public List<string> Journal;
        public override void Start() => Journal?.Add("New.Start");
        public override void FixedUpdate() => Journal?.Add("New.FixedUpdate");
        public override void Update() => Journal?.Add("New.Update");
    }

    [Fact]
    public void Object_destroyed_while_the_loop_iterates_gets_no_callbacks_after_OnDestroy()
    {
        var journal = new List<string>();
        GameObject victim = null;
        using var host = TestHost.With("A", s =>
        {
            // The killer is built first, so that the victim is still ahead in the update pass when
            // it is destroyed.
            var killer = new GameObject("Killer");
            victim = new GameObject("Victim");
            victim.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "V"; });
            killer.AddComponent<Recorder>(r =>
            {
                r.Label = "K";
                // The check on IsDestroyed keeps the later frames from destroying the victim
                // again.
                r.OnUpdateAction = _ => { if (!victim.IsDestroyed) EngineObject.DestroyImmediate(victim); };
            });
        });
        host.Start("A").Frames(3);
        int destroyedAt = journal.IndexOf("V.OnDestroy");
        Assert.True(destroyedAt >= 0);
        // OnDestroy must be the last entry even though the host ran three frames, so no update may
        // reach the victim afterwards.
        Assert.Equal(destroyedAt, journal.Count - 1);
        Assert.True(victim.IsDestroyed);
        Assert.Null(GameObject.Find("Victim"));
    }

    [Fact]
    public void Destroy_with_delay_counts_game_time()
    {
        GameObject go = null;
        // 0.1 s is the largest delta that counts in full, as longer frames are capped to it.
        using var host = TestHost.With("A", s => go = new GameObject("Timed"), delta: 0.1f);
        host.Start("A");
        EngineObject.Destroy(go, 2.5f);
        host.Frames(24); // 2.4 s
        Assert.False(go.IsDestroyed);
        Time.timeScale = 0;
        host.Frames(20);
        Assert.False(go.IsDestroyed); // frozen game time
        Time.timeScale = 1;
        // The frozen frames added nothing, so this single frame takes the time from 2.4 s to 2.5 s
        // and the object goes.
        host.Frames(1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        GameObject a = null;
        using var host = TestHost.With("A", s =>
        {
            a = new GameObject("A");
            a.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "A"; r.OnUpdateAction = self => EngineObject.Destroy(self.gameObject); });
        });
        host.Start("A").Frames(1);
        Assert.True(a.IsDestroyed);
        var tail = journal.Skip(journal.IndexOf("A.Update")).ToArray();
        // Destroy is called in Update, yet LateUpdate of the same frame still runs. The object is
        // disabled and destroyed only after that.
        Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, tail);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_enabling_resumes_without_a_second_start()
    {
        var journal = new List<string>();
        Recorder rec = null;
        using var host = TestHost.With("A", s => rec = new GameObject("X").AddComponent<Recorder>(r => r.Journal = journal));
        host.Start("A").Frames(1);
        rec.enabled = false;
        // Clearing after the switch drops any entry made by disabling itself, so only callbacks
        // from the two frames could show up.
        journal.Clear();
        host.Frames(2);
        Assert.Empty(journal);
        rec.enabled = true;
        host.Frames(1);
        // OnEnable has to come before the updates resume, and Start must not run again.
        Assert.Equal("R.OnEnable", journal[0]);
        Assert.DoesNotContain("R.Start", journal);
        Assert.Contains("R.Update", journal);
    }

    [Fact]
    public void Frame_delta_is_capped_so_a_stall_does_not_explode_physics()
    {
        var journal = new List<string>();
        using var host = TestHost.With("A", s => new GameObject("X").AddComponent<Recorder>(r => r.Journal = journal));
        host.Start("A").Frames(1);
        journal.Clear();
        host.Frames(1, delta: 3f);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        Assert.Equal(3f, Time.unscaledDeltaTime, 5);
        // Scaled time is capped at 0.1 s while unscaled time keeps the full 3 s. With 1/60 s left
        // from the first frame, about 0.117 s is due, which gives five steps of 0.02 s instead of
        // some 150.
        Assert.Equal(5, journal.Count(j => j == "R.FixedUpdate"));
    }

    [Fact]
    public void Tag_and_name_lookups_find_active_objects_and_follow_tag_changes()
    {
        using var host = TestHost.With("A", s =>
        {
            for (int i = 0; i < 5; i++) new GameObject("E" + i) { tag = "Enemy" };
            // This object has the same tag but is inactive, so the count below must stay at 5.
            new GameObject("Hidden") { tag = "Enemy" }.SetActive(false);
        });
        host.Start("A");
        Assert.Equal(5, GameObject.FindGameObjectsWithTag("Enemy").Length);
        Assert.Null(GameObject.Find("Hidden"));
        var e0 = GameObject.Find("E0");
        e0.tag = "Player";
        // Changing the tag has to move E0 from one group to the other: four enemies are left, and
        // the lookup by the new tag finds it.
        Assert.Equal(4, GameObject.FindGameObjectsWithTag("Enemy").Length);
        Assert.Same(e0, GameObject.FindWithTag("Player"));
        GameObject.Find("E1").SetActive(false);
        Assert.Equal(3, GameObject.FindGameObjectsWithTag("Enemy").Length);
        // With E0 retagged and E1 inactive, E2 is the earliest made of the three that remain.
        Assert.Equal("E2", GameObject.FindWithTag("Enemy").name);
    }

    [Fact]
    public void Find_by_path_walks_children()
    {
        using var host = TestHost.With("A", s =>
        {
            var root = new GameObject("Canvas");
            var panel = new GameObject("Panel", root.transform);
            new GameObject("Button", panel.transform);
        });
        host.Start("A");
        // The path names a root object and then a child at each slash. A step without a match
        // gives null, as the next check shows.
        Assert.Equal("Button", GameObject.Find("Canvas/Panel/Button").name);
        Assert.Null(GameObject.Find("Canvas/Nope"));
    }

    [Fact]
    public void Exceptions_in_callbacks_are_logged_and_the_loop_goes_on()
    {
        var journal = new List<string>();
        using var host = TestHost.With("A", s =>
        {
            // The failing object is built before the good one, so an exception that ended the
            // update pass would cost the good one its Update.
            new GameObject("Bad").AddComponent<Recorder>(r => r.OnUpdateAction = _ => throw new InvalidOperationException("boom"));
            new GameObject("Good").AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "G"; });
        });
        host.Start("A").Frames(2);
        Assert.Equal(2, journal.Count(j => j == "G.Update"));
        // The exception must not vanish either: its message has to appear in the host's log as an
        // error.
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}

/// <summary>
/// Covers creation after the scene has started, when there is no build to wait for and waking
/// happens during AddComponent itself.
/// </summary>
public class LiveSceneCreationTests
{
    [Fact]
    public void Objects_made_in_a_running_scene_wake_their_components_at_once()
    {
        using var host = TestHost.With("A", _ => { });
        host.Start("A").Frames(1);
        var journal = new List<string>();
        var go = new GameObject("Late");
        // The callback sets the journal before the component wakes; otherwise R.Awake could not be
        // recorded.
        go.AddComponent<Recorder>(r => r.Journal = journal);
        var child = new GameObject("LateChild", go.transform);
        child.AddComponent<Recorder>(r => { r.Journal = journal; r.Label = "C"; });
        // No frame has run since the objects were made, so these entries come from the
        // AddComponent calls, parent first because it was added first.
        Assert.Equal(new[] { "R.Awake", "R.OnEnable", "C.Awake", "C.OnEnable" }, journal);
        // Start and the updates still wait for the next frame.
        host.Frames(1);
        Assert.Contains("R.Start", journal);
        Assert.Contains("C.Update", journal);
    }
}
