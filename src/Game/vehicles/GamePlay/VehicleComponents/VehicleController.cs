namespace Vekta
{
    /// <summary>
    /// A simulated vehicle. Speeds are metres per second inside; <see cref="SpeedInHour"/> is the display speed in
    /// km/h. The simulation itself comes with the vehicle base; the hub's mode switches use what is here.
    /// </summary>
    public class VehicleController : Script
    {
        public const float KPHMult = 3.6f;

        /// <summary>While true the driver's values are ignored (no throttle, brake, steering, handbrake or boost).</summary>
        public bool BlockControl;

        /// <summary>Speed along the vehicle's heading, m/s.</summary>
        public float CurrentSpeed
        {
            get
            {
                var rb = GetComponent<Rigidbody>();
                return rb != null ? Vector3.Dot(rb.Velocity, Transform.Forward) : 0f;
            }
        }

        /// <summary>The display speed, km/h.</summary>
        public float SpeedInHour => CurrentSpeed * KPHMult;

        /// <summary>Raised at the end of <see cref="ResetVehicle"/>.</summary>
        public event Action? ResetVehicleAction;

        /// <summary>Stands the vehicle upright half a unit higher, keeping its heading, at rest.</summary>
        public virtual void ResetVehicle()
        {
            var e = Transform.EulerAngles;
            Transform.SetPositionAndRotation(Transform.Position + Vector3.UnitY * 0.5f, Quat.Euler(0f, e.Y, 0f));
            var rb = GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            ResetVehicleAction?.Invoke();
        }
    }

    /// <summary>A simulated car.</summary>
    public class CarController : VehicleController { }
}
