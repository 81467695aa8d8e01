/*
 * Pins down the character catalogue: the shop figures of the four characters, and the shape of the
 * robot, lizard and car built for them. The shape tests build a form inside a headless host and
 * measure the world bounds of its renderers, so they check what is drawn and not just the
 * transforms. The material tests rest on one rule: a character index has a single body material,
 * shared by its three forms and by copies of them.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Engine;

namespace Triform.Game.Tests.Menus;

public class CharacterCatalogTests
{
    /// <summary>
    /// Grows the box from the first renderer's own bounds, so the world origin is not drawn in by
    /// an empty starting box. The root needs at least one MeshRenderer, inactive ones included, or
    /// rs[0] throws.
    /// </summary>
    private static Bounds WorldBounds(GameObject root)
    {
        var rs = root.GetComponentsInChildren<MeshRenderer>(true);
        var b = rs[0].bounds;
        foreach (var r in rs) b.Encapsulate(r.bounds);
        return b;
    }

    [Fact]
    public void TheFourCharactersFollowTheShopPlan()
    {
        var all = CharacterCatalog.All;
        Assert.Equal(new[] { "Nova", "Titan", "Drake", "Volt" }, all.Select(c => c.Name));
        Assert.Equal(new[] { 0, 5000, 12000, 0 }, all.Select(c => c.CoinPrice));
        // The arrays are compared by position: Volt, the last, costs no coins but needs level 5,
        // while Titan and Drake are bought with coins alone.
        Assert.Equal(new[] { 0, 0, 0, 5 }, all.Select(c => c.LevelRequired));
        Assert.Equal(new[] { "GamePlay_Nova", "GamePlay_Titan", "GamePlay_Drake", "GamePlay_Volt" }, all.Select(c => c.GameplayScene));
        foreach (var c in all)
        {
            // The lock follows the price: the first two colours are free and open, the last two
            // cost gems and start locked.
            Assert.Equal(new[] { 0, 0, 150, 300 }, c.Colors.Select(x => x.GemPrice));
            Assert.Equal(new[] { false, false, true, true }, c.Colors.Select(x => x.Locked));
        }
        // The stat bars must tell the characters apart.
        Assert.Equal(4, all.Select(c => (c.Speed, c.Handling, c.Acceleration)).Distinct().Count());
    }

    [Fact]
    public void TheRobotIsAJointedRigAboutTwoMetresTallStandingOnTheGround()
    {
        using var _ = new HeadlessHost();
        var robot = CharacterCatalog.BuildRobot(0, null);
        Assert.True(robot.IsTemplate);
        Assert.Equal("Robot", robot.name);
        string[] chain = { "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
            "Hips/Spine/Chest/UpperArm_L/LowerArm_L/Hand_L", "Hips/Spine/Chest/UpperArm_R/LowerArm_R/Hand_R",
            "Hips/UpperLeg_L/LowerLeg_L/Foot_L", "Hips/UpperLeg_R/LowerLeg_R/Foot_R" };
        foreach (var path in chain)
        {
            var joint = robot.transform.Find(path);
            Assert.NotNull(joint);
            // A joint holds no renderer itself; its mesh hangs in a child named after it, as in
            // Hand_L/Hand_L_Mesh. Renaming a joint therefore means renaming its mesh child too.
            Assert.Null(joint.GetComponent<MeshRenderer>());
            Assert.NotNull(joint.Find(joint.name + "_Mesh")?.GetComponent<MeshRenderer>());
        }
        Assert.Equal(1.0f, robot.transform.Find("Hips").position.Y, 3);
        var b = WorldBounds(robot);
        Assert.InRange(b.Min.Y, -0.01f, 0.01f);
        Assert.InRange(b.Max.Y, 1.9f, 2.15f);
        // Facing +Z: the feet reach further forward than back.
        var foot = robot.transform.Find("Hips/UpperLeg_L/LowerLeg_L/Foot_L/Foot_L_Mesh").GetComponent<MeshRenderer>().bounds;
        Assert.True(foot.Max.Z > -foot.Min.Z);
    }

    [Fact]
    public void EveryPartPaintsWithTheSharedBodyMaterialFirst()
    {
        using var _ = new HeadlessHost();
        for (int c = 0; c < 4; c++)
        {
            var body = CharacterCatalog.BodyMaterial(c);
            // Asking twice must return the same instance, or a colour set through one call would
            // miss the renderers painted through another.
            Assert.Same(body, CharacterCatalog.BodyMaterial(c));
            Assert.Equal(CharacterCatalog.All[c].Colors[0].Color, body.GetColor("_MainColor"));
            foreach (var form in new[] { CharacterCatalog.BuildRobot(c, null), CharacterCatalog.BuildLizard(c, null), CharacterCatalog.BuildCar(c, null) })
                foreach (var r in form.GetComponentsInChildren<MeshRenderer>(true))
                {
                    Assert.Same(body, r.sharedMaterial);
                    // One material per submesh, so that no submesh is left without one.
                    Assert.Equal(r.GetComponent<MeshFilter>().sharedMesh.subMeshCount, r.sharedMaterialCount);
                }
        }
        Assert.NotSame(CharacterCatalog.BodyMaterial(0), CharacterCatalog.BodyMaterial(1));
    }

    [Fact]
    public void CopiesOfATemplateShareTheBodyMaterialSoOneColourChangeReachesAll()
    {
        using var host = new HeadlessHost(s => s.Register("S", _ => { }));
        host.Start("S");
        var template = CharacterCatalog.BuildRobot(2, null);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        var red = new Color(1, 0, 0);
        // The colour changes after both copies exist, so they can only turn red by still pointing
        // at the shared material.
        CharacterCatalog.BodyMaterial(2).SetColor("_MainColor", red);
        foreach (var copy in new[] { a, b })
            Assert.Equal(red, copy.transform.Find("Hips/Spine/Chest/Chest_Mesh").GetComponent<MeshRenderer>().sharedMaterial.GetColor("_MainColor"));
    }

    [Fact]
    public void TheLizardRollsOnItsBallWithTheHeadOneMetreAbove()
    {
        using var _ = new HeadlessHost();
        var lizard = CharacterCatalog.BuildLizard(1, null);
        Assert.Equal("Lizard", lizard.name);
        // The children are taken by index, so their order is part of the contract: ball first,
        // head second.
        var ball = lizard.transform.GetChild(0);
        var head = lizard.transform.GetChild(1);
        Assert.Equal("Ball", ball.name);
        Assert.Equal("Head", head.name);
        Assert.Equal(1f, head.position.Y - ball.position.Y, 3);
        var bb = ball.GetComponent<MeshRenderer>().bounds;
        // Extents are half sizes: a radius of 0.6 with the lowest point at 0 puts the ball's
        // centre at about 0.6 and the head at about 1.6.
        Assert.Equal(0.6f, bb.Extents.Y, 2);
        Assert.InRange(bb.Min.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void TheCarHasFourWheelsOnTheGroundWithTheirAxlesAlongX()
    {
        using var _ = new HeadlessHost();
        var car = CharacterCatalog.BuildCar(3, null);
        Assert.Equal("Car", car.name);
        Assert.NotNull(car.transform.Find("Body"));
        foreach (var n in new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" })
        {
            var w = car.transform.Find(n);
            var b = w.GetComponent<MeshRenderer>().bounds;
            Assert.InRange(b.Min.Y, -0.01f, 0.01f);
            Assert.Equal(0.35f, b.Extents.Y, 2);
            Assert.Equal(0.35f, b.Extents.Z, 2);
            // Equal half sizes in Y and Z with a thin X mean a disc that turns about X.
            Assert.True(b.Extents.X < 0.2f);
            // The name gives the corner: in Wheel_FL, index 6 is F for positive Z, and the final L
            // means negative X.
            Assert.Equal(n.EndsWith("L"), w.localPosition.X < 0);
            Assert.Equal(n[6] == 'F', w.localPosition.Z > 0);
        }
        var all = WorldBounds(car);
        Assert.InRange(all.Size.Z, 4.1f, 4.35f);
    }
}
