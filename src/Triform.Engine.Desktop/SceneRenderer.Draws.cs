using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Triform.Engine.Desktop;

// Drawing: the opaque world nearest first, the sky, transparent meshes farthest first, each with the cheapest shader variant that looks right.
internal sealed unsafe partial class SceneRenderer
{
    private void DrawOpaque(int frame)
    {
        // Nearest first: hidden pixels then fail the depth test before they are shaded.
        _opaque.Sort(s_nearFirst);
        for (int i = 0; i < _opaque.Count; i++) DrawOpaque(_opaque[i], frame);
    }

    /// <summary>The gradient from the sky colour at the top of the screen to the horizon colour at the bottom, where nothing opaque was drawn.</summary>
    private void DrawSky(RL.Color top, RL.Color bottom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(-1, 1, 1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(-1, -1, 1);
        Rlgl.Vertex3f(1, -1, 1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(1, 1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Blended meshes, farthest first, tested against depth but not written to it.</summary>
    private void DrawTransparent(int frame)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(s_farFirst);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var (_, r, s) = _transparent[i];
            var mat = r.GetSharedMaterial(s);
            Raylib.BeginBlendMode(mat.blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var e = _cache.Get(r.DrawnMesh, frame);
            var bounds = r.bounds;
            DrawParts(e.Parts[s], mat, Matrix4x4.Transpose(r.transform.localToWorldMatrix), r.receiveShadows && _casters.Touches(bounds), e.Smooth[s], bounds, frame);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    // ---- issuing draws ----

    private LitProgram Program(LitVariant v)
    {
        var p = _programs[(int)v];
        if (p == null) _programs[(int)v] = p = new LitProgram(v);
        return p;
    }

    /// <summary>The cheapest variant that draws this surface as it should look, with its frame values and casters sent.</summary>
    private LitProgram Prepare(Engine.Material mat, bool instanced, bool shadowed, bool smooth, in Bounds bounds, int frame)
    {
        var v = instanced ? LitVariant.Instanced : LitVariant.None;
        if (mat.mainTexture != null) v |= LitVariant.Textured;
        if (FarDistance(bounds) > _fogFrom) v |= LitVariant.Fog;
        int count = 0;
        Vector4 area = default; Vector2 height = default;
        if (mat.shading != MaterialShading.Unlit)
        {
            if (smooth) v |= LitVariant.Smooth;
            if (shadowed && (count = _casters.Pick(bounds, _drawCasters, out area, out height)) > 0) v |= LitVariant.Shadows;
        }
        var p = Program(v);
        p.UseFrame(_frameValues);
        p.SetSurface(mat, _cache.Get(mat.mainTexture, frame));
        if (count > 0) p.SetShadowReach(area, height);
        return p;
    }

    private void DrawParts(RL.Mesh[] parts, Engine.Material mat, Matrix4x4 model, bool shadowed, bool smooth, in Bounds bounds, int frame)
    {
        var p = Prepare(mat, false, shadowed, smooth, bounds, frame);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], p.Material, model);
            DrawCalls++;
            Triangles += parts[i].TriangleCount;
        }
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawOpaque(in OpaqueDraw d, int frame)
    {
        var b = d.Batch;
        if (b == null) { DrawParts(d.Parts, d.Mat, Matrix4x4.Identity, d.Shadowed, d.Smooth, d.Bounds, frame); return; }
        if (b.Count == 1) { DrawParts(d.Parts, d.Mat, b.Models[0], d.Shadowed, d.Smooth, d.Bounds, frame); b.Count = 0; return; }
        // Nearest copies first, as for whole draws.
        Array.Sort(b.Dist, b.Models, 0, b.Count);
        var p = Prepare(d.Mat, true, d.Shadowed, d.Smooth, d.Bounds, frame);
        if (d.Mat.doubleSided) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* m = b.Models)
            for (int i = 0; i < d.Parts.Length; i++)
            {
                Raylib.DrawMeshInstanced(d.Parts[i], p.Material, m, b.Count);
                DrawCalls++;
                Triangles += d.Parts[i].TriangleCount * b.Count;
            }
        if (d.Mat.doubleSided) Rlgl.EnableBackfaceCulling();
        b.Count = 0;
    }
}
