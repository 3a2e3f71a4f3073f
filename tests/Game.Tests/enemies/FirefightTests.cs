/*
 * Runs whole fights between a gunman and the hero through the real chain of shots, damage,
 * indicators and death. The first test follows one fight both ways, from the hero being hit to the
 * gunman's body being removed; the second lets the hero die and checks the game over screen.
 * Damage is judged in units of Gunfire.BulletDamage, so the tests hold if that value is tuned.
 */
using Content.Enemies;
using Indicators;
using ThirdPerson;
using static EnemyAI;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class FirefightTests
{
    [Fact]
    public void A_gunman_shoots_the_hero_in_the_open_the_arrow_points_at_him_and_the_hero_beats_him_down()
    {
        using var w = new EnemyWorld();
        w.PutHero(Vector3.Zero);
        w.W.Step(5);
        var hero = w.Hero.GetComponent<HeroController>()!;
        var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(0f, 0f, 12f), 180f, AIState.Chase, "Gunman");
        var senders = new List<Transform?>();
        // A named local function, so that the finally block can remove the same handler. The event
        // is static, and a handler left on it would go on hearing the shots of later tests.
        void Seen(DamageIndicatorInfo i) => senders.Add(i.Sender);
        DamageIndicatorManager.Damaged += Seen;
        try
        {
            float full = hero.CurrentHealth;
            Assert.True(w.W.RunUntil(() => hero.CurrentHealth < full, 6f), "the hero is hit");
            w.W.StepSeconds(4f);
            float lost = full - hero.CurrentHealth;
            // Every round takes the same bite: the health falls by whole multiples of it.
            Assert.True(lost >= 2 * Gunfire.BulletDamage && lost % Gunfire.BulletDamage == 0f, $"lost {lost}");
            // One indicator per round: a hero who lost three bites must have had three reports.
            Assert.Equal(lost / Gunfire.BulletDamage, senders.Count);
            Assert.All(senders, s => Assert.Same(gunman.Transform, s));
            Assert.Equal(AIState.Shooting, gunman.aIState);

            // The hero walks up to him and punches until he drops.
            int deaths = 0;
            gunman.OnDeath.AddListener(() => deaths++);
            w.PutHero(new Vector3(0f, 0f, 11.1f));
            w.W.Step(3);
            var body = gunman.GetComponent<HealthController>()!;
            // Gives up after 60 punches, about 18 seconds, so a gunman who cannot be hurt fails
            // the test instead of hanging it.
            for (int i = 0; i < 60 && !gunman.isDead; i++)
            {
                // Aimed anew before each punch, since either of them may have moved since the
                // last.
                w.Hero.Transform.Rotation = Quat.LookRotation(gunman.Transform.Position - w.Hero.Transform.Position, Vector3.UnitY);
                w.P.Key("J");
                w.W.StepSeconds(0.3f);
            }
            Assert.True(gunman.isDead, $"still {body.CurrentHealth}");
            Assert.True(body.IsDead);
            Assert.Equal(AIState.Dead, gunman.aIState);
            var swap = SwapPlayer.instance!;
            foreach (var h in new[] { swap.WebBoy, swap.Smasher })
                if (h != null) Assert.DoesNotContain(gunman.GameObject, h.GetComponent<SuperHero>()!.EnemisToSearch);
            // Read after the death, so any later loss would mean that the dead gunman still
            // shoots.
            float after = hero.CurrentHealth;
            w.W.StepSeconds(3f);
            Assert.Equal(1, deaths);
            Assert.Equal(after, hero.CurrentHealth);
            Assert.True(gunman.GetComponent<EnemyBody>()!.IsDown);
            w.W.StepSeconds(8f);
            // A destroyed object converts to false: eleven seconds after the death the body, still
            // lying there at three, is gone.
            Assert.False(gunman);
        }
        finally
        {
            DamageIndicatorManager.Damaged -= Seen;
        }
    }

    [Fact]
    public void A_hero_shot_down_gets_the_game_over_screen()
    {
        using var w = new EnemyWorld();
        w.PutHero(Vector3.Zero);
        w.W.Step(5);
        var hero = w.Hero.GetComponent<HeroController>()!;
        // ChangeHealth sets the health instead of subtracting from it, which leaves the hero
        // exactly one round from death.
        hero.ChangeHealth(Gunfire.BulletDamage);
        var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(0f, 0f, 10f), 180f, AIState.Shooting);
        // Without spread the single round that is needed does not stray.
        gunman.m_Spread = 0f;
        Assert.True(w.W.RunUntil(() => hero.IsDead, 6f), "one round kills him");
        w.W.StepSeconds(3.1f);
        Assert.True(w.Hub.GameOverMenu!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(AIState.PlayerIsDead, gunman.aIState);
    }
}
