using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Spins a drone's four propellers: all idle at a hover speed, faster with climb, and the ones on
/// the side the drone leans away from faster still, so a turn or a dash reads from the rotors.
/// </summary>
public class DronePropellerAnimator : Component
{
    public DroneController drone;
    /// <summary>Front-left, front-right, back-left, back-right.</summary>
    public Transform[] propellers = new Transform[4];
    /// <summary>Degrees per second while hovering.</summary>
    public float idleSpeed = 1400f;
    public float boost = 900f;

    private readonly float[] _angle = new float[4];
    private readonly float[] _speed = new float[4];

    public IReadOnlyList<float> Speeds => _speed;

    public void SetUp()
    {
        drone ??= GetComponentInParent<DroneController>();
        for (int i = 0; i < _speed.Length; i++) _speed[i] = idleSpeed;
    }

    public void Spin(float dt)
    {
        var inp = drone != null && drone.isActiveAndEnabled ? drone.Inputs : Vector4.Zero;
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            // Moving forwards, the back rotors push harder; sliding right, the left ones; climbing, all.
            float diff = (front ? -inp.Z : inp.Z) + (left ? inp.X : -inp.X);
            // Yaw comes from the rotors turning one way outspinning the others.
            bool clockwise = front == left;
            diff += clockwise ? inp.W : -inp.W;
            float want = idleSpeed + boost * (MathF.Max(0f, inp.Y) + 0.5f * diff);
            _speed[i] = MathX.MoveTowards(_speed[i], MathF.Max(idleSpeed * 0.5f, want), boost * 4f * dt);
            _angle[i] = MathX.Wrap360(_angle[i] + _speed[i] * dt * (clockwise ? 1f : -1f));
            if (i < propellers.Length && propellers[i] != null)
                propellers[i].localRotation = MathX.Euler(0f, _angle[i], 0f);
        }
    }
}
