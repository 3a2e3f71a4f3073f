namespace Vekta
{
    /// <summary>The player rig (input, camera, dashboard) bound to a vehicle.</summary>
    public class PlayerController : Script
    {
        /// <summary>The vehicle the rig drives and shows; none while nobody rides.</summary>
        public VehicleController? TargetVehicle;
    }
}
