using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Where the HUD draws a launcher's crosshair or lock-on marker, in screen pixels.</summary>
public struct KitMarker
{
    public bool Shown;
    public Vector2 Screen;
    /// <summary>The crosshair is over a target / the lock is complete.</summary>
    public bool OnTarget;
    /// <summary>How far the lock has come (0..1); 1 for a crosshair.</summary>
    public float Progress;
}

public partial class LauncherKit
{
    public static readonly Color CrosshairColor = new(1f, 1f, 1f, 0.9f);
    public static readonly Color CrosshairTargetColor = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color LockingColor = new(1f, 0.8f, 0.2f, 0.9f);

    /// <summary>The last result of the aiming ray.</summary>
    public Vector3 AimPoint { get; private set; }
    public GameObject AimObject { get; private set; }
    public KitMarker Crosshair;
    public KitMarker LockMarker;

    /// <summary>The target the seeker has locked on to (null while none is held long enough).</summary>
    public Transform LockedTarget { get; private set; }
    /// <summary>The target now in the sights, locked or not yet.</summary>
    public Transform LockCandidate { get; private set; }
    public float LockProgress => LockedTarget != null ? 1f : TimeToLock > 0f ? MathX.Clamp01(_lockTime / TimeToLock) : 0f;

    private float _lockTime;
    private readonly List<GameObject> _found = new();

    /// <summary>The kit's aiming ray along the muzzle: the crosshair's place and colour, and the seeker's lock.</summary>
    public void RunAimingRay(float dt)
    {
        var pos = transform.position;
        var fwd = transform.forward;
        if (Physics.Raycast(pos, fwd, out var hit, AimDistance, AimMask.value, QueryTriggerInteraction.Ignore))
        {
            AimPoint = hit.point;
            AimObject = hit.collider.gameObject;
        }
        else
        {
            AimPoint = pos + fwd * AimDistance;
            AimObject = null;
        }
        Crosshair.OnTarget = AimObject != null && IsTarget(AimObject);
        Crosshair.Progress = 1f;
        Crosshair.Shown = Project(AimPoint, out Crosshair.Screen);

        if (Seeker) TrackLock(dt);
        else { LockedTarget = LockCandidate = null; _lockTime = 0f; LockMarker.Shown = false; }
    }

    /// <summary>True when the object or one of its parents carries a target tag.</summary>
    public bool IsTarget(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            for (int i = 0; i < TargetTag.Count; i++)
                if (t.gameObject.CompareTag(TargetTag[i])) return true;
        return false;
    }

    private void TrackLock(float dt)
    {
        var best = BestInSights();
        if (best == null)
        {
            LockedTarget = LockCandidate = null;
            _lockTime = 0f;
        }
        else if (best != LockCandidate)
        {
            // A new target in the sights starts its lock from nothing; the old lock is gone.
            LockCandidate = best;
            LockedTarget = null;
            _lockTime = 0f;
        }
        if (LockCandidate != null && LockedTarget == null)
        {
            _lockTime += dt;
            if (_lockTime >= TimeToLock)
            {
                LockedTarget = LockCandidate;
                if (_audio != null && SoundLocked != null) _audio.PlayOneShot(SoundLocked);
            }
        }
        LockMarker.OnTarget = LockedTarget != null;
        LockMarker.Progress = LockProgress;
        LockMarker.Shown = LockCandidate != null && Project(LockCandidate.position, out LockMarker.Screen);
    }

    /// <summary>The target nearest the muzzle's axis that is in range, inside the cone and not behind cover.</summary>
    private Transform BestInSights()
    {
        var pos = transform.position;
        var fwd = transform.forward;
        Transform best = null;
        float bestAngle = AimAngle;
        for (int k = 0; k < TargetTag.Count; k++)
        {
            GameObject.FindGameObjectsWithTag(TargetTag[k], _found);
            for (int i = 0; i < _found.Count; i++)
            {
                var t = _found[i].transform;
                var to = t.position - pos;
                float d = to.Length();
                if (d < 1e-3f || d > DistanceLock) continue;
                float angle = MathX.Angle(fwd, to);
                // The current candidate keeps the sights a little longer, so two close targets do not flicker.
                if (t == LockCandidate) angle *= 0.8f;
                if (angle > bestAngle || !Visible(pos, t)) continue;
                best = t;
                bestAngle = angle;
            }
        }
        return best;
    }

    private bool Visible(Vector3 from, Transform target)
    {
        if (!Physics.Linecast(from, target.position, out var hit, CoverMask.value, QueryTriggerInteraction.Ignore)) return true;
        var shooter = ShooterObject.transform;
        for (var t = hit.collider.transform; t != null; t = t.parent)
            if (t == target || t == shooter) return true;
        return false;
    }

    private static bool Project(Vector3 world, out Vector2 screen)
    {
        screen = default;
        var cam = Camera.main;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0f) return false;
        screen = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether the launcher's crosshair is drawn now (the game narrows this down).</summary>
    public virtual bool CrosshairAllowed() => true;

    /// <summary>The HUD: the lock-on marker first (for a seeker), then the crosshair, then a reload bar under it.</summary>
    public override void OnDrawOverlay(IOverlayCanvas canvas)
    {
        if (!OnActive) return;
        if (Seeker && LockMarker.Shown) DrawLock(canvas, LockMarker);
        if (!CrosshairAllowed() || !Crosshair.Shown) return;
        var c = Crosshair.Screen;
        var colour = Crosshair.OnTarget ? CrosshairTargetColor : CrosshairColor;
        canvas.DrawRect(new Vector2(c.X - 12, c.Y - 1), new Vector2(9, 2), colour);
        canvas.DrawRect(new Vector2(c.X + 3, c.Y - 1), new Vector2(9, 2), colour);
        canvas.DrawRect(new Vector2(c.X - 1, c.Y - 12), new Vector2(2, 9), colour);
        canvas.DrawRect(new Vector2(c.X - 1, c.Y + 3), new Vector2(2, 9), colour);
        if (IsReloading)
        {
            canvas.DrawRect(new Vector2(c.X - 20, c.Y - 24), new Vector2(40, 4), new Color(0, 0, 0, 0.5f));
            canvas.DrawRect(new Vector2(c.X - 20, c.Y - 24), new Vector2(40 * ReloadProgress, 4), LockingColor);
        }
    }

    private static void DrawLock(IOverlayCanvas canvas, KitMarker m)
    {
        // A square that closes in on the target as the lock builds.
        float half = 34f - 14f * m.Progress;
        var colour = m.OnTarget ? CrosshairTargetColor : LockingColor;
        var s = m.Screen;
        canvas.DrawRect(new Vector2(s.X - half, s.Y + half - 2), new Vector2(half * 2, 2), colour);
        canvas.DrawRect(new Vector2(s.X - half, s.Y - half), new Vector2(half * 2, 2), colour);
        canvas.DrawRect(new Vector2(s.X - half, s.Y - half), new Vector2(2, half * 2), colour);
        canvas.DrawRect(new Vector2(s.X + half - 2, s.Y - half), new Vector2(2, half * 2), colour);
    }
}
