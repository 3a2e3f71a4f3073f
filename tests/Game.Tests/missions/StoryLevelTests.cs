/*
 * Plays the first two story levels in the full gameplay scene, through cutscenes and fights, to a
 * reward, a game over or free roam. ToTheFight carries a new game to level one's gang, and
 * ToTheDrive carries a game set to level two as far as the mission car; the tests continue from
 * there and dispose the world they are given. SkipThrough gets past cutscenes, Brawl fights with
 * stick and key input frame by frame, and Kill deals its blows directly. Scene loads and timelines
 * take many frames, so progress is awaited with RunUntil under a time limit. Rewards are measured
 * against a balance read earlier in the same test.
 */
using Content.Levels;
using Content.Scenes;
using Tarvo;
using ThirdPerson;

namespace Game.Tests.missions;

/// <summary>
/// The story levels played headless from a new game to their rewards, the way a player goes: the cutscenes
/// skipped with the fast-forward button, the gang beaten through the damage road, Continue into the hotel.
/// </summary>
[Collection("Runtime")]
public sealed class StoryLevelTests
{
    static bool Loaded(string scene) => SceneManager.GetSceneByName(scene).IsLoaded;

    /// <summary>Taps the fast-forward button until the cutscene is over.</summary>
    static void SkipThrough(TestWorld w, string button, TimelinePlayer cutscene)
    {
        // The start is awaited first, because a cutscene that has not begun also reads as not
        // playing and the wait for its end would pass at once.
        Assert.True(w.RunUntil(() => cutscene.IsPlaying, 5f), cutscene.Name + " never played");
        // Three taps must bring the time scale to 12. It has to be back at 1 once the cutscene
        // ends, or whatever the test plays next would run at the faster rate.
        for (int i = 0; i < 3; i++) w.Click(button);
        Assert.Equal(12f, Time.TimeScale);
        Assert.True(w.RunUntil(() => !cutscene.IsPlaying, 5f), cutscene.Name + " never ended");
        Assert.Equal(1f, Time.TimeScale);
    }

    static void Kill(EnemyAI e, Transform hero)
    {
        // Takes the first receiver that sits on a child rather than on the enemy's root object, so
        // the blows land on that part and not on the body as a whole.
        var head = e.GetComponentsInChildren<DamageReceiver>().First(r => r.GameObject != e.GameObject);
        // Stops as soon as the enemy is dead. The cap of ten blows, 600 damage before any scaling,
        // keeps an enemy that will not die from hanging the test; the caller checks the state
        // afterwards.
        for (int i = 0; i < 10 && e.aIState != EnemyAI.AIState.Dead; i++) head.OnReceiveAttack(new Damage(60), hero);
    }

    [Fact]
    public void A_new_game_plays_level_one_from_its_opening_to_the_hotel()
    {
        using var w = new TestWorld();
        w.Load(GameplayScene.Name);
        Assert.True(w.RunUntil(() => Loaded(Level1Scene.Name) && Loaded(CityScene.Name), 5f));
        var hub = GameController.instance!;
        var level = w.Get<Level1Controller>();
        var opening = w.Find("Level1 Opening").GetComponent<TimelinePlayer>()!;
        // Read before anything is earned, so the reward is checked as a difference and the
        // starting balance does not matter.
        int cash = GameKeys.Cash.Get();

        SkipThrough(w, "Level1 Skip Button", opening);
        Assert.True(hub.MainMission);
        Assert.True(hub.DontCallPolice);
        Assert.False(hub.AbortButn!.ActiveSelf);
        Assert.True(hub.pauseButtonObj!.ActiveInHierarchy);
        Assert.True(hub.TrevinCanvas!.ActiveSelf);
        Assert.True(Vector3.Distance(hub.PlayerObject!.Position, Level1Scene.Landing) < 1.5f, $"hero at {hub.PlayerObject.Position}");

        var gang = w.Find("Gang").GetComponentsInChildren<EnemyAI>();
        Assert.Equal(Level1Scene.EnemyCount, gang.Length);
        // Two come at him as he lands; the third joins a few seconds on.
        Assert.All(gang.Take(2), e => Assert.True(e.aIState is EnemyAI.AIState.Chase or EnemyAI.AIState.Shooting, e.aIState.ToString()));
        // The third man must still be idle at this point, which proves that he joins on a delay
        // and not together with the first two.
        Assert.Equal(EnemyAI.AIState.Nothing, gang[2].aIState);
        Assert.True(w.RunUntil(() => gang[2].aIState != EnemyAI.AIState.Nothing, 10f));
        int allDead = 0;
        // Added before the first kill so that no raise is missed; the count is compared with 1
        // after the closing cutscene, which also catches a second raise.
        level.AllDead.AddListener(() => allDead++);
        foreach (var e in gang) Kill(e, hub.PlayerObject);
        Assert.All(gang, e => Assert.Equal(EnemyAI.AIState.Dead, e.aIState));
        Assert.Equal(0, level.NumOfEnemies);

        var closing = w.Find("Level1 Closing").GetComponent<TimelinePlayer>()!;
        SkipThrough(w, "Level1 Skip Button", closing);
        Assert.Equal(1, allDead);
        Assert.True(level.missionCompleted);
        Assert.True(w.Find("Level1 Complete Panel").ActiveSelf);
        Assert.Equal(cash + Level1Controller.StoryReward, GameKeys.Cash.Get());
        // Winning pays at once but records no completion yet. In the level two test the entries
        // for both story missions, 0 and 1, are found only after that level's Continue.
        Assert.False(GameKeys.MainCompleted(0).Exists);
        Assert.False(GameKeys.LevelClear(1).Exists);
        // Won is won: a passer-by's blow under the passed panel is no game over.
        var heroHealth = hub.PlayerObject.GetComponent<HealthController>()!;
        float before = heroHealth.CurrentHealth;
        heroHealth.TakeDamage(new Damage(1000));
        Assert.Equal(before, heroHealth.CurrentHealth);
        Assert.False(heroHealth.IsDead);

        w.Click("Level1 Continue Button");
        // Two swaps must both finish: the hotel takes the city's place and the second level takes
        // the first's. Checking only the loads would miss an old scene left behind.
        Assert.True(w.RunUntil(() => Loaded(MissionManager.HotelScene) && Loaded(Level1Controller.SecondLevelScene) && !Loaded(Level1Scene.Name) && !Loaded(CityScene.Name), 8f));
        Assert.Equal(1, hub.missionManager!.MainMissionCurrentIndex);
        Assert.Equal(1, GameKeys.LevelIndex.Get());
        // In the hotel he is mortal again.
        heroHealth.TakeDamage(new Damage(5));
        Assert.Equal(before - 5, heroHealth.CurrentHealth);
        // The balance is the same as before Continue, so the button and the scene change do not
        // pay the reward a second time.
        Assert.Equal(cash + Level1Controller.StoryReward, GameKeys.Cash.Get());
    }

    /// <summary>A new game with its opening skipped: the hero on the plaza, the gang before him.</summary>
    static (TestWorld W, GameController Hub, EnemyAI[] Gang) ToTheFight()
    {
        // The world is returned still running. The caller owns it and disposes it through its own
        // using declaration.
        var w = new TestWorld();
        w.Load(GameplayScene.Name);
        Assert.True(w.RunUntil(() => Loaded(Level1Scene.Name) && Loaded(CityScene.Name), 5f));
        SkipThrough(w, "Level1 Skip Button", w.Find("Level1 Opening").GetComponent<TimelinePlayer>()!);
        return (w, GameController.instance!, w.Find("Gang").GetComponentsInChildren<EnemyAI>());
    }

    /// <summary>
    /// Axis values travel as text. The invariant culture keeps the decimal point, where some system
    /// languages would write 0.5 as "0,5".
    /// </summary>
    static string Num(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Plays the fight as a new player does: the stick toward the nearest gangster (in the camera's frame), J over
    /// and over, R now and then; each frame <paramref name="watch"/> looks on. False when the time runs out first.
    /// </summary>
    static bool Brawl(TestWorld w, GameController hub, EnemyAI[] gang, Func<bool> done, float seconds, Action watch)
    {
        var hero = hub.PlayerObject!.Transform;
        var cam = hub.thirdPersonCam!;
        int frame = 0;
        // The condition doubles as the per-frame player: it tests for the end first, then looks
        // on, steers and taps, and returns false to let another frame run.
        bool won = w.RunUntil(() =>
        {
            if (done()) return true;
            watch();
            // With nobody left alive the target is null, the direction stays zero and the stick
            // rests in the middle.
            var target = gang.Where(e => !e.isDead).OrderBy(e => Vector3.Distance(e.Transform.Position, hero.Position)).FirstOrDefault();
            var d = target != null ? target.Transform.Position - hero.Position : Vector3.Zero;
            d.Y = 0f;
            float h = 0f, v = 0f;
            // Inside 1.3 units the hero stands and punches instead of pushing into his target. It
            // also keeps a zero-length vector, which has no direction, out of Normalize.
            if (d.Length() > 1.3f)
            {
                d = Vector3.Normalize(d);
                var f = cam.Forward;
                var r = cam.Right;
                // The camera's axes are flattened to the ground before the dot products, so its
                // downward tilt does not shorten the stick. A target straight ahead of the view
                // gives h 0 and v 1; one 45 degrees to the right gives about 0.71 on both.
                h = Vector3.Dot(d, Vector3.Normalize(new Vector3(r.X, 0f, r.Z)));
                v = Vector3.Dot(d, Vector3.Normalize(new Vector3(f.X, 0f, f.Z)));
            }
            w.Do("axis", "Horizontal", Num(h));
            w.Do("axis", "Vertical", Num(v));
            // A tap of J every 0.4 s, of R every 2.5 s.
            int j = frame % 24, dash = frame % 150;
            // At 60 frames a second, 24 frames make 0.4 s and 150 make 2.5 s. Each key is down for
            // two frames, so its press and release never fall in the same one.
            if (j == 0) w.Do("key", "J", "down");
            if (j == 2) w.Do("key", "J", "up");
            if (dash == 12) w.Do("key", "R", "down");
            if (dash == 14) w.Do("key", "R", "up");
            frame++;
            return false;
        }, seconds);
        // The run can stop between a key's press and its release, or with the stick pushed, so all
        // input is let go whichever way it ended.
        w.Do("axis", "Horizontal", "0");
        w.Do("axis", "Vertical", "0");
        w.Do("key", "J", "up");
        w.Do("key", "R", "up");
        return won;
    }

    [Fact]
    public void A_new_player_punching_and_dashing_wins_level_one_with_health_to_spare()
    {
        var (w, hub, gang) = ToTheFight();
        using var _ = w;
        var level = w.Get<Level1Controller>();
        var health = hub.PlayerObject!.GetComponent<HealthController>()!;
        var passersBy = w.Find(global::Content.Enemies.StreetLife.RootName).GetComponentsInChildren<EnemyAI>()
            .Where(e => e.typeOfEnemy == EnemyAI.TypeOfEnemy.peds).ToArray();
        // Assert.All passes on an empty list, so the later check on the passers-by would prove
        // nothing without this one.
        Assert.NotEmpty(passersBy);
        var undrawn = new List<string>();
        // A dead hero also ends the brawl, so a lost fight fails at once on the IsDead check below
        // instead of using up the 90 seconds.
        Assert.True(Brawl(w, hub, gang, () => level.NumOfEnemies == 0 || health.IsDead, 90f, () =>
        {
            // Nobody fires from an empty hand.
            foreach (var e in gang)
                if (e.aIState == EnemyAI.AIState.Shooting && e.currentWeapon?.weapon is { ActiveSelf: false }) undrawn.Add(e.GameObject.Name);
        }));
        Assert.False(health.IsDead);
        Assert.True(health.CurrentHealth > health.MaxHealth * 0.5f, $"{health.CurrentHealth} of {health.MaxHealth} left");
        Assert.All(gang, e => Assert.True(e.isDead));
        // The watcher adds a name on every frame it sees the fault, so Distinct keeps a failure
        // message to one entry for each gangster.
        Assert.Empty(undrawn.Distinct());
        // The fight is the gang's alone: the passers-by on the plaza never turned on the hero.
        Assert.All(passersBy, p => Assert.False(p.aIState is EnemyAI.AIState.Chase or EnemyAI.AIState.Shooting or EnemyAI.AIState.EquipGun, p.Name + " " + p.aIState));

        SkipThrough(w, "Level1 Skip Button", w.Find("Level1 Closing").GetComponent<TimelinePlayer>()!);
        Assert.True(level.missionCompleted);
        Assert.True(w.Find("Level1 Complete Panel").ActiveInHierarchy);
        Assert.False(hub.GameOverMenu!.ActiveSelf);
    }

    [Fact]
    public void The_gang_still_kills_a_hero_who_stands_still()
    {
        var (w, hub, gang) = ToTheFight();
        using var _ = w;
        var health = hub.PlayerObject!.GetComponent<HealthController>()!;
        Assert.True(w.RunUntil(() => health.IsDead, 120f), $"{health.CurrentHealth} left");
        // No input is given and the whole gang must still be alive, so the death is not the result
        // of a traded fight.
        Assert.All(gang, e => Assert.False(e.isDead));
        Assert.True(w.RunUntil(() => hub.GameOverMenu!.ActiveSelf, 8f));
    }

    [Fact]
    public void A_waiting_gangster_a_passers_by_alarm_sets_off_still_joins_the_fight_in_his_time()
    {
        var (w, hub, gang) = ToTheFight();
        using var _ = w;
        var late = gang[2];
        Assert.Equal(EnemyAI.AIState.Nothing, late.aIState);
        // A passer-by beside him takes a blow: his alarm sends the waiting man running or drawing.
        var passerBy = global::Content.Enemies.EnemyTemplates.Spawn(global::Content.Enemies.EnemyKind.Pedestrian, late.Transform.Position + new Vector3(1.5f, 0f, 0f), Quaternion.Identity);
        w.Step();
        passerBy.GetComponentsInChildren<DamageReceiver>().First(r => r.GameObject != passerBy.GameObject).OnReceiveAttack(new Damage(10), hub.PlayerObject);
        // Checked with no step after the blow: the alarm has to reach him within the attack call
        // itself.
        Assert.NotEqual(EnemyAI.AIState.Nothing, late.aIState);
        // By his time and the draw he is in the fight, marked, gun in hand, and he stays on the plaza.
        w.StepSeconds(8f);
        Assert.True(late.aIState is EnemyAI.AIState.Chase or EnemyAI.AIState.Shooting, late.aIState.ToString());
        Assert.True(late.currentWeapon!.weapon!.ActiveSelf);
        Assert.False(late.GetComponent<Pim_Hud>()!.HudInfo.Hidden);
        // Four more seconds catch a man who joins and then runs off or is switched off, which the
        // first look would miss.
        w.StepSeconds(4f);
        Assert.True(late.GameObject.ActiveInHierarchy);
        Assert.True(late.aIState is EnemyAI.AIState.Chase or EnemyAI.AIState.Shooting, late.aIState.ToString());
    }

    /// <summary>A world started at the second story level, walked out of the hotel and through the killing to the drive.</summary>
    static (TestWorld W, GameController Hub, Level2Controller Level) ToTheDrive()
    {
        var w = new TestWorld();
        // Set after the TestWorld is made and before the scene loads, since the saved index
        // decides which level the game starts in.
        GameKeys.LevelIndex.Set(1);
        w.Load(GameplayScene.Name);
        // Straight into the second level, the hotel comes in for the city.
        Assert.True(w.RunUntil(() => Loaded(Level2Scene.Name) && Loaded(MissionManager.HotelScene) && !Loaded(CityScene.Name), 6f),
            string.Join(", ", Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name)) + " processing " + SceneManagment.sceneProcessing);
        var hub = GameController.instance!;
        var level = w.Get<Level2Controller>();
        Assert.True(hub.MainMission);
        Assert.False(hub.AbortButn!.ActiveSelf);
        Assert.False(hub.RestartButn!.ActiveSelf);
        Assert.True(hub.MissionPauseButtonObj!.ActiveSelf);

        SkipThrough(w, "Level2 Skip Button", w.Find("Level2 Conversation").GetComponent<TimelinePlayer>()!);
        Assert.False(hub.Storebutton!.ActiveSelf);
        Assert.False(hub.HealthObj!.ActiveSelf);
        Assert.True(hub.MissionPauseButtonObj.ActiveInHierarchy);
        // Out of the door, the way a player goes.
        w.Do("axis", "Vertical", "1");
        Assert.True(w.RunUntil(() => Loaded(CityScene.Name) && !Loaded(MissionManager.HotelScene), 12f));
        w.Do("axis", "Vertical", "0");
        SkipThrough(w, "Level2 Skip Button", level.KillingScene!);
        Assert.True(w.RunUntil(() => hub.InCar, 3f));
        Assert.True(level.HealthObj!.ActiveSelf);
        // The slider holds a float and the car's health is a whole number, hence the cast.
        // Equality here shows that the bar starts from the car's real health.
        Assert.Equal(level.carDamage!.vehicleHealth, (int)level.HealthSlider!.Value);
        return (w, hub, level);
    }

    [Fact]
    public void Level_two_from_the_hotel_to_the_end_of_the_drive_pays_and_hands_back_to_free_roam()
    {
        var (w, hub, level) = ToTheDrive();
        using var _ = w;
        int cash = GameKeys.Cash.Get();
        // Fails only when the gas button is showing and stays so for four seconds. If it is
        // already hidden, the && skips the wait.
        Assert.False(hub.corvanButns!.Gas!.GameObject.ActiveSelf && w.RunUntil(() => !hub.corvanButns.Gas.GameObject.ActiveSelf, 4f) == false);
        // The test gives no driving input, so the car has to reach the end of the road without the
        // player's help.
        Assert.True(w.RunUntil(() => level.missionPassed, 90f), "the car never arrived");
        Assert.True(level.MissionCompletePanel!.ActiveSelf);
        Assert.False(hub.InCar);
        Assert.Equal(cash + Level2Controller.StoryReward, GameKeys.Cash.Get());
        // Out of the car among the gunmen, the won drive is no game over.
        var heroHealth = hub.PlayerObject!.GetComponent<HealthController>()!;
        float before = heroHealth.CurrentHealth;
        heroHealth.TakeDamage(new Damage(1000));
        Assert.False(heroHealth.IsDead);

        w.Click("Level2 Continue Button");
        Assert.True(w.RunUntil(() => !Loaded(Level2Scene.Name), 3f));
        // The 1000 damage before Continue changed nothing, while 5 now comes off: the protection
        // lasts only until the level hands back.
        heroHealth.TakeDamage(new Damage(5));
        Assert.Equal(before - 5, heroHealth.CurrentHealth);
        Assert.Equal(1, GameKeys.MainCompleted(0).Get());
        Assert.Equal(1, GameKeys.MainCompleted(1).Get());
        Assert.Equal(2, GameKeys.LevelIndex.Get());
        Assert.False(hub.MainMission);
        Assert.False(hub.DontCallPolice);
        Assert.True(hub.Storebutton!.ActiveSelf);
        Assert.True(hub.HealthObj!.ActiveSelf);
        Assert.True(hub.pauseButtonObj!.ActiveSelf);
        Assert.False(hub.MissionPauseButtonObj!.ActiveSelf);
        Assert.True(hub.AbortButn!.ActiveSelf);
        Assert.True(hub.corvanButns!.Gas!.GameObject.ActiveSelf);
        var m = hub.missionManager!;
        Assert.True(m.MainQuests[2].MissionTrigger!.ActiveSelf);
        // Side quests without a marker are let through; those that have one must show it again in
        // free roam.
        Assert.All(m.sideQuests, q => Assert.True(q.MissionTrigger == null || q.MissionTrigger.ActiveSelf));
        Assert.True(Loaded(CityScene.Name));
        Assert.Equal(cash + Level2Controller.StoryReward, GameKeys.Cash.Get());
    }

    [Fact]
    public void A_wrecked_mission_car_shows_the_fail_camera_then_game_over_and_the_blast_and_pays_nothing()
    {
        var (w, hub, level) = ToTheDrive();
        using var _ = w;
        int cash = GameKeys.Cash.Get();
        w.StepSeconds(2f);
        // Rounds on the car's body, through its damage receiver, until it has nothing left.
        var body = level.carDamage!.GetComponent<GameDamageReceiver>()!;
        var gunman = w.Find("Road Gunmen").Transform.GetChild(0);
        while (level.carDamage.vehicleHealth > 0) body.OnReceiveAttack(new Damage(global::Content.Enemies.Gunfire.BulletDamage * 4), gunman);
        // The blows above are dealt in a loop with no frames between them, so the level gets two
        // steps to notice the wreck and switch cameras.
        w.Step(2);
        Assert.True(level.MissionFailCam!.ActiveSelf);
        Assert.False(level.HealthObj!.ActiveSelf);
        // The car's health bar goes and the hero's own, hidden since the hotel, comes back.
        Assert.True(hub.HealthObj!.ActiveSelf);
        Assert.True(w.RunUntil(() => hub.GameOverMenu!.ActiveSelf, 8f));
        Assert.True(level.Explosion!.ActiveSelf);
        // Another second of play after the game over gives a late pass or payment time to show
        // before the checks that neither happened.
        w.StepSeconds(1f);
        Assert.False(level.missionPassed);
        Assert.Equal(cash, GameKeys.Cash.Get());
        Assert.False(GameKeys.MainCompleted(1).Exists);
    }
}
