using Triform.Engine;

namespace Triform.Game;

/// <summary>One hand's goal: how firmly it is pinned and where to.</summary>
public class IK
{
    public float PositionWeight = 1f;
    public float RotationWeight = 1f;
    public Transform Target;
}

/// <summary>Pins the character's hands to the gun while it aims; lets them go otherwise.</summary>
public class IKControl : Component
{
    public IK LeftHandIK = new();
    public IK RightHandIK = new();
    private Animator _animator;

    public override void Start() => _animator = GetComponent<Animator>();

    public override void OnAnimatorIK(int layerIndex)
    {
        if (_animator == null) return;
        bool aiming = aimNshoot.Aiming;
        Pin(AvatarIKGoal.LeftHand, aiming ? LeftHandIK : null);
        Pin(AvatarIKGoal.RightHand, aiming ? RightHandIK : null);
    }

    private void Pin(AvatarIKGoal goal, IK ik)
    {
        if (ik == null || ik.Target == null)
        {
            _animator.SetIKPositionWeight(goal, 0f);
            _animator.SetIKRotationWeight(goal, 0f);
            return;
        }
        _animator.SetIKPositionWeight(goal, ik.PositionWeight);
        _animator.SetIKRotationWeight(goal, ik.RotationWeight);
        _animator.SetIKPosition(goal, ik.Target.position);
        _animator.SetIKRotation(goal, ik.Target.rotation);
    }
}
