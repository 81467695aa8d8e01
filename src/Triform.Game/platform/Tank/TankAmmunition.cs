using Triform.Engine;

namespace Triform.Game;

/// <summary>One kind of ammunition a tank fires: its shell, its blast and how hard it hits.</summary>
public class TankAmmunition
{
    public string name;
    /// <summary>The shell template drawn from the pool.</summary>
    public GameObject projectile;
    public GameObject explosion;
    public float explosionForce = TankShell.DefaultForce;
    public float explosionRadius = TankShell.DefaultRadius;
    public int lifeTime = TankShell.DefaultLifeTime;
    public float DamageAmount = 50f;
    /// <summary>Muzzle speed in metres per second.</summary>
    public float speed = 60f;
    /// <summary>Seconds between two shots of this kind.</summary>
    public float reload = 1.2f;
    /// <summary>Impulse that pushes the tank back per shot.</summary>
    public float recoil = 6000f;

    private const string CloneSuffix = "(Clone)";

    /// <summary>Whether this entry's projectile is the template of the shell so named (copies may end in "(Clone)").</summary>
    public bool Matches(string shellName)
    {
        if (projectile == null || shellName == null) return false;
        var n = projectile.name;
        return shellName == n || shellName == n + CloneSuffix;
    }

    /// <summary>The first entry, across the scene's tanks, whose projectile is the named shell's template.</summary>
    public static TankAmmunition Find(string shellName)
    {
        foreach (var cannon in GameObject.FindObjectsOfType<TankCannon>(true))
            foreach (var a in cannon.ammunition)
                if (a.Matches(shellName)) return a;
        return null;
    }
}
