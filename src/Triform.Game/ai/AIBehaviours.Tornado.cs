namespace Triform.Game;

// What a tornado switches off on the enemies it catches: a shooter stops shooting and the
// routines of its behaviour stop with it.

/// <summary>Every melee enemy is an enemy behaviour whose routines a tornado can stop.</summary>
public partial class BaseBehaviour : IEnemyBehaviour
{
}

/// <summary>A melee enemy that shoots is the shooting behaviour a tornado disables.</summary>
public partial class ShootingBehaviour : IEnemyShooting
{
}

/// <summary>An agent fights through its manager: caught, the manager's routines stop and it is disabled.</summary>
public partial class AIManager : IEnemyShooting, IEnemyBehaviour
{
}
