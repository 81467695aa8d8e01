using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// A traffic car's wreck, made with the car: its pieces are cut when the car first drives and wait
// switched off, and its explosion waits in a pool. Cars are set alight in the middle of fights (a
// heavy's flame, a blast), where cutting meshes and making objects was hundreds of kilobytes.
public sealed partial class MeshDestroy
{
    /// <summary>The pool the wrecks' explosions wait in.</summary>
    public const string BlastPool = "Wreck Blasts";

    private sealed class KeptWreck
    {
        public GameObject[] Pieces;
        public Vector3[] Centres; // each piece's box centre, the push it gets as the car's were cut then

        /// <summary>Every piece is there and back from its last flight.</summary>
        public bool Ready
        {
            get
            {
                foreach (var p in Pieces)
                    if (!EngineObject.Alive(p) || p.activeSelf) return false;
                return true;
            }
        }
    }

    private KeptWreck _kept;
    // Its own rolls, so cutting the cars when the level starts leaves the level's random rolls as they were.
    private static int s_wreckSeed = 1;

    public override void Start()
    {
        if (_kept == null && GetComponent<ITrafficCar>() != null) KeepWreck();
    }

    /// <summary>Cuts the car now into the pieces its wreck will be, and keeps them and its explosions waiting.</summary>
    private void KeepWreck()
    {
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null) return;
        var random = new GameRandomSource();
        random.Seed(s_wreckSeed++);
        Cut(mesh, CutCascades, random, s_current);
        var kept = new KeptWreck { Pieces = new GameObject[s_current.Count], Centres = new Vector3[s_current.Count] };
        for (int i = 0; i < s_current.Count; i++)
        {
            var piece = s_current[i];
            var go = piece.MakeGameobject(this, kept: true);
            kept.Pieces[i] = go;
            kept.Centres[i] = piece.Bounds.Center;
            go.SetActive(false);
            Return(piece);
        }
        s_current.Clear();
        _pieces.EnsureCapacity(kept.Pieces.Length);
        _kept = kept;

        // One explosion of each kind per car: as many as there are cars can burn at once.
        var blasts = Handler.Instance?.Blast_Particle;
        if (blasts == null) return;
        var pool = ObjectPool.Get(BlastPool);
        foreach (var b in blasts) if (b != null) pool.Reserve(b, 1);
    }

    /// <summary>Sets the kept pieces flying in the car's place; false when they are not all back yet.</summary>
    private bool FlyKeptWreck()
    {
        if (_kept == null || !_kept.Ready) return false;
        _pieces.Clear();
        var t = transform;
        var at = t.position;
        for (int i = 0; i < _kept.Pieces.Length; i++)
        {
            var go = _kept.Pieces[i];
            var pt = go.transform;
            pt.SetPositionAndRotation(at, t.rotation);
            pt.localScale = t.localScale;
            go.SetActive(true);
            var body = go.GetComponent<Rigidbody>();
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.AddForceAtPosition(_kept.Centres[i] * ExplodeForce, at, ForceMode.Force);
            _pieces.Add(go);
        }
        return true;
    }

    /// <summary>A wreck's explosion from the pool the cars fill, handed back once it has played.</summary>
    public static GameObject SpawnBlast(GameObject template, Vector3 position, Quaternion rotation)
    {
        var pool = ObjectPool.Get(BlastPool);
        var fx = pool.Spawn(template, position, rotation);
        fx?.GetComponent<EffectLifetime>()?.ReturnTo(pool);
        return fx;
    }
}

/// <summary>A kept piece of a car's wreck: switched off <see cref="MeshDestroy.PieceLifetime"/> seconds after it flies, to wait for the car's next wreck.</summary>
public sealed class WreckPiece : Component
{
    private float _left;

    public override void OnEnable() => _left = MeshDestroy.PieceLifetime;

    public override void Update()
    {
        _left -= Time.deltaTime;
        if (_left <= 0f) gameObject.SetActive(false);
    }
}
