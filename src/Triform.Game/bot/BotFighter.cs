using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Playing to win: the robot walks the streets to the nearest enemy and beats it with kicks and
/// punches, throws fire balls and uses its power and guns where the character has them (their
/// buttons are on screen); with nothing on the ground to fight it waits under a drop ship, and with
/// nothing at all it tries the lizard, whose foes are the fighters: it rolls at them, hops, spins
/// and fires its laser. Low on health it fetches a health pack first.
/// </summary>
public sealed class BotFighter
{
    /// <summary>Below this health fill the hero fetches a health pack when one is in the street.</summary>
    public const float LowHealth = 0.6f;
    /// <summary>Seconds with nothing to fight before the hero tries its other form.</summary>
    public const float NothingFor = 6f;
    public const float MeleeReach = 1.5f;
    /// <summary>How far from a drop ship the hero waits for its enemies: far enough to have it on screen.</summary>
    public const float WatchShipFrom = 32f;

    private readonly BotHands _hands;
    private readonly BotPilot _pilot;
    private float _idle, _sinceBlow, _sinceSwitch = 99f, _sinceThrow = 99f, _sincePower = 99f, _sinceShot = 99f;
    private int _blow;
    private int _aimStep = -1;
    private float _aimClock;

    /// <summary>Ships the lizard should down before the hero turns to the ground (0: the ground first).</summary>
    public int AirFirst;
    /// <summary>Enemies the robot lets drop ships lower before it fights on the ground (it watches a ship meanwhile, fighting only what comes at it).</summary>
    public int DropsFirst;
    /// <summary>Pods seen coming down, counted by the level driver.</summary>
    public int PodsSeen;
    /// <summary>Where the last pod seen was on its way down: its enemy lands there.</summary>
    public Vector3? PodSpot;
    /// <summary>How near the robot goes to where the awaited pods came down, so their enemies see it.</summary>
    public const float MeetDropsWithin = 8f;
    private bool _dropsMet;
    /// <summary>Enemies this near are fought whatever the plan.</summary>
    public const float SelfDefence = 6f;
    public int BlowsStruck { get; private set; }
    public int Throws { get; private set; }
    public int Powers { get; private set; }
    public int Shots { get; private set; }
    public int Switches { get; private set; }
    public int HealthRuns { get; private set; }

    public BotFighter(BotHands hands, BotPilot pilot) { _hands = hands; _pilot = pilot; }

    public void Reset()
    {
        _carTries.Clear();
        LizardFutile = false;
        _spinsSinceDown = 0;
        _idle = 0; _sinceBlow = 0; _sinceSwitch = 99f; _aimStep = -1;
        _dropsMet = false; PodSpot = null;
        _sinceThrow = _sincePower = _sinceShot = 99f;
    }

    /// <summary>Ships downed so far, counted by the level driver; the air-first plan reads it.</summary>
    public int ShipsDowned
    {
        get => _shipsDowned;
        set { if (value > _shipsDowned) { _spinsSinceDown = 0; _burning = 0; } _shipsDowned = value; }
    }
    private int _shipsDowned, _spinsSinceDown;

    /// <summary>Spins beside fighters without one going down, after which the lizard counts as no match for them.</summary>
    public const int FutileSpins = 5;
    /// <summary>This level's lizard has shown it cannot down the fighters: the robot fights on.</summary>
    public bool LizardFutile { get; private set; }

    public void Play(BotView v, float dt)
    {
        _sinceBlow += dt; _sinceSwitch += dt; _sinceThrow += dt; _sincePower += dt; _sinceShot += dt;
        if (v.Form == BotForm.None) { _pilot.Stop(); return; }
        if (v.Form == BotForm.Car) { Become(v, BotForm.Robot); return; }

        bool airPlan = AirFirst > ShipsDowned && !LizardFutile;
        if (airPlan && v.Form == BotForm.Robot) { Become(v, BotForm.Lizard); return; }
        // The ships it was to down are down: back to the ground (the change clears the sky).
        if (!airPlan && AirFirst > 0 && v.Form == BotForm.Lizard) { Become(v, BotForm.Robot); return; }
        // Hurt in the lizard, with a health pack in the street: the robot fetches it (the change clears the sky too).
        if (v.Form == BotForm.Lizard && v.Health < LowHealth && v.HealthPacks.Count > 0) { Become(v, BotForm.Robot); return; }

        if (v.Health < LowHealth && v.HealthPacks.Count > 0)
        {
            var pack = v.Nearest(v.HealthPacks, out float toPack);
            // One dropped by an enemy hangs over the street: jump for it.
            if (toPack < 1.5f && pack.position.Y - v.HeroAt.Y > 1.8f && v.Form == BotForm.Robot) _hands.Tap("Jump");
            if (_pilot.Go(v, pack.position, 0.6f, run: true, dt)) HealthRuns++;
            return;
        }
        if (v.Form == BotForm.Lizard) Lizard(v, dt);
        else Robot(v, dt);
    }

    // ---- the robot ----

    private void Robot(BotView v, float dt)
    {
        var enemy = Target(v, out float d);
        if (DropsFirst > PodsSeen && (enemy == null || d > SelfDefence))
        {
            var ship = v.Nearest(v.DropShips, out float far);
            if (ship != null) { WatchShip(v, ship, far, dt); return; }
        }
        // The enemies it waited for land where their pods came down, out of sight of a hero who
        // watched from afar: it goes to meet them before the street's own.
        if (DropsFirst > 0 && !_dropsMet && PodsSeen >= DropsFirst && PodSpot is Vector3 spot && (enemy == null || d > SelfDefence))
        {
            if (BotView.Flat(spot - v.HeroAt).Length() > MeetDropsWithin) { EndAim(); _pilot.Go(v, spot, MeetDropsWithin - 0.5f, run: true, dt); return; }
            _dropsMet = true;
        }
        // Nothing to fight near by: a street car close at hand is worth a wreck.
        if ((enemy == null || d > CarsBefore) && Wreck(v, dt)) return;
        if (enemy == null)
        {
            EndAim();
            var ship = v.Nearest(v.DropShips, out float far);
            if (ship != null) { WatchShip(v, ship, far, dt); return; }
            _idle += dt;
            if (_idle > NothingFor && v.Fighters.Count == 0 && !LizardFutile) { Become(v, BotForm.Lizard); return; }
            _pilot.Stop();
            return;
        }
        _idle = 0;
        var at = enemy.position;
        if (Aim(v, at, d, dt)) return;
        var controls = v.Handler.RobotControls;
        if (Breathes(enemy)) { KeepOff(v, at, d, dt); return; }
        bool melee = BotScreen.Control(controls, "Kick") != null || BotScreen.Control(controls, "Punch") != null;
        // Without kicks and punches the robot fights from a little further: the flame's and the heavy punch's reach.
        float reach = melee ? MeleeReach : BotScreen.Control(controls, "Flame") != null ? 3.2f : 2f;
        if (d > reach)
        {
            Ranged(v, at, d);
            _pilot.Go(v, at, reach - 0.1f, run: true, dt);
            return;
        }
        // Close: face it and strike with what the character has, kicks and punches in turn.
        if (!_pilot.Face(v, at, 25f) || _sinceBlow < 0.3f) return;
        string blow = _blow++ % 2 == 0 ? "Kick" : "Punch";
        if (BotScreen.Ready(BotScreen.Control(controls, blow)) && _hands.Tap(blow)) { BlowsStruck++; _sinceBlow = 0; }
        else if (_sincePower > 2.5f && BotScreen.Ready(BotScreen.Control(controls, "SuperPunch")) && _hands.Tap("SuperPunch")) { Powers++; _sincePower = 0; _sinceBlow = 0; }
        else if (_sincePower > 2.5f && Flame(controls)) { Powers++; _sincePower = 0; _sinceBlow = 0; }
        else if (!melee) Ranged(v, at, MathF.Max(d, 3.1f));
    }

    /// <summary>
    /// The enemy to go for: the nearest, but one that breathes fire (the heavy, which burns a hero
    /// standing next to it in one go) only when nothing else is near.
    /// </summary>
    private static Transform Target(BotView v, out float distance)
    {
        Transform best = null, breather = null;
        float d = float.MaxValue, db = float.MaxValue;
        foreach (var e in v.Enemies)
        {
            float de = BotView.Flat(e.position - v.HeroAt).Length();
            if (Breathes(e)) { if (de < db) { db = de; breather = e; } }
            else if (de < d) { d = de; best = e; }
        }
        if (best != null && (breather == null || d < OthersFirstWithin || db > KeepOffFrom.max)) { distance = d; return best; }
        distance = db;
        return breather;
    }

    /// <summary>Others nearer than this are fought before a fire-breather.</summary>
    public const float OthersFirstWithin = 25f;
    /// <summary>The band the robot keeps a fire-breather in: its flame's reach is shorter, a fire ball's longer.</summary>
    public static readonly (float min, float max) KeepOffFrom = (5f, 11f);

    private static bool Breathes(Transform enemy)
    {
        var b = enemy.gameObject.GetComponent<BaseBehaviour>();
        return b != null && b.useSpecial;
    }

    /// <summary>A fire-breather is fought from the band's distance: back off when it comes too near, close in when it is far, and throw and shoot between.</summary>
    private void KeepOff(BotView v, Vector3 at, float d, float dt)
    {
        if (d < KeepOffFrom.min)
        {
            var away = BotView.Flat(v.HeroAt - at);
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -v.HeroForward;
            var to = v.HeroAt + away * (KeepOffFrom.max - d);
            if (NavMesh.data != null && NavMesh.SamplePosition(to, out var hit, 6f, NavMesh.AllAreas)) to = hit.position;
            _pilot.Go(v, to, 1f, run: true, dt);
            return;
        }
        if (d > KeepOffFrom.max) { Ranged(v, at, d); _pilot.Go(v, at, KeepOffFrom.max - 1f, run: true, dt); return; }
        if (_pilot.Face(v, at, 8f)) Ranged(v, at, d);
    }

    /// <summary>
    /// A drop ship lowers its enemies only while it is on screen: stand off where it can be seen,
    /// face it and look up at it.
    /// </summary>
    private void WatchShip(BotView v, Transform ship, float far, float dt)
    {
        _idle = 0;
        var under = BotView.Flat(ship.position);
        var back = BotView.Flat(v.HeroAt - under);
        var spot = under + (back.LengthSquared() > 1f ? Vector3.Normalize(back) : Vector3.UnitZ) * WatchShipFrom;
        if (!(far > WatchShipFrom - 8f && far < WatchShipFrom + 8f) && !_pilot.Go(v, spot, 4f, run: true, dt)) return;
        if (!_pilot.Face(v, under, 10f) || v.Camera == null) return;
        var to = ship.position - v.Camera.position;
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float pitch = MathF.Atan2(to.Y, flat) * MathX.Rad2Deg - MathF.Asin(Math.Clamp(v.Camera.forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        if (MathF.Abs(pitch) > 5f) _hands.Look(new Vector2(0, Math.Clamp(pitch / 0.72f, -20f, 20f)));
    }

    /// <summary>Enemies farther than this leave the robot time for a street car nearer than <see cref="CarsWithin"/>.</summary>
    public const float CarsBefore = 30f, CarsWithin = 22f;
    public const int TriesPerCar = 3;
    private readonly Dictionary<Transform, int> _carTries = new();

    /// <summary>
    /// Wrecks the nearest street car with a blast (a fire ball from some metres off, or the heavy
    /// punch beside it); false when there is none near or nothing that wrecks one.
    /// </summary>
    private bool Wreck(BotView v, float dt)
    {
        Transform car = null;
        float d = float.MaxValue;
        foreach (var c in v.Cars)
        {
            if (_carTries.TryGetValue(c, out int tries) && tries >= TriesPerCar) continue;
            float cd = BotView.Flat(c.position - v.HeroAt).Length();
            if (cd < d) { d = cd; car = c; }
        }
        if (car == null || d > CarsWithin) return false;
        var controls = v.Handler.RobotControls;
        bool ball = BotScreen.Control(controls, "FireBall") != null, punch = BotScreen.Control(controls, "SuperPunch") != null && !ball;
        if (!ball && !punch) return false;
        var at = car.position;
        float reach = ball ? 9f : 2.2f;
        if (d > reach) { _pilot.Go(v, at, reach - 0.5f, run: true, dt); return true; }
        if (!_pilot.Face(v, at, 8f)) return true;
        bool tried = false;
        if (ball && _sinceThrow > 1.5f && BotScreen.Ready(BotScreen.Control(controls, "FireBall")) && _hands.Tap("FireBall")) { Throws++; _sinceThrow = 0; tried = true; }
        else if (punch && _sincePower > 2.5f && BotScreen.Ready(BotScreen.Control(controls, "SuperPunch")) && _hands.Tap("SuperPunch")) { Powers++; _sincePower = 0; tried = true; }
        // A car that stands a few blasts (it drove off, or the blast falls short) is left alone.
        if (tried) _carTries[car] = _carTries.TryGetValue(car, out int n) ? n + 1 : 1;
        return true;
    }

    /// <summary>What the robot does on its way to an enemy still some way off: a fire ball, its power, a gun.</summary>
    private void Ranged(BotView v, Vector3 at, float d)
    {
        float angle = MathF.Abs(BotPilot.AngleTo(v, at));
        if (angle > 10f) return;
        var h = v.Handler;
        var controls = h.RobotControls;
        if (d is > 3f and < 12f && _sinceThrow > 1.5f && BotScreen.Ready(BotScreen.Control(controls, "FireBall")) && _hands.Tap("FireBall"))
        { Throws++; _sinceThrow = 0; return; }
        if (_sincePower > 5f && d < 6f && Flame(controls)) { Powers++; _sincePower = 0; return; }
        if (_sinceShot < 0.8f) return;
        if (d is > 3f and < 18f && Ready(h.RobotShooting, "Gun") && _hands.Tap("Gun")) { Shots++; _sinceShot = 0; return; }
        if (d is > 2f and < 9f && Ready(h.RobotShooting, "Shootgun") && _hands.Tap("Shootgun")) { Shots++; _sinceShot = 0; }
    }

    /// <summary>The dragon's flame: its button clicked (its key is also the vehicles' "Ride", which would climb into a tank standing by).</summary>
    private bool Flame(GameObject controls)
    {
        var flame = BotScreen.Control(controls, "Flame");
        return BotScreen.Ready(flame) && _hands.Click(flame.GetComponent<Button>());
    }

    /// <summary>
    /// The aiming gun (Nova, Volt): from some way off, aim (the aim key), fire a few shots, and put it
    /// away again to walk on. True while the burst holds the robot.
    /// </summary>
    private bool Aim(BotView v, Vector3 at, float d, float dt)
    {
        var shooting = v.Handler.RobotShooting;
        if (_aimStep < 0)
        {
            if (!(d is > 6f and < 16f) || _sinceShot < 6f || !Ready(shooting, "Zoom") || !Ready(shooting, "Fire")) return false;
            if (MathF.Abs(BotPilot.AngleTo(v, at)) > 4f) return false;
            _pilot.Stop();
            if (!_hands.Tap("Zoom")) return false;
            _aimStep = 0;
            _aimClock = 0;
            return true;
        }
        _aimClock += dt;
        _pilot.Stop();
        // Aimed: three shots a quarter of a second apart, then the aim key again.
        if (_aimClock > 0.4f + 0.3f * _aimStep)
        {
            if (_aimStep < 3) { if (_hands.Tap("Fire")) { Shots++; _aimStep++; } }
            else EndAim();
        }
        return true;
    }

    private void EndAim()
    {
        if (_aimStep < 0) return;
        _hands.Tap("Zoom");
        _aimStep = -1;
        _sinceShot = 0;
    }

    private static bool Ready(List<GameObject> set, string name)
    {
        for (int i = 0; i < set.Count; i++)
            if (set[i] != null && set[i].Name == name) return BotScreen.Ready(set[i]);
        return false;
    }

    // ---- the lizard ----

    private void Lizard(BotView v, float dt)
    {
        var ship = v.Nearest(v.Fighters, out float d);
        if (ship == null)
        {
            _idle += dt;
            // Nothing in the air: the ground has enemies or drop ships, or the form brings none.
            if ((v.Enemies.Count > 0 || v.DropShips.Count > 0 || _idle > NothingFor * 2) && AirFirst <= ShipsDowned) Become(v, BotForm.Robot);
            else _pilot.Stop();
            return;
        }
        _idle = 0;
        var h = v.Handler;
        if (Ready(h.LizardShooting, "Laser") && !_luring) { Laser(v, ship, d, dt); return; }
        // A fighter holds still once near the hero and sinks to its height: over the street the
        // lizard can roll up to it, but one that stopped in a building's walls is out of reach. Then
        // the lizard leads it off down the street (it follows a hero that gets away) and comes back.
        var open = OverStreet(v, out float dOpen);
        if (open != null && !_luring)
        {
            var at = open.position;
            float above = at.Y - v.HeroAt.Y;
            bool hasLaser = Ready(h.LizardShooting, "Laser");
            bool laser = hasLaser && dOpen < 30f && CameraFaces(v, at, 8f);
            _hands.Hold("Laser", laser);
            if (laser) Shots++;
            // With the laser it stands off (its launcher is deadly up close); without, it rolls in to spin.
            _pilot.Go(v, at, hasLaser ? LaserFrom : 0.8f, run: false, dt);
            if (dOpen < 3.2f)
            {
                if (above > 1.6f && above < 5f) _hands.Tap("Jump");
                if (BotScreen.Ready(BotScreen.Control(h.LizardControls, "Attack")) && _hands.Tap("Fire")) { BlowsStruck++; _spinsSinceDown++; }
            }
            // Spin after spin beside them and none goes down: this lizard cannot hurt them. The robot fights on the ground.
            if (_spinsSinceDown >= FutileSpins && !laser && !Ready(h.LizardShooting, "Laser"))
            {
                LizardFutile = true;
                Become(v, BotForm.Robot);
            }
            return;
        }
        _hands.Hold("Laser", false);
        // Far off it comes on by itself; near and out of reach, lead it away.
        if (_luring || d < LureBeyond - 4f) Lure(v, ship, d, dt);
        else _pilot.Stop();
    }

    /// <summary>
    /// The laser burns only while the lizard stands still, along the middle of the view: so it
    /// stands, turns the view onto the nearest fighter with the look pad and holds the laser while
    /// the view is on it. A fighter far off comes on by itself; one the beam cannot get at (behind a
    /// wall) is led away.
    /// </summary>
    private void Laser(BotView v, Transform ship, float d, float dt)
    {
        _pilot.Stop();
        if (d > LaserRange || v.Camera == null) { _hands.Hold("Laser", false); _burning = 0; return; }
        var cam = v.Camera;
        var to = ship.position - cam.position;
        var f = cam.forward;
        float yaw = MathX.DeltaAngle(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg);
        float flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float pitch = MathF.Atan2(to.Y, flat) * MathX.Rad2Deg - MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathX.Rad2Deg;
        // About 0.36 degrees of view per pixel of drag; half the way each frame, so it settles.
        _hands.Look(new Vector2(Math.Clamp(yaw / 0.72f, -40f, 40f), Math.Clamp(pitch / 0.72f, -20f, 20f)));
        bool on = MathF.Abs(yaw) < 3f && MathF.Abs(pitch) < 4f;
        _hands.Hold("Laser", on);
        if (!on) return;
        Shots++;
        _burning += dt;
        if (_burning > BurnBeforeLure) { _burning = 0; _hands.Hold("Laser", false); Lure(v, ship, d, dt); }
    }

    /// <summary>Metres the laser reaches a fighter from; seconds of burning one before it counts as out of the beam's way.</summary>
    public const float LaserRange = 30f, BurnBeforeLure = 5f;
    private float _burning;

    private bool _luring;
    private Vector3 _lureTo;
    private float _lureFor;

    /// <summary>Rolls away from a fighter it cannot reach until it is well out of its holding range, so it follows.</summary>
    private void Lure(BotView v, Transform ship, float d, float dt)
    {
        if (!_luring)
        {
            _luring = true;
            _lureFor = 0;
            var away = BotView.Flat(v.HeroAt - ship.position);
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : -v.HeroForward;
            _lureTo = v.HeroAt + away * LureRun;
            if (NavMesh.data != null && NavMesh.SamplePosition(_lureTo, out var hit, 12f, NavMesh.AllAreas)) _lureTo = hit.position;
        }
        _lureFor += dt;
        bool there = _pilot.Go(v, _lureTo, 3f, run: false, dt);
        // Far enough that it comes on, or as far as the street goes: let it come and look again.
        if ((there && d > LureBeyond) || _lureFor > 12f) { _luring = false; _pilot.Stop(); }
    }

    /// <summary>A fighter runs at a hero farther than its holding range (26 m); the lizard leads it this far.</summary>
    public const float LureBeyond = 32f, LureRun = 30f;
    /// <summary>How near the lizard comes to a fighter it lasers.</summary>
    public const float LaserFrom = 4f;

    /// <summary>The nearest fighter whose place is over open street, within a hop of the ground.</summary>
    private static Transform OverStreet(BotView v, out float distance)
    {
        Transform best = null;
        distance = float.MaxValue;
        foreach (var f in v.Fighters)
        {
            var p = f.position;
            if (p.Y - v.HeroAt.Y > 5f) continue;
            if (NavMesh.data != null && (!NavMesh.SamplePosition(new Vector3(p.X, 0, p.Z), out var hit, 1.5f, NavMesh.AllAreas)
                                         || BotView.Flat(hit.position - p).Length() > 1.2f)) continue;
            float d = BotView.Flat(p - v.HeroAt).Length();
            if (d < distance) { distance = d; best = f; }
        }
        return best;
    }

    private static bool CameraFaces(BotView v, Vector3 at, float within)
    {
        if (v.Camera == null) return false;
        var f = BotView.Flat(v.Camera.forward);
        var to = BotView.Flat(at - v.Camera.position);
        if (f.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return false;
        float cos = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(to));
        return cos > MathF.Cos(within * MathF.PI / 180f);
    }

    // ---- form changes ----

    private static readonly Dictionary<BotForm, string> s_labels = new()
    {
        [BotForm.Robot] = "ROBOT", [BotForm.Lizard] = "LIZARD", [BotForm.Car] = "CAR",
    };

    /// <summary>Clicks the transformation button that names <paramref name="form"/>, as shown for the current form.</summary>
    public bool Become(BotView v, BotForm form)
    {
        _pilot.Stop();
        _hands.Hold("Laser", false);
        if (_sinceSwitch < 3f || v.Form == form) return false;
        var h = v.Handler;
        var group = v.Form switch
        {
            BotForm.Robot => h.RobotPlayerTransformButtons,
            BotForm.Lizard => h.LizardPlayerTransformButtons,
            _ => h.CarPlayerTransformButtons,
        };
        var button = BotScreen.ButtonSaying(group, s_labels[form]);
        if (button == null || !_hands.Click(button)) return false;
        EndAim();
        _sinceSwitch = 0;
        _idle = 0;
        _pilot.Forget();
        Switches++;
        return true;
    }
}
