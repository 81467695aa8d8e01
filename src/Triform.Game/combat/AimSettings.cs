using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Where the camera sits while aiming.</summary>
public class AimInfo
{
    public Transform CameraPosition;
    /// <summary>The camera carried to the shoulder while aiming (its follow rig is paused); the main camera when unset.</summary>
    public Camera Camera;
    public GameObject Gun;
}

/// <summary>The aiming gun's shot: its ray, crosshair, ammunition and bullet.</summary>
public class ShootInfo
{
    public GameObject FPS;
    public Transform RaycastPoint;
    public float RaycastDistance = 100f;
    public LayerMask Mask;
    public GameObject Crosshair;
    public bool InfiniteBullets;
    public int CurrentBullets = 100;
    public ParticleSystem MuzzleFlash;
    public GameObject Bullet;
    public float BulletShootForce = 1000f;
    public Transform SpawnPosition;
    public float DamageAmount;
}

/// <summary>How the touch pad turns the character sideways.</summary>
public class SidewayLook
{
    public enum RotationAxis { X = 0, Y = 1, Z = 2 }

    public RotationAxis _axis = RotationAxis.Y;
    public float rotationSpeed = 1.0f;
    public float LerpSpeed = 0.5f;

    public static Vector3 AxisVector(RotationAxis axis) => axis switch
    {
        RotationAxis.X => MathX.Right,
        RotationAxis.Z => MathX.Forward,
        _ => MathX.Up,
    };
}

/// <summary>How the touch pad tilts the spine and the aiming camera.</summary>
public class UpDownLook
{
    public SidewayLook.RotationAxis _axisSpine = SidewayLook.RotationAxis.Y;
    public Transform MiddleSpine;
    public Vector3 AimVector = new(0, -8, 17);
    public float rotationSpeed = 0.5f;
    public float LerpSpeed = 0.5f;
    public SidewayLook.RotationAxis _axisCam = SidewayLook.RotationAxis.Y;
    public Vector3 CameraOffset = new(0, -25, 0);
    public Vector2 ClampY = new(0, 30);
    public bool useInverseCamRotation = true;
}

/// <summary>The point the follow camera looks at outside the aiming mode.</summary>
public class TPSCamera
{
    public Transform TPSCameraPosition;
}
