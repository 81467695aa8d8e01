using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Keeps the lizard's head rig (a child of the rolling body, kept on it by the roller) upright and
/// facing the way the body rolls, and starts the body at rest each time the form appears.
/// </summary>
public class LizardRig : Component
{
    public Transform headRig;
    public float turnSpeed = 360f;
    public float minSpeed = 0.8f;

    private Rigidbody _rb;
    private float _yaw;

    public override void OnEnable()
    {
        _rb ??= GetComponent<Rigidbody>();
        _yaw = transform.eulerAngles.Y;
        var upright = MathX.Euler(0f, _yaw, 0f);
        transform.rotation = upright;
        if (_rb != null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.angularVelocity = Vector3.Zero;
        }
        if (headRig != null) headRig.rotation = upright;
    }

    public override void LateUpdate()
    {
        if (headRig == null) return;
        if (_rb != null)
        {
            var v = _rb.velocity;
            v.Y = 0f;
            if (v.Length() >= minSpeed)
                _yaw = MathX.MoveTowardsAngle(_yaw, MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg, turnSpeed * Time.deltaTime);
        }
        headRig.rotation = MathX.Euler(0f, _yaw, 0f);
    }
}
