namespace CarPhysics
{
    /// <summary>
    /// What a driver asks of a car for one physics step: pedals and steering as a player would give them. The
    /// automatic gearbox turns the brake pedal into reverse once the car stands, so a driver never picks gears.
    /// </summary>
    public struct CarInput
    {
        /// <summary>Gas pedal, 0 to 1 (in reverse it brakes).</summary>
        public float Throttle;
        /// <summary>Brake pedal, 0 to 1 (from a standstill it drives backwards).</summary>
        public float Brake;
        /// <summary>Steering, -1 full left to 1 full right.</summary>
        public float Steer;
        /// <summary>Locks the rear wheels and lets the tail slide.</summary>
        public bool HandBrake;
        /// <summary>Brakes on every wheel, 0 to 1, that never select reverse: how a driver holds a car still.</summary>
        public float HoldBrake;
    }

    /// <summary>
    /// Something that drives a car in place of the player: the car asks it for its input every physics step
    /// while it is set as the car's <see cref="CarController.Driver"/>.
    /// </summary>
    public interface ICarDriver
    {
        void Drive(CarController car, ref CarInput input);
    }

    public enum WheelAxle { Front, Rear }

    /// <summary>One wheel of a car: its collider, the model that shows it, and what it does.</summary>
    public sealed class CarWheel
    {
        public WheelCollider? Collider;
        /// <summary>Put where the collider says the wheel is, turned with steering and spin.</summary>
        public Transform? Visual;
        public WheelAxle Axle;
        public bool Steer;
        public bool Drive;
        /// <summary>The handbrake locks this wheel.</summary>
        public bool HandBrake;
        /// <summary>Share of the brake torque this wheel takes (front wheels usually more).</summary>
        public float BrakeShare = 1f;

        [NonSerialized] internal WheelFrictionCurve baseSideways;
        [NonSerialized] internal bool left;
        [NonSerialized] internal float traction = 1f;
    }
}
