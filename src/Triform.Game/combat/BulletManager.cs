/*
 * Runs a bullet that is switched on and off instead of being created for each shot. Enabling it
 * starts its particles and a lifetime timer; the first collision or the end of that timer
 * deactivates it, ready for the next enabling. GetValues sets the damage, which is read only at
 * the collision, so it has to be called before the bullet strikes.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>A gunman's reusable bullet: it hurts the hero (and every parent of what it struck) and goes out at its first collision.</summary>
public class BulletManager : Component
{
    public GameObject impackParticles;
    public int giveDamage;
    public Transform _Target;
    public Rigidbody rb;
    public GameObject _Impact;
    public ParticleSystem selfParticles;
    public AudioSource impactSFX;
    public float LifeTime = 4.0f;

    private WaitForSeconds _wait;

    public void GetValues(Transform _RefTarget, int _RefDamage)
    {
        _Target = _RefTarget;
        giveDamage = _RefDamage;
    }

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (impackParticles != null)
        {
            _Impact = Instantiate(impackParticles, transform);
            _Impact.transform.localPosition = Vector3.Zero;
            _Impact.SetActive(false);
            impactSFX = _Impact.GetComponent<AudioSource>();
        }
        selfParticles = GetComponent<ParticleSystem>();
    }

    public override void OnEnable()
    {
        // Start fills both fields, so the null checks cover an enabling that comes before it as
        // well as a bullet without these effects.
        _Impact?.SetActive(false);
        selfParticles?.Play();
        StartCoroutine(DisableBullet(gameObject, LifeTime));
    }

    private IEnumerator<object> DisableBullet(GameObject bullet, float delay)
    {
        // One wait object per bullet, reused on every life.
        if (_wait == null || _wait.Seconds != delay) _wait = new WaitForSeconds(delay);
        yield return _wait;
        if (bullet.activeInHierarchy) bullet.SetActive(false);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag("Player"))
        {
            Log.Info("hittttt");
            other.SendMessageUpwards(DamageMessages.RecieveDamage, (float)giveDamage);
        }
        // The same body flies again in the next life, so the old speed is cleared before the
        // object goes inactive.
        if (rb != null) rb.velocity = Vector3.Zero;
        gameObject.SetActive(false);
    }
}
