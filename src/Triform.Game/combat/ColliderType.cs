namespace Triform.Game;

/// <summary>Which limb or weapon a melee hit box belongs to (the hero's and the enemies').</summary>
public enum ColliderType
{
    RightHand = 0,
    LeftHand = 1,
    RightKick = 2,
    LeftKick = 3,
    Sword = 4,
    Base = 5,
}
