using System.Runtime.InteropServices;

namespace Triform.Engine;

/// <summary>
/// Walks the objects of the loaded scenes, the active scene first and then the persistent one, in
/// creation order, skipping destroyed entries (and inactive objects unless asked). A struct
/// enumerable: a <c>foreach</c> over it allocates nothing. The walk must not add or remove objects
/// (it reads the scenes' lists in place); look-ups only read.
/// </summary>
internal readonly struct LoadedObjects
{
    private readonly Scene _first, _second;
    private readonly bool _includeInactive, _rootsOnly;

    internal LoadedObjects(Scene first, Scene second, bool includeInactive, bool rootsOnly)
    {
        _first = first; _second = second; _includeInactive = includeInactive; _rootsOnly = rootsOnly;
    }

    public Enumerator GetEnumerator() => new(_first, _second, _includeInactive, _rootsOnly);

    internal ref struct Enumerator
    {
        private readonly bool _includeInactive, _rootsOnly;
        private Scene _scene, _next;
        private ReadOnlySpan<GameObject> _objects;
        private int _index;

        internal Enumerator(Scene first, Scene second, bool includeInactive, bool rootsOnly)
        {
            _includeInactive = includeInactive; _rootsOnly = rootsOnly;
            _scene = first;
            _next = ReferenceEquals(second, first) ? null : second;
            _objects = CollectionsMarshal.AsSpan(first.Objects);
            _index = -1;
            Current = null;
        }

        public GameObject Current { get; private set; }

        public bool MoveNext()
        {
            while (true)
            {
                var objects = _objects;
                while (++_index < objects.Length)
                {
                    var o = objects[_index];
                    if (o._destroyed || !ReferenceEquals(o._scene, _scene)) continue; // a stale entry
                    if (!_includeInactive && !o._live) continue;
                    if (_rootsOnly && o.transform.parent != null) continue;
                    Current = o;
                    return true;
                }
                if (_next == null) { Current = null; return false; }
                _scene = _next;
                _next = null;
                _objects = CollectionsMarshal.AsSpan(_scene.Objects);
                _index = -1;
            }
        }
    }
}
