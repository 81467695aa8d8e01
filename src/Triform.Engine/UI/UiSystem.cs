/*
 * Runs the same layout walk twice a frame. BeginFrame walks without drawing, so that pointer
 * events meet up-to-date rectangles, and AfterLateUpdate walks again to fill the draw list with
 * what the frame's scripts changed. Layout sorts the canvases, then VisitObject and LayoutChild
 * descend each tree, storing rectangles in the RectTransforms and appending raycast targets to the
 * hit list in draw order. Raycast reads that list backwards, and Route uses it to choose the
 * objects a press belongs to. Those choices stay in a per-pointer state from Down until Up, so a
 * drag keeps its target after leaving it.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Lays out the canvases, routes pointer events to the topmost element under each pointer and
/// builds the frame's draw list. Pointer events are routed at the start of the frame (before
/// Start and Update); the draw list is built after LateUpdate.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    public override int Order => -100;

    public static UiSystem Of(Runtime runtime) => runtime.GetSystem<UiSystem>();
    public static UiSystem Current => Of(Runtime.Current);

    /// <summary>What to draw this frame, in draw order.</summary>
    public UiDrawList DrawList { get; } = new();
    /// <summary>Keyboard and gamepad driving the on-screen controls through virtual pointers.</summary>
    public DesktopControls Desktop { get; }
    /// <summary>Screen pixels a pointer must move from where it went down before a drag begins.</summary>
    public float dragThreshold = 5f;
    /// <summary>Counts layout passes; elements laid out in the newest pass carry it.</summary>
    public int LayoutStamp { get; private set; }

    public UiSystem() { Desktop = new DesktopControls(this); }

    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// A sorted working copy that Layout walks, so a canvas registering or unregistering during the
    /// walk does not disturb the loop.
    /// </summary>
    private Canvas[] _sorted = new Canvas[8];
    private int _sortedCount, _registrations;

    /// <summary>
    /// A raycast target as the last layout pass saw it, with the clip then in force; its index is
    /// its draw order.
    /// </summary>
    private struct Hit { public Graphic G; public Rect R; public bool Clipped; public Rect Clip; }
    private Hit[] _hits = new Hit[64];
    private int _hitCount;

    private sealed class PointerState
    {
        /// <summary>
        /// One instance is reused for all events of this pointer, so a handler that keeps it will
        /// see its fields change.
        /// </summary>
        public readonly PointerEventData Data = new();
        public bool Pressed;
        /// <summary>
        /// Chosen on Down and cleared on Up; each may be a different ancestor of the graphic that
        /// was hit.
        /// </summary>
        public GameObject PressGo, ClickGo, DragGo;
    }
    private readonly Dictionary<int, PointerState> _pointers = new();

    // Screen mapping of an element: screen = layout * S + O (scales of the element and its parents).
    private readonly struct Map
    {
        public readonly Vector2 S, O;
        public Map(Vector2 s, Vector2 o) { S = s; O = o; }
        public static Map Identity => new(Vector2.One, Vector2.Zero);
        public Vector2 Apply(Vector2 p) => p * S + O;
        /// <summary>
        /// A negative scale swaps the corners, so they are ordered again: x from 10 to 30 under S =
        /// -1, O = 100 maps to 90 and 70, giving 70 to 90.
        /// </summary>
        public Rect Apply(Rect r)
        {
            var a = Apply(r.min); var b = Apply(r.max);
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        /// <summary>This mapping after scaling by <paramref name="scale"/> about <paramref name="pivot"/>.</summary>
        public Map ScaledAbout(Vector2 pivot, Vector2 scale) => new(S * scale, S * (pivot * (Vector2.One - scale)) + O);
    }

    /// <summary>
    /// What an object inherits from those above it. VisitObject changes it in place and copies it
    /// for each child, so siblings cannot affect one another.
    /// </summary>
    private struct Walk
    {
        public Map Map;
        public float Alpha, Scale;
        public bool Blocks, ClipOn, Rotated, Synced;
        public Rect Clip;
    }

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // Breaks ties between equal sorting orders. A canvas that unregisters and registers again
        // gets a higher number and so goes above its equals.
        c._registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    // ---- frame hooks ----

    protected internal override void BeginFrame()
    {
        // Must precede routing: it refills the hit list that Down and Up search.
        Layout(false);
        Desktop.Step(Runtime.Input, Runtime.Time.unscaledDeltaTime);
        var evs = Runtime.Input.FramePointers;
        for (int i = 0; i < evs.Count; i++) Route(evs[i]);
    }

    protected internal override void AfterLateUpdate() => Layout(true);

    protected internal override void SceneUnloaded(Scene scene)
    {
        // Only targets that were destroyed are dropped below; a press on an object that outlives
        // the scene carries on to its Up.
        DrawList.Release();
        foreach (var st in _pointers.Values)
        {
            if (st.PressGo != null && st.PressGo.IsDestroyed) st.PressGo = null;
            if (st.ClickGo != null && st.ClickGo.IsDestroyed) st.ClickGo = null;
            if (st.DragGo != null && st.DragGo.IsDestroyed) st.DragGo = null;
        }
    }

    // ---- layout ----

    /// <summary>Lays out every canvas; with <paramref name="draw"/> also rebuilds the draw list.</summary>
    internal void Layout(bool draw)
    {
        LayoutStamp++;
        var screen = Runtime.Input.screenSize;
        if (draw)
        {
            DrawList.Clear();
            DrawList.ScreenWidth = screen.X;
            DrawList.ScreenHeight = screen.Y;
        }
        // Emptied on both passes, so queries made after LateUpdate match what was just drawn.
        _hitCount = 0;
        SortCanvases();
        for (int i = 0; i < _sortedCount; i++)
        {
            var c = _sorted[i];
            // A canvas below another is reached by the outer canvas's walk as an ordinary object;
            // laying it out here too would draw it twice.
            if (!c.isActiveAndEnabled || IsNested(c)) continue;
            LayoutCanvas(c, draw);
        }
        // Stops the last element's clip from cutting commands added after the walk.
        if (draw) DrawList.SetClip(false, default);
    }

    private void SortCanvases()
    {
        int n = _canvases.Count;
        if (_sorted.Length < n) _sorted = new Canvas[Math.Max(n, _sorted.Length * 2)];
        for (int i = 0; i < n; i++) _sorted[i] = _canvases[i];
        // Clears slots left over from a longer list, so removed canvases are not kept referenced.
        for (int i = n; i < _sortedCount; i++) _sorted[i] = null;
        _sortedCount = n;
        // Insertion sort allocates nothing and is quick while the order hardly changes between
        // frames.
        for (int i = 1; i < n; i++)
            for (int j = i; j > 0 && Before(_sorted[j], _sorted[j - 1]); j--)
                (_sorted[j], _sorted[j - 1]) = (_sorted[j - 1], _sorted[j]);

        // Lower orders come first, so they are drawn first and lie underneath.
        static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a._registration < b._registration;
    }

    private static bool IsNested(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    private void LayoutCanvas(Canvas canvas, bool draw)
    {
        var go = canvas.gameObject;
        var rt = RectTransform.Of(go);
        var size = canvas.screenSize;
        float s = canvas.scaleFactor;
        var full = new Rect(0, 0, size.X, size.Y);
        // In pixels from the bottom-left: a 1280 by 720 screen with pivot (0.5, 0.5) gives (640,
        // 360).
        var pivot = size * rt.pivot;
        Store(rt, canvas, full, full, pivot, s);
        // Only a canvas at the scene root has its transform position written from the layout;
        // below a parent, neither it nor its descendants are synchronised.
        bool synced = go.transform.parent == null;
        if (synced)
        {
            var lp = go.transform.localPosition;
            var want = new Vector3(pivot, lp.Z);
            if (want != lp) go.transform.localPosition = want;
            rt._writtenLocal = want;
            rt._synced = true;
        }
        var w = new Walk { Map = Map.Identity, Alpha = 1f, Scale = s, Blocks = true, Synced = synced };
        VisitObject(go, canvas, full, pivot, ref w, draw);
    }

    private void Store(RectTransform rt, Canvas canvas, Rect layout, Rect screen, Vector2 pivot, float s)
    {
        rt._layoutRect = layout;
        rt._screenRect = screen;
        rt._layoutPivot = pivot;
        rt._canvasScale = s;
        rt._canvas = canvas;
        rt._layoutStamp = LayoutStamp;
    }

    /// <summary>An object whose rectangle is known: its groups, graphics, then its children.</summary>
    private void VisitObject(GameObject go, Canvas canvas, Rect layout, Vector2 pivot, ref Walk w, bool draw)
    {
        // Groups, grid and mask are gathered before anything is drawn, so their place among the
        // components does not matter to the graphics on the same object.
        var comps = go._components;
        var screenRect = w.Map.Apply(layout);
        RectTransform rt = null;
        GridLayoutGroup grid = null;
        bool mask = false;

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g.isActiveAndEnabled:
                    // With 0.5 inherited and 0.8 here, alpha becomes 0.8 when parents are ignored
                    // and 0.4 otherwise. Blocking likewise is either replaced or needs both to
                    // agree.
                    if (g.ignoreParentGroups) { w.Alpha = g.alpha; w.Blocks = g.blocksRaycasts; }
                    else { w.Alpha *= g.alpha; w.Blocks &= g.blocksRaycasts; }
                    break;
                case GridLayoutGroup gl when gl.isActiveAndEnabled: grid = gl; break;
                case RectMask m when m.isActiveAndEnabled: mask = true; break;
            }
        }

        float rotation = 0;
        // Once an ancestor is rotated, descendants need their world angle even if their own
        // rotation is identity.
        if (w.Rotated || go.transform.localRotation != Quaternion.Identity)
        {
            w.Rotated = true;
            var q = go.transform.rotation;
            // Angle about z in degrees: a quarter turn has Z = W = 0.707, so twice the arctangent
            // gives 90.
            rotation = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }
        var screenPivot = w.Map.Apply(pivot);

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Graphic g && g.isActiveAndEnabled)
            {
                // Recorded on both passes. A group that does not block raycasts keeps its graphics
                // out of the hit list, though they are still drawn.
                if (g.raycastTarget && w.Blocks) AddHit(g, screenRect, in w);
                if (draw)
                {
                    DrawList.SetClip(w.ClipOn, w.Clip);
                    // The absolute value keeps the size scale positive when a parent is flipped
                    // vertically.
                    var ctx = new DrawContext(screenRect, w.Alpha, w.Scale * MathF.Abs(w.Map.S.Y), rotation, screenPivot);
                    // A graphic that throws is logged and the walk goes on, so the rest of the
                    // interface still appears.
                    try { g.Populate(DrawList, in ctx); }
                    catch (Exception e) { Log.Exception(e, $"drawing {go.Name}"); }
                }
            }
            else if (draw && (c._mask & CallbackMask.Overlay) != 0 && c.isActiveAndEnabled)
            {
                DrawList.SetClip(w.ClipOn, w.Clip);
                try { c.OnDrawOverlay(DrawList); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDrawOverlay"); }
            }
        }

        // Applied after this object's own graphics, so the mask cuts its children only. Nested
        // masks narrow the clip: 0 to 100 inside 50 to 200 leaves 50 to 100.
        if (mask)
        {
            w.Clip = w.ClipOn ? Rect.Intersect(w.Clip, screenRect) : screenRect;
            w.ClipOn = true;
        }
        // Runs before the children are laid out, so they use its result in this same pass. The
        // size is passed in reference units: 640 pixels at scale 2 is 320.
        grid?.Arrange(layout.size / w.Scale);

        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var t = ch[i];
            var cgo = t.gameObject;
            // The object's own flag is enough, because the walk never descends into an inactive
            // parent.
            if (!cgo._activeSelf || cgo._destroyed) continue;
            var child = w; // each child starts from this object's state
            var crt = cgo.GetComponent<RectTransform>();
            if (crt == null)
            {
                // An object without a RectTransform passes its parent's rectangle through
                // unchanged. Its own transform is not part of that sum, so positions below it are
                // not synchronised.
                child.Synced = false;
                VisitObject(cgo, canvas, layout, pivot, ref child, draw);
                continue;
            }
            LayoutChild(crt, t, canvas, layout, pivot, rt != null && w.Synced, ref child);
            VisitObject(cgo, canvas, crt._layoutRect, crt._layoutPivot, ref child, draw);
        }
    }

    private void LayoutChild(RectTransform crt, Transform t, Canvas canvas, Rect parent, Vector2 parentPivot, bool sync, ref Walk w)
    {
        float s = w.Scale;
        // Anchors are fractions of the parent: in a parent from 0 to 400, anchors 0.25 and 0.75
        // give 100 and 300, and a pivot of 0.5 puts the reference at 200.
        var aMin = parent.min + parent.size * crt.anchorMin;
        var aMax = parent.min + parent.size * crt.anchorMax;
        var reference = aMin + (aMax - aMin) * crt.pivot;
        var lp = t.localPosition;
        // The position differs from what the last pass wrote, so something else set it. It is
        // turned back into an anchoredPosition, which the lines below then use; otherwise the move
        // would be overwritten.
        if (sync && crt._synced && (lp.X != crt._writtenLocal.X || lp.Y != crt._writtenLocal.Y))
        {
            // Code moved the transform: the element follows.
            crt.anchoredPosition = (parentPivot + new Vector2(lp.X, lp.Y) - reference) / s;
        }
        // Continuing with scale 2: a sizeDelta of 20 makes the width 200 + 40 = 240, an
        // anchoredPosition of 10 moves the pivot to 220, and the left edge lands at 100.
        var size = aMax - aMin + crt.sizeDelta * s;
        var pivot = reference + crt.anchoredPosition * s;
        var layout = new Rect(pivot - size * crt.pivot, size);
        if (size.X < 0 || size.Y < 0)
            layout = Rect.MinMaxRect(MathF.Min(layout.xMin, layout.xMax), MathF.Min(layout.yMin, layout.yMax), MathF.Max(layout.xMin, layout.xMax), MathF.Max(layout.yMin, layout.yMax));

        if (sync)
        {
            // The local position is the offset between the two pivots in unscaled layout pixels; z
            // is left as it was.
            var want = new Vector3(pivot - parentPivot, lp.Z);
            if (want != lp) t.localPosition = want;
            crt._writtenLocal = want;
            // Marks _writtenLocal as usable for the next comparison. The other branch clears it,
            // so a stale value is not mistaken for a move when synchronising resumes.
            crt._synced = true;
        }
        else crt._synced = false;
        w.Synced = sync;

        var ls = t.localScale;
        // Scaling affects only the screen mapping, which children inherit; the layout rectangle
        // stays unscaled. Scale 2 about x = 100 gives S = 2, O = -100, so 100 stays put and 150
        // goes to 200.
        if (ls.X != 1f || ls.Y != 1f) w.Map = w.Map.ScaledAbout(pivot, new Vector2(ls.X, ls.Y));
        Store(crt, canvas, layout, w.Map.Apply(layout), pivot, s);
    }

    private void AddHit(Graphic g, Rect r, in Walk w)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new Hit { G = g, R = r, Clipped = w.ClipOn, Clip = w.Clip };
    }

    // ---- hits and routing ----

    /// <summary>The object of the topmost graphic that takes pointer hits at the screen point, or null.</summary>
    public GameObject Raycast(Vector2 screenPoint)
    {
        // Later hits were drawn over earlier ones, so the first match from the end is the topmost.
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref var h = ref _hits[i];
            if (!h.R.Contains(screenPoint) || (h.Clipped && !h.Clip.Contains(screenPoint))) continue;
            // The list dates from the last layout; a handler may have disabled or destroyed the
            // graphic since.
            if (h.G._destroyed || !h.G.isActiveAndEnabled) continue;
            return h.G.gameObject;
        }
        return null;
    }

    /// <summary>True when a UI element takes pointer hits at the point (the 3D view should ignore the pointer).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>True while the pointer with the id is held down.</summary>
    public bool IsPointerPressed(int pointerId) => _pointers.TryGetValue(pointerId, out var st) && st.Pressed;

    internal void Route(PointerEvent e)
    {
        // State is created on the first event of an id and kept, so later presses with that id
        // reuse it.
        if (!_pointers.TryGetValue(e.Id, out var st)) _pointers[e.Id] = st = new PointerState();
        switch (e.Phase)
        {
            case PointerPhase.Down: Down(st, e.Id, e.Position); break;
            case PointerPhase.Move: Move(st, e.Position); break;
            default: Up(st, e.Position); break;
        }
    }

    private void Down(PointerState st, int id, Vector2 pos)
    {
        // A second Down without an Up first ends the earlier press at its last position, so its
        // targets still get their closing calls.
        if (st.Pressed) Up(st, st.Data.position);
        var d = st.Data;
        d.pointerId = id;
        d.position = pos;
        d.delta = Vector2.Zero;
        d.pressPosition = pos;
        d.dragging = false;
        d.eligibleForClick = true;
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;
        // The search climbs from the hit, so pressing a label inside a button finds the button.
        st.ClickGo = FindHandler<IPointerClickHandler>(hit);
        st.DragGo = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        var downGo = FindHandler<IPointerDownHandler>(hit);
        // Without a down handler, the click target becomes the pressed object and can still
        // receive OnPointerUp.
        st.PressGo = downGo ?? st.ClickGo;
        d.pointerPress = st.PressGo;
        d.pointerDrag = st.DragGo;
        st.Pressed = true;
        if (downGo != null) ExecuteOn(downGo, d, static (IPointerDownHandler h, PointerEventData x) => h.OnPointerDown(x));
    }

    private void Move(PointerState st, Vector2 pos)
    {
        var d = st.Data;
        // Updated even when nothing is pressed, so the next delta is measured from the latest
        // position.
        d.delta = pos - d.position;
        d.position = pos;
        if (!st.Pressed) return;
        // Measured from the press point, not per move: from (100, 100) to (103, 104) is 5, which
        // meets the default threshold. The same move then also sends the first OnDrag.
        if (!d.dragging && Alive(st.DragGo) && Vector2.Distance(pos, d.pressPosition) >= dragThreshold)
        {
            d.dragging = true;
            ExecuteOn(st.DragGo, d, static (IBeginDragHandler h, PointerEventData x) => h.OnBeginDrag(x));
        }
        // Checked again because OnBeginDrag may have destroyed the target.
        if (d.dragging && Alive(st.DragGo))
            ExecuteOn(st.DragGo, d, static (IDragHandler h, PointerEventData x) => h.OnDrag(x));
    }

    private void Up(PointerState st, Vector2 pos)
    {
        if (!st.Pressed) return;
        var d = st.Data;
        // Delivers the last stretch of movement, so a drag ends at the release point even if no
        // Move event reported it.
        if (pos != d.position) Move(st, pos);
        d.delta = Vector2.Zero;
        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;
        // Cleared before the handlers run, so IsPointerPressed is already false inside them.
        st.Pressed = false;
        if (Alive(st.PressGo))
            ExecuteOn(st.PressGo, d, static (IPointerUpHandler h, PointerEventData x) => h.OnPointerUp(x));
        // The release must resolve to the same click handler as the press. Dragging alone does not
        // cancel the click; clearing eligibleForClick does.
        if (Alive(st.ClickGo) && d.eligibleForClick && FindHandler<IPointerClickHandler>(hit) == st.ClickGo)
            ExecuteOn(st.ClickGo, d, static (IPointerClickHandler h, PointerEventData x) => h.OnPointerClick(x));
        if (d.dragging && Alive(st.DragGo))
            ExecuteOn(st.DragGo, d, static (IEndDragHandler h, PointerEventData x) => h.OnEndDrag(x));
        d.dragging = false;
        // Cleared last, since the calls above need them; this also stops the pointer from holding
        // on to the objects between presses.
        st.PressGo = st.ClickGo = st.DragGo = null;
        d.pointerPress = d.pointerDrag = null;
    }

    private static bool Alive(GameObject go) => go != null && !go._destroyed && go._live;

    /// <summary>The nearest object from <paramref name="go"/> upwards with an enabled handler of the kind.</summary>
    private static GameObject FindHandler<T>(GameObject go) where T : class
    {
        // A disabled handler is passed over and the climb continues to the parents.
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private static void ExecuteOn<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        // Calls each enabled component of the kind on this one object and does not bubble up.
        // Exceptions are caught per handler, so the others still run and Up reaches its cleanup.
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, d); }
            catch (Exception e) { Log.Exception(e, $"{comps[i].GetType().Name} pointer handler"); }
        }
    }

    /// <summary>No enabled canvas group on the object or above it has interaction switched off.</summary>
    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                // Tested before ignoreParentGroups, so a group that is switched off refuses even
                // when it ignores its parents; one that is on and ignores them ends the climb with
                // true.
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
