using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// An object the agents attack: their melee blows wear down its own counter, while damage
/// messages count against the hero's shared health.
/// </summary>
public class PlayerHealthManager : Component
{
    public int playerHealth = 100;

    public void RecieveDamage(float damage) => HeroDamage.Apply(damage);

    public void GetDamage(int damageValue)
    {
        playerHealth -= damageValue;
        if (playerHealth <= 0) gameObject.SetActive(false);
    }
}
