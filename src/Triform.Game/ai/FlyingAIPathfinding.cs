using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A flying enemy: flies forward, steers round obstacles with four feelers, turns towards its
/// target. A hunting ship chases the hero, holds the hero's height and, once in range, stops and
/// fires; a spawned ship flies to what the spawner gave it and holds still while it drops.
/// </summary>
public class FlyingAIPathfinding : Component
{
    public const string AirItemTag = "AirItem";

    public bool enemySpawner;
    public Transform target;
    public float movementSpeed = 10f;
    public float rotationalDamp = 0.5f;
    public float detectionDistance = 20f;
    public float rayCastOffset = 0.3f;
    public float distanceFromPlayer = 30f;
    public float fireDelay = 3f;
    /// <summary>Degrees per second a feeler hit turns the ship. The default is gentle; a ship among
    /// tall buildings needs a quicker turn to get round them within its feelers' reach.</summary>
    public float feelerTurn = 5f;

    /// <summary>Set while a drop ship lowers an enemy: a spawned ship then neither steers nor moves.</summary>
    public bool isEnemyIntilize;

    private GameObject player;
    private bool isFiringStart;
    /// <summary>Seconds of game time to the next shot while firing.</summary>
    private float _fireIn;

    public bool IsFiring => isFiringStart;
    public GameObject Player => player;

    public override void Start()
    {
        isFiringStart = false;
        if (enemySpawner && target != null) player = target.gameObject;
    }

    public override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (!enemySpawner) player = GameObject.FindWithTag("Player");
        if (!EngineObject.Alive(player)) return;
        target = player.transform;

        if (!enemySpawner)
        {
            var hero = player.transform.position;
            if (Vector3.Distance(transform.position, hero) > distanceFromPlayer)
            {
                Pathfinding(dt);
                Move(dt);
                isFiringStart = false;
                StopAllCoroutines();
            }
            else
            {
                if (!isFiringStart)
                {
                    LookAtTarget();
                    isFiringStart = true;
                    _fireIn = 0f; // the first shot at once
                }
                Fire(dt);
            }

            var pos = transform.position;
            transform.position = Vector3.Lerp(pos, new Vector3(pos.X, hero.Y, pos.Z), MathF.Min(1f, rotationalDamp * dt));
        }
        else if (!isEnemyIntilize)
        {
            Pathfinding(dt);
            Move(dt);
        }
    }

    private void Pathfinding(float dt)
    {
        var t = transform;
        var pos = t.position;
        var fwd = t.forward;
        var right = t.right * rayCastOffset;
        var up = t.up * rayCastOffset;

        var s = Vector3.Zero;
        if (Feeler(pos - right, fwd)) s += Vector3.UnitX;
        else if (Feeler(pos + right, fwd)) s -= Vector3.UnitX;
        if (Feeler(pos + up, fwd)) s -= Vector3.UnitY;
        else if (Feeler(pos - up, fwd)) s += Vector3.UnitY;

        // The feeler's world axis is applied about the ship's own axes: a side hit pitches, a
        // top or bottom hit yaws.
        if (s != Vector3.Zero) t.Rotate(s * feelerTurn * dt);
        else Turn(dt);
    }

    private bool Feeler(Vector3 origin, Vector3 dir) => Physics.Raycast(origin, dir, detectionDistance);

    private void Turn(float dt)
    {
        var to = target.position - transform.position;
        if (to.LengthSquared() < 1e-8f) return;
        transform.rotation = MathX.Slerp(transform.rotation, MathX.LookRotation(to), rotationalDamp * dt);
    }

    private void LookAtTarget()
    {
        var to = target.position - transform.position;
        if (to.LengthSquared() > 1e-8f) transform.rotation = MathX.LookRotation(to);
    }

    private void Move(float dt) => transform.position += transform.forward * movementSpeed * dt;

    /// <summary>
    /// Fires, waits the fire delay, and again, for as long as the ship holds in range. A countdown
    /// in the physics step rather than a routine per firing spell: a fighter at the edge of its
    /// range starts a spell every time it drifts back in, and each started routine allocates.
    /// </summary>
    private void Fire(float dt)
    {
        _fireIn -= dt;
        if (_fireIn > 0f) return;
        _fireIn = fireDelay;
        var launcher = GetComponentInChildren<WeaponLauncher>();
        if (launcher != null) launcher.Shoot();
    }

    /// <summary>Touching another flying object, the ship drifts a little along world x.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(AirItemTag)) return;
        int r = GameRandom.Range(1, 5);
        var pos = transform.position;
        transform.position = Vector3.Lerp(pos, new Vector3(pos.X + r, pos.Y, pos.Z), MathF.Min(1f, rotationalDamp * Time.deltaTime));
    }
}
