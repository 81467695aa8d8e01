using Triform.Engine;

namespace Triform.Game;

/// <summary>A flying ship's health: at zero a random explosion, the air reward and removal. Touched, it stops being moved by physics.</summary>
public class SpaceShipHeath : Component
{
    internal const string NoBlastsWarning = "The handler's Blast_Particle list is empty; the ship goes without an explosion.";

    public float Currenthalth = 100f;
    public float MaxHealth = 100f;
    public GameObject ExplosionParticle;

    private bool _dead;

    public void RecieveDamage(float damage)
    {
        // Removal waits for the end of the frame: a second hit in the same frame must not pay again.
        if (_dead) return;
        Currenthalth -= damage;
        if (Currenthalth > 0f) return;
        _dead = true;

        var h = Handler.Instance;
        var blasts = h?.Blast_Particle;
        if (blasts != null && blasts.Count > 0)
        {
            ExplosionParticle = blasts[GameRandom.Range(0, blasts.Count)];
            if (ExplosionParticle != null) Instantiate(ExplosionParticle, transform.position, transform.rotation);
        }
        else Log.Warning(NoBlastsWarning);
        h?.AirCash();
        GetComponent<IMinimapMarker>()?.Hide();
        Destroy(gameObject);
    }

    public override void OnTriggerEnter(Collider other) => Freeze();
    public override void OnCollisionEnter(Collision collision) => Freeze();

    private void Freeze()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = true;
    }
}
