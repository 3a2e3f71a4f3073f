/// <summary>Holds the two heroes and performs the swap between them.</summary>
public class SwapPlayer : Script
{
    public static SwapPlayer? instance;

    /// <summary>Hero 1.</summary>
    public GameObject? WebBoy;

    /// <summary>Hero 2, when the level has one.</summary>
    public GameObject? Smasher;
}
