namespace Triform.Engine;

/// <summary>Placeholder until the physics layer lands: a shape on an object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>Details of a collision contact.</summary>
public sealed class Collision
{
    public Collider collider { get; internal set; }
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => collider?.transform;
}
