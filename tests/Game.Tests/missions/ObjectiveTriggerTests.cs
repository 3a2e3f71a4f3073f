/*
 * Checks Objectivetrigger and ResetPosition by handing colliders straight to their enter and exit
 * handlers, so no test depends on physics delivering the contact. Entrant builds what comes in,
 * and most tests put a bare trigger in a TestWorld with no scene loaded; the city test takes its
 * markers, hero and parked car from MissionWorld instead. Listeners added before the first call
 * count the events, and the hint is read back from a Text. The expected hint constants come in
 * through the static using.
 */
using static Objectivetrigger;

namespace Game.Tests.missions;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests work through static state
/// such as GameController.instance, which two worlds running side by side would overwrite for each
/// other.
/// </summary>
[Collection("Runtime")]
public sealed class ObjectiveTriggerTests
{
    /// <summary>Something entering: all tagged "Player" (as the hero and the player's car are), kept asleep.</summary>
    static Collider Entrant(string kind, string tag = "Player")
    {
        var go = new GameObject("Entrant " + kind) { Tag = tag };
        go.SetActive(false);
        var box = go.AddComponent<BoxCollider>();
        // The kinds differ only in the components added. A brute is a walker with
        // SmasherSwapThings on top, so it passes a plain "P" trigger and is refused only under
        // "!". "prop" matches no case and stays a bare box, neither walker, car nor bike.
        switch (kind)
        {
            case "foot": go.AddComponent<ThirdPerson.ThirdPersonController>(); break;
            case "brute": go.AddComponent<ThirdPerson.ThirdPersonController>(); go.AddComponent<SmasherSwapThings>(); break;
            case "car": go.AddComponent<CarPhysics.CarController>(); break;
            case "bike": go.AddComponent<Vekta.BikeController>(); break;
        }
        return box;
    }

    /// <summary>
    /// Which kinds a trigger takes (P on foot, C car, B bike, ! refuses the second hero) against what enters:
    /// the events raised and the hint left. Kinds are tested in turn, so a two-kind trigger fires for either and
    /// hints at neither; a destroying trigger goes after it fired or refused the second hero.
    /// </summary>
    [Theory]
    [InlineData("P", "foot", false, 1, "")]
    [InlineData("P", "car", false, 0, OnFootHint)]
    [InlineData("P", "bike", false, 0, OnFootHint)]
    [InlineData("P", "brute", false, 1, "")]
    [InlineData("P!", "brute", false, 0, TransformHint)]
    [InlineData("P!", "brute", true, 0, TransformHint)]
    [InlineData("P!", "foot", true, 1, "")]
    [InlineData("C", "car", true, 1, "")]
    [InlineData("C", "foot", false, 0, CarHint)]
    [InlineData("C", "bike", false, 0, CarHint)]
    [InlineData("B", "bike", false, 1, "")]
    [InlineData("B", "car", false, 0, BikeHint)]
    [InlineData("PC", "foot", false, 1, "")]
    [InlineData("PC", "car", false, 1, "")]
    [InlineData("PC", "bike", false, 0, "")]
    [InlineData("PC", "foot", true, 1, "")]
    [InlineData("", "car", true, 1, "")]
    [InlineData("", "prop", false, 1, "")]
    public void A_trigger_fires_for_what_it_takes_and_hints_the_rest(string takes, string enters, bool destroy, int fired, string hint)
    {
        using var w = new TestWorld(persistent: false);
        var go = new GameObject("Trigger");
        go.AddComponent<BoxCollider>().IsTrigger = true;
        var t = go.AddComponent<Objectivetrigger>();
        // Each letter sets one flag: "P!" gives Player and BruteCheck, "PC" gives Player and Car.
        // The empty string leaves the kinds all false, and those rows expect the event even for a
        // bare prop.
        t.Player = takes.Contains('P');
        t.Car = takes.Contains('C');
        t.Bike = takes.Contains('B');
        t.BruteCheck = takes.Contains('!');
        t.DestroyOnTrigger = destroy;
        t.text = new GameObject("Hint").AddComponent<Text>();
        int raised = 0;
        t.onTriggerEnter.AddListener(() => raised++);

        t.OnTriggerEnter(Entrant(enters));
        // A destroy asked for inside the handler gets a frame to take effect before the null test
        // below.
        w.Step();
        Assert.Equal(fired, raised);
        Assert.Equal(hint, t.text.Value);
        // With "P!", "brute" and destroy on, fired is 0 but the hint is TransformHint, so the
        // trigger must be gone; the same row with destroy off must leave it standing. A destroyed
        // object compares equal to null.
        Assert.Equal(destroy && (fired > 0 || hint == TransformHint), go == null);
    }

    [Fact]
    public void The_city_markers_open_for_their_kind_and_hint_the_other_kind_and_a_car_counts_only_while_driven()
    {
        using var mw = new MissionWorld();
        var m = mw.M;
        Collider hero = mw.Hub.PlayerObject!.GetComponent<CapsuleCollider>()!;
        var parked = mw.W.Find("Player Car 1");
        Collider car = parked.GetComponent<BoxCollider>()!;
        var story = m.MainQuests[0].MissionTrigger!;
        var race = m.sideQuests[mw.Side(q => q.Race)].MissionTrigger!;
        // Taken from the story marker but also checked after entries at the race marker, so the
        // test relies on both markers writing to one shared Text.
        var hint = story.GetComponent<Objectivetrigger>()!.text!;
        void Enter(GameObject marker, Collider c)
        {
            // A marker may carry several triggers, each with its own kind and listeners, so the
            // collider goes to all of them.
            foreach (var t in marker.GetComponents<Objectivetrigger>()) t.OnTriggerEnter(c);
        }

        // Nobody in it: the car is one of many going by.
        Enter(story, car);
        Enter(race, car);
        Assert.Equal((false, ""), (m.MissionPanel!.ActiveSelf, hint.Value));

        // getInCar takes no arguments: who gets in and which car must be set on the hub first.
        mw.Hub.player = mw.Hub.PlayerObject!.GetComponent<Ketra_EnterExitPlayer>();
        mw.Hub.vehicle = parked.GetComponent<Ketra_EnterExitVehicle>();
        mw.Hub.getInCar();
        Enter(story, car);
        Assert.Equal((false, OnFootHint), (m.MissionPanel.ActiveSelf, hint.Value));
        Enter(race, car);
        Assert.True(m.MissionPanel.ActiveSelf && m.RaceScroll!.ActiveSelf);
        // The panel has to be shut here, or the later check that the hero on foot opens nothing at
        // the race marker would find this one still showing.
        m.ExitMissionDetail();
        mw.Hub.getOutCar();
        Assert.Equal("Car", parked.Tag);

        Enter(race, hero);
        Assert.Equal((false, CarHint), (m.MissionPanel.ActiveSelf, hint.Value));
        Enter(story, hero);
        Assert.True(m.MissionPanel.ActiveSelf && m.mainMission);
    }

    [Fact]
    public void Only_the_trigger_tag_counts_for_entry_and_exit_and_a_button_raises_the_entry()
    {
        using var w = new TestWorld(persistent: false);
        var t = new GameObject("Trigger").AddComponent<Objectivetrigger>();
        t.Player = true;
        t.text = new GameObject("Hint").AddComponent<Text>();
        int entries = 0, exits = 0;
        t.onTriggerEnter.AddListener(() => entries++);
        t.onTriggerExit.AddListener(() => exits++);

        var stranger = Entrant("car", tag: "Car");
        t.OnTriggerEnter(stranger);
        t.OnTriggerExit(stranger);
        Assert.Equal((0, 0, ""), (entries, exits, t.text.Value));

        // Leaving asks no kind: a car tagged as the trigger wants leaves with the exit event.
        t.OnTriggerExit(Entrant("car"));
        // trigger() takes no collider and so asks for no tag or kind. The single entry counted
        // comes from this call, the single exit from the car above, which left without ever having
        // entered.
        t.trigger();
        Assert.Equal((1, 1), (entries, exits));
    }

    [Fact]
    public void A_car_coming_in_on_two_colliders_raises_one_entry_and_leaving_on_both_one_exit()
    {
        using var w = new TestWorld(persistent: false);
        var t = new GameObject("Trigger").AddComponent<Objectivetrigger>();
        t.Car = true;
        int entries = 0, exits = 0;
        t.onTriggerEnter.AddListener(() => entries++);
        t.onTriggerExit.AddListener(() => exits++);
        var car = new GameObject("Two Box Car") { Tag = "Player" };
        var lower = car.AddComponent<BoxCollider>();
        var cabin = car.AddComponent<BoxCollider>();
        car.AddComponent<CarPhysics.CarController>();
        w.Step();

        // The car counts as one visitor however many boxes it has: the first box in raises the
        // entry, the second adds nothing, and the exit waits until the last box is out.
        t.OnTriggerEnter(lower);
        t.OnTriggerEnter(cabin);
        Assert.Equal((1, 0), (entries, exits));
        t.OnTriggerExit(lower);
        Assert.Equal((1, 0), (entries, exits));
        t.OnTriggerExit(cabin);
        Assert.Equal((1, 1), (entries, exits));
        // Back in: a new entry.
        t.OnTriggerEnter(cabin);
        t.OnTriggerEnter(lower);
        Assert.Equal(2, entries);

        // Left there by the hero, it goes out under its own tag and is forgotten: driven back in, it opens again.
        car.Tag = "Car";
        t.OnTriggerExit(cabin);
        t.OnTriggerExit(lower);
        car.Tag = "Player";
        t.OnTriggerEnter(lower);
        // The third entry shows that leaving under the "Car" tag still cleared both boxes; had
        // they been kept, this would pass for another box of a car already inside. That leaving
        // raised no event, so exits stay at 1.
        Assert.Equal((3, 1), (entries, exits));
    }

    [Fact]
    public void The_reset_point_puts_back_what_is_tagged_player_and_keeps_its_turn_and_speed()
    {
        using var w = new TestWorld(persistent: false);
        var reset = new GameObject("Out Of Bounds").AddComponent<ResetPosition>();
        reset.ResetPos = new GameObject("Back Here").Transform;
        reset.ResetPos.Position = new Vector3(5f, 1f, -3f);
        reset.ResetPos.Rotation = Quat.Euler(0f, 90f, 0f);

        Collider Body(string name, string tag)
        {
            var go = new GameObject(name) { Tag = tag };
            // The 30 degree turn differs from the reset point's 90, so a rotation copied from the
            // reset point would show. With gravity off, only the velocity set later moves the
            // body.
            go.Transform.SetPositionAndRotation(new Vector3(0f, 10f, 40f), Quat.Euler(0f, 30f, 0f));
            go.AddComponent<Rigidbody>().UseGravity = false;
            return go.AddComponent<CapsuleCollider>();
        }
        var player = Body("Player Body", "Player");
        var prop = Body("Prop", "Untagged");
        var turn = player.Transform.Rotation;
        w.Step();
        player.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 6f);

        reset.OnTriggerEnter(player);
        reset.OnTriggerEnter(prop);
        Assert.Equal(new Vector3(5f, 1f, -3f), player.Transform.Position);
        Assert.Equal(turn, player.Transform.Rotation);
        Assert.Equal(new Vector3(0f, 0f, 6f), player.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(new Vector3(0f, 10f, 40f), prop.Transform.Position);
        w.Step();
        // At 60 steps a second a speed of 6 covers 0.1 in one step, inside the 0.2 allowed. A
        // physics body still holding its old place would pull the player about 44 units away.
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, -3f), player.Transform.Position) < 0.2f, "the body goes on from the reset point");
    }
}
