/*
 * Checks the registry of services that each runtime owns: creation on first request, look-up by
 * type, replacement, removal and disposal. Small private classes stand for the kinds of service:
 * plain, disposable, scene scoped and failing on disposal. The disposable ones write their type
 * name into a shared journal, so a test can check which were disposed and in what order. Each test
 * takes a host that has already run one frame in scene "A", and changes scene or disposes the host
 * to trigger the clean-up.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class RuntimeServicesTests
{
    private sealed class Journal : List<string> { }

    private sealed class Counter { public int Value; }

    private abstract class Tracked : IDisposable
    {
        public Journal Journal;
        public bool Disposed;
        /// <summary>
        /// GetType gives the concrete class, so one implementation serves all the subclasses. The
        /// journal may be null, as it is for a service made without a factory.
        /// </summary>
        public void Dispose() { Disposed = true; Journal?.Add(GetType().Name); }
    }

    private sealed class ForTheRun : Tracked { }
    private sealed class Other : Tracked { }
    /// <summary>
    /// Differs from ForTheRun only by the interface, so that alone must decide whether a scene
    /// change ends the service.
    /// </summary>
    private sealed class ForTheScene : Tracked, ISceneScopedService { }
    private sealed class Failing : IDisposable { public void Dispose() => throw new InvalidOperationException("boom"); }

    private static HeadlessHost TwoScenes()
    {
        var host = new HeadlessHost(s => { s.Register("A", _ => new GameObject("a")); s.Register("B", _ => new GameObject("b")); });
        host.Start("A").Frames(1);
        return host;
    }

    [Fact]
    public void A_look_up_makes_the_service_once_and_keeps_it_across_scene_loads()
    {
        using var host = TwoScenes();
        var services = host.Runtime.Services;
        // A plain Get creates nothing and returns null for a type not yet added.
        Assert.Null(services.Get<Counter>());
        var c = services.GetOrAdd<Counter>();
        c.Value = 7;
        SceneManager.LoadScene("B");
        host.Frames(2);
        // Goes back to "A", so the service has to outlast two scene changes; the value 7 shows
        // that its state came along.
        host.Start("A").Frames(1);
        Assert.Same(c, services.GetOrAdd<Counter>());
        Assert.Equal(7, services.Get<Counter>().Value);
    }

    [Fact]
    public void A_scene_scoped_service_is_disposed_when_its_scene_unloads_and_made_anew_after()
    {
        using var host = TwoScenes();
        var services = host.Runtime.Services;
        var journal = new Journal();
        var first = services.GetOrAdd(() => new ForTheScene { Journal = journal });
        var kept = services.GetOrAdd(() => new ForTheRun { Journal = journal });
        host.Frames(3);
        Assert.Same(first, services.Get<ForTheScene>());

        SceneManager.LoadScene("B");
        // The load takes effect during the next frame, so the disposal can be checked only after
        // it.
        host.Frames(1);

        Assert.True(first.Disposed);
        Assert.Null(services.Get<ForTheScene>());
        Assert.NotSame(first, services.GetOrAdd<ForTheScene>());
        Assert.False(kept.Disposed);
        Assert.Same(kept, services.Get<ForTheRun>());
        Assert.Equal(new[] { nameof(ForTheScene) }, journal);
    }

    [Fact]
    public void Shutdown_disposes_every_service_newest_first_and_leaves_none()
    {
        var journal = new Journal();
        using var host = TwoScenes();
        var services = host.Runtime.Services;
        services.GetOrAdd(() => new ForTheRun { Journal = journal });
        services.GetOrAdd(() => new ForTheScene { Journal = journal });
        services.GetOrAdd(() => new Other { Journal = journal });
        // Counter is not disposable and so leaves no journal entry, but it must be gone after the
        // shutdown like the rest.
        services.GetOrAdd<Counter>();

        host.Dispose();

        // The reverse of the order in which they were added, so a newer service can still use an
        // older one while it is being disposed.
        Assert.Equal(new[] { nameof(Other), nameof(ForTheScene), nameof(ForTheRun) }, journal);
        Assert.Equal(0, services.Count);
        Assert.Null(services.Get<Counter>());
        // The using declaration disposes the host once more at the end of the method, so repeated
        // disposal has to be harmless.
        host.Dispose(); // a second shutdown finds nothing to dispose again
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void A_failing_disposal_is_logged_and_the_others_are_still_disposed()
    {
        var journal = new Journal();
        using var host = TwoScenes();
        var services = host.Runtime.Services;
        var run = services.GetOrAdd(() => new ForTheRun { Journal = journal });
        // Added last and therefore disposed first: the older service is reached only if the
        // exception does not break off the loop.
        services.GetOrAdd<Failing>();
        host.Dispose();
        Assert.True(run.Disposed);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Failing") && l.Text.Contains("boom"));
    }

    [Fact]
    public void Two_runtimes_never_share_a_service()
    {
        using var one = TwoScenes();
        using var two = TwoScenes();
        one.Runtime.Services.GetOrAdd<Counter>().Value = 5;
        Assert.Null(two.Runtime.Services.Get<Counter>());
        // A fresh Counter starts at 0; reading 5 here would mean that the first runtime's instance
        // had leaked across.
        Assert.Equal(0, two.Runtime.Services.GetOrAdd<Counter>().Value);
        Assert.NotSame(one.Runtime.Services.Get<Counter>(), two.Runtime.Services.Get<Counter>());
        Assert.Equal(5, one.Runtime.Services.Get<Counter>().Value);
    }

    [Fact]
    public void Set_replaces_and_disposes_the_old_service_and_remove_disposes_it()
    {
        using var host = TwoScenes();
        var services = host.Runtime.Services;
        var journal = new Journal();
        var a = services.GetOrAdd(() => new ForTheRun { Journal = journal });
        var b = services.Set(new ForTheRun { Journal = journal });
        Assert.True(a.Disposed);
        Assert.Same(b, services.Get<ForTheRun>());
        // Setting the instance that is already registered must not count as a replacement, or the
        // live service would be disposed.
        Assert.Same(b, services.Set(b));
        Assert.False(b.Disposed);
        Assert.True(services.Remove<ForTheRun>());
        Assert.True(b.Disposed);
        // The result tells whether there was anything to remove, so a second call returns false.
        Assert.False(services.Remove<ForTheRun>());
        Assert.Null(services.Get<ForTheRun>());
        Assert.Equal(0, services.Count);
    }

    [Fact]
    public void A_service_is_found_by_the_type_it_was_asked_for()
    {
        using var host = TwoScenes();
        var services = host.Runtime.Services;
        var asInterface = services.GetOrAdd<IDisposable>(() => new Other());
        Assert.IsType<Other>(asInterface);
        // The key is the type argument of the call, here IDisposable, and not the class of the
        // instance.
        Assert.Null(services.Get<Other>());
        Assert.Same(asInterface, services.Get<IDisposable>());
    }
}
