/*
 * Supplies the pieces that menu screens are assembled from: camera, sun, city, robot stand,
 * publisher settings, sounds and a loading overlay. Most methods create new scene objects on each
 * call and hand back the part a caller may adjust. City builds its scenery through Box, which
 * shares one cached cube mesh, and Music plays the cached clip from MenuLoop. On and Toggles are
 * button extensions that store a call by method name and return the button, so several can be
 * chained onto one click.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>What the menu screens share: the camera and light, the city backdrop, the publisher settings, sounds.</summary>
internal static class MenuScenery
{
    public const string PrivacyUrl = "https://korvo-games.example/privacy";
    public const string TermsUrl = "https://korvo-games.example/terms";
    public const string ContactUrl = "https://korvo-games.example/contact";
    public const string MoreGamesUrl = "https://korvo-games.example/games";

    public static Camera Camera(Vector3 position, Vector3 lookAt, float fov = 50f, Color? solid = null)
    {
        // The tag constant is reached as Engine.Camera because inside this class the plain name
        // Camera means this method.
        var go = new GameObject("Main Camera") { tag = Engine.Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        // MenuCameraFit rewrites the field of view each frame from its own reference value. To
        // zoom later, change ReferenceFieldOfView; a value set straight on the camera would be
        // overwritten.
        go.AddComponent<MenuCameraFit>(f => f.ReferenceFieldOfView = fov);
        // Without a solid colour the camera keeps its default clear settings.
        if (solid != null)
        {
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = solid.Value;
        }
        go.AddComponent<AudioListener>();
        return cam;
    }

    public static Light Sun(Vector3 euler, float intensity = 1.1f)
    {
        var go = new GameObject("Sun");
        go.transform.rotation = MathX.Euler(euler);
        var l = go.AddComponent<Light>();
        l.intensity = intensity;
        // Registers the light as the scene's sun. A second call replaces this reference but leaves
        // the earlier light in place.
        RenderSettings.sun = l;
        return l;
    }

    /// <summary>
    /// One mesh serves every box and is made on the first call to Box. Editing it would reshape all
    /// of them, so size is set through the object's scale instead.
    /// </summary>
    private static Mesh s_cube;

    public static GameObject Box(string name, Transform parent, Vector3 position, Vector3 size, Material m, bool isStatic = true)
    {
        var go = new GameObject(name, parent);
        // Position and size are local to the parent, so a moved or scaled parent carries its boxes
        // along.
        go.transform.localPosition = position;
        go.transform.localScale = size;
        go.AddComponent<MeshFilter>().sharedMesh = s_cube ??= MeshBuilder.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        r.isStatic = isStatic;
        return go;
    }

    /// <summary>A daylight city block behind the menus: ground, road and a ring of low-poly buildings.</summary>
    public static void City()
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 140f;
        Sun(new Vector3(48f, -35f, 0f));
        var root = new GameObject("City").transform;
        // The three slabs end at slightly different heights so that their top faces never
        // coincide: ground at 0, road at 0.015 and plaza at 0.02. Road and plaza overlap between z
        // = 2 and z = 3, where the plaza shows on top.
        Box("Ground", root, new Vector3(0, -0.05f, 0), new Vector3(200, 0.1f, 200), new Material("Grass", new Color(0.42f, 0.6f, 0.36f)));
        Box("Road", root, new Vector3(0, 0.005f, 6), new Vector3(200, 0.02f, 8), new Material("Asphalt", new Color(0.22f, 0.23f, 0.26f)));
        Box("Plaza", root, new Vector3(0, 0.01f, 0), new Vector3(14, 0.02f, 6), new Material("Paving", new Color(0.7f, 0.68f, 0.62f)));
        Color[] walls = { new(0.86f, 0.78f, 0.64f), new(0.62f, 0.7f, 0.8f), new(0.8f, 0.56f, 0.48f), new(0.72f, 0.74f, 0.7f), new(0.9f, 0.86f, 0.74f) };
        var mats = walls.Select((c, i) => new Material("Wall" + i, c)).ToArray();
        var roof = new Material("Roof", new Color(0.35f, 0.33f, 0.36f));
        // The fixed seed gives the same skyline each time the menu is built. Each building draws
        // four numbers in the order x, height, width, depth position, so an added or reordered
        // draw changes the buildings after it too.
        var rng = new Random(7);
        for (int i = 0; i < 22; i++)
        {
            float x = -44 + i * 4.2f + (float)rng.NextDouble();
            float h = 5 + (float)rng.NextDouble() * 14;
            float w = 3 + (float)rng.NextDouble() * 1.5f;
            float z = 16 + (float)rng.NextDouble() * 10;
            // Centring the box at h / 2 puts its foot on the ground. The five wall materials
            // repeat in turn through the remainder.
            Box("Building" + i, root, new Vector3(x, h / 2, z), new Vector3(w, h, w + 1), mats[i % mats.Length]);
            // The roof is 0.3 thick and centred 0.15 above the wall top, so it rests exactly on
            // it, and it juts out 0.15 on each side.
            Box("Roof" + i, root, new Vector3(x, h + 0.15f, z), new Vector3(w + 0.3f, 0.3f, w + 1.3f), roof);
        }
        var trunk = new Material("Trunk", new Color(0.45f, 0.32f, 0.2f));
        var leaves = new Material("Leaves", new Color(0.25f, 0.52f, 0.26f));
        for (int i = 0; i < 8; i++)
        {
            // Eight trees run from x = -14 to 14 at z = 11, just behind the road's far edge at z =
            // 10 and in front of the buildings. The leaves start at 1.3, slightly below the
            // trunk's top at 1.4, so no gap shows.
            float x = -14 + i * 4f;
            Box("Trunk" + i, root, new Vector3(x, 0.7f, 11), new Vector3(0.3f, 1.4f, 0.3f), trunk);
            Box("Leaves" + i, root, new Vector3(x, 2f, 11), new Vector3(1.4f, 1.4f, 1.4f), leaves);
        }
    }

    /// <summary>A character's robot standing on a plinth and turning slowly.</summary>
    public static GameObject ShowRobot(int character, Vector3 position, float degreesPerSecond = 20f, float yaw = 200f)
    {
        var stand = new GameObject("Showcase");
        stand.transform.position = position;
        stand.transform.rotation = MathX.Euler(0, yaw, 0);
        stand.AddComponent<Turntable>().DegreesPerSecond = degreesPerSecond;
        // The robot is built as a child of the stand, so the turntable on the stand turns it.
        CharacterCatalog.BuildRobot(character, stand.transform);
        return stand;
    }

    /// <summary>
    /// With a null canvas only the settings object is made: VideoPanel, VideoText and
    /// VideoCloseButton are left unset and videoClose comes back null, so such a caller must not
    /// use the button.
    /// </summary>
    public static PublisherSettings Publisher(Transform canvas, out Button videoClose)
    {
        var settings = new GameObject("PublisherSettings").AddComponent<PublisherSettings>();
        settings.PrivacyPolicyUrl = PrivacyUrl;
        settings.ContactUrl = ContactUrl;
        settings.MoreGamesUrl = MoreGamesUrl;
        settings.RewardedVideoSeconds = 5;
        settings.VideoTextFormat = "Your reward in {0} s";
        videoClose = null;
        if (canvas == null) return settings;
        var panel = Ui.Dialog(canvas, "RewardedVideoPanel", "Rewarded video", new Vector2(640, 380), out videoClose);
        var box = panel.transform.Find("Panel");
        Ui.Icon(box, "Icon", SpriteIcon.Play, Anchor.Center, new Vector2(0, 30), new Vector2(110, 110), UiStyle.Amber);
        settings.VideoText = Ui.Label(box, "Countdown", "", 40, Anchor.Center, new Vector2(0, -70), new Vector2(560, 60), bold: true);
        Ui.Label(box, "Hint", "Watch to the end for your reward", UiStyle.BodySize, Anchor.Bottom, new Vector2(0, 26), new Vector2(560, 36), color: UiStyle.TextDim);
        settings.VideoPanel = panel.gameObject;
        settings.VideoCloseButton = videoClose;
        panel.gameObject.SetActive(false);
        return settings;
    }

    private static AudioClip s_menuLoop;

    /// <summary>The calm menu loop: soft triangle arpeggios over four chords, about nine seconds.</summary>
    public static AudioClip MenuLoop()
    {
        // The clip is synthesised once and then reused by later calls.
        if (s_menuLoop != null) return s_menuLoop;
        // C, A minor, F, G; each chord arpeggiated twice, with a quiet bass note under it.
        float[][] chords = { new[] { 261.6f, 329.6f, 392.0f, 523.3f }, new[] { 220.0f, 261.6f, 329.6f, 440.0f },
                             new[] { 174.6f, 220.0f, 261.6f, 349.2f }, new[] { 196.0f, 246.9f, 293.7f, 392.0f } };
        // Seconds per note. Two passes over four notes give 8 * 0.28 = 2.24 seconds a chord, and
        // four chords give 8.96 seconds.
        const float step = 0.28f;
        var bars = new List<float[]>();
        foreach (var chord in chords)
        {
            var notes = new List<float[]>();
            for (int pass = 0; pass < 2; pass++)
                foreach (var hz in chord) notes.Add(AudioSynth.Sweep(hz, hz, step, Waveform.Triangle, 0.16f, 0.01f, 0.12f));
            // One bass note an octave below the chord's first note, 130.8 Hz under C. Its length
            // of step * 8 matches the eight notes above it, so a change in the number of notes or
            // passes must change the 8 as well.
            var bass = AudioSynth.Sweep(chord[0] / 2f, chord[0] / 2f, step * 8, Waveform.Sine, 0.12f, 0.05f, 0.6f);
            bars.Add(AudioSynth.Mix(AudioSynth.Sequence(notes.ToArray()), bass));
        }
        return s_menuLoop = AudioSynth.ToClip("MenuLoop", AudioSynth.Sequence(bars.ToArray()));
    }

    /// <summary>Plays the menu loop while the screen is up.</summary>
    public static AudioSource Music()
    {
        var go = new GameObject("MenuMusic");
        // The source is set up inside the AddComponent callback, so the clip and volume belong to
        // the same step as playOnAwake.
        return go.AddComponent<AudioSource>(a => { a.clip = MenuLoop(); a.loop = true; a.volume = 0.3f; a.playOnAwake = true; a.group = AudioGroup.Music; });
    }

    /// <summary>A short synthesised click on an audio source of the given object.</summary>
    public static AudioSource Click(GameObject on)
    {
        var src = on.AddComponent<AudioSource>();
        // Falls from 1400 to 700 Hz in 0.06 seconds. Each call makes its own clip, and with
        // playOnAwake off the caller has to play it.
        src.clip = AudioSynth.ToClip("Click", AudioSynth.Sweep(1400f, 700f, 0.06f, Waveform.Square, 0.25f));
        src.playOnAwake = false;
        return src;
    }

    /// <summary>Wires a button to a component's operation, with an optional argument (as the scene stores it).</summary>
    public static Button On(this Button b, Component target, string method, MessageArg arg = default)
    {
        // Adds to the calls already on the button and replaces none. The method is found by its
        // name, so callers pass nameof to have a rename caught when compiling.
        b.onClick.AddCall(target, method, arg);
        return b;
    }

    /// <summary>Wires a button to show or hide an object.</summary>
    public static Button Toggles(this Button b, GameObject target, bool show)
    {
        b.onClick.AddCall(target, "SetActive", show);
        return b;
    }

    /// <summary>A loading overlay with its bar; returns the fill image.</summary>
    public static Image LoadingScreen(Transform canvas, out GameObject panel)
    {
        var overlay = Ui.Overlay(canvas, "LoadingScreen", new Color(0.04f, 0.05f, 0.08f, 0.94f));
        Ui.Label(overlay.transform, "Title", "Loading...", UiStyle.TitleSize, Anchor.Center, new Vector2(0, 60), new Vector2(800, 80), bold: true);
        // A light track: the bar's empty part must read on the near-black overlay.
        var fill = Ui.Bar(overlay.transform, "Bar", Anchor.Center, new Vector2(0, -30), new Vector2(640, 30), UiStyle.Amber, UiStyle.PanelLight);
        // The bar starts empty and the overlay hidden. The caller shows the panel and moves the
        // returned fill as loading goes on.
        fill.fillAmount = 0f;
        panel = overlay.gameObject;
        panel.SetActive(false);
        return fill;
    }
}
