namespace CarPhysics
{
    /// <summary>The chase camera of the player's car.</summary>
    public class CarCamera : Script
    {
        /// <summary>The car the camera follows.</summary>
        public Transform? PlayerCar;
    }

    /// <summary>The on-screen buttons of the car canvas.</summary>
    public class CarButtons : Script { }
}
