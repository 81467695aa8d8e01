using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Holds the lizard's parts together. Each time the form appears its rolling body starts at rest at
/// the root; while it rolls, the root (the form's player object, which the transformations read)
/// follows the body over the ground and turns with the head, which faces the way the body rolls.
/// </summary>
public class LizardRig : Component
{
    public Transform ball;
    public Transform headRig;
    public Vector3 ballRest = new(0, 0.7f, 0);
    public float turnSpeed = 360f;
    public float minSpeed = 0.8f;

    private Rigidbody _rb;

    public override void OnEnable()
    {
        if (ball == null) return;
        _rb ??= ball.GetComponent<Rigidbody>();
        var at = transform.position + ballRest;
        ball.SetPositionAndRotation(at, Quaternion.Identity);
        if (_rb != null)
        {
            _rb.position = at;
            _rb.rotation = Quaternion.Identity;
            _rb.velocity = Vector3.Zero;
            _rb.angularVelocity = Vector3.Zero;
        }
        if (headRig != null) headRig.SetPositionAndRotation(at, transform.rotation);
    }

    public override void LateUpdate()
    {
        if (ball == null) return;
        var ballPos = ball.position;
        var ballRot = ball.rotation;
        var headRot = headRig != null ? headRig.rotation : Quaternion.Identity;
        if (headRig != null && _rb != null)
        {
            var v = _rb.velocity;
            v.Y = 0f;
            if (v.Length() >= minSpeed)
            {
                float yaw = MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;
                headRot = MathX.Euler(0f, MathX.MoveTowardsAngle(headRig.eulerAngles.Y, yaw, turnSpeed * Time.deltaTime), 0f);
            }
        }
        // Moving the root carries its children: put the body and the head back where they were.
        transform.SetPositionAndRotation(ballPos - ballRest, MathX.Euler(0f, MathX.ToEuler(headRot).Y, 0f));
        ball.SetPositionAndRotation(ballPos, ballRot);
        if (headRig != null) headRig.SetPositionAndRotation(ballPos, headRot);
    }
}
