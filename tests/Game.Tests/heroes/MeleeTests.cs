/*
 * Drives the hero's punches with simulated key presses and checks the damage events that a
 * two-collider post receives. Each test settles a fresh HeroYard, places the post through Dummy
 * just ahead, taps J and lets simulated time pass; the returned list fills from the health's event
 * as the world steps.
 */
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class MeleeTests
{
    /// <summary>A sparring post with two hit colliders (body and head) on one health.</summary>
    static (HealthController health, List<Damage> hits) Dummy(HeroYard y, Vector3 at)
    {
        // The box is 1.6 tall and centred 0.8 above the given point, so its base rests at that
        // point's height.
        var post = y.Box("Dummy", at + new Vector3(0, 0.8f, 0), new Vector3(0.5f, 1.6f, 0.5f));
        var health = post.AddComponent<HealthController>();
        health.MaxHealth = 1000f;
        var hits = new List<Damage>();
        health.OnReceiveDamage += hits.Add;
        post.AddComponent<DamageReceiver>();
        var head = Primitives.Create(PrimitiveType.Sphere, "Dummy Head", Color.White, post.Transform, collider: true);
        head.Transform.Position = at + new Vector3(0, 1.75f, 0);
        head.Transform.LocalScale = new Vector3(0.6f, 0.25f, 0.6f);
        head.AddComponent<DamageReceiver>().DamageMultiplier = 2f;
        return (health, hits);
    }

    [Fact]
    public void A_three_hit_combo_lands_each_hit_once()
    {
        using var y = new HeroYard();
        Assert.True(y.Settle());
        var (health, hits) = Dummy(y, new Vector3(0, 0, 0.95f));
        y.World.Step();
        for (int i = 0; i < 3; i++)
        {
            y.Tap("J");
            y.World.StepSeconds(0.2f);
        }
        // The three taps span 0.6 s; this longer wait lets the last punch finish and the animator
        // return to Idle.
        y.World.StepSeconds(1.5f);
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Same(y.Hero.Transform, h.sender));
        Assert.Equal(["Punch1", "Punch2", "Punch3"], hits.Select(h => h.damageType));
        // Summing the recorded damage keeps this true whether a punch met the body or the head
        // with its doubled multiplier.
        Assert.Equal(1000f - hits.Sum(h => h.damageValue), health.CurrentHealth);
        Assert.True(y.Animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Nothing_is_hit_outside_the_hit_windows()
    {
        using var y = new HeroYard();
        Assert.True(y.Settle());
        var (_, hits) = Dummy(y, new Vector3(0, 0, 0.95f));
        // Standing next to the dummy for a while hurts it as little as walking into it.
        y.World.StepSeconds(1f);
        Assert.Empty(hits);
        y.Tap("J");
        y.World.StepSeconds(1f);
        // One tap must give one event although two colliders share the health.
        Assert.Single(hits);
        Assert.False(y.Hero.GetComponent<MeleeManager>()!.IsHitWindowOpen);
    }
}
