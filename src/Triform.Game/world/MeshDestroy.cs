using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Breaks its object into flying pieces along random planes: pays the traffic reward, shows an
/// explosion, plays the explosion sound and removes the intact object. A traffic car is handed
/// back to the traffic system (deactivated) rather than destroyed, so it can drive again.
/// </summary>
public sealed partial class MeshDestroy : Component, IMeshShatter
{
    public const float PieceLifetime = 5f;
    public const float PlaneBoxMargin = 0.5f;
    internal const string NoBlastsWarning = "The handler's Blast_Particle list is empty; the wreck goes without an explosion.";

    public int CutCascades = 1;
    public float ExplodeForce;
    public GameObject ExplosionEffect;

    // One frame loop: the cut buffers are shared by every shattering and grow once.
    private static readonly MeshCutter s_cutter = new();
    private static readonly Stack<PartMesh> s_spare = new();
    private static readonly List<PartMesh> s_current = new(), s_next = new();

    // Removal waits for the end of the frame; a second blast in that frame must not shatter again.
    private bool _shattered;

    /// <summary>The pieces of the last shattering, for whoever watches it happen.</summary>
    public IReadOnlyList<GameObject> Pieces => _pieces;
    private readonly List<GameObject> _pieces = new();

    public override void OnEnable() => _shattered = false;

    public PartMesh GenerateMesh(PartMesh piece, Plane plane, bool left) => s_cutter.GenerateMesh(piece, plane, left, Rent());

    public void DestroyMesh()
    {
        if (_shattered) return;
        var mesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null) return;
        _shattered = true;

        var h = Handler.Instance;
        Explode(h);
        if (h != null)
        {
            h.TrafficReward();
            if (h.Source != null) { h.Source.clip = h.Explosion; h.Source.Play(); }
        }

        if (FlyKeptWreck()) { RemoveIntact(); return; }
        Cut(mesh, CutCascades, Runtime.Current.Random, s_current);
        _pieces.Clear();
        var at = transform.position;
        foreach (var piece in s_current)
        {
            var go = piece.MakeGameobject(this);
            _pieces.Add(go);
            go.GetComponent<Rigidbody>().AddForceAtPosition(piece.Bounds.Center * ExplodeForce, at, ForceMode.Force);
            Return(piece);
        }
        s_current.Clear();
        RemoveIntact();
    }

    /// <summary>Cuts <paramref name="mesh"/> <paramref name="cascades"/> times into <paramref name="pieces"/> (rented; hand them back with <see cref="Return"/>).</summary>
    internal static void Cut(Mesh mesh, int cascades, GameRandomSource random, List<PartMesh> pieces)
    {
        pieces.Clear();
        var first = Rent();
        first.Load(mesh);
        pieces.Add(first);
        for (int c = 0; c < cascades; c++)
        {
            s_next.Clear();
            foreach (var piece in pieces)
            {
                var plane = RandomPlane(piece.Bounds, random);
                s_next.Add(s_cutter.GenerateMesh(piece, plane, true, Rent()));
                s_next.Add(s_cutter.GenerateMesh(piece, plane, false, Rent()));
                Return(piece);
            }
            pieces.Clear();
            pieces.AddRange(s_next);
        }
        s_next.Clear();
    }

    /// <summary>A plane of random direction through a random point of the piece's box, grown a little on every side.</summary>
    internal static Plane RandomPlane(Bounds box, GameRandomSource random)
    {
        box.Expand(PlaneBoxMargin);
        var min = box.Min; var max = box.Max;
        var point = new Vector3(random.Range(min.X, max.X), random.Range(min.Y, max.Y), random.Range(min.Z, max.Z));
        var normal = random.onUnitSphere;
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    internal static PartMesh Rent() => s_spare.Count > 0 ? s_spare.Pop() : new PartMesh();

    internal static void Return(PartMesh piece) { piece.Clear(); s_spare.Push(piece); }

    private void Explode(Handler h)
    {
        var blasts = h?.Blast_Particle;
        if (blasts == null || blasts.Count == 0) { if (h != null) Log.Warning(NoBlastsWarning); return; }
        ExplosionEffect = blasts[GameRandom.Range(0, blasts.Count)];
        if (ExplosionEffect == null) return;
        if (_kept != null) { SpawnBlast(ExplosionEffect, transform.position, transform.rotation); return; }
        var fx = Instantiate(ExplosionEffect, transform.position, transform.rotation);
        fx.SetActive(true);
    }

    private void RemoveIntact()
    {
        // A kept piece of a car's wreck waits for the car's next wreck.
        if (GetComponent<WreckPiece>() != null) { gameObject.SetActive(false); return; }
        // A traffic car goes back to its traffic system; the system brings it out again later.
        var car = GetComponentInParent<ITrafficCar>() as Component;
        if (car != null && car.gameObject.name == TrafficNames.Car) { car.gameObject.SetActive(false); return; }
        Destroy(gameObject);
    }
}
