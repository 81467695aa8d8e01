using System.Numerics;
using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Desktop;

/// <summary>Which trail points a drawn trail can pass over in one quad without changing its picture.</summary>
public class TrailQuadTests
{
    public static TheoryData<string, Vector3, float, bool> Next => new()
    {
        // The stretch so far: from (0, 0, 0), age 0, to (0, 0, 1), age 0.1.
        { "straight on, the age growing evenly (a bullet)", new Vector3(0, 0, 2), 0.2f, true },
        { "straight on, a longer step evenly aged", new Vector3(0, 0, 4.5f), 0.45f, true },
        { "a bend of a degree", new Vector3(MathF.Sin(MathX.Deg2Rad), 0, 1 + MathF.Cos(MathX.Deg2Rad)), 0.2f, false },
        { "a turn back", new Vector3(0, 0, 0.5f), 0.2f, false },
        { "straight on, but it stood still a while (older than its distance says)", new Vector3(0, 0, 2), 0.3f, false },
        { "straight on, but faster (younger than its distance says)", new Vector3(0, 0, 3), 0.2f, false },
    };

    [Theory]
    [MemberData(nameof(Next))]
    public void Only_a_straight_evenly_aged_stretch_becomes_one_quad(string why, Vector3 p, float age, bool joins)
    {
        bool got = Ribbons.Continues(Vector3.Zero, 0f, new Vector3(0, 0, 1), 0.1f, Vector3.UnitZ, p, age);
        Assert.True(got == joins, why);
    }
}
