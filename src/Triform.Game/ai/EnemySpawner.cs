using System.Collections;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A drop ship's hold: while the ship is on screen and in range of its reference object it stops,
/// shows its dropping effect and lowers a ground enemy onto the street below, up to the level's
/// limit of enemies at once.
/// </summary>
public class EnemySpawner : Component
{
    public const float MinDistance = 20f, GroundRay = 30f;
    public const string GroundTag = "Ground";

    public float distance = 80f;
    public float time = 3f;
    public GameObject enemy;
    public GameObject spawningParticle;
    public GameObject fire;
    public int totalEnm_InScene;

    private Renderer m_Renderer;
    private GameObject player;
    private readonly List<GameObject> enemiesInScene = new();
    private bool isSpawingStart;
    private bool isGroundHit;
    private FlyingAIPathfinding _flight;

    private static readonly WaitForSeconds HoldWait = new(0.5f), EffectWait = new(1f), DropWait = new(1f);
    private WaitForSeconds _cycleWait;
    private float _cycleWaitLen = -1f;

    public bool IsDropping => isSpawingStart;
    public bool IsGroundHit => isGroundHit;

    public override void Start()
    {
        m_Renderer = GetComponent<Renderer>();
        isSpawingStart = false;
        isGroundHit = false;
        spawningParticle?.SetActive(false);
        fire?.SetActive(true);
        var h = Handler.Instance;
        if (EngineObject.Alive(h)) totalEnm_InScene = h.TN_Enemies_InScene;
    }

    public override void Update()
    {
        _flight = GetComponentInParent<FlyingAIPathfinding>();
        player = _flight != null && _flight.enemySpawner
            ? (_flight.target != null ? _flight.target.gameObject : null)
            : GameObject.FindWithTag("Player");
        GameObject.FindGameObjectsWithTag(Handler.EnemyTag, enemiesInScene);
        if (!EngineObject.Alive(player)) return;

        if (m_Renderer != null && m_Renderer.isVisible)
        {
            float d = System.Numerics.Vector3.Distance(player.transform.position, transform.position);
            if (d < distance && d > MinDistance && !isSpawingStart && totalEnm_InScene >= enemiesInScene.Count)
            {
                isSpawingStart = true;
                StartCoroutine(Drop());
            }
        }
        else
        {
            if (_flight != null) _flight.isEnemyIntilize = false;
            Effects(dropping: false);
            isSpawingStart = false;
            StopAllCoroutines();
        }

        if (Physics.Raycast(transform.position, -transform.up, out var hit, GroundRay))
            isGroundHit = hit.collider != null && hit.collider.CompareTag(GroundTag);
    }

    /// <summary>Drop cycles for as long as the ship is in range and the street under its limit; one routine loops (a started routine allocates).</summary>
    private IEnumerator Drop()
    {
        while (true)
        {
            if (totalEnm_InScene < enemiesInScene.Count)
            {
                isSpawingStart = false;
                yield break;
            }
            if (_flight != null) _flight.isEnemyIntilize = true; // the ship holds still over the drop
            yield return HoldWait;
            Effects(dropping: true);
            yield return EffectWait;
            if (isGroundHit && enemy != null) Instantiate(enemy, transform.position, transform.rotation);
            yield return DropWait;
            if (_flight != null) _flight.isEnemyIntilize = false;
            Effects(dropping: false);
            if (_cycleWait == null || _cycleWaitLen != time) { _cycleWait = new WaitForSeconds(time); _cycleWaitLen = time; }
            yield return _cycleWait;
        }
    }

    private void Effects(bool dropping)
    {
        spawningParticle?.SetActive(dropping);
        fire?.SetActive(!dropping);
    }
}
