/*
 * Drives a four-wheeled car on a flat road and checks its rest, acceleration, speed limit,
 * braking, reversing and steering. Scene builds road and car and lets the car settle for a second;
 * the tests then press named buttons or set an axis, run simulated seconds, and compare speed and
 * angles with the controller's own settings. Because those limits are read from the car, a change
 * of tuning moves most of the bounds along with it.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Control;

public class VehicleTests
{
    private sealed class CarScene : IDisposable
    {
        public HeadlessHost Host;
        public VehicleController Car;
        public Rigidbody Body;
        public float Speed => Car.ForwardSpeed;
        /// <summary>
        /// Turns seconds into whole frames of 0.02 s, dropping a remainder: 1.2 s is 60 frames.
        /// </summary>
        public void Run(float s) => Host.Frames((int)(s / 0.02f), 0.02f);
        public void Dispose() => Host.Dispose();
    }

    private static CarScene Scene()
    {
        var c = new CarScene();
        c.Host = new HeadlessHost(s => s.Register("Car", _ =>
        {
            var g = new GameObject("Road") { tag = "Ground" };
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
            var car = new GameObject("Car") { layer = 8 };
            car.transform.position = new Vector3(0, 0.3f, 0);
            // The box reaches from 0.55 to 1.35 above the car's origin, so the body clears the
            // road and the wheels have to carry it.
            car.AddComponent<BoxCollider>(b => { b.center = new Vector3(0, 0.95f, 0); b.size = new Vector3(1.8f, 0.8f, 4.1f); });
            c.Body = car.AddComponent<Rigidbody>(r => { r.mass = 1100f; r.angularDrag = 0.8f; });
            c.Car = car.AddComponent<VehicleController>(v =>
            {
                // Leaves out layer 8, the car's own, so that its body is not taken for ground.
                v.groundMask = ~(1 << 8);
                // Positive z is the front: the two front wheels steer and the two rear ones drive.
                foreach (var (x, z) in new[] { (-0.86f, 1.35f), (0.86f, 1.35f), (-0.86f, -1.35f), (0.86f, -1.35f) })
                    v.wheels.Add(new VehicleWheel { localPosition = new Vector3(x, 0.35f, z), steers = z > 0, driven = z < 0 });
            });
        }));
        c.Host.Runtime.Time.fixedDeltaTime = 0.02f;
        c.Host.Start("Car");
        c.Run(1f);
        return c;
    }

    [Fact]
    public void TheCarSettlesOnItsWheelsAndStaysPut()
    {
        using var c = Scene();
        c.Run(1f);
        Assert.Equal(4, c.Car.GroundedWheels);
        // The car starts 0.3 up, so this shows it has come down until its origin is level with the
        // road's surface.
        Assert.InRange(c.Car.transform.position.Y, -0.05f, 0.05f);
        Assert.InRange(c.Body.velocity.Length(), 0f, 0.1f);
    }

    [Fact]
    public void TheGasPedalAcceleratesAndTheSpeedIsCapped()
    {
        using var c = Scene();
        c.Host.Press("Gas");
        c.Run(1.5f);
        Assert.InRange(c.Speed, 6f, 14f);
        c.Run(8f);
        Assert.InRange(c.Speed, c.Car.maxSpeed * 0.9f, c.Car.maxSpeed * 1.05f);
        // An upward part of 0.98 allows a tilt of about 11 degrees.
        Assert.True(c.Car.transform.up.Y > 0.98f);
    }

    [Fact]
    public void TheBrakeStopsARollingCarAndThenReverses()
    {
        using var c = Scene();
        c.Host.Press("Gas");
        c.Run(2f);
        c.Host.Release("Gas").Press("Brake");
        c.Run(2f);
        // After two seconds the car may be almost stopped or already backing up, so both pass. The
        // four seconds that follow, with the brake still held, must bring it near full reverse
        // speed.
        Assert.InRange(c.Speed, -c.Car.maxReverseSpeed, 0.6f);
        c.Run(4f);
        Assert.InRange(c.Speed, -c.Car.maxReverseSpeed * 1.05f, -c.Car.maxReverseSpeed * 0.7f);
    }

    [Theory]
    [InlineData("SteerRight", 1f)]
    [InlineData("SteerLeft", -1f)]
    public void SteeringTurnsTheCarTheWayItIsSteered(string button, float sign)
    {
        using var c = Scene();
        c.Host.Press("Gas").Press(button);
        c.Run(1.2f);
        // Euler angles may run from 0 to 360, so a left turn can read 350; DeltaAngle makes that
        // -10, and the sign can then be compared.
        float yaw = MathX.DeltaAngle(0f, c.Car.transform.eulerAngles.Y);
        Assert.InRange(yaw * sign, 15f, 170f);
        // The steering angle shrinks with speed, from the full maximum at rest to the maximum
        // times highSpeedSteerFactor at top speed. It is compared to the nearest whole degree.
        Assert.Equal(sign * c.Car.maxSteerAngle * MathX.Lerp(1f, c.Car.highSpeedSteerFactor, c.Speed / c.Car.maxSpeed), c.Car.SteerAngle, 0);
        Assert.True(c.Car.transform.up.Y > 0.95f);
    }

    [Fact]
    public void TheKeyboardAxesDriveItToo()
    {
        using var c = Scene();
        c.Host.SetAxis("Vertical", 1f);
        c.Run(1.5f);
        Assert.True(c.Speed > 5f);
    }
}
