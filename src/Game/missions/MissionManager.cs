using System.Collections;

/// <summary>Main missions and side quests: start, restart, abort and progress.</summary>
public class MissionManager : Script
{
    public int MainMissionCurrentIndex;
    public int currentIndex;

    /// <summary>Starts the story mission of that index.</summary>
    public virtual void StartLevel(int index) { }

    /// <summary>Restarts the mission of that index (a routine of the caller).</summary>
    public IEnumerator RestartMission(int index)
    {
        yield break;
    }
}
