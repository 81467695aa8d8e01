/*
 * Collects line and trail renderers while a frame is gathered, then turns them and the active
 * particle systems into textured, coloured quads. Begin must come first, since it empties the list
 * and stores the camera vectors that Side and DrawParticles later build corners from. TryAdd fills
 * the list and Draw walks it. Lines become one quad per segment, while trails first merge straight
 * stretches through Continues. Lines and trails take their blend mode and texture from BeginQuads.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Triform.Engine.Color;

namespace Triform.Engine.Desktop;

/// <summary>
/// Lines, trails and particles: camera-facing quads built every frame in the native batch, drawn
/// from both sides and tested against depth without writing it.
/// </summary>
internal sealed class Ribbons
{
    private readonly GpuCache _cache;
    private readonly List<Renderer> _ribbons = new();
    private Vector3 _camPos, _camRight, _camUp;

    public Ribbons(GpuCache cache) => _cache = cache;

    /// <summary>Starts a frame seen from this camera.</summary>
    public void Begin(Vector3 camPos, Vector3 camRight, Vector3 camUp)
    {
        _ribbons.Clear();
        _camPos = camPos; _camRight = camRight; _camUp = camUp;
    }

    /// <summary>Takes a renderer when it is a line or a trail.</summary>
    public bool TryAdd(Renderer r)
    {
        // False leaves the renderer to the caller's mesh path. Visibility is not tested here but
        // in Draw.
        if (r is not (LineRenderer or TrailRenderer)) return false;
        _ribbons.Add(r);
        return true;
    }

    /// <summary>The ribbons taken this frame that the camera sees, then every particle effect.</summary>
    public void Draw(in Frustum frustum, RenderSystem rs, int frame)
    {
        var particles = rs.ActiveParticleSystems;
        // Vertices already queued must go out under the old state, because the culling and depth
        // switches below act at once and not per vertex.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _ribbons.Count; i++)
        {
            if (!frustum.Intersects(_ribbons[i].bounds)) continue;
            // The cast holds because TryAdd admits no other type.
            if (_ribbons[i] is LineRenderer lr) DrawLine(lr, frame); else DrawTrail((TrailRenderer)_ribbons[i], frame);
        }
        for (int i = 0; i < particles.Count; i++) DrawParticles(particles[i], frame);
        // Flushes while the depth mask is still off and the last blend mode still applies. Culling
        // stays off until SceneRenderer.EndCamera turns it on again.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Colour and texture coordinate come before the position, because Vertex3f stores the vertex
    /// with whatever values are current.
    /// </summary>
    private static void Vertex(Vector3 p, float u, float v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Half the ribbon's width across the tangent, turned to face the camera.</summary>
    private Vector3 Side(Vector3 p, Vector3 tangent, float halfWidth)
    {
        // The cross product is at right angles to both the ribbon and the view: tangent (1,0,0)
        // with the camera 5 along +z gives (0,-5,0), so (0,-1,0) after scaling. It vanishes when
        // the tangent is zero or points at the camera, and the camera's up then stands in to avoid
        // dividing by zero.
        var s = Vector3.Cross(tangent, _camPos - p);
        float l = s.Length();
        s = l > 1e-6f ? s / l : _camUp;
        return s * halfWidth;
    }

    /// <summary>
    /// Opens a quad list that EndQuads must close. A null material gets alpha blending.
    /// </summary>
    private void BeginQuads(Engine.Material mat, int frame)
    {
        var tex = _cache.Get(mat?.mainTexture, frame);
        Raylib.BeginBlendMode(mat != null && mat.blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private static void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLine(LineRenderer lr, int frame)
    {
        int n = lr.positionCount;
        if (n < 2) return;
        var mat = lr.sharedMaterial;
        var tint = mat?.color ?? EColor.White;
        float total = lr.Length;
        var vScale = mat?.mainTextureScale.Y ?? 1f;
        var vOff = mat?.mainTextureOffset.Y ?? 0f;
        BeginQuads(mat, frame);
        // A loop gains a closing segment: 4 points give 4 segments, or 3 when open. Two points
        // never loop, as the way back would cover the same segment.
        int segs = lr.loop && n > 2 ? n : n - 1;
        float dist = 0;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            var a = lr.WorldPoint(i); var b = lr.WorldPoint(j);
            float len = Vector3.Distance(a, b);
            // Each tangent adds the segment's own direction to the span reaching past the
            // neighbouring point, so the ends lean into a bend. At the ends of an open line the
            // clamped index leaves just the segment's direction.
            var ta = MathX.SafeNormalize(b - lr.WorldPoint(Math.Max(0, i - 1)) + (b - a));
            var tb = MathX.SafeNormalize(lr.WorldPoint(Math.Min(n - 1, j + 1)) - a + (b - a));
            // Fractions of the whole length pick width and colour: with total 10, dist 4 and len 2
            // they are 0.4 and 0.6. A zero length falls back to 0 and 1.
            float fa = total > 0 ? dist / total : 0, fb = total > 0 ? (dist + len) / total : 1;
            var sa = Side(a, ta, lr.WidthAt(fa) * 0.5f); var sb = Side(b, tb, lr.WidthAt(fb) * 0.5f);
            float ua = lr.TextureU(dist, total, mat), ub = lr.TextureU(dist + len, total, mat);
            var ca = SceneRenderer.ToRl(lr.ColorAt(fa) * tint); var cb = SceneRenderer.ToRl(lr.ColorAt(fb) * tint);
            // Makes room for four vertices first, so a full batch is not flushed in the middle of
            // a quad.
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(a - sa, ua, vOff, ca);
            Vertex(a + sa, ua, vOff + vScale, ca);
            Vertex(b + sb, ub, vOff + vScale, cb);
            Vertex(b - sb, ub, vOff, cb);
            dist += len;
        }
        EndQuads();
    }

    private void DrawTrail(TrailRenderer tr, int frame)
    {
        var pts = tr.Points;
        if (pts.Length == 0) return;
        var mat = tr.sharedMaterial;
        var tint = mat?.color ?? EColor.White;
        BeginQuads(mat, frame);
        // From the newest point (the object itself) back to the oldest. A straight stretch whose age
        // grows evenly with distance (a bullet's) is one quad: its width, colour and texture follow
        // the age, so the quad's ends give the same picture as one quad per point.
        var start = tr.transform.position; float startAge = 0;
        // A zero dir means no stretch is open yet.
        var end = start; float endAge = 0;
        var dir = Vector3.Zero;
        for (int k = pts.Length - 1; k >= 0; k--)
        {
            var p = pts[k].position;
            // Points within 0.0001 units of the last one give no usable direction.
            if (Vector3.DistanceSquared(p, end) < 1e-8f) continue;
            float age = tr.AgeFraction(pts[k]);
            if (dir != Vector3.Zero && Continues(start, startAge, end, endAge, dir, p, age)) { end = p; endAge = age; continue; }
            // The stretch breaks here, so it is drawn and the next one starts where it ended.
            if (dir != Vector3.Zero) { TrailQuad(tr, tint, start, startAge, end, endAge, dir); start = end; startAge = endAge; }
            dir = MathX.SafeNormalize(p - start);
            end = p; endAge = age;
        }
        // The loop draws a stretch only when a later point breaks it, so the last one is still
        // waiting.
        if (dir != Vector3.Zero) TrailQuad(tr, tint, start, startAge, end, endAge, dir);
        EndQuads();
    }

    /// <summary>Whether the stretch from <paramref name="start"/> through <paramref name="end"/> goes on straight to <paramref name="p"/>, its age still growing evenly.</summary>
    internal static bool Continues(Vector3 start, float startAge, Vector3 end, float endAge, Vector3 dir, Vector3 p, float age)
    {
        var step = p - end;
        float len = step.Length();
        // Allows a turn of about 0.01 radians, or 0.57 degrees, from the stretch's first
        // direction.
        if (Vector3.Dot(step, dir) < len * 0.99995f) return false;
        float done = Vector3.Distance(start, end), total = done + len;
        // Compares the age at end with the one interpolated by distance. From age 0, with steps of
        // 1 and 1 up to age 0.4, 0.2 is expected: 0.202 passes, 0.21 does not. The caller skips
        // coinciding points, so total is above zero.
        return MathF.Abs(startAge + (age - startAge) * done / total - endAge) < 0.004f;
    }

    /// <summary>
    /// Both ends share one tangent, and age serves as the texture's u.
    /// </summary>
    private void TrailQuad(TrailRenderer tr, EColor tint, Vector3 a, float ageA, Vector3 b, float ageB, Vector3 t)
    {
        var sa = Side(a, t, MathX.Lerp(tr.startWidth, tr.endWidth, ageA) * 0.5f);
        var sb = Side(b, t, MathX.Lerp(tr.startWidth, tr.endWidth, ageB) * 0.5f);
        var ca = SceneRenderer.ToRl(EColor.Lerp(tr.startColor, tr.endColor, ageA) * tint);
        var cb = SceneRenderer.ToRl(EColor.Lerp(tr.startColor, tr.endColor, ageB) * tint);
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(a - sa, ageA, 0, ca);
        Vertex(a + sa, ageA, 1, ca);
        Vertex(b + sb, ageB, 1, cb);
        Vertex(b - sb, ageB, 0, cb);
    }

    private void DrawParticles(ParticleSystem ps, int frame)
    {
        var parts = ps.Particles;
        if (parts.Length == 0) return;
        var tex = ps.texture != null ? _cache.Get(ps.texture, frame) : _cache.SoftDisc;
        Raylib.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var pos = ps.WorldPosition(p);
            float h = ps.SizeOf(p) * 0.5f;
            var c = SceneRenderer.ToRl(ps.ColorOf(p));
            // Using the camera's own axes keeps particles parallel to the screen, with no
            // per-particle facing to work out.
            var r = _camRight * h; var u = _camUp * h;
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(pos - r + u, 0, 1, c);
            Vertex(pos - r - u, 0, 0, c);
            Vertex(pos + r - u, 1, 0, c);
            Vertex(pos + r + u, 1, 1, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
