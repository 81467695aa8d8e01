using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Weapons.WeaponScene;

namespace Triform.Game.Tests.Weapons;

public class FocusTests
{
    [Fact]
    public void FocusingTheFollowCameraOnAPointDropsItsOrbitPitchAndArmBackToRest()
    {
        FollowCamera rig = null;
        Transform a = null, b = null, cam = null;
        var rest = new Vector3(0, 0.8f, -5f);
        using var host = Start(() =>
        {
            a = new GameObject("A").transform;
            b = new GameObject("B").transform;
            b.SetPositionAndRotation(new Vector3(20, 0, 5), MathX.Euler(0, 70, 0));
            var root = new GameObject("Rig");
            var pivot = new GameObject("Pivot", root.transform).transform;
            pivot.localPosition = new Vector3(0, 1.5f, 0);
            cam = new GameObject("Camera", pivot) { tag = "MainCamera" }.transform;
            cam.localPosition = rest;
            cam.gameObject.AddComponent<Camera>();
            rig = root.AddComponent<FollowCamera>(f => { f.target = a; f.pivot = pivot; f.cameraTransform = cam; f.basePitch = 5f; });
            // A wall close behind A pulls the arm in.
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0, 2.3f, -2.5f);
            wall.AddComponent<BoxCollider>(c => c.size = new Vector3(6, 6, 0.3f));
        });
        host.SetAxis("Mouse X", 4f).SetAxis("Mouse Y", 3f).Frames(20);
        Assert.True(MathF.Abs(MathX.DeltaAngle(0, rig.Yaw)) > 10f);
        Assert.True(rig.ArmShare < 0.9f);

        host.SetAxis("Mouse X", 0f).SetAxis("Mouse Y", 0f);
        rig.FocusOn(b);
        Assert.Same(b, rig.target);
        Assert.Equal(b.position, rig.transform.position);
        Assert.Equal(70f, rig.Yaw, 1);
        Assert.Equal(5f, MathX.ToEuler(rig.pivot.localRotation).X, 1);
        Assert.Equal(1f, rig.ArmShare, 3);
        Assert.True(Vector3.Distance(rest, cam.localPosition) < 1e-4f);
        host.Frames(5);
        Assert.True(Vector3.Distance(b.position, rig.transform.position) < 0.5f);
    }
}
