using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Keeps a limb's trigger shape in the physics world while its hit box comes and goes, so opening
/// and closing a hit window never rebuilds the limb's body. What the shape touches reaches the box
/// while the box is on, and a box switched on meets what the shape already touches, as a trigger
/// switched on would.
/// </summary>
public class HitBoxSensor : Component
{
    public KickPunchAttack attack;

    private readonly List<Collider> _touching = new(8);
    private bool _wasOn;

    private bool On => attack != null && attack.gameObject.activeInHierarchy;

    public override void OnTriggerEnter(Collider other)
    {
        _touching.Add(other);
        if (On) attack.OnTriggerEnter(other);
    }

    public override void OnTriggerExit(Collider other) => _touching.Remove(other);

    /// <summary>After the animation's events: a box opened this frame takes what is already in reach.</summary>
    public override void LateUpdate()
    {
        bool on = On;
        if (on && !_wasOn)
        {
            for (int i = 0; i < _touching.Count && On; i++)
            {
                var other = _touching[i];
                if (!EngineObject.Alive(other) || !other.gameObject.activeInHierarchy) { _touching.RemoveAt(i--); continue; }
                attack.OnTriggerEnter(other);
            }
        }
        _wasOn = On;
    }

    public override void OnDisable()
    {
        // Switched off, the shape leaves the world and its contacts end.
        _touching.Clear();
        _wasOn = false;
    }
}
