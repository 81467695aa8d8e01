using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The tornado of the storm levels: a swaying funnel of dust and debris with a ring of dust at
/// its foot and a roar that grows as it comes near, wandering along a route across the city, and
/// the flying looks of the things it catches.
/// </summary>
public static class TornadoKit
{
    public static readonly Color FunnelGrey = new(0.55f, 0.56f, 0.6f, 0.55f);
    public static readonly Color FunnelDark = new(0.34f, 0.34f, 0.38f, 0.6f);
    public static readonly Color DustBrown = new(0.66f, 0.58f, 0.46f, 0.7f);
    /// <summary>The layer cars and props are moved to when a storm is near, so its reach takes them and not the street.</summary>
    public const int CatchLayer = 14;
    /// <summary>What a storm level's tornado catches: enemies on their own layer, cars and props on the catch layer.</summary>
    public const int PullLayers = (1 << CombatKit.EnemyLayer) | (1 << CatchLayer);

    /// <summary>A tornado at <paramref name="at"/> that catches objects on <paramref name="pullLayers"/> and wanders through <paramref name="route"/> (none: it stays).</summary>
    public static Game.Tornado Build(Vector3 at, int pullLayers, IReadOnlyList<Vector3> route = null, float speed = 3.5f)
    {
        var root = new GameObject("Tornado") { layer = Physics.IgnoreRaycastLayerIndex };
        root.transform.position = at;
        // The funnel that lifts is the lowest part: what reaches it is taken up.
        root.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(5f, 6f, 5f); b.center = new Vector3(0, 3f, 0); });
        var tornado = root.AddComponent<Game.Tornado>(t => { t.radius = 20f; t.pullInSpeed = 0.1f; t.LayersToPull = pullLayers; });

        var funnel = new GameObject("Funnel", root.transform);
        // Rings of particles, wider and paler as they go up, each turning and swaying a little apart.
        for (int i = 0; i < 7; i++)
        {
            float h = i * 4.2f, r = 0.8f + i * i * 0.22f;
            var ring = new GameObject("Ring" + i, funnel.transform);
            ring.transform.localPosition = new Vector3(0, h, 0);
            ring.AddComponent<ParticleSystem>(p =>
            {
                p.loop = true; p.playOnAwake = true; p.rateOverTime = 70f - i * 4f;
                p.startColor = i < 3 ? FunnelDark : FunnelGrey; p.startColor2 = DustBrown;
                p.startSpeed = 2.2f; p.speedSpread = 0.5f;
                p.startSize = 1.6f + i * 0.5f; p.sizeOverLifetimeStart = 0.7f; p.sizeOverLifetimeEnd = 1.6f;
                p.startLifetime = 1.6f; p.lifetimeSpread = 0.3f;
                p.shape = ParticleShape.ConeUp; p.shapeAngle = 18f + i * 3f; p.shapeRadius = r;
                p.simulationSpace = ParticleSpace.Local;
                p.additive = false; p.maxParticles = 160;
                p.colorOverLifetimeStart = Color.White; p.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
            });
            ring.AddComponent<Spin>(s => { s.degreesPerSecond = 320f - i * 25f; s.swayMetres = 0.25f + i * 0.22f; s.swayPhase = i * 0.7f; });
        }
        // Two thin veils, open funnels narrow at the foot, give the dust its outline from afar.
        for (int i = 0; i < 2; i++)
        {
            var veil = new GameObject("Veil" + i, funnel.transform);
            var mat = new Material("TornadoVeil" + i, i == 0 ? new Color(0.6f, 0.58f, 0.56f, 0.16f) : new Color(0.45f, 0.42f, 0.4f, 0.24f))
            { blend = MaterialBlend.Alpha, doubleSided = true, shading = MaterialShading.Unlit };
            CityBuilder.Renderer(veil, i == 0 ? FunnelMesh(1.4f, 9.5f, 28f) : FunnelMesh(0.8f, 5.5f, 24f), mat, false);
            veil.GetComponent<MeshRenderer>().castShadows = false;
            veil.AddComponent<Spin>(sp => { sp.degreesPerSecond = i == 0 ? 90f : -140f; sp.swayMetres = 0.5f; sp.swayPhase = i * 1.3f; });
        }
        var debris = new GameObject("Debris", funnel.transform);
        debris.transform.localPosition = new Vector3(0, 6f, 0);
        var chunk = new Material("Debris", new Color(0.42f, 0.36f, 0.3f));
        for (int i = 0; i < 10; i++)
        {
            var piece = new GameObject("Piece" + i, debris.transform);
            float a = i * 36f * MathX.Deg2Rad, r = 2.5f + (i % 3) * 1.4f;
            piece.transform.localPosition = new Vector3(MathF.Cos(a) * r, i * 1.6f, MathF.Sin(a) * r);
            CityBuilder.Renderer(piece, Meshes.Box(0.35f, 0.2f, 0.5f), chunk, false);
        }
        debris.AddComponent<Spin>(s => s.degreesPerSecond = 200f);

        var dust = new GameObject("Dust", root.transform);
        dust.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 60f;
            p.startColor = DustBrown; p.startColor2 = new Color(0.75f, 0.7f, 0.6f, 0.6f);
            p.startSpeed = 6f; p.startSize = 1.4f; p.sizeOverLifetimeEnd = 2.6f; p.startLifetime = 1.4f;
            p.shape = ParticleShape.ConeUp; p.shapeAngle = 82f; p.shapeRadius = 2.2f; p.gravityModifier = -0.05f;
            p.additive = false; p.drag = 1.2f; p.maxParticles = 200;
        });

        root.AddComponent<AudioSource>(a => { a.clip = VehicleSounds.Roar; a.loop = true; a.playOnAwake = true; a.volume = 0f; });
        root.AddComponent<TornadoRoar>();
        if (route != null && route.Count > 0) root.AddComponent<TornadoWander>(w => { w.route.AddRange(route); w.speed = speed; });
        return tornado;
    }

    /// <summary>The open side of a funnel from radius <paramref name="foot"/> on the ground to <paramref name="top"/> at <paramref name="height"/>, seen from in and out.</summary>
    private static Mesh FunnelMesh(float foot, float top, float height, int segments = 20)
    {
        var b = new MeshBuilder();
        float slope = (foot - top) / height;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var up = new Vector3(0, height, 0);
            foreach (float side in new[] { 1f, -1f })
            {
                var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)) * side;
                var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0)) * side;
                int i0 = b.AddVertex(d0 * foot, n0, new(s / (float)segments, 0)), i1 = b.AddVertex(d1 * foot, n1, new((s + 1) / (float)segments, 0));
                int i2 = b.AddVertex(d1 * top + up, n1, new((s + 1) / (float)segments, 1)), i3 = b.AddVertex(d0 * top + up, n0, new(s / (float)segments, 1));
                if (side > 0) { b.Triangle(i0, i3, i2); b.Triangle(i0, i2, i1); }
                else { b.Triangle(i0, i2, i3); b.Triangle(i0, i1, i2); }
            }
        }
        return b.ToMesh("Funnel");
    }

    /// <summary>Makes an object catchable: a flying look built from its own meshes, tumbling, shown once it is caught.</summary>
    public static TornadoFlyActivator Catchable(GameObject obj, Transform groundLook = null)
    {
        var fly = new GameObject("FlyingLook", obj.transform);
        fly.SetActive(false);
        var look = groundLook ?? obj.transform;
        foreach (var mf in look.GetComponentsInChildren<MeshFilter>(true))
        {
            if (mf.transform.IsChildOf(fly.transform)) continue;
            var r = mf.GetComponent<MeshRenderer>();
            var copy = new GameObject(mf.gameObject.name, fly.transform);
            copy.transform.localPosition = obj.transform.InverseTransformPoint(mf.transform.position);
            copy.transform.localRotation = Quaternion.Inverse(obj.transform.rotation) * mf.transform.rotation;
            copy.transform.localScale = mf.transform.localScale;
            CityBuilder.Renderer(copy, mf.sharedMesh, r != null ? r.sharedMaterial : chunkless, false);
            // A car's body wears a paint, glass, trim and lamps: the copy wears them all.
            if (r != null && r.sharedMaterials.Length > 1) copy.GetComponent<MeshRenderer>().sharedMaterials = r.sharedMaterials;
        }
        fly.AddComponent<Spin>(s => { s.degreesPerSecond = 240f; s.axis = new Vector3(0.6f, 1f, 0.3f); });
        return obj.AddComponent<TornadoFlyActivator>(a =>
        {
            a.flyingObj = fly;
            a.groundObj = groundLook?.gameObject;
            // Without a separate look, the object's own renderers are the look the flying copy replaces.
            if (groundLook == null)
                foreach (var r in obj.GetComponents<MeshRenderer>()) a.groundRenderers.Add(r);
        });
    }

    private static readonly Material chunkless = new("Caught", new Color(0.6f, 0.6f, 0.62f));

    /// <summary>A warning on the HUD while the tornado pulls at something: "TORNADO! Keep away".</summary>
    public static GameObject Warning(Transform hud)
    {
        // Beside the minimap on the left, level with its middle: the score is above, the ammo and the
        // stick below, and the storm itself is in the middle of the view.
        var pill = Ui.Panel(hud, "TornadoWarning", Anchor.TopLeft, new Vector2(166, -230), new Vector2(340, 48), new Color(0.55f, 0.1f, 0.08f, 0.85f));
        Ui.Label(pill.transform, "Text", "TORNADO! Keep away", UiStyle.BodySize + 2, Anchor.Center, Vector2.Zero, new Vector2(330, 44), TextAnchor.MiddleCenter, bold: true);
        var w = new GameObject("TornadoWarningWatch", hud);
        w.AddComponent<PullingWarning>(p => p.shown = pill.gameObject);
        pill.gameObject.SetActive(false);
        return pill.gameObject;
    }
}

/// <summary>
/// Gets a storm level's street ready for its tornado: enemies, traffic cars and props that come
/// within reach get a flying look, a weight the storm can carry, and (cars, props) the catch layer.
/// The level's spawners keep bringing new ones, so it looks again a few times a second.
/// </summary>
public sealed class TornadoPrey : Component
{
    /// <summary>
    /// What it looks for. Not the street's own props: each catch pays a kill, and the boxes at
    /// every street end would win the level for a hero who never moved. The level hands the storm
    /// its own few loose things instead (<see cref="Ready"/>).
    /// </summary>
    public static readonly string[] Tags = { "Enemy", TrafficNames.Tag };
    /// <summary>Every caught thing weighs this, so the pull, spin and rise (all scaled by mass) are the same for a car and a gunman.</summary>
    public float preyMass = 30f;
    /// <summary>Spin in degrees per second and rise in metres per second of a caught thing.</summary>
    public float spinDegrees = 240f, riseSpeed = 6f;
    /// <summary>Metres beyond the tornado's reach at which things are made ready.</summary>
    public float margin = 8f;
    public float interval = 0.2f;

    private Game.Tornado _tornado;
    private readonly List<GameObject> _found = new();
    private float _next;

    public override void Start() => _tornado = GetComponent<Game.Tornado>();

    public override void Update()
    {
        if (Time.time < _next) return;
        _next = Time.time + interval;
        float reach = (_tornado != null ? _tornado.radius : 20f) + margin;
        var at = transform.position;
        foreach (var tag in Tags)
        {
            GameObject.FindGameObjectsWithTag(tag, _found);
            foreach (var go in _found)
                if (Vector3.DistanceSquared(go.transform.position, at) <= reach * reach) Ready(go);
        }
        _found.Clear();
    }

    /// <summary>Makes one object catchable, once.</summary>
    public void Ready(GameObject go)
    {
        if (go == null || go.IsDestroyed || go.GetComponent<TornadoFlyActivator>() != null) return;
        if (go.layer != CombatKit.EnemyLayer) go.layer = TornadoKit.CatchLayer;
        // A thing without a body gets the floating one the tornado would give it, with the storm's weight.
        var rb = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>(r => r.useGravity = false);
        rb.mass = preyMass;
        // An enemy's rig is its look; a car or prop wears its meshes on itself.
        var fly = TornadoKit.Catchable(go, go.transform.Find(EnemyRigs.Root));
        fly.rotateSpeed = spinDegrees / preyMass;
        fly.movingUpSpeed = riseSpeed / preyMass;
    }
}

/// <summary>Turns its object about an axis and sways it sideways, for a living funnel.</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 180f;
    public Vector3 axis = Vector3.UnitY;
    public float swayMetres;
    public float swayPhase;
    public float swaySpeed = 0.9f;

    private Vector3 _rest;
    private bool _haveRest;
    private float _t;

    public override void Update()
    {
        float dt = Time.deltaTime;
        _t += dt;
        transform.localRotation = MathX.AngleAxis(degreesPerSecond * dt, axis) * transform.localRotation;
        if (swayMetres <= 0f) return;
        if (!_haveRest) { _rest = transform.localPosition; _haveRest = true; }
        float s = _t * swaySpeed + swayPhase;
        transform.localPosition = _rest + new Vector3(MathF.Sin(s) * swayMetres, 0f, MathF.Cos(s * 0.8f) * swayMetres);
    }
}

/// <summary>The roar grows as the listener comes near.</summary>
public sealed class TornadoRoar : Component
{
    public float loudAt = 12f;
    public float silentAt = 90f;
    public float maxVolume = 0.9f;

    private AudioSource _source;
    private AudioListener _listener;

    public override void Start() => _source = GetComponent<AudioSource>();

    public override void Update()
    {
        if (_source == null) return;
        // The listener moves with whichever camera is live (on foot, in a vehicle): look again when it goes.
        if (_listener == null || _listener.IsDestroyed || !_listener.isActiveAndEnabled)
            _listener = GameObject.FindFirstObjectOfType<AudioListener>();
        var listener = _listener;
        if (listener == null) return;
        float d = Vector3.Distance(listener.transform.position, transform.position);
        float t = Math.Clamp((silentAt - d) / (silentAt - loudAt), 0f, 1f);
        _source.volume = maxVolume * t * t;
    }
}

/// <summary>Walks the tornado through its route and back, with a slow sideways drift.</summary>
public sealed class TornadoWander : Component
{
    public List<Vector3> route = new();
    public float speed = 3.5f;
    public float drift = 3f;

    private int _next;
    private int _step = 1;
    private float _t;

    public override void Update()
    {
        if (route.Count == 0) return;
        float dt = Time.deltaTime;
        _t += dt;
        var p = transform.position;
        var goal = route[_next];
        goal.Y = p.Y;
        var along = goal - p;
        if (along.Length() < 0.5f)
        {
            if (route.Count == 1) return;
            if (_next + _step < 0 || _next + _step >= route.Count) _step = -_step;
            _next += _step;
            return;
        }
        var dir = Vector3.Normalize(along);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        transform.position = p + (dir * speed + side * (MathF.Sin(_t * 0.6f) * drift * 0.6f)) * dt;
    }
}

/// <summary>Shows its warning while the handler says the tornado is pulling at something.</summary>
public sealed class PullingWarning : Component
{
    public GameObject shown;

    public override void Update()
    {
        bool on = Handler.Instance != null && Handler.Instance.pullingObjects;
        if (shown != null && shown.activeSelf != on) shown.SetActive(on);
    }
}
