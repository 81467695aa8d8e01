using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>A melee enemy that also fires aimed shots, spread by its accuracy, at the frame its shooting animation says.</summary>
public partial class ShootingBehaviour : BaseBehaviour
{
    public GameObject LookObject;
    public GameObject LookObject1;
    public GameObject Bullet;
    public float BulletForce = 1000f;
    public float ShootDamage = 50f;
    /// <summary>1 aims exactly; less spreads shots up to (1 - accuracy) × range towards larger x and y.</summary>
    public float accuracy = 0.5f;
    public float AccuracyRange = 10f;
    public AudioSource Source;
    public AudioClip Clip;
    public AudioClip shootclip;
    public Vector3 Offset;

    /// <summary>The pool the gunmen's shots are lent from and go back to.</summary>
    public const string ShotPoolName = "EnemyShots";
    /// <summary>
    /// Shots a gunman keeps made in the pool while it is about: two bursts in the air at once
    /// (a missed shot flies for seconds). Made when it arrives rather than when the fight peaks.
    /// </summary>
    public const int ShotsReserved = 4;

    private ObjectPool _reservedIn;
    private GameObject _reservedShot;

    public override void OnEnable()
    {
        base.OnEnable();
        if (Bullet == null || _reservedIn != null) return;
        _reservedIn = ObjectPool.Get(ShotPoolName);
        _reservedShot = Bullet;
        _reservedIn.Reserve(Bullet, ShotsReserved);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _reservedIn?.Release(_reservedShot, ShotsReserved);
        _reservedIn = null;
        _reservedShot = null;
    }

    // A copy makes its own claim when it is switched on.
    protected override void OnCloned()
    {
        base.OnCloned();
        _reservedIn = null;
        _reservedShot = null;
    }

    public void InstantiateBullet()
    {
        if (LookObject == null || Bullet == null) return;
        var target = View != null ? View.Target : null;
        if (View != null && View.LookAt != null && EngineObject.Alive(View.LookAt))
            LookObject.transform.LookAt(FindTargetPositionUsingAccuracy(View.LookAt.transform.position));
        else if (target != null && EngineObject.Alive(target))
        {
            var col = target.GetComponent<Collider>();
            var centre = col != null ? col.bounds.Center : target.transform.position;
            LookObject.transform.LookAt(FindTargetPositionUsingAccuracy(centre));
        }

        var muzzle = LookObject.transform;
        // Shots come from the pool: a copy of the template per shot would cost a whole object with body, trail and collider.
        var shot = ObjectPool.Get(ShotPoolName).Spawn(Bullet, muzzle.position, muzzle.rotation);
        if (shootclip != null) Source?.PlayOneShot(shootclip);
        shot.GetComponent<Rigidbody>()?.AddForce((muzzle.forward + Offset) * BulletForce, ForceMode.Impulse);
        shot.GetComponent<IAimedShot>()?.Arm(EnemyLayer, EnemyLayerMask, ShootDamage);
        if (Source != null && Clip != null) Source.PlayOneShot(Clip);

        if (!StillTarget(target))
        {
            UpdateState(State.Chase);
            if (View != null)
            {
                View.enabled = true;
                View.Target = null;
                View.LookAt = null;
            }
        }
    }

    private static bool StillTarget(GameObject t)
    {
        if (t == null || !EngineObject.Alive(t)) return false;
        var parent = t.transform.parent;
        return parent == null || (t.activeSelf && parent.gameObject.activeSelf);
    }

    public Vector3 FindTargetPositionUsingAccuracy(Vector3 p)
    {
        float spread = (1f - accuracy) * AccuracyRange;
        return new Vector3(GameRandom.Range(p.X, p.X + spread), GameRandom.Range(p.Y, p.Y + spread), p.Z);
    }
}
