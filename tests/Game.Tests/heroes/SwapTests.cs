/*
 * Calls SwapPlayer.Swap on a settled SwapWorld and checks when a swap may start, what changes at
 * each of its stages, and whose materials the dissolve touches. Swap only starts the sequence; the
 * rest happens as the world is stepped, so the tests call it, advance a known time and then
 * assert. The waits within a test add up, so changing one shifts every later check against the 5.7
 * seconds a swap lasts. Hero1 and Hero2 name the same two objects whichever of them is active.
 */
using Tarvo;
using ThirdPerson;
using static Game.Tests.heroes.SwapWorld;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class SwapTests
{
    static GameController Hub => GameController.instance!;

    /// <summary>
    /// The columns are the state, whether the swap starts, and whether a refusal is logged. A
    /// wanted hero is refused silently; the other refusals write one line.
    /// </summary>
    [Theory]
    [InlineData("idle", true, false)]
    [InlineData("wanted", false, false)]
    [InlineData("moving", false, true)]
    [InlineData("gliding", false, true)]
    [InlineData("stomping", false, true)]
    [InlineData("swinging", false, true)]
    [InlineData("grappling", false, true)]
    [InlineData("sprinting", false, true)]
    [InlineData("rolling", false, true)]
    [InlineData("crouching", false, true)]
    [InlineData("on a wall", false, true)]
    [InlineData("airborne", false, true)]
    public void The_swap_starts_only_for_a_hero_standing_idle_on_the_ground_and_not_wanted(string state, bool swaps, bool logs)
    {
        using var w = Open();
        var hero = Hero1;
        var anim = hero.GetComponent<Animator>()!;
        var cc = hero.GetComponent<ThirdPersonController>()!;
        var powers = hero.GetComponent<SuperHero>()!;
        // Swinging and grappling are set on this handler, so it must exist before the switch. The
        // idle row gets it too, which shows that its mere presence does not block a swap.
        var web = hero.AddComponent<WebBoyActionHandler>();
        powers.webBoyActionHandler_ = web;
        switch (state)
        {
            case "wanted": PoliceManager.instance!.starStates = PoliceManager.StarStates.OneStar; break;
            case "moving": hero.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.2f, 0, 0); break;
            case "gliding": anim.SetBool("Gliding", true); break;
            case "stomping": anim.SetBool("Stomp", true); break;
            case "swinging": web.swingingMechanism_.isSwinging = true; break;
            case "grappling": web.GraplingVAlues.isGrappling = true; break;
            case "sprinting": cc.IsSprinting = true; break;
            case "rolling": cc.IsRolling = true; break;
            case "crouching": cc.IsCrouching = true; break;
            case "on a wall": powers.startWallRunning = true; break;
            case "airborne": anim.SetBool("IsGrounded", false); break;
        }
        var lines = new List<string>();
        // Subscribed only after Open, so lines written while the world loads and settles are not
        // counted.
        Debug.MessageLogged += (_, m) => { if (m.Contains("<color=orange>")) lines.Add(m); };

        Swap.Swap();
        // An accepted swap changes its flags on the first step after the call, so two steps are
        // enough to tell a refusal from a swap that has not switched yet.
        w.Step(2);

        Assert.Equal(swaps, Swap.SmasherBool);
        Assert.Equal(swaps, Hero2.ActiveSelf);
        Assert.Equal(swaps ? Hero2.Transform : Hero1.Transform, Hub.PlayerObject);
        // The line carries the hero's speed: 0.2 for the moving row and 0 for the other logged
        // refusals. Comparing whole lists also proves that just one line was written.
        Assert.Equal(logs ? [state == "moving" ? "<color=orange>0.2</color>" : "<color=orange>0</color>"] : [], lines);
    }

    [Fact]
    public void A_swap_switches_at_its_second_step_plays_out_in_five_point_seven_seconds_and_swaps_back_the_same_way()
    {
        using var w = Open();
        var swap = Swap;
        var police = PoliceManager.instance!;
        var buff = swap.BuffParticle!;
        var follower = swap.followPlayer!;
        Assert.Same(Hero1.Transform, police.Target);
        Assert.True(swap.SmasherImage!.ActiveSelf);
        Assert.False(swap.WebBoyImage!.ActiveSelf);
        Assert.Equal(swap.SmasherColor, swap.BackgroundColorImage!.Color);

        swap.Swap(); // the press's own frame: the camera move starts, nothing else yet
        Assert.True(swap.CamScene!.IsPlaying);
        Assert.True(swap.WebBoyBool);
        Assert.False(Hero2.ActiveSelf);

        w.Step(); // step 2: the flags, the hub, the police, the camera and the HUD change sides
        Assert.False(swap.WebBoyBool);
        Assert.True(swap.SmasherBool);
        Assert.True(Hero1.ActiveSelf && Hero2.ActiveSelf);
        Assert.Equal(Hero1.Transform.Position, Hero2.Transform.Position);
        Assert.Same(Hero2.Transform, Hub.PlayerObject);
        Assert.Same(Hero2.Transform, police.Target);
        Assert.Same(Hero2.Transform, swap.TpsCam!.Target);
        // Between steps 2 and 3 the hub is split: PlayerObject is already hero 2 while SuperHero_
        // is still hero 1's. Code running in that second must not assume that both belong to the
        // same hero.
        Assert.Same(Hero1.GetComponent<SuperHero>(), Hub.SuperHero_);
        Assert.True(Hero2.GetComponent<Animator>()!.GetBool("SwapEnd"));
        AssertHud(hero2Active: true);
        Assert.False(buff.ActiveSelf);

        w.StepSeconds(1f); // step 3: the new hero is whole, the old one leaves, the hub binds the new one
        Assert.False(Hero1.ActiveSelf);
        Assert.True(swap.Smasher!.GetComponent<SmasherSwapThings>()!.SmasherMesh!.GameObject.ActiveSelf);
        Assert.Same(Hero2.GetComponent<SuperHero>(), Hub.SuperHero_);
        Assert.True(buff.ActiveSelf);
        // Hero 1 is inactive by now, but his transform still marks the place where the swap
        // happened.
        Assert.Equal(Hero1.Transform.Position, buff.Transform.Position);
        Assert.Same(Hero2.Transform, follower.Player);

        w.StepSeconds(1f); // step 4
        Assert.False(Hero2.GetComponent<Animator>()!.GetBool("SwapEnd"));
        Assert.False(Hero1.GetComponent<Animator>()!.GetBool("SwapEnd"));
        Assert.True(buff.ActiveSelf);

        w.StepSeconds(1.7f); // step 5
        Assert.False(buff.ActiveSelf);

        // A press while the swap still plays out does nothing; once it is over the same press swaps back.
        w.StepSeconds(1.75f);
        // About 5.45 seconds have passed (1 + 1 + 1.7 + 1.75), just short of 5.7, so this press is
        // ignored. The further 0.4 seconds bring it to about 5.9, and the next press is accepted.
        swap.Swap();
        w.Step(2);
        Assert.True(swap.SmasherBool);
        w.StepSeconds(0.4f);
        swap.Swap();
        w.Step(2);
        Assert.True(swap.WebBoyBool);
        Assert.False(swap.SmasherBool);
        Assert.Same(Hero1.Transform, Hub.PlayerObject);
        Assert.Same(Hero1.Transform, police.Target);
        AssertHud(hero2Active: false);
        w.StepSeconds(1f);
        Assert.False(Hero2.ActiveSelf);
        Assert.True(Hero1.GetComponent<WebBoySwapThings>()!.WebBoy3dModel!.GameObject.ActiveSelf);
        Assert.Same(Hero1.GetComponent<SuperHero>(), Hub.SuperHero_);
    }

    [Fact]
    public void Only_hero_2s_mesh_dissolves_and_only_in_its_own_materials()
    {
        using var w = Open();
        var hero1Mesh = Hero1.GetComponent<WebBoySwapThings>()!.WebBoyMesh!.GetComponent<BruteSwap>()!;
        var hero2Mesh = Hero2.GetComponent<SmasherSwapThings>()!.SmasherMesh!.GetComponent<BruteSwap>()!;
        var hero1Renderers = hero1Mesh.Renderers();
        var hero2Renderers = hero2Mesh.Renderers();
        Assert.True(hero1Mesh.OriginalMatsBool);
        // Hero 1's renderers wear MatsOriginal while hero 2's wear Mats, the set that receives the
        // dissolve value.
        Assert.Equal(hero1Mesh.MatsOriginal, hero1Renderers.Select(r => r.SharedMaterial));
        Assert.Equal(hero2Mesh.Mats, hero2Renderers.Select(r => r.SharedMaterial));
        // Parts of one colour share a material world-wide; hero 2 dissolves in copies of his own.
        var sharedColour = Primitives.MaterialFor(global::Content.Heroes.HeroTemplates.Hero2Look.Colors.Accent);
        Assert.DoesNotContain(sharedColour, hero2Mesh.Mats);

        var seen = new List<float>();
        float hero1Track = 0f;
        // Steps frame by frame, because the half-dissolved values exist only in passing and a
        // single long step would miss them. Hero 2's value is recorded only while he is in view,
        // and hero 1's materials are checked in each frame for not having the property at all,
        // which is stricter than its being zero.
        void Watch(float seconds)
        {
            for (float t = 0; t < seconds; t += TestWorld.Step60)
            {
                w.Step();
                hero1Track = MathF.Max(hero1Track, hero1Mesh.DisolveValue);
                if (hero2Renderers[0].SharedMaterial!.Floats.TryGetValue(BruteSwap.DissolveProperty, out var v) && Hero2.ActiveInHierarchy) seen.Add(v);
                Assert.All(hero1Renderers, r => Assert.False(r.SharedMaterial!.Floats.ContainsKey(BruteSwap.DissolveProperty)));
            }
        }

        Swap.Swap();
        Watch(1.2f);
        Assert.Contains(seen, v => v > 0.3f && v < 0.7f); // hero 2 came out of the dissolve ...
        Assert.Equal(0f, seen[^1]); // ... and stands whole
        Assert.False(sharedColour.Floats.ContainsKey(BruteSwap.DissolveProperty));

        // 1.2 + 4.7 makes 5.9 seconds, past the end of the first swap, so the second press is not
        // ignored. The list is cleared after the wait; otherwise values from the first dissolve
        // could satisfy the second check.
        Watch(4.7f);
        seen.Clear();
        Swap.Swap();
        Watch(1.1f);
        Assert.Contains(seen, v => v > 0.3f && v < 0.7f); // and goes back into it
        // The peak is kept over both swaps. Without it the untouched materials would prove little,
        // since they would look the same if hero 1's track had never run.
        Assert.True(hero1Track > 0.5f); // hero 1's track ran, but his materials stayed untouched
    }
}
