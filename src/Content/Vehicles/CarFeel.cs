using System.Globalization;
using CarPhysics;

namespace Content.Vehicles;

/// <summary>
/// Measures how the hero's car feels on the test track, on the game clock: 0 to 100 km/h from a standstill,
/// top speed on the straight, a full-lock turn at 60 km/h (how far it leans, how tight it turns, whether a wheel
/// lifts) and how far it creeps parked on the slope. The figures the bench prints.
/// </summary>
public static class CarFeel
{
    public sealed record Figures(float ZeroTo100Seconds, float TopSpeedKmh, float TurnRadius, float TurnMaxRollDegrees,
        int TurnWheelLifts, bool TurnStayedUpright, float SlopeCreepMetres, float SlopeDegrees)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "0-100 km/h {0:F2} s; top speed {1:F1} km/h; full lock at 60 km/h: radius {2:F1} m, lean {3:F1} deg, wheel lifts {4}, upright {5}; " +
            "parked on the {7:F0} deg slope: crept {6:F4} m in 10 s",
            ZeroTo100Seconds, TopSpeedKmh, TurnRadius, TurnMaxRollDegrees, TurnWheelLifts, TurnStayedUpright, SlopeCreepMetres, SlopeDegrees);
    }

    const float Dt = 1f / 60f;

    /// <summary>Drives the three trials, each on a fresh track.</summary>
    public static Figures Measure()
    {
        var (t100, top) = Trial(car =>
        {
            var d = Driver(car);
            d.Input.Throttle = 1f;
            float t = 0f, at100 = float.NaN;
            while (t < 60f && car.Transform.Position.Z < CarsSandbox.StraightEnd - 40f)
            {
                Step();
                t += Dt;
                if (float.IsNaN(at100) && car.SpeedKmh >= 100f) at100 = t;
            }
            return (at100, car.SpeedKmh);
        });

        var turn = Trial(car =>
        {
            var d = Driver(car);
            d.Input.Throttle = 1f;
            while (car.SpeedKmh < 60f) Step();
            // Hold 60 while the wheels are at full lock.
            d.HoldSpeed = 60f;
            d.Input.Steer = 1f;
            for (int i = 0; i < 90; i++) Step();
            float maxRoll = 0f, minX = float.MaxValue, maxX = float.MinValue;
            int lifts = 0;
            for (int i = 0; i < 60 * 8; i++)
            {
                Step();
                maxRoll = MathF.Max(maxRoll, Vec.Angle(car.Transform.Up, Vector3.UnitY));
                minX = MathF.Min(minX, car.Transform.Position.X);
                maxX = MathF.Max(maxX, car.Transform.Position.X);
                foreach (var w in car.Wheels) if (!w.Collider!.IsGrounded) lifts++;
            }
            return (radius: (maxX - minX) * 0.5f, maxRoll, lifts, upright: car.Transform.Up.Y > 0.9f);
        });

        float creep = Trial(car =>
        {
            var slope = GameObject.Find("Slope")!.Transform;
            car.Transform.SetPositionAndRotation(CarsSandbox.SlopeFoot + slope.Forward * 20f + slope.Up * 0.05f, slope.Rotation);
            for (int i = 0; i < 120; i++) Step();
            var held = car.Transform.Position;
            for (int i = 0; i < 600; i++) Step();
            return Vector3.Distance(held, car.Transform.Position);
        });

        return new Figures(t100, top, turn.radius, turn.maxRoll, turn.lifts, turn.upright, creep, CarsSandbox.SlopeAngle);
    }

    static T Trial<T>(Func<CarController, T> run)
    {
        ContentRegistry.RegisterAll();
        using var rt = new Runtime(headless: true);
        SceneManager.LoadScene(CarsSandbox.Name);
        Step();
        var car = GameObject.Find("Sandbox Car")!.GetComponent<CarController>()!;
        for (int i = 0; i < 60; i++) Step();
        return run(car);
    }

    static void Step() => Runtime.Current.Frame(Dt);

    static ScriptedDriver Driver(CarController car)
    {
        var d = new ScriptedDriver();
        car.Driver = d;
        return d;
    }

    /// <summary>Fixed pedals and steering, with the gas eased to hold a speed when asked.</summary>
    sealed class ScriptedDriver : ICarDriver
    {
        public CarInput Input;
        public float HoldSpeed = -1f;

        public void Drive(CarController car, ref CarInput input)
        {
            input = Input;
            if (HoldSpeed > 0f) input.Throttle = Math.Clamp((HoldSpeed - car.SpeedKmh) * 0.15f + 0.3f, 0f, 1f);
        }
    }
}
