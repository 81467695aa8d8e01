namespace Triform.Engine;

public sealed partial class PhysicsSystem
{
    // ================= made ahead, with the level =================

    private readonly List<Collider> _aheadColliders = new();
    private readonly List<Collider> _aheadOfBody = new();
    private readonly List<Rigidbody> _aheadBodies = new();

    /// <summary>
    /// Builds the shapes of a switched-off copy's colliders now (a pool's reserved shots), placed
    /// as its switching on will place them, so its first switching on in a fight makes none. (Its
    /// native body is not made ahead: shots given new bodies parked before their first use started
    /// their flights steps late, and some missed.)
    /// </summary>
    public static void BuildAhead(GameObject copy)
    {
        // A copy with nothing to collide (a flash, a sound) leaves a world without physics as it is.
        if (copy == null || copy.GetComponentInChildren<Collider>(true) == null) return;
        var sys = Runtime.Current?.GetSystem<PhysicsSystem>();
        if (sys == null || sys._shutDown) return;
        var colliders = sys._aheadColliders;
        copy.GetComponentsInChildren(true, colliders);
        copy.GetComponentsInChildren(true, sys._aheadBodies);
        foreach (var rb in sys._aheadBodies)
        {
            sys._aheadOfBody.Clear();
            foreach (var c in colliders)
                if (c.ShapesReusable && c.GetComponentInParent<Rigidbody>(true) == rb) sys._aheadOfBody.Add(c);
            var com = sys.GatherShapes(rb.transform, sys._aheadOfBody);
            Collider last = null;
            int k = 0;
            foreach (var (ls, c) in sys._placed)
            {
                k = c == last ? k + 1 : 0;
                last = c;
                PlaceShape(c, k, ls.Shape, ls.Position - com, ls.Rotation);
            }
            sys._placed.Clear();
        }
        // Free-standing ones go in as static bodies, each at its own place.
        foreach (var c in colliders)
        {
            if (!c.ShapesReusable || c.GetComponentInParent<Rigidbody>(true) != null) continue;
            sys._localShapes.Clear();
            sys.TryCreateShapes(c, c.transform.lossyScale);
            for (int k = 0; k < sys._localShapes.Count; k++)
            {
                var ls = sys._localShapes[k];
                PlaceShape(c, k, ls.Shape, ls.Position, ls.Rotation);
            }
            sys._localShapes.Clear();
        }
        colliders.Clear();
        sys._aheadBodies.Clear();
        sys._aheadOfBody.Clear();
    }
}
