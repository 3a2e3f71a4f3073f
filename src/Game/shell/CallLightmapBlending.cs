/// <summary>The day/night cycle.</summary>
public class CallLightmapBlending : Script
{
    /// <summary>Sets the time of day.</summary>
    public void ChangeTime(int time) { }
}
