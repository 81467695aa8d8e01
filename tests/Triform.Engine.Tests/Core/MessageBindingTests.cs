using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class MessageBindingTests
{
    private class Base : Component
    {
        public readonly List<string> Got = new();
        public virtual void Turn() => Got.Add("base turn");
        private void Hidden(float x) => Got.Add($"hidden:{x}");
        public void Shared() => Got.Add("shared");
        public void Mark(string s) => Got.Add($"base mark:{s}");
        public void Ring() => Got.Add("base ring");
    }

    private sealed class Kinds : Base
    {
        public override void Turn() => Got.Add("derived turn");
        public bool Answer() { Got.Add("answer"); return true; }
        public int Count(int n) { Got.Add($"count:{n}"); return n; }
        public void At(Vector3 p) => Got.Add($"at:{p.X}");
        public void Any(object o) => Got.Add($"any:{o}");
        public void Raw(MessageArg a) => Got.Add($"raw:{a.Kind}");
        public void Flag(bool on) => Got.Add($"flag:{on}");
        public void Text(string s) => Got.Add($"text:{s}");
        public void Mark(int n) => Got.Add($"mark:{n}");
        public void Ring(float x) => Got.Add($"ring:{x}");
    }

    public static TheoryData<string, object, string> Calls => new()
    {
        { "Turn", null, "derived turn" },         // the override, not the base's
        { "Hidden", 2.5f, "hidden:2.5" },          // a base's private operation
        { "Shared", null, "shared" },
        { "Answer", null, "answer" },              // a result is dropped
        { "Count", 7.9f, "count:7" },              // a number converted
        { "At", new Vector3(3, 0, 0), "at:3" },
        { "Any", 4, "any:4" },
        { "Raw", "x", "raw:String" },
        { "Flag", true, "flag:True" },
        { "Text", "hi", "text:hi" },
        { "Mark", 3, "mark:3" },                   // a name both declare: each keeps its own kind
        { "Mark", "x", "base mark:x" },
        { "Ring", null, "base ring" },             // the base's parameterless one under the derived one's
        { "Ring", 1.5f, "ring:1.5" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EveryKindOfOperationIsReachedAsItWasDeclared(string name, object arg, string expected)
    {
        Kinds k = null;
        using var host = TestHost.With("A", _ => k = new GameObject("K").AddComponent<Kinds>());
        host.Start("A");
        if (arg == null) k.gameObject.SendMessage(name);
        else k.gameObject.SendMessage(name, MessageArg.Of(arg));
        Assert.Equal(new[] { expected }, k.Got);
    }

    private sealed class Listener : Component
    {
        public int A1, A2, B1, B2;
        public void HeardA1() => A1++;
        public void HeardA2(float x) => A2 += (int)x;
        public void HeardB1() => B1++;
        public void HeardB2(int x) => B2 += x;
    }

    private sealed class Bystander : Component { }

    [Fact]
    public void AFirstMessageOfANameAllocatesNothingOnceTheTypesComponentsExist()
    {
        Listener l = null;
        using var host = TestHost.With("A", _ =>
        {
            var go = new GameObject("L");
            l = go.AddComponent<Listener>();
            go.AddComponent<Bystander>();
        });
        host.Start("A");
        var go = l.gameObject;
        // Names sent for the first time: some the listener has, one nobody has.
        long Send(string one, string two, string none)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            go.SendMessage(one);
            go.SendMessage(two, 2);
            go.SendMessage(none);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A window that met a one-off of the loaded runtime is followed by one that must be clean;
        // a look-up made at the first message shows in both, each with names new to it.
        long bytes = Send("HeardA1", "HeardA2", "NobodyA");
        if (bytes != 0) bytes = Send("HeardB1", "HeardB2", "NobodyB");
        Assert.Equal(0, bytes);
        Assert.Equal(1, l.A1 + l.B1);
        Assert.Equal(2, l.A2 + l.B2);
    }
}
