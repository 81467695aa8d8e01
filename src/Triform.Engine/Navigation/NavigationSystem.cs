using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Owns the active scene's navigation mesh and moves the agents. The mesh is baked from the
/// scene's static geometry at the end of the scene's first frame (by then the level has kept
/// its own content and removed the rest), and again whenever asked.
/// </summary>
public sealed partial class NavigationSystem : EngineSystem
{
    public NavMeshData Mesh { get; private set; }
    /// <summary>Bumped on every bake, so agents know to find their place again.</summary>
    public int Version { get; private set; }
    public NavMeshBuildSettings Settings { get; set; } = new();
    /// <summary>Layers whose static colliders take part in the bake.</summary>
    public int includedLayers = -1;
    /// <summary>Layers whose surfaces may be walked; the others only block.</summary>
    public int walkableLayers = -1;
    /// <summary>Where the bake gets its input from (the scene's static colliders by default).</summary>
    public INavMeshSourceCollector Collector { get; set; } = new StaticColliderCollector();
    public float[] AreaCosts { get; } = NavMeshData.DefaultCosts();
    /// <summary>Seconds the last bake took (gathering and building).</summary>
    public double LastBakeSeconds { get; private set; }

    private readonly List<NavMeshAgent> _agents = new();
    private NavMeshAgent[] _order = new NavMeshAgent[16];
    private readonly List<NavMeshBuildSource> _sources = new();
    private Scene _pendingScene;
    private bool _seen, _bakeRequested;

    private void FirstSight()
    {
        if (_seen) return;
        _seen = true;
        // Made after the scene was activated: its first frame still bakes it.
        if (Mesh == null && _pendingScene == null) _pendingScene = Runtime?.activeScene;
    }

    /// <summary>Bakes at the end of this frame.</summary>
    public void RequestBake() { FirstSight(); _bakeRequested = true; }

    /// <summary>Bakes the active scene now.</summary>
    public NavMeshData Bake()
    {
        FirstSight();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _sources.Clear();
        var scene = Runtime?.activeScene;
        if (scene != null) Collector?.Collect(scene, this, _sources);
        var mesh = NavMeshBuilder.Build(_sources, Settings);
        LastBakeSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        SetMesh(mesh);
        _pendingScene = null;
        _bakeRequested = false;
        return mesh;
    }

    /// <summary>Bakes from the given sources now (tools and tests).</summary>
    public NavMeshData BakeFrom(IReadOnlyList<NavMeshBuildSource> sources)
    {
        FirstSight();
        var mesh = NavMeshBuilder.Build(sources, Settings);
        SetMesh(mesh);
        _pendingScene = null;
        return mesh;
    }

    /// <summary>Uses a mesh baked elsewhere.</summary>
    public void SetMesh(NavMeshData mesh)
    {
        FirstSight();
        if (mesh != null) mesh.AreaCost = AreaCosts;
        Mesh = mesh;
        Version++;
        for (int i = 0; i < _agents.Count; i++) _agents[i].Resync(mesh, Version);
    }

    internal void Add(NavMeshAgent a)
    {
        FirstSight();
        if (!_agents.Contains(a)) _agents.Add(a);
        a.Resync(Mesh, Version);
    }
    internal void Remove(NavMeshAgent a) => _agents.Remove(a);
    public int AgentCount => _agents.Count;

    protected internal override void SceneActivating(Scene scene)
    {
        _seen = true;
        _pendingScene = scene;
        _bakeRequested = false;
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        if (Mesh != null) SetMesh(null);
        if (_pendingScene == scene) _pendingScene = null;
    }

    protected internal override void EndFrame()
    {
        FirstSight();
        if (_bakeRequested || (_pendingScene != null && _pendingScene == Runtime.activeScene)) Bake();
    }

    protected internal override void AfterUpdate(float dt)
    {
        FirstSight();
        int n = _agents.Count;
        if (n == 0) return;
        var mesh = Mesh;
        if (_order.Length < n) _order = new NavMeshAgent[Math.Max(n, _order.Length * 2)];
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            a.Step(mesh, Version, dt);
            if (a.isOnNavMesh) _order[m++] = a;
        }
        if (mesh != null && m > 1)
        {
            GoRound(mesh, m, dt);
            Separate(mesh, m);
        }
        for (int i = 0; i < n; i++) _agents[i].Commit(dt);
        // Scratch only: holding on to the agents would keep their level alive after it unloads.
        Array.Clear(_order, 0, m);
    }

    // Separation works on packed copies of the agents' positions and sizes (walked in cache order),
    // with the agents hashed by the grid cell (as wide as the widest pair reach) they stand in.
    private Vector3[] _sepPos = new Vector3[16];
    private Vector2[] _sepSize = new Vector2[16]; // radius, height
    private Vector2[] _push = new Vector2[16];
    private int[] _nextInBucket = new int[16];
    private int[] _cellX = new int[16], _cellZ = new int[16];
    private bool[] _moved = new bool[16];
    private int[] _bucketHead = new int[64];

    private static int Bucket(int cx, int cz, int mask) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)mask);

    /// <summary>
    /// Puts agents 0..m-1 into square cells of side 1/<paramref name="inv"/>, hashed into a table of
    /// at least twice as many buckets (grown when short): <paramref name="head"/> holds each bucket's
    /// first agent, <paramref name="next"/> the one after it. Returns the buckets' mask.
    /// </summary>
    private static int FillCells(Vector3[] pos, int m, float inv, ref int[] head, int[] next, int[] cellX, int[] cellZ)
    {
        int buckets = head.Length;
        while (buckets < 2 * m) buckets *= 2;
        if (buckets != head.Length) head = new int[buckets];
        int mask = buckets - 1;
        Array.Fill(head, -1);
        for (int i = m - 1; i >= 0; i--)
        {
            int cx = (int)MathF.Floor(pos[i].X * inv), cz = (int)MathF.Floor(pos[i].Z * inv);
            cellX[i] = cx; cellZ[i] = cz;
            int bkt = Bucket(cx, cz, mask);
            next[i] = head[bkt];
            head[bkt] = i;
        }
        return mask;
    }

    /// <summary>
    /// Pushes overlapping agents apart over the surface, a few rounds. Each agent only looks at the
    /// grid cells around it, so a round costs the same per agent however many there are. The pushes
    /// of a round are summed per agent and walked over the surface once.
    /// </summary>
    private void Separate(NavMeshData mesh, int m)
    {
        var order = _order;
        if (_sepPos.Length < m)
        {
            int len = Math.Max(m, _sepPos.Length * 2);
            _sepPos = new Vector3[len]; _sepSize = new Vector2[len]; _push = new Vector2[len];
            _nextInBucket = new int[len]; _cellX = new int[len]; _cellZ = new int[len]; _moved = new bool[len];
        }
        var pos = _sepPos; var size = _sepSize; var push = _push; var next = _nextInBucket; var cellX = _cellX; var cellZ = _cellZ; var moved = _moved;
        float maxR = 0;
        for (int i = 0; i < m; i++)
        {
            var a = order[i];
            pos[i] = a._pos;
            size[i] = new Vector2(a.radius, a.height);
            maxR = MathF.Max(maxR, a.radius);
        }
        float inv = 1f / MathF.Max(2f * maxR, 1e-3f);

        for (int iter = 0; iter < 4; iter++)
        {
            int mask = FillCells(pos, m, inv, ref _bucketHead, next, cellX, cellZ);
            var head = _bucketHead;
            Array.Clear(push, 0, m);
            bool any = false;
            for (int i = 0; i < m; i++)
            {
                // After the first round only a pair with a side that moved can overlap.
                if (iter > 0 && !moved[i]) continue;
                var pa = pos[i]; var sa = size[i];
                int ci = cellX[i], ck = cellZ[i];
                for (int nz = ck - 1; nz <= ck + 1; nz++)
                    for (int nx = ci - 1; nx <= ci + 1; nx++)
                        for (int j = head[Bucket(nx, nz, mask)]; j >= 0; j = next[j])
                        {
                            // A bucket may hold other cells too: only agents of this very cell count here, so no
                            // pair is seen twice; a pair is taken from its lower index unless only the higher moved.
                            if (j == i || (j < i && (iter == 0 || moved[j])) || cellX[j] != nx || cellZ[j] != nz) continue;
                            var pb = pos[j]; var sb = size[j];
                            float reach = sa.X + sb.X;
                            var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
                            float d2 = d.LengthSquared();
                            if (d2 >= reach * reach) continue;
                            if (MathF.Abs(pb.Y - pa.Y) >= MathF.Max(sa.Y, sb.Y)) continue;
                            float dist = MathF.Sqrt(d2);
                            // Coincident agents part along a fixed direction picked from their order.
                            var nrm = dist > 1e-5f ? d / dist : new Vector2(MathF.Cos(i * 2.39996f + j), MathF.Sin(i * 2.39996f + j));
                            float half = (reach - dist) * 0.5f + 1e-4f;
                            push[i] -= nrm * half;
                            push[j] += nrm * half;
                            any = true;
                        }
            }
            if (!any) break;
            for (int i = 0; i < m; i++)
            {
                moved[i] = push[i] != Vector2.Zero;
                if (!moved[i]) continue;
                var a = order[i];
                a._pos = mesh.MoveAlongSurface(ref a._span, a._pos, new Vector2(a._pos.X + push[i].X, a._pos.Z + push[i].Y), a.areaMask);
                pos[i] = a._pos;
            }
        }
    }
}

/// <summary>Gathers the bake input of a scene.</summary>
public interface INavMeshSourceCollector
{
    void Collect(Scene scene, NavigationSystem system, List<NavMeshBuildSource> into);
}

/// <summary>
/// A component that offers static geometry to the bake by itself (a piece of level without a
/// collider, or a stand-in in tools).
/// </summary>
public interface INavMeshGeometry
{
    /// <summary>Appends world-space sources; walkable tells whether the object's layer is walkable.</summary>
    void CollectNavMeshSources(List<NavMeshBuildSource> into, bool walkable);
}

/// <summary>The scene's static geometry: live objects on the included layers.</summary>
public sealed class StaticColliderCollector : INavMeshSourceCollector
{
    private readonly List<Component> _work = new();

    public void Collect(Scene scene, NavigationSystem system, List<NavMeshBuildSource> into)
    {
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            int bit = 1 << go.layer;
            if ((system.includedLayers & bit) == 0) continue;
            bool walkable = (system.walkableLayers & bit) != 0;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.IsDestroyed || !c.enabled) continue;
                if (c is INavMeshGeometry g) g.CollectNavMeshSources(into, walkable);
                else StaticColliders.Collect(c, walkable, into);
            }
        }
    }
}
