/// <summary>The result of a race or stunt run.</summary>
public class RaceComplete : Script
{
    public static RaceComplete? instance;

    public void Abort() { }
}
