using static PoliceManager;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class EscapeTests
{
    /// <summary>Holds a police car where it is put: its driver and its own step off.</summary>
    static void Hold(PoliceCar car, Vector3 at)
    {
        car.Enabled = false;
        car.corvan_AI!.Enabled = false;
        car.GetComponent<Rigidbody>()!.IsKinematic = true;
        car.Transform.Position = at;
    }

    static bool CountingDown(PoliceManager p) => p.CoolDownAnim!.GetBool("On");

    [Fact]
    public void Leaving_the_circle_counts_down_and_the_hero_is_free_once_the_police_are_beyond_150()
    {
        using var w = new PoliceWorld();
        w.Points(150f);
        var police = w.Police;
        police.KillCounter();
        police.KillCounter();
        w.W.StepSeconds(0.2f);
        Assert.Equal(StarStates.OneStar, police.starStates);
        var centre = police.CrimeAreaObj!.Position;
        var car = police.policeCars[0];
        Assert.True(car.GameObject.ActiveSelf);

        // Outside the circle the countdown runs once a second; the police 100 away are measured.
        w.PutHero(new Vector3(0f, 0f, 300f));
        Hold(car, w.Ground + new Vector3(100f, 0f, 300f));
        w.W.StepSeconds(5f);
        Assert.Equal(15f, police.CoolDownTime);
        Assert.True(CountingDown(police));
        Assert.Equal(15f, police.CoolDownSlider!.Value);
        Assert.InRange(police.FinalDistance, 99f, 101f);
        Assert.InRange(police.PoliceChaseSlider!.Value, 99f, 101f);

        // Standing exactly on the radius is inside: the countdown is full again and its display goes.
        var hero = w.Hero.Transform.Position;
        police.CrimeAreaObj.Position = hero - new Vector3(police.crimeObjRadius, 0f, 0f);
        w.W.StepSeconds(1f);
        Assert.Equal(20f, police.CoolDownTime);
        Assert.False(CountingDown(police));

        // Out again: with the police within 150 the countdown runs past zero and nothing is cleared ...
        police.CrimeAreaObj.Position = centre;
        w.W.StepSeconds(25f);
        Assert.Equal(StarStates.OneStar, police.starStates);
        Assert.True(police.CoolDownTime < 0f);
        // ... until the police are farther than 150 at a tick.
        car.Transform.Position = w.Ground + new Vector3(160f, 0f, 300f);
        w.W.StepSeconds(1f);
        Assert.Equal(StarStates.nullStar, police.starStates);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.False(police.CrimeAreaObj.GameObject.ActiveSelf);
        Assert.All(police.Stars, s => Assert.False(s.ActiveSelf));
        Assert.False(CountingDown(police));
        Assert.Empty(w.Errors);
    }

    public static TheoryData<int, float[], bool> Distances => new()
    {
        // level, distances of police cars 0, 1, 2 from the hero -> let go
        { 1, [160f, 10f, 10f], true },
        { 1, [140f, 900f, 900f], false },
        { 2, [100f, 150f, 260f], true },
        { 2, [100f, 150f, 190f], false },
        { 3, [100f, 150f, 260f], true },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_escape_looks_at_car_0_at_one_star_and_at_the_mean_of_three_above(int level, float[] distances, bool free)
    {
        using var w = new PoliceWorld();
        w.Points(150f, 200f, 250f, 300f);
        var police = w.Police;
        if (level == 1) { police.KillCounter(); police.KillCounter(); }
        else for (int i = 0; i < (level == 2 ? 1 : 4); i++) police.KillPolice();
        w.W.StepSeconds(1.2f);
        Assert.Equal((StarStates)level, police.starStates);
        w.PutHero(new Vector3(0f, 0f, -700f));
        for (int i = 0; i < 3; i++) Hold(police.policeCars[i], w.Ground + new Vector3(distances[i], 0f, -700f));
        police.CoolDownTime = 1f;
        w.W.StepSeconds(1f);
        Assert.Equal(free, police.starStates == StarStates.nullStar);
    }

    [Fact]
    public void An_escape_in_the_middle_of_a_kill_window_keeps_its_count()
    {
        using var w = new PoliceWorld();
        var police = w.Police;
        police.KillCounter();
        police.KillCounter();
        police.KillCounter();
        police.RemoveAllStars();
        Assert.Equal(StarStates.nullStar, police.starStates);
        Assert.Equal(3, police.CountKill);
        Assert.True(police.StartTimer);
        // The next kill of the same window counts on from three.
        police.KillCounter();
        Assert.Equal(StarStates.OneStar, police.starStates);
    }
}
