/*
 * Builds a fixed display in code: camera, light, scenery and moving objects first, then a HUD
 * canvas. Build makes the mesh objects through Solid and ends with BuildHud, which lays out its
 * parts with Element and Label. Motion comes from the small components nested here, which work in
 * Update. Bobber and BeamScroller first read their own object in Start, so its position and line
 * renderer must be in place by then.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content;

/// <summary>
/// A showcase of what the engine draws: lit coloured objects with shadows on a ground, merged
/// static buildings, a particle burst, a laser beam, a trail, and a panel with English and Chinese
/// text over a half-filled bar. The red box stands on the right (+X) of the camera's view.
/// </summary>
public static class DemoScene
{
    public const string HeadlineText = "Triform";
    public const string LevelText = "关卡 3";
    public const string RewardText = "获得奖励!";
    public const string EnergyText = "Energy 50%";

    /// <summary>Every text the scene shows (the font test checks them all).</summary>
    public static readonly string[] Texts = { HeadlineText, LevelText, RewardText, EnergyText };

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.46f, 0.55f);
        // The camera stands at z -11 and the buildings at z 30, about 41 units ahead, so fog only
        // begins near them and the foreground stays clear.
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 160f;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0, 4.5f, -11f);
        // From a height of 4.5, tilting down 14 degrees aims the view's centre at the ground about
        // 18 units ahead (4.5 / tan 14°), near z 7.
        camGo.transform.rotation = MathX.Euler(14f, 0f, 0f);
        camGo.AddComponent<Camera>().fieldOfView = 55f;
        camGo.AddComponent<AudioListener>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathX.Euler(50f, -35f, 0f);
        sun.intensity = 1.05f;

        var ground = Solid("Ground", MeshBuilder.Plane(80, 80, 8), new Material("Grass", new Color(0.36f, 0.62f, 0.3f)), Vector3.Zero);
        ground.GetComponent<MeshRenderer>().isStatic = true;
        // A box 0.02 thick centred at 0.01 rests on the ground with its top 0.02 higher, which
        // keeps the two surfaces from flickering through each other.
        var road = Solid("Road", MeshBuilder.Box(6, 0.02f, 80), new Material("Road", new Color(0.3f, 0.31f, 0.34f)), new Vector3(0, 0.01f, 10));
        road.GetComponent<MeshRenderer>().isStatic = true;

        // A row of buildings far back: all static, merged into a couple of meshes.
        var wall = new Material("Building", new Color(0.78f, 0.74f, 0.68f));
        var roof = new Material("Roof", new Color(0.62f, 0.3f, 0.24f));
        for (int i = 0; i < 12; i++)
        {
            // The remainders run 0, 2, 4, 1, 3 and repeat, so heights go 4, 7.2, 10.4, 5.6, 8.8
            // without random numbers. Centres 6 apart leave 1.5 between walls 4.5 wide.
            float x = -33 + i * 6f, h = 4 + (i * 7 % 5) * 1.6f;
            var b = Solid("Building " + i, MeshBuilder.Box(4.5f, h, 4.5f), wall, new Vector3(x, h / 2, 30));
            b.GetComponent<MeshRenderer>().isStatic = true;
            var r = Solid("Roof " + i, MeshBuilder.Box(4.9f, 0.5f, 4.9f), roof, new Vector3(x, h + 0.25f, 30));
            r.GetComponent<MeshRenderer>().isStatic = true;
        }

        // Lit coloured objects, each with a shadow: red box on the right (+X), blue ball on the left.
        Solid("Red Box", MeshBuilder.Box(1.6f, 1.6f, 1.6f), new Material("Red", new Color(0.86f, 0.18f, 0.16f)), new Vector3(4.2f, 0.8f, 1.5f))
            .AddComponent<Spinner>().DegreesPerSecond = 30f;
        // Bobber moves the ball 0.4 either way, so its lowest point is 1.6 - 0.9 - 0.4 = 0.3 above
        // the ground.
        Solid("Blue Ball", MeshBuilder.Sphere(0.9f, 24, 16), new Material("Blue", new Color(0.2f, 0.4f, 0.9f)), new Vector3(-4.2f, 1.6f, 1.5f))
            .AddComponent<Bobber>();
        Solid("Yellow Drum", MeshBuilder.Cylinder(0.7f, 1.8f, 20), new Material("Yellow", new Color(0.95f, 0.78f, 0.15f)), new Vector3(-1.4f, 0.9f, 5f));
        Solid("Purple Robot", MeshBuilder.Capsule(0.5f, 2f, 16, 5), new Material("Purple", new Color(0.6f, 0.3f, 0.8f)), new Vector3(1.6f, 1f, 5.5f));

        // A burst of sparks that repeats, so every moment of the demo shows one.
        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(0.2f, 1.2f, 2.5f);
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // With no steady rate, sparks come only from the burst of 90 at the start of each 1.8
            // second loop. They live 1.3 seconds, so about half a second passes without any before
            // the next burst.
            p.loop = true; p.duration = 1.8f; p.rateOverTime = 0;
            p.bursts.Add(new ParticleBurst(0f, 90));
            p.shape = ParticleShape.Sphere; p.startSpeed = 5f; p.startLifetime = 1.3f; p.startSize = 0.5f;
            p.startColor = new Color(1f, 0.85f, 0.3f); p.startColor2 = new Color(1f, 0.4f, 0.1f);
            p.colorOverLifetimeEnd = new Color(1f, 0.2f, 0.05f, 0f);
            p.sizeOverLifetimeEnd = 0.5f; p.gravityModifier = 0.6f; p.drag = 1.2f;
        });

        // A laser beam from the left front across to the drum, its texture scrolling like the game's.
        var beam = new GameObject("Laser");
        var line = beam.AddComponent<LineRenderer>();
        line.sharedMaterial = new Material("Beam") { shading = MaterialShading.Unlit, blend = MaterialBlend.Additive, mainTexture = Texture2D.Beam(), color = new Color(0.3f, 0.9f, 1f) };
        line.startWidth = 0.35f; line.endWidth = 0.25f;
        line.SetPosition(0, new Vector3(-6f, 1.4f, -1f));
        // Ends inside the drum, 0.45 from its axis against a radius of 0.7, so no gap shows where
        // the beam hits.
        line.SetPosition(1, new Vector3(-1.6f, 1.2f, 4.6f));
        beam.AddComponent<BeamScroller>();

        // A small orb circling the robot, leaving a trail.
        var orb = Solid("Orb", MeshBuilder.Sphere(0.18f, 12, 8), new Material("Orb", new Color(1f, 1f, 0.7f)) { shading = MaterialShading.Unlit }, new Vector3(1.6f, 1.5f, 5.5f));
        orb.GetComponent<MeshRenderer>().castShadows = false;
        var trail = orb.AddComponent<TrailRenderer>();
        trail.sharedMaterial = new Material("Trail") { shading = MaterialShading.Unlit, blend = MaterialBlend.Additive, color = new Color(1f, 0.9f, 0.4f) };
        trail.time = 0.8f; trail.startWidth = 0.3f;
        orb.AddComponent<Orbiter>().Centre = new Vector3(1.6f, 1.5f, 5.5f);

        var sound = camGo.AddComponent<AudioSource>();
        sound.clip = AudioSynth.Pickup();

        BuildHud();
    }

    /// <summary>
    /// Adds a mesh and a material but no collider; callers set isStatic themselves on things that
    /// stay put.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material mat, Vector3 pos)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    private static void BuildHud()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = Element(canvas, "Panel", new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 170));
        var bg = panel.gameObject.AddComponent<Image>();
        bg.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        bg.color = new Color(0.08f, 0.1f, 0.16f, 0.78f);

        Label(panel, "Headline", HeadlineText, new Vector2(0, -14), 30, Color.White, true);
        Label(panel, "Level", LevelText, new Vector2(0, -52), 24, new Color(1f, 0.85f, 0.3f), false);
        Label(panel, "Reward", RewardText, new Vector2(0, -84), 22, new Color(0.6f, 1f, 0.6f), false);
        Label(panel, "Energy", EnergyText, new Vector2(0, -114), 16, new Color(0.85f, 0.9f, 1f), false);

        var back = Element(panel, "Bar Back", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(260, 16));
        back.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.22f, 0.28f, 1f);
        // Takes the same anchor, offset and size as Bar Back, so the dark bar shows exactly where
        // the fill is missing; change both together.
        var fill = Element(panel, "Bar Fill", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(260, 16)).gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Has to agree with the 50% written in EnergyText; nothing links the two.
        fill.fillAmount = 0.5f;
        fill.color = new Color(0.25f, 0.85f, 1f);

        var coin = Element(canvas, "Coin", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(44, 44)).gameObject.AddComponent<Image>();
        coin.sprite = Sprite.Icon(SpriteIcon.Coin);
        coin.color = new Color(1f, 0.8f, 0.2f);
    }

    /// <summary>
    /// Anchors to a single point and keeps a fixed size, where Label stretches with its panel.
    /// Negative offsets move an element in from the top or right edge.
    /// </summary>
    private static RectTransform Element(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => RectTransform.Of(new GameObject(name, parent.transform)).Place(anchor, pos, size);

    private static void Label(RectTransform panel, string name, string text, Vector2 pos, float size, Color color, bool bold)
    {
        var rt = RectTransform.Of(new GameObject(name, panel.transform));
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        // The anchors span the panel's width, so a delta of -32 leaves 16 free on each side: 268
        // in the 300 wide panel. Height follows the font, 39 for size 30.
        rt.anchoredPosition = pos; rt.sizeDelta = new Vector2(-32, size * 1.3f);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.bold = bold; t.alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>
    /// Scaling by deltaTime keeps the speed independent of the frame rate: at 30 degrees a second a
    /// turn takes 12 seconds.
    /// </summary>
    public sealed class Spinner : Component
    {
        public float DegreesPerSecond = 45f;
        public override void Update() => transform.Rotate(0, DegreesPerSecond * Time.deltaTime, 0);
    }

    /// <summary>
    /// Swings round the height found at Start instead of adding to the current one, so errors don't
    /// build up. X and Z are read afresh, so other code may change them. A cycle takes pi seconds.
    /// </summary>
    public sealed class Bobber : Component
    {
        private float _baseY;
        public override void Start() => _baseY = transform.position.Y;
        public override void Update()
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, _baseY + 0.4f * MathF.Sin(Time.time * 2f), p.Z);
        }
    }

    /// <summary>
    /// Sets the position from the clock and ignores where the object was, so the creator has to
    /// supply Centre. Speed is in radians a second: a lap takes 2 pi / 2.2, about 2.9 seconds. The
    /// doubled angle gives two rises and dips per lap.
    /// </summary>
    public sealed class Orbiter : Component
    {
        public Vector3 Centre;
        public float Radius = 1.4f, Speed = 2.2f;
        public override void Update()
        {
            float a = Time.time * Speed;
            transform.position = Centre + new Vector3(MathF.Cos(a) * Radius, 0.3f * MathF.Sin(a * 2f), MathF.Sin(a) * Radius);
        }
    }

    /// <summary>Scrolls and tiles the beam texture along the line, as the laser weapon does.</summary>
    public sealed class BeamScroller : Component
    {
        public float ScrollSpeed = 8f, LengthScale = 3f;
        private LineRenderer _line;
        public override void Start() => _line = GetComponent<LineRenderer>();
        public override void Update()
        {
            var m = _line.material;
            // Tiling follows the line's current length so the pattern keeps its size: the demo
            // beam is about 7.1 long, which gives 7.1 / 3, about 2.4 repeats.
            m.mainTextureScale = new Vector2(_line.Length / LengthScale, 1);
            m.mainTextureOffset -= new Vector2(Time.deltaTime * ScrollSpeed, 0);
        }
    }
}
