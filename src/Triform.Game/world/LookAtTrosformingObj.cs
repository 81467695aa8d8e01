using Triform.Engine;

namespace Triform.Game;

/// <summary>Keeps its object's forward axis pointed at a target every frame.</summary>
public sealed class LookAtTrosformingObj : Component
{
    public Transform TargetPoint;

    public override void Update()
    {
        if (TargetPoint != null) transform.LookAt(TargetPoint.position);
    }
}
