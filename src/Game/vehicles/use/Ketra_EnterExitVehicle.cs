using CarPhysics;

/// <summary>
/// A drivable car's side of getting in and out: its body, driver, chase camera and get-out point, and its speed
/// in km/h. A car starts not drivable. Announces itself through a static event each time it becomes active.
/// </summary>
public class Ketra_EnterExitVehicle : Script
{
    public const string GetOutPosName = "Get Out Pos";

    public Rigidbody? rigid;
    public Ketra_EnterExitPlayer? driver;
    /// <summary>The chase camera that shows this car.</summary>
    public GameObject? correspondingCamera;
    /// <summary>Where the hero is put on leaving: the child "Get Out Pos", 1.5 to the car's left unless the scene placed it.</summary>
    public Transform? getOutPosition;
    /// <summary>The body's speed in km/h, refreshed every physics step.</summary>
    public float speed;

    public static event Action<Ketra_EnterExitVehicle>? OnKetraVehicleSpawned;

    public override void Awake()
    {
        rigid = GetComponent<Rigidbody>();
        SendMessage("SetCanControl", false);
    }

    public override void OnEnable()
    {
        if (correspondingCamera == null && GetComponent<CarController>() != null)
        {
            var cam = FindObjectOfType<CarCamera>();
            if (cam != null) correspondingCamera = cam.GameObject;
        }
        if (getOutPosition == null)
        {
            getOutPosition = Transform.Find(GetOutPosName);
            if (getOutPosition == null)
            {
                getOutPosition = new GameObject(GetOutPosName, Transform).Transform;
                getOutPosition.SetLocalPositionAndRotation(new Vector3(-1.5f, 0f, 0f), Quaternion.Identity);
            }
        }
        CarCamera.CameraAppeared += TakeCamera;
        OnKetraVehicleSpawned?.Invoke(this);
    }

    public override void OnDisable() => CarCamera.CameraAppeared -= TakeCamera;

    void TakeCamera(CarCamera cam) => correspondingCamera = cam.GameObject;

    public override void FixedUpdate()
    {
        if (rigid != null) speed = rigid.Velocity.Length() * 3.6f;
    }
}
