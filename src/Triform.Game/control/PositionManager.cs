using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Starts its object 10 units higher than placed, so it drops onto whatever is below.</summary>
public class PositionManager : Component
{
    public override void Start()
    {
        transform.position += new Vector3(0f, 10f, 0f);
    }
}
