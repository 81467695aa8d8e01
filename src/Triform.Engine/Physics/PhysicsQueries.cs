/*
 * Answers ray, sphere-sweep and sphere-overlap queries from the physics world's dynamic tree, and
 * pushes bodies with explosions found through the same overlap search. A query first stores its
 * layer mask and trigger choice in fields, because the filter callbacks the tree runs read them
 * through Accepts. The overloads that fill a list do the searching; those returning an array or
 * filling the caller's array run them on a shared scratch list, copy the result out and clear it.
 * The static Physics class forwards to the current runtime's PhysicsSystem and supplies the
 * default distance, layers and trigger choice.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Triform.Engine;

public sealed partial class PhysicsSystem
{
    // Queries run on the main thread only, so their settings live in fields and the filters are made once.
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// A pre filter judges a proxy before its shape is tested; a post filter sees the computed
    /// result and can still turn it down, so the search carries on to other shapes.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Scratch lists shared by the array overloads. Each user empties them when done, so they don't
    /// keep colliders reachable between queries.
    /// </summary>
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _found = new();

    /// <summary>
    /// Collide means yes and UseGlobal follows QueriesHitTriggers; any other value means no.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// The test shared by all queries. A proxy that passes is a ColliderShape with a live
    /// gameObject reference, which is why callers use ColliderShape.Of(proxy).Owner without a null
    /// check.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        var s = ColliderShape.Of(proxy);
        if (s == null) return false;
        if (s.IsTrigger && !_qTriggers) return false;
        var go = s.Owner.gameObject;
        // The layer is read from the object itself at query time. Layer 2 gives bit 4, and
        // DefaultRaycastLayers (~4) has that bit clear, so the shape is refused; AllLayers has it
        // set.
        return go != null && (_qMask & (1 << go.layer)) != 0;
    }

    private bool RayPre(IDynamicTreeProxy p) => Accepts(p);
    // An origin inside a shape gives lambda 0 and no normal: that collider is not reported.
    private bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;
    private bool SweepPre(IDynamicTreeProxy p) => Accepts(p);
    /// <summary>
    /// Lambda 0 means the sphere touched the shape at the start. A zero normal is refused too,
    /// since SphereCast normalizes it.
    /// </summary>
    private bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f && r.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Turns the default infinite distance into the largest finite float for the tree. NaN would be
    /// turned as well, but callers refuse it beforehand.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        // Refuses directions shorter than about 1e-6, which can't be normalized reliably. Writing
        // !(maxDistance > 0f) also catches NaN, which maxDistance <= 0f would let through.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        // With a unit direction, lambda is a distance in world units and can be compared with
        // maxDistance directly.
        var dir = Vector3.Normalize(direction);
        // Must come before the cast: the filters read these fields while the tree is searched.
        _qMask = layerMask; _qTriggers = HitsTriggers(q);
        if (!World.DynamicTree.RayCast(origin.J(), dir.J(), Limit(maxDistance), _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (lambda > maxDistance) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = Vector3.Normalize(normal.N()), distance = lambda, collider = ColliderShape.Of(proxy).Owner };
        return true;
    }

    /// <summary>Every collider the ray meets, nearest first, one hit per collider.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        // Cleared before the argument checks, so a refused query leaves an empty list rather than
        // the previous hits.
        into.Clear();
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return 0;
        var dir = Vector3.Normalize(direction);
        _qMask = layerMask; _qTriggers = HitsTriggers(q);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        var o = origin.J(); var d = dir.J();
        // This query takes no length and no filters, so it also returns shapes that are too far
        // away or on unwanted layers; the loop below drops them.
        World.DynamicTree.Query(ref sink, in o, in d);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accepts(_candidates[i])) continue;
            var s = ColliderShape.Of(_candidates[i]);
            if (!s.Shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // The same rule as RayPost: no normal means the origin lies inside the shape.
            if (normal.LengthSquared() == 0f || lambda > maxDistance) continue;
            var h = new RaycastHit { point = origin + dir * lambda, normal = Vector3.Normalize(normal.N()), distance = lambda, collider = s.Owner };
            // A collider can own several shapes. If one is met at 5 and another at 3, the entry is
            // replaced and the collider is listed once, at 3.
            int existing = -1;
            for (int k = 0; k < into.Count; k++) if (into[k].collider == s.Owner) { existing = k; break; }
            if (existing < 0) into.Add(h);
            else if (h.distance < into[existing].distance) into[existing] = h;
        }
        _candidates.Clear();
        // Few hits: insertion sort keeps this free of allocations.
        for (int i = 1; i < into.Count; i++)
        {
            var h = into[i];
            int j = i - 1;
            // Moves farther hits up one place until h fits: with 4, 7 sorted and h at 2, both
            // shift and the result is 2, 4, 7. The strict comparison keeps equal distances in the
            // order found.
            while (j >= 0 && into[j].distance > h.distance) { into[j + 1] = into[j]; j--; }
            into[j + 1] = h;
        }
        return into.Count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        RaycastAll(origin, direction, maxDistance, layerMask, q, _hits);
        var r = _hits.ToArray();
        _hits.Clear();
        return r;
    }

    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        RaycastAll(origin, direction, maxDistance, layerMask, q, _hits);
        // The list is sorted, so a short array gets the nearest hits: 2 places for 5 hits take the
        // closest two. Places past the returned count keep their old contents.
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    /// <summary>Sweeps a sphere; colliders it already touches at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        // Unlike OverlapSphere, a zero radius is refused here, as are negative and NaN ones.
        if (direction.LengthSquared() < 1e-12f || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = Vector3.Normalize(direction);
        _qMask = layerMask; _qTriggers = HitsTriggers(q);
        var o = origin.J(); var d = dir.J();
        // Lambda is how far the centre travels, not how far away the touched point is: a sphere of
        // radius 0.5 sent straight at a wall 10 away reports distance 9.5.
        if (!World.DynamicTree.SweepCastSphere(radius, in o, in d, Limit(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        if (lambda > maxDistance) return false;
        // The sweep's normal points along the sweep; the surface faces the other way.
        hit = new RaycastHit { point = pointB.N(), normal = -Vector3.Normalize(normal.N()), distance = lambda, collider = ColliderShape.Of(proxy).Owner };
        return true;
    }

    /// <summary>Colliders overlapping the sphere, each once, including ones that contain its centre.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> into)
    {
        into.Clear();
        // Zero is allowed and asks what lies at a point; negative and NaN radii find nothing.
        if (!(radius >= 0f)) return 0;
        _qMask = layerMask; _qTriggers = HitsTriggers(q);
        _candidates.Clear();
        var sink = new ProxySink(_candidates);
        // The box only gathers candidates. Its corners reach beyond the sphere, so each candidate
        // still needs the exact test below.
        var box = new JBoundingBox((center - new Vector3(radius)).J(), (center + new Vector3(radius)).J());
        World.DynamicTree.Query(ref sink, in box);
        // A zero radius is tested as a tiny sphere of 0.0001, so the exact test has a shape with
        // some size.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var ident = JQuaternion.Identity;
        var c = center.J();
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accepts(_candidates[i])) continue;
            var s = ColliderShape.Of(_candidates[i]);
            // Besides keeping each collider single, this skips the exact test for its remaining
            // shapes. A collider whose first shape missed can still be found through another.
            if (into.Contains(s.Owner)) continue;
            var body = s.RigidBody;
            var ob = body.Orientation; var pb = body.Position;
            var shape = s.Shape;
            // The shape is placed by its body's orientation and position; the sphere needs only
            // its centre, so it gets the identity rotation.
            if (NarrowPhase.Overlap(in sphere, in shape, in ident, in ob, in c, in pb)) into.Add(s.Owner);
        }
        _candidates.Clear();
        return into.Count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        OverlapSphere(center, radius, layerMask, q, _found);
        var r = _found.ToArray();
        _found.Clear();
        return r;
    }

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        OverlapSphere(center, radius, layerMask, q, _found);
        // Overlaps are not sorted, so a short array gets whichever colliders the tree returned
        // first, not the nearest.
        int n = Math.Min(results.Length, _found.Count);
        for (int i = 0; i < n; i++) results[i] = _found[i];
        _found.Clear();
        return n;
    }

    /// <summary>Each rigid body with a collider in range gets one explosion force per call.</summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier, ForceMode mode, int layerMask)
    {
        // Triggers are ignored whatever QueriesHitTriggers says, so a body whose only collider in
        // range is a trigger is not pushed.
        OverlapSphere(center, radius, layerMask, QueryTriggerInteraction.Ignore, _found);
        var bodies = Bodies;
        for (int i = 0; i < _found.Count; i++)
        {
            var rb = _found[i]._rb;
            if (rb == null || rb.isKinematic) continue;
            bool dup = false;
            // Looks back through the colliders already handled. For bodies A, B, A the third
            // matches the first and is skipped, so A is pushed once.
            for (int k = 0; k < i; k++) if (_found[k]._rb == rb) { dup = true; break; }
            if (!dup) rb.AddExplosionForce(force, center, radius, upwardsModifier, mode);
        }
        _found.Clear();
    }
}

/// <summary>Queries and settings of the current runtime's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// LayerMask names this same index "Ignore Raycast", so changing it moves both the name and the
    /// default mask.
    /// </summary>
    public const int IgnoreRaycastLayerIndex = 2;
    public const int IgnoreRaycastLayer = 1 << IgnoreRaycastLayerIndex;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// -1 has all 32 bits set, so it includes the layer that DefaultRaycastLayers leaves out.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up on each use, so calls follow Runtime.Current when it changes.
    /// </summary>
    private static PhysicsSystem W => Runtime.Current.GetSystem<PhysicsSystem>();

    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }
    public static bool queriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
    public static void SyncTransforms() => W.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, q);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, q);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, q);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, q);

    /// <summary>
    /// The segment's own length is the limit, and Raycast normalizes the direction. When start
    /// equals end the direction is zero and the result is false.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(start, end - start, out hitInfo, (end - start).Length(), layerMask, q);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(start, end - start, out _, (end - start).Length(), layerMask, q);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, q);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, q);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, q);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, q);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, q);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, q);

    /// <summary>
    /// Overlaps default to AllLayers, while rays, sweeps and CheckSphere default to
    /// DefaultRaycastLayers.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, q);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereNonAlloc(position, radius, results, layerMask, q);

    /// <summary>
    /// One place is enough for a yes or no: the returned count is capped at 1, and is 0 only when
    /// nothing overlaps.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereNonAlloc(position, radius, s_one, layerMask, q) > 0;

    [ThreadStatic] private static Collider[] s_oneStore;
    /// <summary>
    /// Made on first use in each thread, because an initializer on a ThreadStatic field runs for
    /// one thread only and would leave null in the others.
    /// </summary>
    private static Collider[] s_one => s_oneStore ??= new Collider[1];

    /// <summary>An explosion force on every rigid body with a collider in range, once per body.</summary>
    public static void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force, int layerMask = AllLayers)
        => W.AddExplosionForce(force, position, radius, upwardsModifier, mode, layerMask);
}
