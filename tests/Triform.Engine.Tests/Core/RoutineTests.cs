/*
 * Checks coroutines, delayed calls and restartable routine handles by stepping a headless host a
 * fixed number of frames and comparing logs, counters or game times. Frames last 0.1 s or 0.0625
 * s, and a wait ends at the first frame on or after its due time, so the expected values are due
 * times rounded up to a frame. Starting a routine already runs its first step, which is why the
 * logs hold an entry before any frame has run. Some tests also measure allocated bytes, after
 * warm-up rounds that let the reused objects come into being.
 */
using System.Collections;
using Triform.Engine;
using Triform.Testing;

namespace Triform.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    private static (HeadlessHost host, Host comp) Make(float delta = 0.1f)
    {
        Host comp = null;
        using var host = TestHost.With("A", s => comp = new GameObject("R").AddComponent<Host>(), delta);
        host.Start("A");
        return (host, comp);
    }

    [Fact]
    public void Starting_runs_to_the_first_yield_at_once_and_a_bare_yield_resumes_next_frame()
    {
        var (host, c) = Make();
        using var _ = host;
        var steps = new List<int>();
        IEnumerator Body() { steps.Add(1); yield return null; steps.Add(2); yield return new WaitForSeconds(0); steps.Add(3); }
        c.StartCoroutine(Body());
        Assert.Equal(new[] { 1 }, steps);
        host.Frames(1);
        Assert.Equal(new[] { 1, 2 }, steps);
        host.Frames(1);
        Assert.Equal(new[] { 1, 2, 3 }, steps); // a wait of 0 resumes the next frame
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_and_real_time_waits_do_not()
    {
        var (host, c) = Make();
        using var _ = host;
        bool game = false, real = false;
        IEnumerator G() { yield return new WaitForSeconds(1f); game = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(1f); real = true; }
        Time.timeScale = 0;
        c.StartCoroutine(G());
        c.StartCoroutine(R());
        // 15 frames of 0.1 s make 1.5 s of unscaled time, past the 1 s real-time wait, while game
        // time stands still.
        host.Frames(15);
        Assert.True(real);
        Assert.False(game);
        Time.timeScale = 1;
        // The game wait still has its whole second to go. Eleven frames give 1.1 s, one frame more
        // than the exact mark, where float rounding could fall on either side.
        host.Frames(11);
        Assert.True(game);
    }

    [Fact]
    public void A_wait_object_yielded_again_waits_its_full_time_each_time()
    {
        var (host, c) = Make();
        using var _ = host;
        var times = new List<float>();
        var wait = new WaitForSeconds(0.5f);
        // The same object is yielded three times. If it kept its elapsed time from the first wait,
        // the later ones would end early and the times would not be 0.5 s apart.
        IEnumerator Body() { for (int i = 0; i < 3; i++) { yield return wait; times.Add(Time.time); } }
        c.StartCoroutine(Body());
        host.Frames(20);
        Assert.Equal(3, times.Count);
        Assert.Equal(0.5f, times[0], 2);
        Assert.Equal(1.0f, times[1], 2);
        Assert.Equal(1.5f, times[2], 2);
    }

    [Fact]
    public void A_wait_given_a_new_length_waits_that_length_and_one_already_running_keeps_its_own()
    {
        var (host, c) = Make();
        using var _ = host;
        var wait = new WaitForSeconds(0.5f);
        var first = new List<float>();
        float second = -1;
        // For changes the length on the shared object and gives back something to yield, so the
        // length has to be read at the yield and not again later.
        IEnumerator Varying() { foreach (var s in new[] { 0.25f, 0.65f }) { yield return wait.For(s); first.Add(Time.time); } }
        IEnumerator Other() { yield return wait.For(0.45f); second = Time.time; }
        c.StartCoroutine(Varying()); // yields 0.25 at t=0 (frames of 0.1 s: each wait ends at the next frame on or after it)
        host.Frames(1);
        c.StartCoroutine(Other());   // at t=0.1 the shared object says 0.45; the first wait was timed when yielded
        host.Frames(15);
        // Yielded at 0.1 s with a length of 0.45 s, it is due at 0.55 s and resumes at the 0.6 s
        // frame.
        Assert.Equal(0.6f, second, 2);
        Assert.Equal(2, first.Count);
        Assert.Equal(0.3f, first[0], 2);
        Assert.Equal(1.0f, first[1], 2); // 0.3 + 0.65
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_destroyed_or_stopped()
    {
        var (host, c) = Make();
        using var _ = host;
        int ticks = 0;
        IEnumerator Loop() { while (true) { ticks++; yield return null; } }

        c.StartCoroutine(Loop());
        host.Frames(2);
        c.gameObject.SetActive(false);
        // By now the count is 3: one step at the start and one in each of two frames.
        int atDeactivate = ticks;
        c.gameObject.SetActive(true);
        host.Frames(3);
        Assert.Equal(atDeactivate, ticks); // reactivation does not revive it

        // Two copies run side by side, so StopAllCoroutines has to end both; a survivor would keep
        // raising the count.
        c.StartCoroutine(Loop());
        c.StartCoroutine(Loop());
        host.Frames(1);
        c.StopAllCoroutines();
        int atStop = ticks;
        host.Frames(3);
        Assert.Equal(atStop, ticks);

        c.StartCoroutine(Loop());
        EngineObject.Destroy(c.gameObject);
        // Destroy may take effect only within the frame, so the count is read after it and a last
        // tick during that frame does no harm.
        host.Frames(1);
        int atDestroy = ticks;
        host.Frames(3);
        Assert.Equal(atDestroy, ticks);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_a_started_routine_can_be_awaited()
    {
        var (host, c) = Make();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return new WaitForSeconds(0.2f); log.Add("inner2"); }
        // The two ways of waiting for a child: yielding the bare enumerator, and yielding the
        // handle of a routine started on its own. Each Inner takes 0.2 s, so ten frames cover both
        // with time to spare.
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); yield return c.StartCoroutine(Inner()); log.Add("outer3"); }
        c.StartCoroutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        host.Frames(10);
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2", "inner1", "inner2", "outer3" }, log);
    }

    private sealed class Invoker : Component
    {
        public int Once, Repeats;
        public void Ping() => Once++;
        public void Tick() => Repeats++;
    }

    [Fact]
    public void Delayed_calls_once_repeating_pending_and_cancelled()
    {
        Invoker inv = null;
        // 0.0625 is 1/16 and exact in binary, so frame times add up without rounding: seven frames
        // make 0.4375 s, and the eighth lands on 0.5 s exactly.
        using var host = TestHost.With("A", s => inv = new GameObject("I").AddComponent<Invoker>(), 0.0625f);
        host.Start("A");
        inv.Invoke(nameof(Invoker.Ping), 0.5f);
        inv.InvokeRepeating(nameof(Invoker.Tick), 0.25f, 0.5f);
        Assert.True(inv.IsInvoking("Ping"));
        host.Frames(7);
        Assert.Equal(0, inv.Once);
        host.Frames(1);
        Assert.Equal(1, inv.Once);
        Assert.False(inv.IsInvoking("Ping"));
        Assert.True(inv.IsInvoking("Tick"));
        host.Frames(12); // 1.25 s: ticks at 0.25, 0.75, 1.25
        Assert.Equal(3, inv.Repeats);
        inv.CancelInvoke();
        Assert.False(inv.IsInvoking());
        host.Frames(10);
        Assert.Equal(3, inv.Repeats);
        inv.Invoke("NoSuchMethod", 0.1f);
        // No frame runs after the Invoke, so the unknown name has to be reported by the call
        // itself and not when the delay ends.
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Spent_delayed_calls_are_reused_so_a_call_an_attack_makes_no_garbage_and_a_reused_one_keeps_its_own_state()
    {
        Invoker inv = null, other = null;
        using var host = TestHost.With("A", s => { inv = new GameObject("I").AddComponent<Invoker>(); other = new GameObject("O").AddComponent<Invoker>(); }, 0.0625f);
        host.Start("A");
        // A 0.1 s delay ends at the second frame (0.125 s), so three frames finish each call
        // before the next one is made.
        for (int i = 0; i < 5; i++) { inv.Invoke(nameof(Invoker.Ping), 0.1f); host.Frames(3); } // warm
        // One cancelled before it ran: its record comes back for the next caller, which must run.
        other.Invoke(nameof(Invoker.Tick), 0.1f);
        other.CancelInvoke();
        host.Frames(1);
        inv.Invoke(nameof(Invoker.Tick), 0.1f);
        // Even if both calls went through the same record, the pending call must count for inv
        // alone.
        Assert.False(other.IsInvoking());
        Assert.True(inv.IsInvoking(nameof(Invoker.Tick)));
        host.Frames(3);
        Assert.Equal((1, 0), (inv.Repeats, other.Repeats));

        // Counts every allocation on this thread, so the frames themselves must be free of garbage
        // as well as the calls.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { inv.Invoke(nameof(Invoker.Ping), 0.1f); host.Frames(3); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Five warm-up calls and twenty measured ones, none lost or run twice.
        Assert.Equal(25, inv.Once);
    }

    /// <summary>A loop that can be started again from its beginning: writes "name:step" (when given a log) and waits a frame.</summary>
    private sealed class Loop(string name, List<string> log) : IEnumerator
    {
        /// <summary>
        /// The number of the next step, and so also the count of steps since the last Reset.
        /// </summary>
        public int Steps;
        public object Current => null;
        /// <summary>
        /// Never returns false, so the loop ends only when it is stopped or its handle is
        /// restarted. Current is null, which the scheduler takes as a bare yield.
        /// </summary>
        public bool MoveNext() { int step = Steps++; log?.Add(name + ":" + step); return true; }
        public void Reset() => Steps = 0;
    }

    [Fact]
    public void A_routine_started_again_in_its_handle_runs_only_anew_and_after_those_started_before_it()
    {
        var (host, c) = Make();
        using var _ = host;
        var log = new List<string>();
        Routine handle = null;
        var loop = new Loop("A", log);
        // The handle is still null here, so this call has to create the routine; the later one
        // must reuse that same object.
        c.RestartCoroutine(ref handle, loop);
        c.StartCoroutine(new Loop("B", log));
        host.Frames(2);
        Assert.Equal(new[] { "A:0", "B:0", "A:1", "B:1", "A:2", "B:2" }, log);
        var first = handle;
        log.Clear();
        // Numbering goes back to 0, so entries of the new run can be told from the old one, which
        // stood at three steps.
        loop.Reset();
        c.RestartCoroutine(ref handle, loop);
        Assert.Same(first, handle);
        host.Frames(2);
        // The old run does not step again; the new one steps once a frame, after B (started before it).
        Assert.Equal(new[] { "A:0", "B:3", "A:1", "B:4", "A:2" }, log);
        Assert.False(handle.IsDone);
        c.StopCoroutine(handle);
        log.Clear();
        host.Frames(1);
        Assert.Equal(new[] { "B:5" }, log);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_routine_started_again_from_inside_its_own_step_keeps_the_new_run_s_wait()
    {
        var (host, c) = Make(0.1f);
        using var _ = host;
        var steps = new List<string>();
        Routine handle = null;
        IEnumerator Waits() { steps.Add("wait"); yield return new WaitForSeconds(0.35f); steps.Add("waited"); }
        // Waits runs to its first yield inside this very step; then the old body goes on to its
        // own bare yield. Both share one handle, so that late yield must not overwrite the new
        // 0.35 s wait.
        IEnumerator Restarts() { steps.Add("first"); yield return null; c.RestartCoroutine(ref handle, Waits()); yield return null; steps.Add("old run went on"); }
        c.RestartCoroutine(ref handle, Restarts());
        host.Frames(1);
        Assert.Equal(new[] { "first", "wait" }, steps);
        host.Frames(2); // the old run's bare yield would have resumed it by now
        Assert.Equal(new[] { "first", "wait" }, steps);
        // Restarted at 0.1 s, the wait is due at 0.45 s and ends at the 0.5 s frame, the fifth in
        // all.
        host.Frames(2);
        Assert.Equal(new[] { "first", "wait", "waited" }, steps);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Another_component_s_handle_is_left_alone_and_a_new_one_made()
    {
        var (host, c) = Make();
        using var _ = host;
        var other = new GameObject("O").AddComponent<Host>();
        other.gameObject.SetActive(false);
        other.gameObject.SetActive(true);
        var log = new List<string>();
        Routine theirs = null, mine;
        other.RestartCoroutine(ref theirs, new Loop("T", log));
        // A copy of the reference to a routine that belongs to the other component. Restarting
        // through it on c must replace only this variable and leave the other routine running.
        mine = theirs;
        c.RestartCoroutine(ref mine, new Loop("M", log));
        Assert.NotSame(theirs, mine);
        log.Clear();
        host.Frames(1);
        // Both loops are at step 1: step 0 ran when each was started, and the log was cleared
        // after that.
        Assert.Equal(new[] { "T:1", "M:1" }, log);
    }

    [Fact]
    public void A_routine_started_again_and_again_in_its_handle_makes_no_garbage()
    {
        var (host, c) = Make();
        using var _ = host;
        var loop = new Loop("A", null);
        Routine handle = null;
        for (int i = 0; i < 3; i++) { loop.Reset(); c.RestartCoroutine(ref handle, loop); host.Frames(2); } // warm
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // In the warm-up the handle was restarted while still running; here a frame passes
                // between the stop and the restart, so reuse after an idle frame must be free of
                // garbage too.
                c.StopCoroutine(handle);
                host.Frames(1);
                loop.Reset();
                c.RestartCoroutine(ref handle, loop);
                host.Frames(1);
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal(2, loop.Steps); // the last run: its start and one frame
    }
}
