/*
 * Builds the player's three bodies (robot, ball-riding lizard, car) as separate objects, with a
 * follow camera for each and three transformation objects for the changes between them. Build runs
 * its steps in a fixed order because later ones read fields the earlier ones fill: the cameras
 * need the bodies as targets, and the morphs need the lizard's HeadRig. The lizard, the car, their
 * cameras and the morph objects are left inactive, so the hero begins as the robot. BuildWeapons
 * comes later, once the HUD can supply its objects. Sounds, at the end, makes each clip on first
 * use and keeps it for later callers.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>The hero's three forms, their camera rigs and the three transformation objects.</summary>
internal sealed partial class HeroBuilder
{
    /// <summary>
    /// A layer index, not a mask: ray and probe masks need 1 &lt;&lt; 8, which is 256, while
    /// GameObject.layer takes the 8 itself.
    /// </summary>
    public const int HeroLayer = 8;
    public const float ChangeWait = 1.2f;
    public const float ChangeWaitForRobotToFox = 1.0f;
    public const float ChangeWaitforFoxToCar = 1.0f;

    /// <summary>Everything but the hero's own layer (and the ray-ignoring one) counts as ground.</summary>
    public static readonly int WorldMask = ~((1 << HeroLayer) | Physics.IgnoreRaycastLayer);

    /// <summary>
    /// Null until Build has run. Ball and HeadRig are children of Lizard, so they are shown and
    /// hidden with it.
    /// </summary>
    public GameObject Robot, Lizard, Car, Ball, HeadRig;
    public GameObject RobotCamera, LizardCamera, RccCamera;
    public GameObject RobotToCow, RobotToCar, LizardToCar;
    public TPCharacter RobotBody;
    public RollCtrlMobile Roller;
    /// <summary>
    /// One trail per catalogue character, in catalogue order, so that a character's number is also
    /// the index of its trail.
    /// </summary>
    public readonly List<TrailRenderer> Trails = new();

    private readonly int _character;
    /// <summary>
    /// _stored is the colour as saved and goes to the robot's colour setter, which works out the
    /// worn shade itself. _worn is that shade worked out early, for parts the setter does not
    /// paint.
    /// </summary>
    private readonly Color _stored, _worn;

    public HeroBuilder(int character)
    {
        _character = character;
        _stored = StoredColour(character);
        // What the colour setter will paint the body with; the trail and the dragon take it now.
        _worn = SettingMaterialColorGP.Worn(_stored);
    }

    /// <summary>The colour the record keeps as the character's selected one.</summary>
    private static Color StoredColour(int character)
    {
        // The first colour stands in when there is no save, no player list, or a list too short to
        // hold this character. The catalogue lookup has no such fallback, so the character number
        // must be a valid index into it.
        var save = SaveData.Instance;
        var info = CharacterCatalog.All[character];
        int chosen = 0;
        if (save != null && save.players != null && character < save.players.Count) chosen = save.players[character].SelectedColor;
        // A saved index can lie outside the colours the catalogue offers: with three colours 0 to
        // 2 are valid, and a saved 3 or -1 becomes 0. The character therefore needs at least one
        // colour.
        if (chosen < 0 || chosen >= info.Colors.Count) chosen = 0;
        return info.Colors[chosen].Color;
    }

    /// <summary>
    /// Only the robot is placed at the start point. The lizard gets a fixed position and the car
    /// keeps its default one, so both have to be moved when the hero changes into them.
    /// </summary>
    public void Build(Vector3 start)
    {
        BuildRobot(start);
        BuildLizard();
        BuildCar();
        BuildCameras();
        BuildMorphs();
        BuildCombat();
    }

    private void BuildRobot(Vector3 start)
    {
        Robot = new GameObject("Robot_Player") { tag = "Player", layer = HeroLayer };
        Robot.transform.position = start;
        var model = CharacterCatalog.BuildRobot(_character, Robot.transform);
        // The body is the first slot of every part and is shared by all three forms; accents, and
        // what the robot carries in its hands, keep theirs.
        model.AddComponent<SettingMaterialColorGP>(g => { g.materialSlot = 0; g.onlyMaterial = CharacterCatalog.BodyMaterial(_character); g.storedColor = _stored; });
        // The centre is half the height (0.975 of 1.95), which puts the capsule's bottom at the
        // object's origin. The robot's position is therefore the point under its feet.
        Robot.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
        Robot.AddComponent<Rigidbody>(r => { r.mass = 80f; r.angularDrag = 0f; });
        Robot.AddComponent<Animator>(a => { a.controller = RobotAnimations.Controller; a.applyRootMotion = true; });
        RobotBody = Robot.AddComponent<TPCharacter>(c =>
        {
            // The mask leaves out the hero's own layer, so the ground probe cannot take the
            // robot's own capsule for floor.
            c.Mask = WorldMask;
            c.CanUseSprint = true;
            // The probe starts a radius up and sweeps a half-radius sphere: this reach finds floor within 0.15 m.
            c.m_GroundCheckDistance = 0.45f;
            c.m_JumpPower = 11f;
            c.JumpSource = Robot.AddComponent<AudioSource>(a => a.playOnAwake = false);
            c.JumpSound = Sounds.Jump;
        });
        Robot.AddComponent<TPUserControl>();
    }

    private void BuildLizard()
    {
        // The player object is the rolling body itself; its first child is the ball's mesh (which
        // rolls with it) and its second the head rig, which the roller keeps on the body and the
        // rig turns to face the way it rolls.
        Lizard = new GameObject("Lizard_Player") { tag = "Player", layer = HeroLayer };
        // The sphere collider below has a radius of 0.6 round this point, so the ball starts with
        // its underside 0.1 above y = 0.
        Lizard.transform.position = new Vector3(0, 0.7f, 0);
        var model = CharacterCatalog.BuildLizard(_character, Lizard.transform);
        // The ball has to exist in the model, since it is used without a null check; the head and
        // tail below are optional. It is taken out of the model so that it turns with the
        // rigidbody while the rest stays behind as the head rig.
        Ball = model.transform.Find("Ball").gameObject;
        Ball.name = "BallMesh";
        Ball.transform.SetParent(Lizard.transform, false);
        // The model went under the lizard first, so the ball has to be moved ahead of it to become
        // the first child.
        Ball.transform.SetSiblingIndex(0);
        Ball.transform.localPosition = Vector3.Zero;
        HeadRig = model;
        HeadRig.name = "HeadRig";
        HeadRig.transform.localPosition = new Vector3(0, 1f, 0);
        var head = HeadRig.transform.Find("Head");
        if (head != null) head.localPosition = new Vector3(0, 0.8f, 0.12f); // sits on the ball like a creature riding it
        var tail = HeadRig.transform.Find("Tail");
        if (tail != null) tail.localPosition = new Vector3(0, 0.25f, -0.5f);

        Lizard.AddComponent<SphereCollider>(s => s.radius = 0.6f);
        Lizard.AddComponent<Rigidbody>(r => { r.mass = 8f; r.angularDrag = 0.6f; r.drag = 0.05f; });
        // Two sources, because the rolling loop keeps its clip and its low volume. Jump and attack
        // sounds go through the second, which has no clip of its own, and so leave the loop alone.
        var rolling = Lizard.AddComponent<AudioSource>(a => { a.clip = Sounds.Rolling; a.loop = true; a.playOnAwake = false; a.volume = 0.35f; });
        var oneShots = Lizard.AddComponent<AudioSource>(a => { a.playOnAwake = false; });

        // The special attack's hit volume, off until the attack.
        var hit = new GameObject("AttackVolume", HeadRig.transform) { layer = HeroLayer };
        // The collider is switched off and its object stays active. The roller is handed the
        // collider itself, so enabling it is enough to open the hit volume.
        var volume = hit.AddComponent<SphereCollider>(s => { s.radius = 2.2f; s.isTrigger = true; });
        volume.enabled = false;

        for (int i = 0; i < CharacterCatalog.All.Count; i++)
        {
            var t = new GameObject("Trail" + i, HeadRig.transform);
            t.transform.localPosition = new Vector3(0, -0.55f, 0);
            // A lighter shade of the character's body (the hero's: the colour it wears).
            var c0 = i == _character ? _worn : CharacterCatalog.BodyMaterial(i).GetColor(CharacterCatalog.BodyColorProperty);
            // Each channel moves 45% of the way to full: 0.2 becomes 0.2 + 0.8 × 0.45 = 0.56, and
            // 1 stays 1. The result cannot leave the range when the source colour is within 0 to
            // 1.
            var colour = new Color(c0.r + (1 - c0.r) * 0.45f, c0.g + (1 - c0.g) * 0.45f, c0.b + (1 - c0.b) * 0.45f, 1f);
            var trail = t.AddComponent<TrailRenderer>(tr =>
            {
                tr.time = 0.7f; tr.startWidth = 0.9f; tr.endWidth = 0.1f;
                // The trail fades from 0.8 opacity to nothing along its length, which shows only
                // because the material blends by alpha.
                tr.startColor = new Color(colour.r, colour.g, colour.b, 0.8f);
                tr.endColor = new Color(colour.r, colour.g, colour.b, 0f);
                tr.sharedMaterial = new Material("Trail" + i, Color.White) { shading = MaterialShading.Unlit, blend = MaterialBlend.Alpha };
            });
            Trails.Add(trail);
        }

        // Added after the head rig, the audio sources, the hit volume and the trails, because the
        // setup below hands all of them over.
        Roller = Lizard.AddComponent<RollCtrlMobile>(c =>
        {
            c.head = HeadRig;
            c.Source = rolling;
            c.EmptySource = oneShots;
            c.BallJump = Sounds.Land;
            c.SpecialAttackSound = Sounds.Whoosh;
            c.jumpForce = 62f;
            c.moveSpeed = 50f;
            c.Collider = volume;
            c.WaitToDisable = 0.4f;
            c.waitforbuttonforactivate = 2.5f;
            c.m_GroundCheckDistance = 0.9f;
            c.Trail.AddRange(Trails);
            // Picks the hero's own trail by character number, which works only while the loop
            // above adds trails in catalogue order.
            c.trailIndex = _character;
        });
        Lizard.AddComponent<LizardRig>(r => r.headRig = HeadRig.transform);
        Lizard.SetActive(false);
    }

    /// <summary>
    /// Set by BuildCar. The HUD binds its pedals to this controller, so the car must be built
    /// before the car's controls are.
    /// </summary>
    public VehicleController CarDriver;

    private void BuildCar()
    {
        Car = new GameObject("Car_Player") { tag = "Player", layer = HeroLayer };
        var model = CharacterCatalog.BuildCar(_character, Car.transform);
        // The box spans heights 0.55 to 1.35 (0.95 ± 0.4), which keeps the body clear of the
        // ground and leaves the space below to the wheels.
        Car.AddComponent<BoxCollider>(b => { b.center = new Vector3(0, 0.95f, -0.05f); b.size = new Vector3(1.84f, 0.8f, 4.15f); });
        Car.AddComponent<Rigidbody>(r => { r.mass = 1100f; r.angularDrag = 0.8f; r.drag = 0.02f; });
        Car.AddComponent<AudioSource>(a => { a.clip = Sounds.Engine; a.loop = true; a.volume = 0.25f; a.playOnAwake = true; });
        CarDriver = Car.AddComponent<VehicleController>(v =>
        {
            v.groundMask = WorldMask;
            // The front pair steers and the rear pair drives, since driven is the opposite of
            // steers. All four names must exist in the car model: a missing one fails when its
            // local position is read.
            foreach (var (name, steers) in new[] { ("Wheel_FL", true), ("Wheel_FR", true), ("Wheel_RL", false), ("Wheel_RR", false) })
            {
                var w = model.transform.Find(name);
                v.wheels.Add(new VehicleWheel { visual = w, localPosition = w.localPosition, steers = steers, driven = !steers });
            }
        });
        Car.SetActive(false);
    }

    private void BuildCameras()
    {
        RobotCamera = Rig("RobotCamera", Robot.transform, pivotHeight: 1.7f, back: 6.2f, up: 0.9f, pitch: 9f, yawSpeed: 300f, fromVelocity: false);
        // The lizard's object rolls with its ball, so its own rotation gives no usable heading and
        // the camera takes the direction from the velocity. Its pivot height is also small because
        // the origin is the ball's centre, while the robot's is at its feet.
        LizardCamera = Rig("LizardCamera", Lizard.transform, pivotHeight: 0.1f, back: 6.8f, up: 1.6f, pitch: 10f, yawSpeed: 140f, fromVelocity: true);
        RccCamera = Rig("RccCamera", Car.transform, pivotHeight: 1.3f, back: 8.6f, up: 1.7f, pitch: 8f, yawSpeed: 160f, fromVelocity: false);
        // Only the robot's rig is put on its target now; the other two are inactive and stay where
        // they were created.
        RobotCamera.transform.position = Robot.transform.position;
        LizardCamera.SetActive(false);
        RccCamera.SetActive(false);
    }

    /// <summary>
    /// The rig object follows the target, the pivot lifts the turning point to pivotHeight, and the
    /// camera hangs behind it. Forward is +z, so a positive back becomes a negative z. The resting
    /// tilt is on the camera itself, which is why basePitch stays 0.
    /// </summary>
    private static GameObject Rig(string name, Transform target, float pivotHeight, float back, float up, float pitch, float yawSpeed, bool fromVelocity)
    {
        var rig = new GameObject(name);
        var pivot = new GameObject("Pivot", rig.transform);
        pivot.transform.localPosition = new Vector3(0, pivotHeight, 0);
        var cam = new GameObject("Camera", pivot.transform) { tag = "MainCamera" };
        cam.transform.localPosition = new Vector3(0, up, -back);
        cam.transform.localRotation = MathX.Euler(pitch, 0, 0);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 62f; c.farClipPlane = 420f; c.nearClipPlane = 0.2f; });
        // Every rig has its own listener and main camera, so only one rig should be active at a
        // time.
        cam.AddComponent<AudioListener>();
        rig.AddComponent<FollowCamera>(f =>
        {
            f.target = target;
            f.pivot = pivot.transform;
            f.yawFollowSpeed = yawSpeed;
            f.headingFromVelocity = fromVelocity;
            f.basePitch = 0f;
            f.minPitch = -20f;
            f.maxPitch = 35f;
            f.cameraTransform = cam.transform;
            // The hero's layer is not in this mask, so the character being followed does not count
            // as an obstacle to its own camera.
            f.obstacleMask = WorldMask;
        });
        return rig;
    }

    private void BuildMorphs()
    {
        var body = CharacterCatalog.BodyMaterial(_character);
        var glow = new Material("MorphGlow", new Color(1f, 0.85f, 0.35f)) { shading = MaterialShading.Unlit };
        var m = MorphAnimations.RobotShape;
        // This controller gets 1.0 and 2.0 as its two times, the second a full second past the
        // first. The other two morphs pass one value twice: 1.2 for robot to car and 1.0 for
        // lizard to car.
        RobotToCow = MorphAnimations.Build("Robot_To_Cow", null,
            MorphAnimations.Controller("RobotLizard", m, MorphAnimations.LizardShape, ChangeWaitForRobotToFox, ChangeWaitForRobotToFox + 1f), m, body, glow);
        RobotToCar = MorphAnimations.Build("Robot_To_Car", null,
            MorphAnimations.Controller("RobotCar", m, MorphAnimations.CarShape, ChangeWait, ChangeWait), m, body, glow);
        LizardToCar = MorphAnimations.Build("Lizard_To_car", null,
            MorphAnimations.Controller("LizardCar", MorphAnimations.LizardShape, MorphAnimations.CarShape, ChangeWaitforFoxToCar, ChangeWaitforFoxToCar),
            MorphAnimations.LizardShape, body, glow);
        // Both morphs that involve the lizard take their yaw from the head rig, because the
        // lizard's own object tumbles with the ball. The robot-to-car morph needs no such source
        // and leaves it unset.
        LizardToCar.AddComponent<UprightMorph>(u => u.yawSource = HeadRig.transform);
        RobotToCow.AddComponent<UprightMorph>(u => u.yawSource = HeadRig.transform);
        RobotToCar.AddComponent<UprightMorph>();
        RobotToCow.SetActive(false);
        RobotToCar.SetActive(false);
        LizardToCar.SetActive(false);
    }
}

/// <summary>The gameplay scenes' synthesised sounds, made once per process.</summary>
internal static class Sounds
{
    /// <summary>
    /// Each stays null until its property is first read, so a sound nobody asks for is not
    /// synthesised. Callers share one clip object, and a change made to it reaches them all.
    /// </summary>
    private static AudioClip s_pick, s_jump, s_whoosh, s_whooshLow, s_land, s_rolling, s_engine, s_explosion, s_music, s_win, s_lose, s_click;

    public static AudioClip Pick => s_pick ??= AudioSynth.Pickup("Pick");
    public static AudioClip Whoosh => s_whoosh ??= AudioSynth.Whoosh("Transform");
    public static AudioClip WhooshLow => s_whooshLow ??= AudioSynth.ToClip("TransformCar",
        AudioSynth.Mix(AudioSynth.NoiseBurst(0.7f, 0.3f, 0.95f, 23), AudioSynth.Sweep(120, 480, 0.7f, Waveform.Saw, 0.15f, 0.1f, 0.2f)));
    public static AudioClip Jump => s_jump ??= AudioSynth.ToClip("Jump", AudioSynth.Mix(AudioSynth.Sweep(180, 420, 0.14f), AudioSynth.NoiseBurst(0.06f, 0.25f, 0.5f, 3)));
    public static AudioClip Land => s_land ??= AudioSynth.ToClip("Land", AudioSynth.Mix(AudioSynth.NoiseBurst(0.12f, 0.4f, 0.9f, 5), AudioSynth.Sweep(160, 60, 0.12f)));
    public static AudioClip Rolling => s_rolling ??= AudioSynth.ToClip("Rolling", AudioSynth.Loop(70, 1f, Waveform.Triangle, 0.25f, 6f, 0.3f));
    public static AudioClip Engine => s_engine ??= AudioSynth.ToClip("Engine", AudioSynth.Loop(55, 1f, Waveform.Saw, 0.18f, 11f, 0.2f));
    public static AudioClip Explosion => s_explosion ??= AudioSynth.Explosion();
    public static AudioClip Win => s_win ??= AudioSynth.Win();
    public static AudioClip Lose => s_lose ??= AudioSynth.Lose();
    public static AudioClip Click => s_click ??= AudioSynth.Click();

    /// <summary>An energetic level loop: a bass line under a bright arpeggio.</summary>
    public static AudioClip Music => s_music ??= MakeMusic();

    /// <summary>
    /// Both lines must last equally long or the loop would end with one part silent: 4 bass notes ×
    /// 4 repeats × 0.25 s is 4 s, and 16 arpeggio notes × 2 passes × 0.125 s is 4 s. Keep four
    /// arpeggio notes for each bass note when changing either array.
    /// </summary>
    private static AudioClip MakeMusic()
    {
        float[] bass = { 110, 110, 146.8f, 130.8f };
        float[] arp = { 440, 554, 659, 880, 587, 740, 880, 740, 523, 659, 784, 659, 494, 622, 740, 988 };
        var bassParts = new float[bass.Length * 4][];
        // Integer division holds each bass note for four beats: i from 0 to 3 gives note 0, and 4
        // to 7 gives note 1.
        for (int i = 0; i < bassParts.Length; i++) bassParts[i] = AudioSynth.Tone(bass[i / 4], 0.25f, Waveform.Triangle, 0.22f);
        var arpParts = new float[arp.Length * 2][];
        // The remainder starts the arpeggio again after its last note, so i = 16 plays note 0 for
        // the second pass.
        for (int i = 0; i < arpParts.Length; i++) arpParts[i] = AudioSynth.Tone(arp[i % arp.Length], 0.125f, Waveform.Square, 0.06f);
        return AudioSynth.ToClip("LevelLoop", AudioSynth.Mix(AudioSynth.Sequence(bassParts), AudioSynth.Sequence(arpParts)));
    }
}
