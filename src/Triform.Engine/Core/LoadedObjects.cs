namespace Triform.Engine;

/// <summary>
/// Walks the objects of the loaded scenes, the active scene first and then the persistent one, in
/// creation order, skipping destroyed entries (and inactive objects unless asked). A struct
/// enumerable: a <c>foreach</c> over it allocates nothing.
/// </summary>
internal readonly struct LoadedObjects
{
    private readonly Scene _first, _second;
    private readonly bool _includeInactive, _rootsOnly;

    internal LoadedObjects(Scene first, Scene second, bool includeInactive, bool rootsOnly)
    {
        _first = first; _second = second; _includeInactive = includeInactive; _rootsOnly = rootsOnly;
    }

    public Enumerator GetEnumerator() => new(this);

    internal struct Enumerator
    {
        private readonly LoadedObjects _walk;
        private Scene _scene;
        private int _index;

        internal Enumerator(LoadedObjects walk) { _walk = walk; _scene = walk._first; _index = -1; Current = null; }

        public GameObject Current { get; private set; }

        public bool MoveNext()
        {
            while (_scene != null)
            {
                var list = _scene.Objects;
                while (++_index < list.Count)
                {
                    var o = list[_index];
                    if (!_scene.Holds(o)) continue;
                    if (!_walk._includeInactive && !o._live) continue;
                    if (_walk._rootsOnly && o.transform.parent != null) continue;
                    Current = o;
                    return true;
                }
                _scene = ReferenceEquals(_scene, _walk._first) && !ReferenceEquals(_walk._second, _walk._first) ? _walk._second : null;
                _index = -1;
            }
            Current = null;
            return false;
        }
    }
}
