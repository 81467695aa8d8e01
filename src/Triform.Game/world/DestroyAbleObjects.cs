using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A prop that appears already broken: on its first update the pieces of its broken-apart version
/// that have rigid bodies are blown outwards, and the whole broken version goes 2.5 seconds later.
/// </summary>
public sealed class DestroyAbleObjects : Component
{
    public const float UpwardsModifier = 5f;
    public const float BrokenLifetime = 2.5f;

    public float radius = 5f;
    public float power = 10f;
    public GameObject destroyableObj;

    public override void Start()
    {
        if (destroyableObj == null) return;
        var centre = transform.position;
        foreach (var col in destroyableObj.GetComponentsInChildren<Collider>())
        {
            var rb = col.attachedRigidbody;
            if (rb != null) rb.AddExplosionForce(power, centre, radius, UpwardsModifier, ForceMode.Force);
        }
        Destroy(destroyableObj, BrokenLifetime);
    }
}
