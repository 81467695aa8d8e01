/*
 * Builds the meshes of the traffic cars and keeps one per shape. MeshOf is the way in: the first
 * request for a shape runs Build, which lists boxes and tyres around an origin at road level, and
 * later requests get the stored mesh. Each piece's slot picks its material, so the slot numbers
 * must match the material order in TrafficKit.Car. HalfLength sizes the body here and is also
 * handed to the driver there.
 */
using System.Numerics;
using Triform.Engine;
using Box = Triform.Content.Characters.PrimitiveMesh;

namespace Triform.Content.Gameplay;

/// <summary>
/// The city's traffic cars: a few low-poly shapes, every one a set of closed boxes so a shattered
/// car's pieces close cleanly. Slot 0 is the paint, 1 the glass, 2 tyres and trim, 3 the lights.
/// </summary>
public static class TrafficCars
{
    /// <summary>
    /// TrafficKit casts n % 4 to this and adds 0.5 to maxSpeed per step (Sedan 7, Pickup 8.5), so
    /// both the order and the count of four matter.
    /// </summary>
    public enum Shape { Sedan, Hatchback, Van, Pickup }

    public const int PaintSlot = 0, GlassSlot = 1, TrimSlot = 2, LightSlot = 3;

    /// <summary>Half the length of each shape (metres), so the traffic keeps its gaps.</summary>
    public static float HalfLength(Shape s) => s switch { Shape.Van => 2.5f, Shape.Pickup => 2.6f, Shape.Hatchback => 1.9f, _ => 2.3f };

    /// <summary>
    /// TrafficKit picks index n * 3 % Length: eight paints run 0, 3, 6, 1, 4, 7, 2, 5 before
    /// repeating, while a length divisible by three would reach just a third of them.
    /// </summary>
    public static readonly Color[] Paints =
    {
        new(0.96f, 0.72f, 0.72f), new(0.68f, 0.84f, 0.96f), new(0.74f, 0.92f, 0.78f), new(0.98f, 0.9f, 0.62f),
        new(0.84f, 0.76f, 0.96f), new(0.98f, 0.8f, 0.6f), new(0.7f, 0.92f, 0.92f), new(0.95f, 0.95f, 0.93f),
    };

    private static readonly Dictionary<Shape, Mesh> s_meshes = new();

    public static Mesh MeshOf(Shape shape)
    {
        // Build runs inside the lock, so two threads asking for a new shape get the same mesh.
        // Cars of one shape share it: changing it changes them all.
        lock (s_meshes)
        {
            if (!s_meshes.TryGetValue(shape, out var m)) s_meshes[shape] = m = Build(shape);
            return m;
        }
    }

    private static Mesh Build(Shape shape)
    {
        float half = HalfLength(shape);
        var parts = new List<Box.Piece>();
        switch (shape)
        {
            case Shape.Sedan:
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.6f, half * 2)));
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 1.2f, -0.15f), new Vector3(1.6f, 0.5f, 2.2f)));
                // Wider than the cabin (1.64 against 1.6) but shorter and lower, so the glass
                // stands 2 cm proud at the sides alone.
                parts.Add(Box.Box(GlassSlot, new Vector3(0, 1.2f, -0.15f), new Vector3(1.64f, 0.36f, 2.0f)));
                break;
            case Shape.Hatchback:
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 0.65f, 0), new Vector3(1.7f, 0.6f, half * 2)));
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 1.2f, -0.35f), new Vector3(1.55f, 0.55f, 2.2f)));
                parts.Add(Box.Box(GlassSlot, new Vector3(0, 1.22f, -0.35f), new Vector3(1.59f, 0.38f, 2.0f)));
                break;
            case Shape.Van:
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 1.2f, -0.3f), new Vector3(1.9f, 1.7f, half * 2 - 0.6f)));
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 0.7f, half - 0.5f), new Vector3(1.9f, 0.7f, 1.0f)));
                parts.Add(Box.Box(GlassSlot, new Vector3(0, 1.55f, half - 0.85f), new Vector3(1.8f, 0.6f, 0.3f)));
                break;
            case Shape.Pickup:
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 0.7f, 0), new Vector3(1.9f, 0.7f, half * 2)));
                parts.Add(Box.Box(PaintSlot, new Vector3(0, 1.35f, 0.6f), new Vector3(1.8f, 0.65f, 1.6f)));
                parts.Add(Box.Box(GlassSlot, new Vector3(0, 1.38f, 0.6f), new Vector3(1.84f, 0.42f, 1.4f)));
                parts.Add(Box.Box(TrimSlot, new Vector3(0, 1.15f, -1.2f), new Vector3(1.9f, 0.25f, 0.12f)));
                break;
        }
        // Tyres, bumpers and lamps.
        float axle = half - 0.75f;
        // Axles sit 0.75 m in from each end, ±1.55 on the sedan; a tyre's centre height equals its
        // radius, so it touches y = 0.
        foreach (var z in new[] { -axle, axle })
            foreach (var x in new[] { -0.85f, 0.85f })
                parts.Add(Box.Of(TrimSlot, Meshes.Cylinder(0.36f, 0.3f, 10), new Vector3(x, 0.36f, z), MathX.Euler(0, 0, 90), Vector3.One));
        // The bumper reaches 0.125 m past half, so the mesh bounds, which size the collider, are
        // longer than HalfLength says.
        parts.Add(Box.Box(TrimSlot, new Vector3(0, 0.45f, half + 0.05f), new Vector3(1.8f, 0.2f, 0.15f)));
        parts.Add(Box.Box(TrimSlot, new Vector3(0, 0.45f, -half - 0.05f), new Vector3(1.8f, 0.2f, 0.15f)));
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            parts.Add(Box.Box(LightSlot, new Vector3(x, 0.75f, half + 0.02f), new Vector3(0.35f, 0.15f, 0.1f)));
            parts.Add(Box.Box(LightSlot, new Vector3(x, 0.75f, -half - 0.02f), new Vector3(0.35f, 0.15f, 0.1f)));
        }
        return Box.Build("TrafficCar" + shape, parts.ToArray());
    }
}
