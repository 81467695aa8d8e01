/*
 * Keeps the lists of enabled scene objects that drawing needs, and derives two things from them:
 * merged static meshes and renderer visibility. Components add and remove themselves through
 * Register and Unregister, while changes to static scenery only set _staticDirty. AfterLateUpdate
 * then looks for moved scenery, rebuilds the merged meshes if the flag is set, and finally tests
 * renderers against the cameras and sends the visibility callbacks. RebuildStaticBatches collects
 * world-space triangles in BatchBuilders, and Finish turns each into a StaticBatch. StaticVersion
 * tells readers that the batches have changed.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>A merged mesh of static scenery that shares one material, drawn in world space.</summary>
public sealed class StaticBatch
{
    public Material material;
    public Mesh mesh;
    public Bounds bounds;
    public int rendererCount;
}

/// <summary>
/// The render model of a runtime: the enabled renderers, cameras, lights, particle effects and
/// trails, the merged static scenery, the screen size, and per-frame visibility of renderers.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    /// <summary>Static scenery is merged per material within squares of this many metres, so culling still works on a large city.</summary>
    public const float StaticCellSize = 64f;
    /// <summary>Vertices per merged mesh (the back end indexes with 16 bits).</summary>
    public const int MaxBatchVertices = 65000;

    public override int Order => 100;

    public RenderSettingsState Settings { get; private set; } = new();

    /// <summary>
    /// The list works through the index field inside the item, so Renderer.OnCloned must reset
    /// _systemIndex to -1; a copied index would point at the original's slot.
    /// </summary>
    internal readonly IndexedList<Renderer> Renderers = new(static r => ref r._systemIndex, 256);
    internal readonly IndexedList<Camera> Cameras = new(static c => ref c._systemIndex, 4);
    // The sun falls back to the first directional light enabled, so lights keep their order.
    internal readonly List<Light> Lights = new();
    internal readonly IndexedList<ParticleSystem> ParticleSystems = new(static p => ref p._systemIndex);
    internal readonly IndexedList<TrailRenderer> Trails = new(static t => ref t._trailIndex);
    /// <summary>
    /// Renderers that were visible when unregistered. UpdateVisibility loops over registered ones
    /// only, so these wait here for their OnBecameInvisible.
    /// </summary>
    private readonly List<Renderer> _pendingInvisible = new();
    private readonly List<Renderer> _changed = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly List<Renderer> _batched = new();
    /// <summary>
    /// Parallel to _batched: entry i is the transform's ChangeStamp when renderer i was merged.
    /// </summary>
    private readonly List<long> _batchedStamps = new();
    private Frustum[] _frusta = new Frustum[4];
    private int[] _masks = new int[4];
    /// <summary>
    /// Collects any number of changes into one rebuild at the next AfterLateUpdate.
    /// </summary>
    private bool _staticDirty;
    private Vector2 _screen = new(1280, 720);

    /// <summary>
    /// These properties expose the live lists, not snapshots, so their contents shift as objects
    /// are enabled and disabled.
    /// </summary>
    public IReadOnlyList<Renderer> ActiveRenderers => Renderers;
    public IReadOnlyList<Camera> ActiveCameras => Cameras;
    public IReadOnlyList<ParticleSystem> ActiveParticleSystems => ParticleSystems;
    public IReadOnlyList<TrailRenderer> ActiveTrails => Trails;
    public IReadOnlyList<StaticBatch> StaticBatches => _batches;
    /// <summary>Bumped whenever the merged static meshes are rebuilt.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Size of the game's screen in pixels; cameras and pointer positions use it.</summary>
    public Vector2 screenSize
    {
        get => _screen;
        // Each side is raised to at least 1, so 0 x 720 becomes 1 x 720, and the input system
        // receives the same clamped size.
        set { _screen = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y)); Runtime.Input.screenSize = _screen; }
    }

    /// <summary>The sun: the one set in the settings if enabled, else the first enabled directional light.</summary>
    public Light Sun
    {
        get
        {
            var s = Settings.sun;
            if (s != null && !s.IsDestroyed && s.isActiveAndEnabled) return s;
            for (int i = 0; i < Lights.Count; i++) if (Lights[i].type == LightType.Directional) return Lights[i];
            return null;
        }
    }

    /// <summary>
    /// The camera whose picture is shown: the enabled camera of greatest depth, the main camera on a
    /// tie, else the one created first (the registry is unordered, so the choice must not depend on it).
    /// </summary>
    public Camera RenderCamera
    {
        get
        {
            Camera best = null;
            foreach (var c in Cameras)
                if (best == null || Outranks(c, best)) best = c;
            return best;
        }
    }

    /// <summary>
    /// Depth decides before the tag: an untagged camera of depth 1 beats the main camera of depth
    /// 0. Seq only settles ties in both.
    /// </summary>
    private static bool Outranks(Camera c, Camera best)
    {
        if (c.depth != best.depth) return c.depth > best.depth;
        bool cMain = c.CompareTag(Camera.MainCameraTag), bMain = best.CompareTag(Camera.MainCameraTag);
        if (cMain != bMain) return cMain;
        return c.Seq < best.Seq;
    }

    // ---- registration ----

    internal void Register(Renderer r)
    {
        if (!Renderers.Add(r)) return;
        // A renderer re-enabled before the next visibility pass must leave this list, or it could
        // enter _changed twice and its object be notified twice.
        _pendingInvisible.Remove(r);
        if (r.isStatic) _staticDirty = true;
    }

    internal void Unregister(Renderer r)
    {
        if (!Renderers.Remove(r)) return;
        // isVisible turns false at once, but the callback waits for the next UpdateVisibility.
        if (r._visible) { r._visible = false; _pendingInvisible.Add(r); }
        // _batched is tested too, because isStatic may have been switched off since the renderer
        // was merged.
        if (r.isStatic || r._batched) _staticDirty = true;
    }

    internal void Register(Camera c) => Cameras.Add(c);
    internal void Unregister(Camera c) => Cameras.Remove(c);
    internal void Register(ParticleSystem p) => ParticleSystems.Add(p);
    internal void Unregister(ParticleSystem p) => ParticleSystems.Remove(p);
    internal void Register(TrailRenderer t) => Trails.Add(t);
    internal void Unregister(TrailRenderer t) => Trails.Remove(t);

    internal void MarkStaticDirty() => _staticDirty = true;
    /// <summary>
    /// Also covers a static renderer that was left out of the merge, since its new material may now
    /// qualify it.
    /// </summary>
    internal void MarkStaticDirty(Renderer r) { if (r._batched || (r.isStatic && Renderers.Contains(r))) _staticDirty = true; }

    // ---- frame hooks ----

    protected internal override void Animate(float dt, float unscaledDt)
    {
        for (int i = 0; i < ParticleSystems.Count; i++) ParticleSystems[i].Simulate(dt);
        float now = Runtime.Time.time;
        for (int i = 0; i < Trails.Count; i++) Trails[i].Advance(now);
    }

    protected internal override void AfterLateUpdate()
    {
        // Checking for movement first lets a move made this frame be rebuilt in the same frame.
        // Visibility callbacks come last, so static changes they make wait for the next frame.
        CheckStaticMoved();
        if (_staticDirty) RebuildStaticBatches();
        UpdateVisibility();
    }

    protected internal override void SceneActivating(Scene scene) => _staticDirty = true;

    protected internal override void SceneUnloaded(Scene scene)
    {
        Settings = new RenderSettingsState();
        ClearBatches();
    }

    // ---- visibility ----

    /// <summary>Recomputes which renderers any enabled camera sees and notifies their objects of changes.</summary>
    public void UpdateVisibility()
    {
        int nc = Cameras.Count;
        // Growing to twice the need avoids reallocating for each added camera: 5 cameras give 10
        // slots. Old contents can be dropped because the next loop refills them.
        if (_frusta.Length < nc) { _frusta = new Frustum[nc * 2]; _masks = new int[nc * 2]; }
        for (int c = 0; c < nc; c++) { _frusta[c] = Cameras[c].GetFrustum(); _masks[c] = Cameras[c].cullingMask; }

        _changed.Clear();
        for (int i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            bool vis = false;
            if (nc > 0)
            {
                var b = r.bounds;
                // The layer number becomes a mask bit: layer 3 gives 8, and a camera whose
                // cullingMask lacks that bit ignores the renderer.
                int bit = 1 << r.gameObject.layer;
                for (int c = 0; c < nc && !vis; c++)
                    if ((_masks[c] & bit) != 0 && _frusta[c].Intersects(b)) vis = true;
            }
            // Changes are only collected here; callbacks may enable or disable renderers, which
            // would alter Renderers during this loop.
            if (vis != r._visible) { r._visible = vis; _changed.Add(r); }
        }
        for (int i = 0; i < _pendingInvisible.Count; i++) _changed.Add(_pendingInvisible[i]);
        // Emptied before the callbacks run, so a renderer disabled by one of them stays queued for
        // the next pass.
        _pendingInvisible.Clear();
        for (int i = 0; i < _changed.Count; i++) Notify(_changed[i]);
        _changed.Clear();
    }

    private static void Notify(Renderer r)
    {
        var go = r.gameObject;
        if (go == null || go.IsDestroyed) return;
        // Read once, so all components get the same message even if a callback disables the
        // renderer.
        bool visible = r._visible;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c._mask & CallbackMask.Visibility) == 0 || !c._enableNotified || c._destroyed) continue;
            // Caught per component, so one failing callback does not keep the others from being
            // told.
            try
            {
                if (visible) c.OnBecameVisible(); else c.OnBecameInvisible();
            }
            catch (Exception e) { Log.Exception(e, $"{(visible ? "OnBecameVisible" : "OnBecameInvisible")} of {c.GetType().Name} on '{go.Name}'"); }
        }
    }

    // ---- static merging ----

    private void CheckStaticMoved()
    {
        if (_staticDirty) return;
        for (int i = 0; i < _batched.Count; i++)
        {
            var r = _batched[i];
            // Merged vertices are baked in world space, so a changed stamp means the mesh shows
            // the old place.
            if (r.IsDestroyed || !Renderers.Contains(r) || r.transform.ChangeStamp != _batchedStamps[i]) { _staticDirty = true; return; }
        }
    }

    private void ClearBatches()
    {
        for (int i = 0; i < _batched.Count; i++) _batched[i]._batched = false;
        _batched.Clear();
        _batchedStamps.Clear();
        // A rebuild that replaces batches raises the version here and again at its end, so compare
        // versions for difference, not by how much they grew.
        if (_batches.Count > 0) { _batches.Clear(); StaticVersion++; }
    }

    /// <summary>
    /// V, N, Uv and C run in parallel, one entry per triangle corner; T indexes into them.
    /// </summary>
    private sealed class BatchBuilder
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();
        public int Renderers;
    }

    /// <summary>Merges every enabled static mesh renderer with opaque materials into meshes per material and area.</summary>
    public void RebuildStaticBatches()
    {
        _staticDirty = false;
        ClearBatches();
        var open = new Dictionary<(Material, int, int), BatchBuilder>();
        for (int i = 0; i < Renderers.Count; i++)
        {
            if (Renderers[i] is not MeshRenderer r || !r.isStatic) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || mesh.vertexCount == 0 || r.sharedMaterialCount == 0) continue;
            bool opaque = true;
            for (int m = 0; m < r.sharedMaterialCount; m++)
            {
                var mat = r.GetSharedMaterial(m);
                // One non-opaque slot excludes the whole renderer, because _batched applies to the
                // renderer and not to single submeshes.
                if (mat != null && mat.blend != MaterialBlend.Opaque) opaque = false;
            }
            if (!opaque) continue;

            var t = r.transform;
            var world = t.localToWorldMatrix;
            Matrix4x4.Invert(world, out var inv);
            // Normals need the inverse transpose to stay perpendicular under uneven scale: with x
            // scaled by 2, normal (1,1,0) becomes (0.5,1,0) before normalizing.
            var normalM = Matrix4x4.Transpose(inv);
            // A mirrored transform, such as scale (-1,1,1), reverses the winding; corners 0,1,2
            // are then written as 0,2,1 to keep faces pointing outwards.
            bool flip = world.GetDeterminant() < 0;
            var center = r.bounds.Center;
            // The bounds' centre picks the cell for the whole renderer; height is ignored. Floor
            // matters below zero: x = -10 gives cell -1, while a plain cast would give 0 and merge
            // both sides of the axis.
            int cx = (int)MathF.Floor(center.X / StaticCellSize), cz = (int)MathF.Floor(center.Z / StaticCellSize);
            var verts = mesh.vertices; var norms = mesh.normals; var uvs = mesh.uv; var cols = mesh.colors;
            // An array whose length differs from the vertex count is not read; Add then uses up
            // normals, zero coordinates or white.
            bool hasN = norms.Length == verts.Length, hasUv = uvs.Length == verts.Length, hasC = cols.Length == verts.Length;
            // Submeshes without a material slot are not merged, nor are surplus materials: 3
            // submeshes with 2 materials merge 2.
            int subs = Math.Min(mesh.subMeshCount, r.sharedMaterialCount);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.GetSharedMaterial(s);
                var tris = mesh.GetTriangles(s);
                if (mat == null || tris.Length == 0) continue;
                var key = (mat, cx, cz);
                if (!open.TryGetValue(key, out var b)) open[key] = b = new BatchBuilder();
                // Every index becomes a vertex, so tris.Length is the growth: 64,990 + 12 exceeds
                // 65,000 and starts a new mesh. The second test avoids finishing an empty builder.
                if (b.V.Count + tris.Length > MaxBatchVertices && b.V.Count > 0)
                {
                    Finish(b, mat);
                    open[key] = b = new BatchBuilder();
                }
                b.Renderers++;
                // Vertices are copied per triangle corner: merged scenery is flat-shaded anyway.
                for (int k = 0; k + 2 < tris.Length; k += 3)
                {
                    int i0 = tris[k], i1 = flip ? tris[k + 2] : tris[k + 1], i2 = flip ? tris[k + 1] : tris[k + 2];
                    Add(b, i0); Add(b, i1); Add(b, i2);
                }

                void Add(BatchBuilder bb, int vi)
                {
                    // The index must be added before the vertex, while the count still equals the
                    // new vertex's position.
                    bb.T.Add(bb.V.Count);
                    bb.V.Add(Vector3.Transform(verts[vi], world));
                    bb.N.Add(hasN ? MathX.SafeNormalize(Vector3.TransformNormal(norms[vi], normalM)) : MathX.Up);
                    bb.Uv.Add(hasUv ? uvs[vi] : Vector2.Zero);
                    bb.C.Add(hasC ? cols[vi] : Color.White);
                }
            }
            r._batched = true;
            _batched.Add(r);
            _batchedStamps.Add(t.ChangeStamp);
        }
        // Builders that filled up were finished earlier, so one material and cell can yield
        // several batches.
        foreach (var kv in open) if (kv.Value.V.Count > 0) Finish(kv.Value, kv.Key.Item1);
        StaticVersion++;
    }

    private void Finish(BatchBuilder b, Material mat)
    {
        var mesh = new Mesh { name = "Static " + mat.name };
        mesh.vertices = b.V.ToArray();
        mesh.normals = b.N.ToArray();
        mesh.uv = b.Uv.ToArray();
        mesh.colors = b.C.ToArray();
        mesh.SetTriangles(b.T.ToArray(), 0);
        // The vertices are already in world space, so mesh.bounds serves as the world bounds
        // untransformed.
        _batches.Add(new StaticBatch { material = mat, mesh = mesh, bounds = mesh.bounds, rendererCount = b.Renderers });
    }
}
