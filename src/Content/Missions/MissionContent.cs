using Content.City;
using Tarvo;
using static Content.Missions.MissionPictures;

namespace Content.Missions;

/// <summary>
/// The world's missions: the mission manager with the six story records (four story levels; the last two run
/// free roam) and the side quests (two of each kind), its screens, and the mission markers in the city round the
/// spawn corner. At the start only the first story marker and the side-quest markers show.
/// </summary>
public static class MissionContent
{
    public const string FadeCutscene = "Mission Fade";

    /// <summary>A record's text and scene, the kind of its picture, and its marker (none: reached some other way).</summary>
    public sealed record Entry(string Name, string Title, string Description, string Scene, Kind Kind);

    public static readonly Entry[] Story =
    [
        new("Level 1", "Street Sweep", "Gangsters are squeezing the shops round the plaza. Clear them off the street.", "Level 1", Kind.Story),
        new("Level 2", MissionManager.SecondLevelTitle, "Carlito is back in town and needs a ride across it. Keep his car in one piece.", "Level 2", Kind.Story),
        new("Level 3", "Deal Breaker", "A deal goes down in the hotel tonight. Break it up, then drive the dealers' truck away.", "Level 3", Kind.Story),
        new("Level 4", "Last Run", "Block the road, stop the convoy and get the van out while the police close in.", "Level 4", Kind.Story),
        new("Level 5", "Open City", "The story is told for now. Races, stunts, rampages and zombie runs wait at their markers.", "", Kind.Story),
        new("Level 6", "Free Roam", "The city is yours: roam it as you like.", "", Kind.Story),
    ];

    public static readonly Entry[] Side =
    [
        new("Race 1", "Harbour Loop", "Three laps round the harbour against rival cars. Finish in the first three to win.", "Race 1", Kind.Race),
        new("Race 2", "Downtown Dash", "Two laps between the towers. Brake before the tight corners.", "Race 2", Kind.Race),
        new("Stunt 1", "Ramp Run", "Drive through every checkpoint over the ramps and reach the finish.", "Stunt 1", Kind.Stunt),
        new("Stunt 2", "Roof Leap", "Jump the gaps between the parking decks without missing a checkpoint.", "Stunt 2", Kind.Stunt),
        new("Rampage 1", "Plaza Rampage", "Take the minigun and drop as many gunmen as you can before the clock runs out.", "Rampage 1", Kind.Rampage),
        new("Rampage 2", "Dockside Rampage", "Gunmen flood the docks. Hold them off until the time is up.", "Rampage 2", Kind.Rampage),
        new("Zombie 1", "Night of the Nests", "Night falls on the park. Destroy every zombie nest and the heart inside it.", "Zombie 1", Kind.Zombie),
        new("Zombie 2", "Graveyard Shift", "The old cemetery is crawling. Burn out the nests before dawn.", "Zombie 2", Kind.Zombie),
    ];

    public static MissionManager Build(GameController hub, CityLayout layout)
    {
        var go = new GameObject("MissionManager");
        var m = go.AddComponent<MissionManager>();
        m.gameController = hub;
        // Dark by the time the scene loads (1.2 s) and still dark when the mission's pause button comes (2.2 s).
        go.AddComponent<CutsceneSequencer>().Add(FadeCutscene, fadeIn: 0.5f, hold: 1.9f, fadeOut: 0.9f);
        m.FadeScene = FadeCutscene;
        m.lightingScenario = Lighting.HotelLighting.Scenario;
        var screens = MissionPanel.Build(m);

        for (int i = 0; i < Story.Length; i++) m.MainQuests.Add(Record(new MissionManager.MainMissions(), Story[i], i, screens.Picture));
        var rows = new Dictionary<Kind, int>();
        for (int i = 0; i < Side.Length; i++)
        {
            var e = Side[i];
            var q = Record(new MissionManager.SideQuests { Race = e.Kind == Kind.Race, Stunt = e.Kind == Kind.Stunt, Rampage = e.Kind == Kind.Rampage, Zombie = e.Kind == Kind.Zombie }, e, i, screens.Picture);
            int row = rows.GetValueOrDefault(e.Kind);
            rows[e.Kind] = row + 1;
            MissionPanel.AddEntry(m, screens.Scrolls[e.Kind], q, i, row);
            m.sideQuests.Add(q);
        }
        MissionMarkers.Place(m, layout, screens.Hint);
        return m;
    }

    static T Record<T>(T r, Entry e, int index, Image slot) where T : MissionManager.MainMissions
    {
        r.name = e.Name;
        r.missionID = index + 1;
        r.missionName = e.Title;
        r.missionDiscription = e.Description;
        r.SceneNameToLoad = e.Scene;
        r.MissionImage = Picture(e.Kind);
        r.objectivePanelImage = slot;
        r.pos = MissionPanel.PicturePos;
        r.scale = Vector3.One;
        return r;
    }
}
