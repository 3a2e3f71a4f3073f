/*
 * Plays short timed lists of crimes against the PoliceManager and compares the wanted level, cars,
 * crime circle and helicopter with a table. The test walks through the crime string, steps the
 * world up to each crime's second and then reports the kill. While stepping it notes where each
 * car is first seen active, since the cars drive off and their starting points could not be read
 * afterwards. Those notes are checked last, against the road points the test laid out.
 */
using System.Globalization;
using static PoliceManager;

namespace Game.Tests.enemies;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters here because
/// PoliceManager is reached through a static instance.
/// </summary>
[Collection("Runtime")]
public sealed class WantedLevelTests
{
    /// <summary>Road spawn points east of the hero: 60 and 400 are outside the police band, the rest inside.</summary>
    static readonly float[] PointDistances = [60f, 120f, 150f, 200f, 300f, 400f];

    /// <summary>
    /// Two civilians within ten seconds light one star (0 and 9.9 do, 0 and 10.1 do not). Four
    /// within 3 s light two, but spread over 12 s they stay at one. A single police kill gives two
    /// stars at once, the next two add none, and the fourth brings the third star and the
    /// helicopter.
    /// </summary>
    public static TheoryData<string, StarStates, int, float, int, int, bool> Crimes => new()
    {
        // crimes ("C" a civilian, "P" a police kill, at a second; "off" = the police switched off)
        //                       -> level, cars out, cool-down, escape radius, police kills counted, helicopter
        { "C0 C9.9", StarStates.OneStar, 1, 20f, 250, 0, false },
        { "C0 C10.1", StarStates.nullStar, 0, 90f, 0, 0, false },
        { "C0 C1 C2", StarStates.OneStar, 1, 20f, 250, 0, false },
        { "C0 C1 C2 C3", StarStates.TwoStar, 3, 40f, 400, 0, false },
        { "C0 C1 C11 C12", StarStates.OneStar, 1, 20f, 250, 0, false },
        { "P0", StarStates.TwoStar, 3, 40f, 400, 1, false },
        { "C0 C1 P2", StarStates.TwoStar, 3, 40f, 400, 1, false },
        { "P0 C1 C2 C3 C4", StarStates.TwoStar, 3, 40f, 400, 1, false },
        { "P0 P1 P2", StarStates.TwoStar, 3, 40f, 400, 3, false },
        { "P0 P1 P2 P3", StarStates.thereeStar, 3, 60f, 600, 4, true },
        { "off C0 C1 P2", StarStates.nullStar, 0, 90f, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Crimes))]
    public void Crimes_light_stars_and_send_police_cars_from_the_band(string crimes, StarStates level, int cars, float coolDown, int radius, int policeKills, bool heli)
    {
        using var w = new PoliceWorld();
        var points = w.Points(PointDistances);
        var police = w.Police;
        // Where and when each car was first seen out.
        var sent = new Dictionary<PoliceCar, (float At, Vector3 From)>();
        float clock = 0f;
        void Until(float t)
        {
            // The small tolerance keeps rounding in the summed frame times from adding an extra
            // step. A time already reached, such as the 0 of a first crime, runs no step at all.
            while (clock < t - 1e-4f)
            {
                w.W.Step();
                clock += w.W.FrameStep;
                foreach (var car in police.policeCars)
                    if (car.GameObject.ActiveSelf && !sent.ContainsKey(car)) sent[car] = (clock, car.Transform.Position);
            }
        }
        foreach (var crime in crimes.Split(' '))
        {
            // This entry carries no time, so it must be handled before the parse below, and it
            // leaves the clock where it is.
            if (crime == "off")
            {
                w.Hub.DontCallPolice = true;
                continue;
            }
            // "C9.9" gives 9.9. The invariant culture keeps the point a decimal point on any
            // machine.
            Until(float.Parse(crime[1..], CultureInfo.InvariantCulture));
            if (crime[0] == 'C') police.KillCounter();
            else police.KillPolice();
        }
        // Leaves time for the cars of the last crime to be sent before they are counted.
        Until(clock + 1.2f);

        Assert.Equal(level, police.starStates);
        Assert.Equal(cars, w.CarsOut);
        Assert.Equal(coolDown, police.CoolDownTime);
        Assert.Equal(radius, police.crimeObjRadius);
        Assert.Equal(policeKills, police.policeCounter);
        Assert.Equal(heli, police.Helicopter!.ActiveSelf);
        // The enum value serves as the number of lit stars, so TwoStar expects the first two on
        // and the rest off.
        for (int i = 0; i < police.Stars.Length; i++) Assert.Equal(i < (int)level, police.Stars[i].ActiveSelf);
        Assert.Equal(level != StarStates.nullStar, police.CrimeAreaObj!.GameObject.ActiveSelf);
        // The minimap item is sized by diameter: a radius of 250 gives 500 by 500.
        if (level != StarStates.nullStar)
            Assert.Equal(new Vector3(radius * 2, 0f, radius * 2), police.CrimeAreaObj.GetComponent<Minimap.MinimapItem>()!.Size);

        // Each car came from a point in the band, the cars of one call each from its own, and it chases the hero.
        var from = w.Hero.Transform.Position;
        foreach (var (car, (at, where)) in sent)
        {
            var point = points.OrderBy(p => Vector3.Distance(p.Transform.Position, where)).First();
            Assert.True(Vector3.Distance(point.Transform.Position, where) < 1f, car.Name);
            // Of the points laid out, those at 120, 150, 200 and 300 pass, while 60 and 400 fall
            // outside.
            Assert.InRange(Vector3.Distance(point.Transform.Position, from), 100.01f, 349.99f);
            // Cars first seen less than 1.1 s apart count as one call and need different starts; a
            // later call may use a point again.
            foreach (var (other, (otherAt, otherWhere)) in sent)
                if (other != car && MathF.Abs(otherAt - at) < 1.1f) Assert.NotEqual(where, otherWhere);
            Assert.Same(w.Hero.Transform, car.corvan_AI!.Target);
            Assert.Equal(PoliceCar.CarState.Chase, car.carState);
        }
        // PoliceWorld gathers logged errors and exceptions, so one that was only logged during the
        // run still fails the test.
        Assert.Empty(w.Errors);
    }
}
