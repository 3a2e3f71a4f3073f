/// <summary>The wanted level and the police that chase the hero.</summary>
public class PoliceManager : Script
{
    public enum StarStates { nullStar = 0, OneStar = 1, TwoStar = 2, thereeStar = 3, FourStar = 4 }

    /// <summary>The first manager created claims it; later ones leave it.</summary>
    public static PoliceManager? instance;

    /// <summary>What the police chase: the hero on foot, or what he drives.</summary>
    public Transform? Target;

    /// <summary>The wanted level.</summary>
    public StarStates starStates;

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    /// <summary>Hands the police the active hero's garage and the current target.</summary>
    public void StartDelay() { }

    /// <summary>Sends the chasing police after <see cref="Target"/>.</summary>
    public void ChangeTraget() { }

    /// <summary>Civilian kills in the current window.</summary>
    public int CountKill;
    /// <summary>Police kills counted since the manager was made.</summary>
    public int policeCounter;

    /// <summary>A civilian was killed (a pedestrian, a civilian car); the wanted level comes with the police.</summary>
    public void KillCounter() => CountKill++;

    /// <summary>A police officer was killed or a police car destroyed; the wanted level comes with the police.</summary>
    public void KillPolice() => policeCounter++;

    /// <summary>Sends again the police cars whose officers are both dead; comes with the police.</summary>
    public void PoliceReturn() { }
}
