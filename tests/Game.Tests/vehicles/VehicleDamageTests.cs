/*
 * Runs one car through a scripted list of hits, waits and state changes, then checks the health,
 * wrecks, events and kill counts it ends with. Each row of Cases gives a kind of car, a
 * comma-separated script and the expected numbers. The test builds a fresh world with a police
 * manager, a wreck template and the car, plays the script word by word, and asserts once at the
 * end. A new kind of step needs a branch in the switch before a row can use it.
 */
using System.Globalization;
using ThirdPerson;

namespace Game.Tests.vehicles;

/// <summary>A car's health by kind of car and the hits it takes: what health is left, how many wrecks, which reports.</summary>
[Collection("Runtime")]
public sealed class VehicleDamageTests
{
    /// <summary>Steps: "hit N" (with an attacker), "hit1 N" (without), "hit2 N" (the player's-car hit), "wait S",
    /// "stars N", "drive" (the player drives it), "off" / "on" (switched off and on, as traffic reuses it), "no police".</summary>
    public static TheoryData<string, VehecleDamage.Car, string, int, int, int, int> Cases => new()
    {
        // name, kind, steps, health, wrecks, civilian kills, police kills
        { "a civilian car dented", VehecleDamage.Car.PedsCar, "hit 200, hit 200", 100, 0, 0, 0 },
        { "a civilian car wrecked", VehecleDamage.Car.PedsCar, "hit 500", 0, 1, 1, 0 },
        { "a wreck hit again dies once", VehecleDamage.Car.PedsCar, "hit 450, hit 100, hit 100, hit1 100", -250, 1, 1, 0 },
        { "a police car at one star", VehecleDamage.Car.PoliceCar, "stars 1, hit 600", -100, 1, 0, 1 },
        { "a police car at two stars hit twice", VehecleDamage.Car.PoliceCar, "stars 2, hit 600, hit 50", -150, 1, 0, 1 },
        { "the player's car counts down", VehecleDamage.Car.MyCar, "hit2 500, wait 2.9", 0, 0, 0, 0 },
        { "the player's car blows up 3 s after zero", VehecleDamage.Car.MyCar, "hit2 500, wait 3.1", 0, 1, 0, 0 },
        { "more hits do not put the blast off", VehecleDamage.Car.MyCar, "hit2 500, wait 2, hit2 100, wait 1.1, hit2 100", -200, 1, 0, 0 },
        { "hits without an attacker spare the car the player drives", VehecleDamage.Car.PedsCar, "drive, hit1 300, hit1 300", 500, 0, 0, 0 },
        { "hits with an attacker count while he drives", VehecleDamage.Car.PedsCar, "drive, hit 300, hit1 300", 200, 0, 0, 0 },
        { "a car switched off comes back whole and can die again", VehecleDamage.Car.PedsCar, "hit 500, off, on, hit 200", 300, 1, 1, 0 },
        { "its next life ends in a wreck of its own", VehecleDamage.Car.PedsCar, "hit 500, off, on, hit 500", 0, 2, 2, 0 },
        { "no police and no wreck place", VehecleDamage.Car.PedsCar, "no police, hit 700", -200, 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hits_take_health_and_a_car_dies_once_with_its_wreck_and_report(string name, VehecleDamage.Car kind, string steps,
        int health, int wrecks, int civilian, int police)
    {
        using var w = new TestWorld();
        var cop = new GameObject("Police").AddComponent<PoliceManager>();
        var wreck = GameObject.CreateTemplate("Wreck");
        var attacker = new GameObject("Attacker").Transform;
        var car = new GameObject("Car");
        var settings = car.AddComponent<CorvanCamSettings>();
        var d = car.AddComponent<VehecleDamage>();
        d.CarState = kind;
        // The same template is the key for Pool.For below, which is how the wrecks get counted.
        d.vehicleToInstantiate = wreck;
        int dead = 0, warned = 0;
        d.OnDead.AddListener(() => dead++);
        d.RightBeforeDead.AddListener(() => warned++);
        // Runs a frame with the fields and listeners already set, before the first step of the
        // script touches the car.
        w.Step();

        foreach (var step in steps.Split(", "))
        {
            var part = step.Split(' ');
            // Reads the last word as a whole number. It is a local function, so steps without a
            // number, such as "drive", never reach the parse.
            int N() => int.Parse(part[^1], CultureInfo.InvariantCulture);
            switch (part[0])
            {
                case "hit": d.ApplyDamage(new Damage(N()), attacker); break;
                // Without an attacker the hit is ignored while carCheck is set: "drive, hit 300,
                // hit1 300" leaves 500 - 300 = 200.
                case "hit1": d.ApplyDamage(new Damage(N())); break;
                case "hit2": d.ApplyDamage2(new Damage(N())); break;
                // Waits add up across steps: in "hit2 500, wait 2, hit2 100, wait 1.1" the blast
                // is due 3.1 s after health reached zero, though only 1.1 s after the later hit.
                case "wait": w.StepSeconds(float.Parse(part[1], CultureInfo.InvariantCulture)); break;
                case "stars": cop.starStates = (PoliceManager.StarStates)N(); break;
                case "drive": settings.carCheck = true; break;
                case "off": car.SetActive(false); w.Step(); break;
                case "on": car.SetActive(true); w.Step(); break;
                case "no": Object.DestroyImmediate(cop.GameObject); break;
                // A mistyped step fails its row instead of being skipped.
                default: throw new ArgumentException(name + ": " + step);
            }
        }
        w.Step();

        // Health is not clamped at zero: 500 - 450 - 100 - 100 - 100 gives -250.
        Assert.Equal(health, d.vehicleHealth);
        var pool = Pool.For(wreck);
        // Wrecks in use are those the pool has made minus those lying idle in it.
        Assert.Equal(wrecks, pool.CountAll - pool.CountInactive);
        Assert.Equal(wrecks, dead);
        if (cop != null)
        {
            Assert.Equal(civilian, cop.CountKill);
            Assert.Equal(police, cop.policeCounter);
        }
        // The warning comes when the countdown starts, so it is expected once even in the 2.9 s
        // row, where the car has not died.
        if (kind == VehecleDamage.Car.MyCar) Assert.Equal(1, warned);
        // A wreck stands where the car stood when it has no place of its own.
        if (wrecks > 0) Assert.Contains(Object.FindObjectsOfType<Transform>(), t => t.GameObject.Name.StartsWith("Wreck", StringComparison.Ordinal) && t.Position == car.Transform.Position);
    }
}
