using System.Numerics;

namespace Triform.Engine.Desktop;

// Gathering what the camera sees: the merged scenery and every renderer, sorted into opaque draws, transparent parts and ribbons.
internal sealed partial class SceneRenderer
{
    /// <summary>The merged static meshes the camera sees (uploads them again when they were rebuilt).</summary>
    private void GatherScenery(RenderSystem rs, in Frustum frustum, int frame)
    {
        var batches = rs.StaticBatches;
        if (_staticVersion != rs.StaticVersion)
        {
            foreach (var m in _staticMeshes) _cache.Release(m);
            _staticMeshes.Clear();
            for (int i = 0; i < batches.Count; i++) _staticMeshes.Add(batches[i].mesh);
            _staticVersion = rs.StaticVersion;
        }
        _opaque.Clear();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!frustum.Intersects(b.bounds)) continue;
            var e = _cache.Get(b.mesh, frame);
            _opaque.Add(new OpaqueDraw
            {
                Dist = NearDistance(b.bounds), Parts = e.Parts[0], Mat = b.material, Bounds = b.bounds,
                Shadowed = _casters.Touches(b.bounds), Smooth = e.Smooth[0],
            });
        }
    }

    /// <summary>Every renderer the camera sees: opaque parts into instanced groups, the rest for the transparent and ribbon stages.</summary>
    private void GatherRenderers(RenderSystem rs, in Frustum frustum, int mask, int frame)
    {
        _transparent.Clear();
        var list = rs.ActiveRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r._batched || (mask & (1 << r.gameObject.layer)) == 0) continue;
            if (_ribbons.TryAdd(r)) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || r.sharedMaterialCount == 0) continue;
            var bounds = r.bounds;
            if (!frustum.Intersects(bounds)) continue;
            var e = _cache.Get(mesh, frame);
            var model = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
            bool shadowed = r.receiveShadows && _casters.Touches(bounds);
            float dist = NearDistance(bounds);
            int subs = Math.Min(e.Parts.Length, r.sharedMaterialCount);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (mat == null) continue;
                if (mat.blend != MaterialBlend.Opaque) { _transparent.Add((Vector3.DistanceSquared(bounds.Center, _camPos), r, s)); continue; }
                _instances.Add(e.Parts[s], mat, shadowed, e.Smooth[s], model, bounds, dist, frame);
            }
        }
        _instances.MoveTo(_opaque, frame);
    }

    /// <summary>Distance from the camera to the farthest corner of a box.</summary>
    private float FarDistance(in Bounds b) => (Vector3.Abs(_camPos - b.Center) + b.Extents).Length();

    /// <summary>Distance from the camera to the nearest point of a box.</summary>
    private float NearDistance(in Bounds b)
    {
        var d = Vector3.Max(Vector3.Abs(_camPos - b.Center) - b.Extents, Vector3.Zero);
        return d.Length();
    }
}
