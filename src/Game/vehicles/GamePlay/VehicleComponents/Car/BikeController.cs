namespace Vekta
{
    /// <summary>A car with two wheels, front wheel first. The hub writes <see cref="CurrentBike"/>, <see cref="BlockControl"/> and <see cref="InCrash"/>.</summary>
    public class BikeController : CarController
    {
        /// <summary>The bike has crashed; the next get-on resets it first.</summary>
        public bool InCrash;
        /// <summary>The hero rides this bike now.</summary>
        public bool CurrentBike;
        /// <summary>A pedal cycle (both feet on the pedals) rather than a motorbike.</summary>
        public bool isCycle;
        /// <summary>The bike's sounds, switched on when the hero gets on.</summary>
        public GameObject? carSFX;
        public Animator? PlayerAnim;
        public Ik? playerIk;
        /// <summary>The bike's centre of mass, in its own space.</summary>
        public Transform? COM;

        public override void Awake() => BlockControl = true;

        /// <summary>The car's reset, then control back and the crash cleared.</summary>
        public override void ResetVehicle()
        {
            base.ResetVehicle();
            BlockControl = false;
            InCrash = false;
        }

        /// <summary>
        /// A wrecked traffic bike as it appears: thrown forward and over on its side, out of control. Until the bike
        /// simulation comes this is a push and a roll scaled to the body, so any bike falls the same way.
        /// </summary>
        public void CrashOnStart()
        {
            BlockControl = true;
            InCrash = true;
            var rb = GetComponent<Rigidbody>();
            if (rb == null) return;
            if (COM != null) rb.CenterOfMass = COM.LocalPosition;
            // Already leaning as it appears, then rolled on over its side as it slides on.
            Transform.Rotation = Transform.Rotation * Quat.AngleAxis(-12f, Vector3.UnitZ);
            rb.AddForce(Transform.Forward * 2f, ForceMode.VelocityChange);
            rb.AddTorque(Transform.Forward * -5f, ForceMode.VelocityChange);
        }

        /// <summary>The hero got on: his animator and IK, and the bike's sounds.</summary>
        public void inti()
        {
            var hub = Tarvo.GameController.instance;
            var rider = hub != null ? hub.player : null;
            PlayerAnim = rider != null ? rider.GetComponent<Animator>() : null;
            playerIk = rider != null ? rider.GetComponent<Ik>() : null;
            if (carSFX != null) carSFX.SetActive(true);
        }
    }
}
