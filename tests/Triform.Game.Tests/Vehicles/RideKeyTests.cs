using Triform.Content.Menus;
using Triform.Engine;

namespace Triform.Game.Tests.Vehicles;

public class RideKeyTests
{
    [Fact]
    public void RideIsOnFInTheKeyTableAndTheFullKeyHelpShowsItWithEveryOtherAction()
    {
        KeyHelpScreen help = null;
        using var host = new HeadlessHost(s => s.Register("Menu", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
            var back = new GameObject("DesktopBackKey").AddComponent<Game.DesktopBackKey>();
            help = KeyHelpOverlay.Build(canvas, back);
        }));
        host.Start("Menu");
        var desk = UiSystem.Of(host.Runtime).Desktop;
        Assert.Equal(new[] { "F" }, desk.Bindings.KeysOf("Ride"));
        // F is Ride's now, so a player can bind it elsewhere and back.
        Assert.DoesNotContain(KeyBindings.Reserved, r => r.Key == "F");

        help.gameObject.SetActive(true);
        host.Frames(1);
        // With no on-screen buttons every action is listed, and none is cut for room.
        Assert.Equal(KeyHelpOverlay.Rows(desk), help.Shown);
        Assert.Contains(new KeyHelpOverlay.Row("Ride", "F", "D-pad down"), help.Shown);
        Assert.Empty(host.Errors);
    }
}
