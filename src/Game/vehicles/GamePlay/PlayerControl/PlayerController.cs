namespace Vekta
{
    /// <summary>The player rig (input, camera, dashboard) bound to a vehicle.</summary>
    public class PlayerController : Script { }
}
