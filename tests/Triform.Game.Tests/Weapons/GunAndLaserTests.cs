using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Weapons.WeaponScene;

namespace Triform.Game.Tests.Weapons;

public class GunAndLaserTests
{
    // ---- the launched projectile ----

    [Theory]
    [InlineData(40f)]
    [InlineData(400f)]
    [InlineData(2000f)]
    public void AFastProjectileStopsOnAThinWallInsteadOfPassingThrough(float speed)
    {
        GameObject shot = null, wall = null;
        var impact = Effect("Impact");
        using var host = Start(() =>
        {
            wall = Box("Wall", new Vector3(0, 0, 30), new Vector3(6, 6, 0.05f), TargetLayer, "Enemy");
            shot = new GameObject("Projectile");
            shot.AddComponent<Rigidbody>(b => b.useGravity = false);
            shot.AddComponent<SphereCollider>(c => c.radius = 0.2f);
            shot.AddComponent<LaunchedProjectile>(p => { p._Mask = 1 << TargetLayer; p.impactParticle = impact; });
        });
        host.Frames(1);
        shot.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, speed);
        float furthest = 0f;
        for (int i = 0; i < 100 && !shot.IsDestroyed; i++)
        {
            host.Frames(1);
            if (!shot.IsDestroyed) furthest = MathF.Max(furthest, shot.transform.position.Z);
        }
        Assert.True(shot.IsDestroyed);
        Assert.True(furthest < 30f, $"the projectile got to z = {furthest}");
        Assert.Equal("R100", wall.GetComponent<HitRecorder>().Summary);
    }

    [Fact]
    public void AProjectileThatHitsWhatItDoesNotHurtRestsOnTheSurfaceAndLeavesItsTrailBehind()
    {
        GameObject shot = null, wall = null, trail = null;
        using var host = Start(() =>
        {
            wall = Box("Wall", new Vector3(0, 0, 10), new Vector3(6, 6, 0.5f), WallLayer, "Enemy");
            shot = new GameObject("Projectile");
            shot.AddComponent<Rigidbody>(b => b.useGravity = false);
            shot.AddComponent<SphereCollider>(c => c.radius = 0.2f);
            shot.AddComponent<ParticleSystem>();
            trail = new GameObject("SmokeTrail", shot.transform);
            trail.AddComponent<ParticleSystem>();
            shot.AddComponent<LaunchedProjectile>(p => { p._Mask = 1 << TargetLayer; p.collideOffset = 0.15f; });
        });
        host.Frames(1);
        shot.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 100);
        host.Frames(20);
        Assert.False(shot.IsDestroyed);
        Assert.Equal(9.75f - 0.15f, shot.transform.position.Z, 2);
        Assert.Equal("", wall.GetComponent<HitRecorder>().Summary);
        Assert.Null(trail.transform.parent);
        host.Seconds(2.1f);
        Assert.True(trail.IsDestroyed);
    }

    // ---- the projectile gun's button and crosshair ----

    public static TheoryData<string, string, int> Buttons => new()
    {
        // the gun's tag, the button pressed → projectiles fired
        { "Shotgun", "Shootgun", 1 },
        { "Shotgun", "Gun", 0 },
        { "Untagged", "Gun", 1 },
        { "Untagged", "Shootgun", 0 },
        { "Untagged", "Laser", 0 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void TheGunFiresOnTheButtonItsTagChooses(string tag, string button, int fired)
    {
        Dictionary<string, VirtualButton> buttons = null;
        var template = GameObject.CreateTemplate("Shell");
        template.AddComponent<Rigidbody>(b => b.useGravity = false);
        using var host = Start(() =>
        {
            buttons = Buttons();
            MainCamera(Vector3.Zero);
            var gun = new GameObject("Gun") { tag = tag };
            gun.transform.position = new Vector3(0.5f, 0, 1);
            gun.AddComponent<ProjectileLauncher>(p => { p.projectiles.Add(template); p.IsPlayer = true; });
        });
        host.Frames(2);
        var at = CentreOf(buttons[button]);
        host.PointerDown(1, at).Frames(5).PointerUp(1, at).Frames(2);
        var shells = GameObject.FindObjectsOfType<Rigidbody>().Where(b => b.gameObject.Name.StartsWith("Shell")).ToList();
        Assert.Equal(fired, shells.Count);
        if (fired > 0) Assert.True(shells[0].velocity.Z > 1f);
    }

    public static TheoryData<string, string> Tints => new()
    {
        { "SpaceShip", "red" },
        { "Enemy", "red" },
        { "TrafficCar", "red" },
        { "Props", "green" },
        { null, "kept" },
    };

    [Theory]
    [MemberData(nameof(Tints))]
    public void TheCrosshairTurnsRedOverEnemiesGreenOverAnythingElseAndKeepsItsColourOverEmptySky(string tag, string colour)
    {
        Image crosshair = null;
        using var host = Start(() =>
        {
            GameManager.SessionStart();
            MainCamera(Vector3.Zero);
            var canvas = new GameObject("HUD");
            canvas.AddComponent<Canvas>();
            var c = new GameObject("Crosshair", canvas.transform);
            c.AddComponent<RectTransform>();
            crosshair = c.AddComponent<Image>(i => i.color = Color.Blue);
            new GameObject("Handler").AddComponent<Handler>(h => h.cosshairImage = crosshair);
            if (tag != null) Box("Thing", new Vector3(0, 0, 40), new Vector3(8, 8, 1), WallLayer, tag);
            new GameObject("Gun").AddComponent<ProjectileLauncher>(p => p.IsPlayer = true);
        });
        host.Frames(3);
        var want = colour switch { "red" => Color.Red, "green" => Color.Green, _ => Color.Blue };
        Assert.Equal(want, crosshair.color);
    }

    [Fact]
    public void WhileThePlayerSteersTheGunKeepsItsAim()
    {
        GameObject gun = null;
        using var host = Start(() =>
        {
            MainCamera(Vector3.Zero).transform.rotation = MathX.Euler(0, 30, 0);
            gun = new GameObject("Gun");
            gun.AddComponent<ProjectileLauncher>(p => p.IsPlayer = true);
        });
        host.SetAxis("Vertical", 1f).Frames(3);
        Assert.True(gun.GetComponent<ProjectileLauncher>().isFireForward);
        Assert.True(Degrees(gun.transform.rotation, Quaternion.Identity) < 1e-3f);
        host.SetAxis("Vertical", 0f).Frames(1);
        Assert.False(gun.GetComponent<ProjectileLauncher>().isFireForward);
        Assert.Equal(30f, gun.transform.eulerAngles.Y, 0);
    }

    // ---- the laser ----

    private sealed class Laser
    {
        public HeadlessHost Host;
        public LaserBeam Beam;
        public GameObject Near, Far;
        public VirtualButton Button;
    }

    private static Laser BuildLaser()
    {
        var l = new Laser();
        var line = GameObject.CreateTemplate("BeamLine");
        line.AddComponent<LineRenderer>(r => r.sharedMaterial = new Material("Beam", Color.Red));
        var flare = GameObject.CreateTemplate("Flare");
        l.Host = Start(() =>
        {
            l.Button = Buttons()["Laser"];
            MainCamera(new Vector3(0, 0, -1));
            l.Near = Box("Near", new Vector3(0, 0, 10), new Vector3(3, 3, 1), WallLayer);
            l.Far = Box("Far", new Vector3(0, 0, 20), new Vector3(3, 3, 1), WallLayer);
            l.Beam = new GameObject("Muzzle").AddComponent<LaserBeam>(b =>
            {
                b.beamLineTemplates.Add(line);
                b.beamStartTemplates.Add(flare);
                b.beamEndTemplates.Add(flare);
            });
        });
        l.Host.Frames(2);
        return l;
    }

    [Fact]
    public void TheLaserHurtsTheFirstThingInLineEveryFrameOnlyWhileHeldAndNotSteering()
    {
        var l = BuildLaser();
        using var host = l.Host;
        var near = l.Near.GetComponent<HitRecorder>();
        var at = CentreOf(l.Button);

        host.PointerDown(1, at).Frames(1);
        Assert.True(l.Beam.BeamOn);
        near.Hits.Clear();
        host.Frames(10);
        Assert.Equal(Enumerable.Repeat("A100 R100", 10), Enumerable.Range(0, 10).Select(i => near.Hits[2 * i] + " " + near.Hits[2 * i + 1]));
        Assert.Equal(20, near.Hits.Count);
        Assert.Empty(l.Far.GetComponent<HitRecorder>().Hits);
        // The beam ends just short of what it hit, and its texture repeats along its length.
        Assert.Equal(9.5f - l.Beam.beamEndOffset, l.Beam.Line.GetPosition(1).Z, 1);
        Assert.Equal((9.5f - l.Beam.beamEndOffset) / l.Beam.textureLengthScale, l.Beam.Line.material.mainTextureScale.X, 1);
        Assert.True(l.Beam.Line.material.mainTextureOffset.X < 0f);

        host.SetAxis("Horizontal", 0.5f).Frames(1);
        near.Hits.Clear();
        host.Frames(5);
        Assert.False(l.Beam.BeamOn);
        Assert.Empty(near.Hits);

        host.SetAxis("Horizontal", 0f).Frames(5);
        Assert.Empty(near.Hits); // a held button does not bring the beam back: it needs a new press
        host.PointerUp(1, at).Frames(2);
        host.PointerDown(1, at).Frames(3);
        Assert.True(l.Beam.BeamOn);
        host.PointerUp(1, at).Frames(1);
        Assert.False(l.Beam.BeamOn);
        near.Hits.Clear();
        host.Frames(3);
        Assert.Empty(near.Hits);
    }

    [Fact]
    public void TheLaserStylesWrapAroundBothWays()
    {
        var l = BuildLaser();
        using var host = l.Host;
        var b = l.Beam;
        b.beamLineTemplates.Add(b.beamLineTemplates[0]);
        b.beamLineTemplates.Add(b.beamLineTemplates[0]);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++) { b.nextBeam(); seen.Add(b.currentBeam); }
        for (int i = 0; i < 4; i++) { b.previousBeam(); seen.Add(b.currentBeam); }
        Assert.Equal(new[] { 1, 2, 0, 1, 0, 2, 1, 0 }, seen);
    }

    [Fact]
    public void TheLaserWrecksATrafficCarItTouches()
    {
        var l = BuildLaser();
        using var host = l.Host;
        var carRoot = new GameObject("Car");
        var car = carRoot.AddComponent<TrafficCarStub>();
        l.Near.tag = "TrafficCar";
        l.Near.transform.SetParent(carRoot.transform, true);
        var shatter = new GameObject("Mesh", l.Near.transform).AddComponent<ShatterRecorder>();
        var at = CentreOf(l.Button);
        host.PointerDown(1, at).Frames(3);
        Assert.True(car.crashed);
        Assert.True(shatter.Calls >= 1);
    }

    [Fact]
    public void FromACameraThatLooksAtTheShooterTheBeamRunsStraightAheadOfItLevel()
    {
        LaserBeam beam = null;
        VirtualButton button = null;
        var line = GameObject.CreateTemplate("BeamLine");
        line.AddComponent<LineRenderer>(r => r.sharedMaterial = new Material("Beam", Color.Red));
        var flare = GameObject.CreateTemplate("Flare");
        using var host = Start(() =>
        {
            button = Buttons()["Laser"];
            // A chase camera above and behind a rolling shooter, the middle of its screen on the shooter.
            var cam = MainCamera(new Vector3(0, 2.5f, -7f));
            cam.transform.LookAt(new Vector3(0, 0.5f, 0));
            Box("Wall", new Vector3(0, 0, 25), new Vector3(20, 20, 1), WallLayer);
            var shooter = new GameObject("Lizard");
            shooter.AddComponent<SphereCollider>(c => c.radius = 0.8f);
            var muzzle = new GameObject("Muzzle", shooter.transform);
            muzzle.transform.localPosition = new Vector3(0.3f, 1.2f, 0.5f);
            beam = muzzle.AddComponent<LaserBeam>(b =>
            {
                b.beamLineTemplates.Add(line);
                b.beamStartTemplates.Add(flare);
                b.beamEndTemplates.Add(flare);
            });
        });
        host.Frames(2);
        host.PointerDown(1, CentreOf(button)).Frames(3);
        Assert.True(beam.BeamOn);
        var end = beam.Line.GetPosition(1);
        // Level from the muzzle to the wall, not down the camera's line of sight (which meets the wall near y -3).
        Assert.Equal(1.2f, end.Y, 1);
        Assert.Equal(24.5f - beam.beamEndOffset, end.Z, 1);
    }

    [Fact]
    public void TheBeamKeepsItsWidthOnScreenFarFromTheCamera()
    {
        var l = BuildLaser();
        using var host = l.Host;
        host.PointerDown(1, CentreOf(l.Button)).Frames(2);
        var line = l.Beam.Line;
        Assert.Equal(0.1f, line.startWidth, 3); // near the camera, the line's own width
        var cam = Camera.main.transform;
        cam.position = new Vector3(0, 0, -200f);
        host.Frames(1);
        float perMetre = l.Beam.minCoreWidthPerMetre;
        Assert.Equal(perMetre * 200f, line.startWidth, 2);
        Assert.Equal(perMetre * (200f + line.GetPosition(1).Z), line.endWidth, 2);
    }
}
