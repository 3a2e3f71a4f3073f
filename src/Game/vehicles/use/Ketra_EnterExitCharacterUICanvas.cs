using CarPhysics;

/// <summary>
/// The enter/exit kit's own canvas: one object shown on foot, another while driving. It stays up only while the
/// car-physics settings choose touch buttons, and makes the scene an event system when it has none.
/// </summary>
public class Ketra_EnterExitCharacterUICanvas : Script
{
    public enum DisplayType { OnFoot = 0, InVehicle = 1 }

    public DisplayType displayType;
    public GameObject? UisInVehicle;
    public GameObject? UisOnFoot;

    public static event Action<Ketra_EnterExitCharacterUICanvas>? OnKetraPlayerCanvasSpawned;

    public override void Awake()
    {
        if (FindObjectOfType<EventSystem>() == null)
        {
            var es = new GameObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }
        if (CarPhysicsSettings.Instance.mobileController != MobileControllerType.TouchButtons) GameObject.SetActive(false);
    }

    public override void OnEnable() => OnKetraPlayerCanvasSpawned?.Invoke(this);

    public override void Update()
    {
        bool driving = displayType == DisplayType.InVehicle;
        Show(UisInVehicle, driving);
        Show(UisOnFoot, !driving);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
