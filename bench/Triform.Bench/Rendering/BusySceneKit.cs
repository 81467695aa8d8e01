/*
 * Builds a fixed scene in code for drawn measurements. Build lays out the camera, sun, ground,
 * buildings, moving things and effects, then calls BuildHud for the interface over them.
 * Positions, sizes and colours come from constants or the loop index, with no random numbers, so
 * repeated builds ask for the same layout. After that only Mover works here, changing its object's
 * transform on each update, while the ground and buildings are marked static.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Bench.Rendering;

/// <summary>The benchmark scene: 1,000 lit moving objects over a static city of 200 buildings, a particle effect, a beam and a full HUD.</summary>
internal static class BusySceneKit
{
    public const int Dynamic = 1000;
    public const int Buildings = 200;

    public sealed class Mover : Component
    {
        public float Phase;
        /// <summary>
        /// Taken once in Start, so the object must be placed before then; Update overwrites later
        /// changes to the position.
        /// </summary>
        private Vector3 _base;
        public override void Start() => _base = transform.position;
        public override void Update()
        {
            float t = Time.time + Phase;
            // The sine is shifted to run from 0 to 1, so a thing never sinks below its start:
            // placed at y 0.5, it moves between 0.5 and 1.5.
            transform.position = _base + new Vector3(0, 0.5f + 0.5f * MathF.Sin(t * 2f), 0);
            transform.Rotate(0, 40f * Time.deltaTime, 0);
        }
    }

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 18, -30);
        cam.transform.rotation = MathX.Euler(25, 0, 0);
        cam.AddComponent<Camera>().farClipPlane = 400;
        new GameObject("Sun").AddComponent<Light>().transform.rotation = MathX.Euler(50, -35, 0);

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(400, 400, 4);
        ground.AddComponent<MeshRenderer>(r => { r.sharedMaterial = new Material("Grass", new Color(0.35f, 0.6f, 0.3f)); r.isStatic = true; });

        var wallMats = new[] { new Material("Wall A", new Color(0.8f, 0.76f, 0.7f)), new Material("Wall B", new Color(0.6f, 0.66f, 0.75f)), new Material("Wall C", new Color(0.75f, 0.6f, 0.5f)) };
        var roofMat = new Material("Roof", new Color(0.55f, 0.28f, 0.22f));
        // One unit mesh serves walls, roofs and half of the moving things; their sizes come from
        // localScale, so changing it alters them all.
        var box = MeshBuilder.Box(1, 1, 1);
        for (int i = 0; i < Buildings; i++)
        {
            // Twenty to a row gives ten rows, with x from -190 to 190 and z from 40 to 220.
            int gx = i % 20, gz = i / 20;
            // The remainder runs from 0 to 10, so heights go from 6 to 26 in steps of 2: building
            // 1 gives 37 % 11 = 4 and a height of 14.
            float h = 6 + (i * 37 % 11) * 2f;
            var b = new GameObject("Building " + i);
            b.transform.position = new Vector3(-190 + gx * 20, h / 2, 40 + gz * 20);
            b.transform.localScale = new Vector3(12, h, 12);
            b.AddComponent<MeshFilter>().sharedMesh = box;
            b.AddComponent<MeshRenderer>(r => { r.sharedMaterial = wallMats[i % 3]; r.isStatic = true; });
            var roof = new GameObject("Roof " + i, b.transform);
            // Local values are multiplied by the building's scale. The slab is 0.04 thick and
            // centred at 0.52, so its underside meets the wall top at 0.5 whatever the height, and
            // 1.05 of 12 makes it 12.6 wide, 0.3 over each side.
            roof.transform.localPosition = new Vector3(0, 0.52f, 0);
            roof.transform.localScale = new Vector3(1.05f, 0.04f, 1.05f);
            roof.AddComponent<MeshFilter>().sharedMesh = box;
            roof.AddComponent<MeshRenderer>(r => { r.sharedMaterial = roofMat; r.isStatic = true; });
        }

        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material("Body " + i, new Color(0.3f + 0.09f * i, 0.9f - 0.08f * i, 0.2f + (i % 3) * 0.3f));
        var sphere = MeshBuilder.Sphere(0.5f, 8, 6); // low-poly, as the game's models are
        for (int i = 0; i < Dynamic; i++)
        {
            // Fifty to a row, 2 apart, gives 20 rows ending at z 33, just short of the first walls
            // at z 34. Another row from a larger Dynamic would stand inside the buildings.
            int gx = i % 50, gz = i / 50;
            var o = new GameObject("Thing " + i);
            o.transform.position = new Vector3(-49 + gx * 2, 0.5f, -5 + gz * 2);
            // Both the mesh and the eight materials follow i, so even materials go only to boxes
            // and odd ones only to spheres: 8 pairings, not 16.
            o.AddComponent<MeshFilter>().sharedMesh = i % 2 == 0 ? box : sphere;
            o.AddComponent<MeshRenderer>().sharedMaterial = mats[i % mats.Length];
            // Neighbours start 0.37 seconds apart in the sine, so they do not rise and fall
            // together.
            o.AddComponent<Mover>().Phase = i * 0.37f;
        }

        var fx = new GameObject("Sparks");
        fx.transform.position = new Vector3(0, 3, 10);
        // At 150 a second living 1.5 seconds each, emission settles near 225 live particles,
        // unless something else caps it.
        fx.AddComponent<ParticleSystem>(p => { p.rateOverTime = 150; p.startLifetime = 1.5f; p.shape = ParticleShape.Sphere; });
        var beam = new GameObject("Beam").AddComponent<LineRenderer>();
        beam.sharedMaterial = new Material("Beam") { shading = MaterialShading.Unlit, blend = MaterialBlend.Additive, mainTexture = Texture2D.Beam() };
        beam.SetPosition(0, new Vector3(-10, 2, 0)); beam.SetPosition(1, new Vector3(10, 2, 20));

        BuildHud();
    }

    /// <summary>
    /// Takes any component as parent, so a canvas, an image or a RectTransform will do, and returns
    /// the placed RectTransform for callers to add graphics to.
    /// </summary>
    private static RectTransform El(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => RectTransform.Of(new GameObject(name, parent.transform)).Place(anchor, pos, size);

    private static void BuildHud()
    {
        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        // Covers the whole canvas and is created before the other elements, which makes it the
        // first child; keep that order, as later siblings normally lie on top.
        RectTransform.Of(new GameObject("Look", canvas.transform)).Stretch().gameObject.AddComponent<Image>(i => i.color = Color.Clear).gameObject.AddComponent<OnScreenLookPad>();
        var panel = El(canvas, "Panel", new Vector2(0, 1), new Vector2(20, -20), new Vector2(320, 120)).gameObject.AddComponent<Image>();
        panel.sprite = Sprite.Icon(SpriteIcon.RoundedPanel); panel.color = new Color(0, 0, 0, 0.6f);
        El(panel, "Title", new Vector2(0.5f, 1), new Vector2(0, -25), new Vector2(280, 30)).gameObject.AddComponent<Text>(t => { t.text = "关卡 12"; t.fontSize = 24; t.color = Color.White; });
        El(panel, "Time", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(280, 24)).gameObject.AddComponent<Text>(t => { t.text = "下个奖励: 23:59:58"; t.fontSize = 18; t.color = Color.White; });
        var health = El(panel, "Health", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(280, 14)).gameObject.AddComponent<Image>();
        health.type = ImageType.Filled; health.fillAmount = 0.6f; health.color = Color.Green;
        for (int i = 0; i < 6; i++)
        {
            El(canvas, "Icon" + i, new Vector2(1, 1), new Vector2(-30 - i * 60, -30), new Vector2(40, 40)).gameObject.AddComponent<Image>().sprite = Sprite.Icon(i % 2 == 0 ? SpriteIcon.Coin : SpriteIcon.Gem);
            El(canvas, "Count" + i, new Vector2(1, 1), new Vector2(-30 - i * 60, -65), new Vector2(60, 20)).gameObject.AddComponent<Text>(t => { t.text = "1234"; t.fontSize = 16; t.color = Color.White; t.alignment = TextAnchor.MiddleCenter; });
        }
        El(canvas, "Stick", Vector2.Zero, new Vector2(150, 150), new Vector2(200, 200)).gameObject.AddComponent<Image>(i => i.sprite = Sprite.Icon(SpriteIcon.Ring)).gameObject.AddComponent<OnScreenStick>();
        string[] buttons = { "Jump", "Fire", "Zoom", "Sprint", "Gun", "Laser" };
        for (int i = 0; i < buttons.Length; i++)
        {
            // Three to a row, counted leftwards and upwards from the bottom right corner: button 4
            // sits at (-180, 180). A spacing of 100 leaves 16 between buttons 84 wide.
            var b = El(canvas, buttons[i], new Vector2(1, 0), new Vector2(-80 - (i % 3) * 100, 80 + (i / 3) * 100), new Vector2(84, 84)).gameObject;
            b.AddComponent<Image>(im => { im.sprite = Sprite.Icon(SpriteIcon.Circle); im.color = new Color(1, 1, 1, 0.5f); });
            b.AddComponent<OnScreenButton>().buttonName = buttons[i];
            // The lambda reads the loop's shared i, so it relies on being run before i moves on;
            // after the loop, i would be past the array's end.
            El(b.GetComponent<RectTransform>(), "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 30)).gameObject.AddComponent<Text>(t => { t.text = buttons[i]; t.fontSize = 16; t.alignment = TextAnchor.MiddleCenter; });
        }
        var timer = El(canvas, "Timer", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(70, 70)).gameObject.AddComponent<Image>();
        timer.type = ImageType.Filled; timer.fillMethod = FillMethod.Radial360; timer.fillAmount = 0.7f; timer.sprite = Sprite.Icon(SpriteIcon.Ring);
        El(canvas, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48)).gameObject.AddComponent<Image>().sprite = Sprite.Icon(SpriteIcon.Crosshair);
    }
}
