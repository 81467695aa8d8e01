namespace Triform.Engine;

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh _shared;
    private bool _ownsMesh;

    /// <summary>The mesh asset, possibly shared with other objects.</summary>
    public Mesh sharedMesh
    {
        get => _shared;
        set { _shared = value; _ownsMesh = false; }
    }

    /// <summary>This object's own copy of the mesh, made on first access, so edits touch only this object.</summary>
    public Mesh mesh
    {
        get
        {
            if (!_ownsMesh && _shared != null)
            {
                var copy = _shared.Clone();
                copy.name = _shared.name + " Instance";
                _shared = copy;
                _ownsMesh = true;
            }
            return _shared;
        }
        set => sharedMesh = value;
    }

    protected internal override void OnCloned()
    {
        // A copy made from an object with its own mesh gets its own mesh too.
        if (_ownsMesh && _shared != null) _shared = _shared.Clone();
    }
}
