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
        Assert.True(w.RunUntil(() => cutscene.IsPlaying, 5f), cutscene.Name + " never played");
        for (int i = 0; i < 3; i++) w.Click(button);
        Assert.Equal(12f, Time.TimeScale);
        Assert.True(w.RunUntil(() => !cutscene.IsPlaying, 5f), cutscene.Name + " never ended");
        Assert.Equal(1f, Time.TimeScale);
    }

    static void Kill(EnemyAI e, Transform hero)
    {
        var head = e.GetComponentsInChildren<DamageReceiver>().First(r => r.GameObject != e.GameObject);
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
        Assert.All(gang, e => Assert.True(e.aIState is EnemyAI.AIState.Chase or EnemyAI.AIState.Shooting, e.aIState.ToString()));
        int allDead = 0;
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
        Assert.False(GameKeys.MainCompleted(0).Exists);
        Assert.False(GameKeys.LevelClear(1).Exists);

        w.Click("Level1 Continue Button");
        Assert.True(w.RunUntil(() => Loaded(MissionManager.HotelScene) && Loaded(Level1Controller.SecondLevelScene) && !Loaded(Level1Scene.Name) && !Loaded(CityScene.Name), 8f));
        Assert.Equal(1, hub.missionManager!.MainMissionCurrentIndex);
        Assert.Equal(cash + Level1Controller.StoryReward, GameKeys.Cash.Get());
    }
}
