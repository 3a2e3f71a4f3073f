namespace Vekta
{
    /// <summary>A simulated vehicle.</summary>
    public class VehicleController : Script { }

    /// <summary>A simulated car.</summary>
    public class CarController : VehicleController { }
}
