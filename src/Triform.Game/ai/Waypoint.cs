using Triform.Engine;

namespace Triform.Game;

/// <summary>A waypoint's marker helps in the editor only; in play it is not drawn.</summary>
public class Waypoint : Component
{
    public override void Start()
    {
        var r = GetComponent<Renderer>();
        if (r != null) r.enabled = false;
    }
}
