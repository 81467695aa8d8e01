using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The weapon kit's launcher: fires pooled projectiles from its muzzle at a fire rate, in volleys
/// with spread, from a clip that reloads over time; aims a ray for the crosshair and, as a seeker,
/// locks on to a target held in its sights long enough. The game's own launcher rules sit on top.
/// </summary>
public partial class LauncherKit : Component
{
    // ---- shooting ----
    /// <summary>The projectile template (a <see cref="KitProjectile"/>, or a <see cref="RayShoot"/>-style instant ray).</summary>
    public GameObject Missile;
    public float MissileSpeed = 40f;
    /// <summary>Seconds between two shots.</summary>
    public float FireRate = 0.3f;
    /// <summary>Half-angle in degrees of the cone a volley's projectiles scatter in.</summary>
    public float Spread;
    /// <summary>Projectiles per shot (a shotgun's volley).</summary>
    public int NumBullet = 1;
    /// <summary>Most projectiles of this launcher's template in flight at once; 0 lets the pool grow.</summary>
    public int PoolLimit;

    // ---- ammunition ----
    public bool InfinityAmmo;
    /// <summary>Shots in a full clip.</summary>
    public int AmmoMax = 10;
    public int Ammo = 10;
    public float ReloadTime = 1.5f;

    // ---- effects and sounds ----
    public GameObject MuzzleEffect;
    public float MuzzleEffectTime = 0.4f;
    public AudioClip SoundGun, SoundReloading, SoundReloaded, SoundLocked;

    // ---- aiming and lock-on ----
    /// <summary>The launcher is active: its aiming ray, lock-on and crosshair run.</summary>
    public bool OnActive = true;
    /// <summary>The launcher locks on to targets and its projectiles home on the locked one.</summary>
    public bool Seeker;
    public float AimDistance = 500f;
    public LayerMask AimMask = Physics.DefaultRaycastLayers;
    /// <summary>Tags a seeker locks on to and a crosshair turns to the target colour over.</summary>
    public List<string> TargetTag = new() { "Enemy", "SpaceShip" };
    public float DistanceLock = 150f;
    /// <summary>Half-angle in degrees of the cone a target must stay in to be locked.</summary>
    public float AimAngle = 15f;
    public float TimeToLock = 0.5f;
    /// <summary>What hides a target from the lock (and from homing projectiles).</summary>
    public LayerMask CoverMask = Physics.DefaultRaycastLayers;
    /// <summary>The shooter whose colliders its shots pass through (the launcher's root when empty).</summary>
    public GameObject Owner;

    private float _nextFire;
    private float _reloadLeft;
    private AudioSource _audio;

    public bool IsReloading => _reloadLeft > 0f;
    /// <summary>0 when a reload begins, 1 when the clip is full again (1 when not reloading).</summary>
    public float ReloadProgress => IsReloading && ReloadTime > 0f ? 1f - _reloadLeft / ReloadTime : 1f;
    public GameObject ShooterObject => Owner != null ? Owner : transform.root.gameObject;

    public override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        Ammo = Math.Clamp(Ammo, 0, Math.Max(0, AmmoMax));
    }

    /// <summary>Volleys of projectiles, their impact effects and muzzle flashes a launcher keeps made while it is about.</summary>
    public const int VolleysReserved = 2;
    private (KitPool Pool, int Count)[] _claims;

    public override void OnEnable()
    {
        if (_claims != null) return;
        int volley = Math.Max(1, NumBullet) * VolleysReserved;
        if (PoolLimit > 0) volley = Math.Min(volley, PoolLimit);
        var impact = Missile?.GetComponent<DamageBase>()?.Effect;
        _claims = new[]
        {
            (Missile != null ? KitPools.For(Missile) : null, volley),
            (impact != null ? KitPools.For(impact) : null, volley),
            (MuzzleEffect != null ? KitPools.For(MuzzleEffect) : null, VolleysReserved),
        };
        if (PoolLimit > 0 && _claims[0].Pool != null) _claims[0].Pool.Limit = PoolLimit;
        foreach (var (pool, count) in _claims) pool?.Reserve(count);
    }

    public override void OnDisable()
    {
        if (_claims == null) return;
        foreach (var (pool, count) in _claims) pool?.Release(count);
        _claims = null;
    }

    // A copy makes its own claim when it is switched on.
    protected override void OnCloned() => _claims = null;

    /// <summary>Fires one shot or volley when the rate, the clip and the pool allow it.</summary>
    public virtual bool Shoot()
    {
        if (Missile == null || IsReloading || Time.time < _nextFire) return false;
        if (!InfinityAmmo && Ammo <= 0) { Reload(); return false; }

        var pool = KitPools.For(Missile);
        if (PoolLimit > 0) pool.Limit = PoolLimit;
        var pos = transform.position;
        var target = Seeker ? LockedTarget : null;
        int fired = 0;
        for (int i = 0; i < Math.Max(1, NumBullet); i++)
        {
            var go = pool.Spawn(pos, Scatter(transform.rotation));
            if (go == null) break;
            fired++;
            var mover = go.GetComponent<KitProjectile>();
            mover?.Launch(ShooterObject, target, MissileSpeed);
            OnProjectileLaunched(go);
        }
        if (fired == 0) return false;

        _nextFire = Time.time + FireRate;
        if (MuzzleEffect != null)
        {
            var fx = KitPools.For(MuzzleEffect).Spawn(pos, transform.rotation);
            if (fx != null) { fx.transform.SetParent(transform, true); KitPool.ReturnToPool(fx, MuzzleEffectTime); }
        }
        if (_audio != null && SoundGun != null) _audio.PlayOneShot(SoundGun);
        if (!InfinityAmmo && --Ammo <= 0) Reload();
        return true;
    }

    /// <summary>A projectile of the shot just left the muzzle (the game hands it its owner and damage here).</summary>
    protected virtual void OnProjectileLaunched(GameObject projectile) { }

    private Quaternion Scatter(Quaternion aim)
    {
        if (Spread <= 0f) return aim;
        // Uniform in the cone's disc: a volley fills the cone instead of bunching at its edge.
        var d = GameRandom.insideUnitCircle * MathF.Tan(Spread * MathX.Deg2Rad);
        var local = Vector3.Normalize(new Vector3(d.X, d.Y, 1f));
        return aim * MathX.LookRotation(local);
    }

    /// <summary>Starts refilling the clip; it takes <see cref="ReloadTime"/> and cannot be cut short by shooting.</summary>
    public void Reload()
    {
        if (InfinityAmmo || IsReloading || Ammo >= AmmoMax) return;
        _reloadLeft = MathF.Max(ReloadTime, 1e-4f);
        if (_audio != null && SoundReloading != null) _audio.PlayOneShot(SoundReloading);
    }

    /// <summary>The kit's own frame work: the reload clock. A subclass that overrides Update calls this.</summary>
    public override void Update() => TickReload(Time.deltaTime);

    protected void TickReload(float dt)
    {
        if (!IsReloading) return;
        _reloadLeft -= dt;
        if (_reloadLeft > 0f) return;
        _reloadLeft = 0f;
        Ammo = AmmoMax;
        if (_audio != null && SoundReloaded != null) _audio.PlayOneShot(SoundReloaded);
    }
}
