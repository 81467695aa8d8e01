using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The tank's gun: fires the chosen kind of ammunition from the muzzle, draws the shell from the
/// pool "VBullet", kicks the barrel back and pushes the tank with the recoil.
/// </summary>
public class TankCannon : Component
{
    public List<TankAmmunition> ammunition = new();
    public Transform muzzle;
    /// <summary>The barrel part that slides back when it fires.</summary>
    public Transform barrelKick;
    public float kickDistance = 0.35f;
    public float kickReturn = 1.5f;
    public AudioSource fireSound;
    public ParticleSystem muzzleFlash;
    public string fireButton = "Fire";
    public string switchButton = "Ammo";

    private Rigidbody _hull;
    private int _current;
    private float _nextShot;
    private float _kick;
    private Vector3 _kickRest;
    private bool _haveRest;

    public int Current => _current;
    public TankAmmunition CurrentAmmunition => ammunition.Count > 0 ? ammunition[_current % ammunition.Count] : null;
    /// <summary>Raised with the shell each time the gun fires.</summary>
    public event Action<GameObject> Fired;

    public override void Awake()
    {
        _hull = GetComponentInParent<Rigidbody>();
    }

    public override void Update()
    {
        if (Input.GetButtonDown(switchButton)) NextAmmunition();
        if (Input.GetButton(fireButton)) Fire();
        if (barrelKick != null)
        {
            if (!_haveRest) { _kickRest = barrelKick.localPosition; _haveRest = true; }
            _kick = MathX.MoveTowards(_kick, 0f, kickReturn * Time.deltaTime);
            barrelKick.localPosition = _kickRest - new Vector3(0f, 0f, _kick);
        }
    }

    public void NextAmmunition()
    {
        if (ammunition.Count > 0) _current = (_current + 1) % ammunition.Count;
    }

    /// <summary>Fires one shell when the gun has reloaded; returns it, or null.</summary>
    public GameObject Fire()
    {
        var a = CurrentAmmunition;
        if (a == null || a.projectile == null || Time.time < _nextShot) return null;
        _nextShot = Time.time + a.reload;
        var from = muzzle != null ? muzzle : transform;
        var shell = ObjectPool.Get(TankShell.PoolName).Spawn(a.projectile, from.position, from.rotation);
        if (shell == null) return null;
        var rb = shell.GetComponent<Rigidbody>();
        if (rb != null)
        {
            var carried = _hull != null ? _hull.velocity : Vector3.Zero;
            rb.velocity = from.forward * a.speed + carried;
        }
        Recoil(a, from);
        Fired?.Invoke(shell);
        return shell;
    }

    private void Recoil(TankAmmunition a, Transform from)
    {
        _kick = kickDistance;
        if (_hull != null && !_hull.isKinematic)
            _hull.AddForceAtPosition(-from.forward * a.recoil, from.position, ForceMode.Impulse);
        if (fireSound != null) fireSound.Play();
        if (muzzleFlash != null) muzzleFlash.Play();
    }
}
