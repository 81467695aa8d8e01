/*
 * Checks how messages sent by name find their receivers. Make builds a three-level chain, Root,
 * Mid and Target, whose components all append to one shared list, so the list shows which
 * operations ran, with what value and in what order. Tests that send several times clear the list
 * in between. The caller of Make gets the running host and has to dispose it. The last test drives
 * a receiver through a GameEvent instead.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class MessageTests
{
    private sealed class FloatReceiver : Component
    {
        public List<string> Got;
        public void RecieveDamage(float amount) => Got.Add($"float:{amount}");
    }

    /// <summary>
    /// RecieveDamage without a parameter stands beside the float one on the same object, so a send
    /// shows which of the two the argument selects; Secret is private and is still expected to be
    /// reached.
    /// </summary>
    private sealed class IntAndNone : Component
    {
        public List<string> Got;
        public void RecieveDamage() => Got.Add("none");
        public void Hit(int amount) => Got.Add($"int:{amount}");
        private void Secret(string text) => Got.Add($"text:{text}");
    }

    private sealed class Upward : Component
    {
        public List<string> Got;
        public string Label;
        public void Ping(float x) => Got.Add(Label);
    }

    private static (HeadlessHost, GameObject, List<string>) Make()
    {
        var got = new List<string>();
        GameObject target = null;
        // target is assigned inside the scene callback, so it stays null until Start has run the
        // scene.
        var host = TestHost.With("A", s =>
        {
            var root = new GameObject("Root");
            root.AddComponent<Upward>(u => { u.Got = got; u.Label = "root"; });
            var mid = new GameObject("Mid", root.transform);
            mid.AddComponent<Upward>(u => { u.Got = got; u.Label = "mid"; });
            target = new GameObject("Target", mid.transform);
            target.AddComponent<FloatReceiver>(r => r.Got = got);
            target.AddComponent<IntAndNone>(r => r.Got = got);
            target.AddComponent<Upward>(u => { u.Got = got; u.Label = "target"; });
        });
        host.Start("A");
        return (host, target, got);
    }

    [Fact]
    public void Argument_messages_reach_only_one_parameter_operations_with_numbers_converted()
    {
        var (scopeHost, target, got) = Make();
        using var _ = scopeHost;
        target.SendMessage("RecieveDamage", 25); // an int to a float parameter
        Assert.Equal(new[] { "float:25" }, got);
        got.Clear();
        target.SendMessage("RecieveDamage");
        Assert.Equal(new[] { "none" }, got);
        got.Clear();
        // 7.9 is cut to 7, not rounded to 8, on its way to the int parameter.
        target.SendMessage("Hit", 7.9f);
        target.SendMessage("Secret", "hi");
        Assert.Equal(new[] { "int:7", "text:hi" }, got);
        got.Clear();
        target.SendMessage("Hit"); // no parameterless Hit: nobody
        target.SendMessage("Secret", 3); // a number never reaches a text parameter
        Assert.Empty(got);
    }

    [Fact]
    public void Upwards_reaches_the_object_then_its_ancestors_in_order_and_broadcast_goes_down()
    {
        var (scopeHost, target, got) = Make();
        using var _ = scopeHost;
        target.SendMessageUpwards("Ping", 1f);
        Assert.Equal(new[] { "target", "mid", "root" }, got);
        got.Clear();
        // Starts from the top, so the order is the reverse of the upward one; both walks include
        // the object they start at.
        target.transform.root.gameObject.BroadcastMessage("Ping", 1f);
        Assert.Equal(new[] { "root", "mid", "target" }, got);
    }

    [Fact]
    public void Missing_receiver_is_silent_unless_one_is_required()
    {
        var (host, target, _) = Make();
        using var _ = host;
        target.SendMessage("Nobody", 1f);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        // The same send now counts as an error: it is logged, not thrown, and the count goes from
        // 0 to 1.
        target.SendMessage("Nobody", 1f, SendMessageOptions.RequireReceiver);
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Inactive_objects_receive_no_messages()
    {
        var (scopeHost, target, got) = Make();
        using var _ = scopeHost;
        target.SetActive(false);
        target.SendMessage("RecieveDamage", 5f);
        Assert.Empty(got);
    }

    [Fact]
    public void Designer_event_calls_operations_by_name_and_code_listeners()
    {
        var (scopeHost, target, got) = Make();
        using var _ = scopeHost;
        var ev = new GameEvent();
        // One call goes to a component and one to the game object itself, each with a fixed
        // argument; the damage call is added before the one that switches its object off.
        ev.AddCall(target.GetComponent<FloatReceiver>(), "RecieveDamage", 3f);
        ev.AddCall(target, "SetActive", false);
        int heard = 0;
        ev.AddListener(() => heard++);
        ev.Invoke();
        Assert.Equal(new[] { "float:3" }, got);
        Assert.False(target.activeSelf);
        Assert.Equal(1, heard);
    }
}
