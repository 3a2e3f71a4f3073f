namespace ThirdPerson
{
    /// <summary>The third-person character: locomotion, jump, air control, ground check.</summary>
    public class ThirdPersonController : Script { }

    /// <summary>The third-person camera with named states.</summary>
    public class ThirdPersonCamera : Script
    {
        /// <summary>Puts the camera back behind the character.</summary>
        public void ResetCamera() { }

        /// <summary>Sets the horizontal look input.</summary>
        public void SetLookX(float value) { }

        /// <summary>Sets the vertical look input.</summary>
        public void SetLookY(float value) { }
    }
}
