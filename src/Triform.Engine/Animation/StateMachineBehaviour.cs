namespace Triform.Engine;

/// <summary>
/// An object attached to states of a controller, told when its state is entered, updated and left.
/// The behaviour added to a state is a prototype: every animator gets its own copy (made
/// field by field), so a behaviour can keep state per animated object.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>The animator this copy belongs to (null on the prototype).</summary>
    public Animator animator { get; internal set; }
    /// <summary>Name of the state this copy is attached to.</summary>
    public string stateName { get; internal set; }

    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Makes this animator's copy; override to deep-copy fields that must not be shared.</summary>
    protected internal virtual StateMachineBehaviour CreateInstance() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>What a layer's current (or next) state is and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState _state;
    /// <summary>Playing time in state lengths: the integer part counts completed loops.</summary>
    public readonly float normalizedTime;
    /// <summary>Length of the state's motion in seconds at speed 1 (a blend: weighted by its clips).</summary>
    public readonly float length;
    /// <summary>The state's speed times its speed parameter.</summary>
    public readonly float speed;

    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length, float speed)
    {
        _state = state;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
    }

    public string name => _state?.name;
    public bool loop => _state != null && _state.Loops;
    public bool isValid => _state != null;
    public int shortNameHash => _state == null ? 0 : Animator.StringToHash(_state.name);
    public string tag => _state?.tag;

    /// <summary>True for the state's name, or its full name "Layer.State".</summary>
    public bool IsName(string stateName)
    {
        if (_state == null || stateName == null) return false;
        return stateName == _state.name || stateName == _state._fullName;
    }

    public bool IsTag(string t) => _state != null && _state.tag == t;

    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}

/// <summary>A clip playing in a state, with its blend weight.</summary>
public readonly struct AnimatorClipInfo
{
    public readonly AnimationClip clip;
    public readonly float weight;
    internal AnimatorClipInfo(AnimationClip clip, float weight) { this.clip = clip; this.weight = weight; }
}

/// <summary>Goals the IK pass can pull a limb's end towards.</summary>
public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Named joints of a rig, so the IK pass and game code find limbs by role.</summary>
public enum RigBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>Maps roles to joint paths under the animated object (the robot of boxes has an arm as shoulder, elbow, hand).</summary>
public sealed class AnimatorRig
{
    internal readonly string[] _paths = new string[(int)RigBone.RightFoot + 1];

    public AnimatorRig Map(RigBone bone, string path) { _paths[(int)bone] = path; return this; }
    public string PathOf(RigBone bone) => _paths[(int)bone];
}
