using System.Numerics;
using Triform.Engine;

namespace Triform.Content;

/// <summary>A small scene used until the real screens land: proves the runtime starts and runs.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        var root = new GameObject("DemoRoot");
        root.AddComponent<Spinner>();
    }

    public sealed class Spinner : Component
    {
        public float DegreesPerSecond = 45f;
        public override void Update() => transform.Rotate(0, DegreesPerSecond * Time.deltaTime, 0);
    }
}
