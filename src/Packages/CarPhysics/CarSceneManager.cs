namespace CarPhysics
{
    /// <summary>How the player drives on a touch screen.</summary>
    public enum MobileControllerType
    {
        /// <summary>Keys and gamepad only.</summary>
        None,
        /// <summary>The car canvas's touch buttons.</summary>
        TouchButtons,
    }

    /// <summary>The package's settings, loaded by name ("CarPhysicsSettings"); defaults when nothing is registered.</summary>
    public sealed class CarPhysicsSettings : Object
    {
        public const string ResourceName = "CarPhysicsSettings";

        public MobileControllerType mobileController = MobileControllerType.TouchButtons;

        [NonSerialized] static CarPhysicsSettings? fallback;

        public static CarPhysicsSettings Instance => Resources.Load<CarPhysicsSettings>(ResourceName) ?? (fallback ??= new CarPhysicsSettings { Name = ResourceName });
    }

    /// <summary>
    /// The scene's car-physics manager: which car the player drives now, and the on-screen info label that
    /// shows a line of text for as long as someone asks for it each frame.
    /// </summary>
    [ExecutionOrder(50)]
    public class CarSceneManager : Script
    {
        [NonSerialized] static CarSceneManager? instance;

        /// <summary>The car the player drives, or none.</summary>
        public CarController? activePlayerVehicle;
        /// <summary>The info label; hidden on frames nobody shows a text.</summary>
        public Text? infoLabel;

        [NonSerialized] int shownFrame = -1;

        /// <summary>The scene's manager; one is made (object "_CarSceneManager") when the scene has none.</summary>
        public static CarSceneManager Instance
        {
            get
            {
                if (instance != null) return instance;
                instance = FindObjectOfType<CarSceneManager>();
                if (instance == null) instance = new GameObject("_CarSceneManager").AddComponent<CarSceneManager>();
                return instance;
            }
        }

        /// <summary>The scene's manager when there is one; never makes one.</summary>
        public static CarSceneManager? Existing => instance != null ? instance : null;

        public CarPhysicsSettings Settings => CarPhysicsSettings.Instance;

        public override void Awake()
        {
            if (instance == null) instance = this;
        }

        public override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }

        public void SetActivePlayerVehicle(CarController? car) => activePlayerVehicle = car;

        /// <summary>Shows the text on the info label this frame; nothing without a label.</summary>
        public void ShowInfo(string text)
        {
            if (infoLabel == null) return;
            if (infoLabel.Value != text) infoLabel.Value = text;
            if (!infoLabel.GameObject.ActiveSelf) infoLabel.GameObject.SetActive(true);
            shownFrame = Time.FrameCount;
        }

        public override void LateUpdate()
        {
            if (infoLabel != null && shownFrame != Time.FrameCount && infoLabel.GameObject.ActiveSelf) infoLabel.GameObject.SetActive(false);
        }
    }
}
