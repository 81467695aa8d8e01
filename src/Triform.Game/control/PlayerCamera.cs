using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A form's camera rig that trails the hero object present when the rig was made and turns the way
/// its <see cref="head"/> faces.
/// </summary>
public class PlayerCamera : Component
{
    public Transform head;

    /// <summary>Taken once: a later form change does not move the rig to the new form.</summary>
    public GameObject PlayerBody;
    private Vector3 dempVector;

    public override void Awake()
    {
        PlayerBody = GameObject.FindWithTag("Player");
    }

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (EngineObject.Alive(PlayerBody))
            transform.position = MathX.SmoothDamp(transform.position, PlayerBody.transform.position, ref dempVector, 0.05f, dt);
        if (EngineObject.Alive(head))
            transform.rotation = MathX.Slerp(transform.rotation, head.rotation, 2f * dt);
    }
}
