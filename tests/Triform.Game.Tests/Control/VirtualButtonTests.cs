/*
 * Checks on-screen buttons that other code reads by name through the VirtualInput registry. Scene
 * puts one or two buttons on a canvas and then a ButtonReader, which notes what the registry
 * answers in each frame. The tests press with simulated fingers and compare those notes, the
 * button's colour or the registry itself, covering held presses, presses too short to be seen,
 * unknown names and two buttons sharing a name.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Control;

/// <summary>Reads the registry every frame after the buttons have updated.</summary>
public sealed class ButtonReader : Component
{
    public string InputName;
    public readonly List<(bool key, bool down, bool up)> Seen = new();
    /// <summary>
    /// Adds one entry per frame, so the place in the list tells which frame after the last Clear an
    /// answer belongs to.
    /// </summary>
    public override void Update() => Seen.Add((VirtualInput.GetKey(InputName), VirtualInput.GetKeyDown(InputName), VirtualInput.GetKeyUp(InputName)));
}

public class VirtualButtonTests : IDisposable
{
    private readonly List<HeadlessHost> _hosts = new();

    public void Dispose() { foreach (var h in _hosts) h.Dispose(); }

    private (HeadlessHost host, VirtualButton a, VirtualButton b, ButtonReader reader) Scene(string nameA, string nameB = null)
    {
        VirtualButton a = null, b = null;
        ButtonReader reader = null;
        var host = new HeadlessHost(s => s.Register("Buttons", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            VirtualButton Make(string n, float x)
            {
                var go = new GameObject(n, canvas.transform);
                go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(80, 80));
                go.AddComponent<Image>(i => i.color = new Color(0.2f, 0.3f, 0.4f, 1f));
                // The name serves as both object name and input name, so passing the same one
                // twice makes two buttons compete for one registry entry.
                return go.AddComponent<VirtualButton>(v => { v.inputName = n; v.pressColor = new Color(1, 0, 0, 1); });
            }
            // The buttons are 80 wide and their centres 200 apart, so a finger on one does not
            // touch the other. The order matters too: the second is created, and registers, after
            // the first.
            a = Make(nameA, -100);
            if (nameB != null) b = Make(nameB, 100);
            reader = new GameObject("Reader").AddComponent<ButtonReader>(r => r.InputName = nameA);
        }));
        host.Start("Buttons");
        host.Frames(2);
        _hosts.Add(host);
        return (host, a, b, reader);
    }

    private static Vector2 CenterOf(Component c)
    {
        // Fails the test here when the button has no place on the screen, rather than letting a
        // press land at a meaningless point.
        Assert.True(c.GetComponent<RectTransform>().TryGetScreenCenter(out var p));
        return p;
    }

    [Fact]
    public void AHeldPressGivesOneDownEdgeAndOneUpEdgeAfterTheRelease()
    {
        var (host, gun, _, reader) = Scene("Gun");
        using var _ = host;
        var c = CenterOf(gun);
        // Drops the entries from the start-up frames, so the list holds just the five frames that
        // follow.
        reader.Seen.Clear();
        host.PointerDown(1, c).Frames(3);
        host.PointerUp(1, c).Frames(2);
        // Three frames held, then two released. The down flag is set in the first held frame, the
        // up flag in the first one after the release, when the key itself already reads false.
        Assert.Equal(new[]
        {
            (true, true, false), (true, false, false), (true, false, false),
            (false, false, true), (false, false, false),
        }, reader.Seen);
    }

    [Fact]
    public void ThePressedColourShowsWhileHeldAndTheOwnColourReturns()
    {
        var (host, gun, _, _) = Scene("Laser");
        using var _ = host;
        var img = gun.GetComponent<Image>();
        var c = CenterOf(gun);
        host.PointerDown(1, c).Frames(1);
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
        host.PointerUp(1, c).Frames(1);
        // The colour must match the one the Image was given in Scene, so the button has to
        // remember it before painting the pressed one.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), img.color);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoUpdatesIsNotSeen()
    {
        var (host, gun, _, reader) = Scene("Rocket");
        using var _ = host;
        var c = CenterOf(gun);
        reader.Seen.Clear();
        // No frame runs between down and up, so the button is already released at its next update
        // and neither edge is reported.
        host.PointerDown(1, c).PointerUp(1, c).Frames(2);
        Assert.All(reader.Seen, s => Assert.Equal((false, false, false), s));
    }

    [Fact]
    public void ANameNoButtonRegisteredAnswersFalseAndZero()
    {
        var (host, _, _, _) = Scene("Gun");
        using var _ = host;
        const string none = "NoSuchButton-7f3a";
        Assert.False(VirtualInput.GetKey(none));
        Assert.False(VirtualInput.GetKeyDown(none));
        Assert.False(VirtualInput.GetKeyUp(none));
        Assert.Equal(0f, VirtualInput.GetAxis(none));
    }

    [Fact]
    public void OfTwoButtonsWithOneNameTheOneRegisteredLastAnswers()
    {
        var (host, first, second, reader) = Scene("Shootgun", "Shootgun");
        using var _ = host;
        Assert.Same(second, VirtualInput.buttons["Shootgun"]);
        host.PointerDown(1, CenterOf(first)).Frames(1);
        // The first button is held here but no longer owns the name. Its finger stays down while
        // the second is pressed, and the answer then follows the second.
        Assert.False(VirtualInput.GetKey("Shootgun"));
        host.PointerDown(2, CenterOf(second)).Frames(1);
        Assert.True(VirtualInput.GetKey("Shootgun"));
    }
}
