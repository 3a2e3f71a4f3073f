using Packages.Joystick;

namespace CarPhysics
{
    /// <summary>
    /// The on-screen buttons of the car canvas, all held while pressed: gas, brake, left, right and handbrake.
    /// The canvas switched on last is the one the player's car reads (see <see cref="Current"/>).
    /// </summary>
    public class CarButtons : Script
    {
        public OnScreenButton? Gas;
        public OnScreenButton? Brake;
        public OnScreenButton? Left;
        public OnScreenButton? Right;
        public OnScreenButton? HandBrake;

        [NonSerialized] static CarButtons? current;

        /// <summary>The car canvas on screen now, or none.</summary>
        public static CarButtons? Current => current != null && current.IsActiveAndEnabled ? current : null;

        public bool GasHeld => Held(Gas);
        public bool BrakeHeld => Held(Brake);
        public bool HandBrakeHeld => Held(HandBrake);
        /// <summary>-1 while only left is held, 1 while only right is.</summary>
        public float Steer => (Held(Right) ? 1f : 0f) - (Held(Left) ? 1f : 0f);

        static bool Held(OnScreenButton? b) => b != null && b.IsActiveAndEnabled && b.Pressed;

        public override void OnEnable() => current = this;

        public override void OnDisable()
        {
            if (ReferenceEquals(current, this)) current = null;
        }
    }
}
