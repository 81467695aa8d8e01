using System.Numerics;

namespace Triform.Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Where a UI element sits inside its parent: anchors (fractions of the parent rectangle), a pivot,
/// a position of the pivot relative to the anchors and a size added to the anchors' span, all in
/// canvas units (reference pixels). Laid out every frame into a screen rectangle in pixels,
/// origin bottom-left, y up. The element's transform position follows its pivot in screen pixels,
/// and moving the transform from code moves the element.
/// </summary>
public sealed class RectTransform : Component, IScreenTarget
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    // Layout results, refreshed by the UI system.
    internal Rect _layoutRect;     // before ancestors' scale, in screen pixels
    internal Rect _screenRect;     // after scale
    internal Vector2 _layoutPivot;
    internal float _canvasScale = 1f;
    internal Canvas _canvas;
    internal int _layoutStamp = -1;
    internal Vector3 _writtenLocal;
    internal bool _synced;

    /// <summary>The rectangle on screen in pixels (origin bottom-left), as of the last layout.</summary>
    public Rect screenRect => _screenRect;

    /// <summary>The rectangle in canvas units relative to the pivot (x, y are the lower-left corner).</summary>
    public Rect rect
    {
        get
        {
            float s = _canvasScale <= 0 ? 1 : _canvasScale;
            var size = _layoutRect.size / s;
            return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>The canvas this element was last laid out in.</summary>
    public Canvas canvas => _canvas;

    /// <summary>Lower-left corner relative to the lower-left anchor, in canvas units.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set { var d = value - offsetMin; sizeDelta -= d; anchoredPosition += d * (Vector2.One - pivot); }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, in canvas units.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set { var d = value - offsetMax; sizeDelta += d; anchoredPosition += d * pivot; }
    }

    /// <summary>Sets the size along one axis as the anchors are now.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        float parentSpan = 0;
        var p = transform.parent?.GetComponent<RectTransform>();
        if (p != null) parentSpan = (i == 0 ? p.rect.width : p.rect.height);
        float anchorSpan = ((i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y)) * parentSpan;
        if (i == 0) sizeDelta.X = size - anchorSpan; else sizeDelta.Y = size - anchorSpan;
    }

    /// <summary>Stretches over the whole parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors at one point of the parent (both anchors the same) with the pivot there too.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    public bool Contains(Vector2 screenPoint) => _screenRect.Contains(screenPoint);

    /// <summary>The element's centre on screen, when it was laid out in the last frame and is active.</summary>
    public bool TryGetScreenCenter(out Vector2 center)
    {
        center = _screenRect.center;
        var ui = Runtime.Current?.FindSystem<UiSystem>();
        return gameObject != null && gameObject.IsLive && ui != null && _layoutStamp == ui.LayoutStamp;
    }

    /// <summary>The element's rect transform, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    protected internal override void OnCloned() { _synced = false; _layoutStamp = -1; _canvas = null; }
}

/// <summary>Makes a UI element and its children fade, ignore input or let pointers through, together.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>Cuts the drawing of its children to its own rectangle; pointers outside it miss them.</summary>
public sealed class RectMask : Component { }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Insets in canvas units.</summary>
public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>
/// Places its active children in a grid of equal cells, left to right then top to bottom, in
/// hierarchy order. Children's anchors and positions are set by the grid.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public RectOffset padding;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Sets the children's anchors, pivots, sizes and positions for a parent of the given size (canvas units).</summary>
    internal void Arrange(Vector2 parentSize)
    {
        var ch = transform.Children;
        int n = 0;
        for (int i = 0; i < ch.Count; i++) if (ch[i].gameObject.activeSelf && ch[i].GetComponent<RectTransform>() != null) n++;
        if (n == 0) return;

        int cols, rows;
        float innerW = parentSize.X - padding.horizontal;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                cols = Math.Max(1, (int)MathF.Floor((innerW + spacing.X + 0.001f) / MathF.Max(1e-3f, cellSize.X + spacing.X)));
                rows = (n + cols - 1) / cols;
                break;
        }
        int usedCols = Math.Min(cols, n);
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float freeW = parentSize.X - padding.horizontal - blockW;
        float freeH = parentSize.Y - padding.vertical - blockH;
        int a = (int)childAlignment;
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f; // 0 left/upper, 0.5 centre, 1 right/lower
        float startX = padding.left + freeW * fx;
        float startY = padding.top + freeH * fy;

        int k = 0;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!ch[i].gameObject.activeSelf) continue;
            var rt = ch[i].GetComponent<RectTransform>();
            if (rt == null) continue;
            int col = k % cols, row = k / cols;
            k++;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.sizeDelta = cellSize;
            float left = startX + col * (cellSize.X + spacing.X);
            float top = startY + row * (cellSize.Y + spacing.Y);
            rt.anchoredPosition = new Vector2(left + cellSize.X * rt.pivot.X, -(top + cellSize.Y * (1 - rt.pivot.Y)));
        }
    }
}
