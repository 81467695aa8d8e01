using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A launcher of the kit with the game's rules: the hero's aims at the screen centre while the
/// player is not steering, a flying enemy's at the hero; its tag picks its fire button.
/// </summary>
public class WeaponLauncher : LauncherKit
{
    public const string ShotgunTag = "Shotgun", RocketTag = "Rocket", AirTargetTag = "AirTarget";

    public bool IsPlayer;
    public bool isFireForward;
    /// <summary>While this object is active the crosshair stays hidden.</summary>
    public GameObject Objective;
    /// <summary>The hit of one projectile, handed to each projectile's damage component as it leaves.</summary>
    public int Damage = -1;

    private bool _pressed;

    // The button is seen once per press in the frame updates and kept for the next physics step;
    // read in the step itself, a press in a frame without a step (one in six at 60 fps) would be lost.
    public override void Update()
    {
        base.Update();
        if ((gameObject.CompareTag(ShotgunTag) && VirtualInput.GetKeyDown("Shootgun"))
            || (gameObject.CompareTag(RocketTag) && VirtualInput.GetKeyDown("Rocket")))
            _pressed = true;
    }

    public override void FixedUpdate()
    {
        isFireForward = !(IsPlayer && !HitDelivery.Steering);
        if (!CompareTag(AirTargetTag))
        {
            if (!isFireForward && HitDelivery.ScreenCentreRay(out var ray))
                transform.LookAt(transform.position + ray.direction * 500f + new Vector3(0, 8, 0));
        }
        else
        {
            var hero = GameObject.FindWithTag("Player");
            if (hero != null) transform.LookAt(hero.transform.position);
        }

        if (OnActive) RunAimingRay(Time.fixedDeltaTime);
        if (_pressed)
        {
            _pressed = false;
            Shoot();
        }
    }

    protected override void OnProjectileLaunched(GameObject projectile)
    {
        var dmg = projectile.GetComponent<DamageBase>();
        if (dmg == null) return;
        dmg.Owner = ShooterObject;
        if (Damage >= 0) dmg.Damage = Damage;
    }

    /// <summary>No crosshair in the first level, nor while the objective object is shown.</summary>
    public override bool CrosshairAllowed()
    {
        var session = GameManager.Instance;
        if (session != null && session.CurrentLevel == 1) return false;
        return Objective == null || Objective.IsDestroyed || !Objective.activeInHierarchy;
    }
}
