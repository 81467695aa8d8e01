using Triform.Engine;

namespace Triform.Game;

/// <summary>Takes hits and shrugs them off: for objects that must accept damage without effect.</summary>
public class Health : Component
{
    public void RecieveDamage(float Amount) { }
}
