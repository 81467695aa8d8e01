/*
 * Runs the level once per form and checks how the camera's arm reacts to an obstacle. The test
 * starts the level, changes form if a button is given, and measures the settled arm with nothing
 * in its way. It then stands a collider across that arm, demands a clear line of sight frame by
 * frame, and destroys the collider to see the arm return to the measured length.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Control;

/// <summary>The follow camera of each form with a wall put up between it and the hero.</summary>
public class FollowCameraTests
{
    /// <summary>
    /// A null path keeps the form the level starts with; the other rows click that button and wait
    /// for the named rig to become active.
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        { null, "RobotCamera" },
        { "HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow", "LizardCamera" },
        { "HUD/RobotPlayerTransformButtons/Transform_To_Car_From_Robot", "RccCamera" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void TheCameraPullsInFrontOfAWallAndEasesBackOutOnceItIsGone(string transform, string rigName)
    {
        using var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova).Frames(30);
        if (transform != null)
        {
            host.Click(transform);
            Assert.True(host.RunUntil(() => host.Find(rigName).activeSelf, 300));
        }
        host.Seconds(1.5f);

        var rig = host.Find(rigName).GetComponent<FollowCamera>();
        var cam = rig.cameraTransform;
        var focus = rig.pivot.position;
        var rest = cam.position - focus;
        float restDistance = rest.Length();
        Assert.False(Physics.Linecast(focus, cam.position, HeroBuilder.WorldMask), "something stood in the way before the wall");

        // A wall across the camera's arm, a third of the way out.
        var wall = new GameObject("Wall");
        var flat = Vector3.Normalize(new Vector3(rest.X, 0, rest.Z));
        // With rest at (0, 3, -6) the wall's middle lies (0, 1, -2) from the pivot. It stands
        // upright because flat drops the height.
        wall.transform.SetPositionAndRotation(focus + rest / 3f, MathX.LookRotation(flat, Vector3.UnitY));
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(14f, 14f, 0.4f));
        host.Frames(2);

        for (int i = 0; i < 30; i++)
        {
            host.Frames(1);
            var f = rig.pivot.position;
            Assert.False(Physics.Linecast(f, cam.position, HeroBuilder.WorldMask), "the camera sees the hero through the wall");
        }
        // The upper limit is the distance at which the wall's middle was placed, so the camera
        // must be on the hero's side of it.
        Assert.InRange((cam.position - rig.pivot.position).Length(), 0.3f, restDistance / 3f);

        EngineObject.Destroy(wall);
        host.Frames(2);
        Assert.InRange(rig.ArmShare, 0f, 0.8f); // eases out, does not jump
        host.Seconds(3f);
        Assert.Equal(restDistance, (cam.position - rig.pivot.position).Length(), 1);
        Assert.Empty(host.Errors);
    }
}
