using Tarvo;

/// <summary>
/// A hero's garage: the cars the store sells for him, which of them the player owns and which one is equipped.
/// The call-car button asks the active hero's garage to bring the equipped car.
/// </summary>
public partial class SpawnCar : Script
{
    /// <summary>One car of the catalogue, with its entry in the garage screen.</summary>
    public class CarList
    {
        /// <summary>Colour class the store shows.</summary>
        public enum CarType { Blue = 0, Green = 1, Gold = 2 }

        /// <summary>The car's id; its ownership key is the id followed by "Car".</summary>
        public int CarId;
        public string CarName = "";
        /// <summary>The drivable car the call brings.</summary>
        public GameObject? CarPrefab;
        public bool IsCarOpen;
        public int price;
        public int gemPrice;
        public bool inGem;
        /// <summary>Showroom model shown by the store.</summary>
        public GameObject? CarMeshOnly;
        public int Speed;
        public int Accel;
        public int Handling;
        /// <summary>Selection frame in the store.</summary>
        public GameObject? SelectionImage;
        /// <summary>Tick that marks the equipped car.</summary>
        public GameObject? TickImage;
        public CarType carType;
    }

    /// <summary>The equipped car's template (written here and by the store).</summary>
    public GameObject? Car;
    /// <summary>The called car in the world, or none.</summary>
    public GameObject? InstantiatedCar;
    /// <summary>The called car is driving to the hero.</summary>
    public bool follow;
    /// <summary>The catalogue.</summary>
    public List<CarList> carLists = new();
    public GameController? gameController;
    /// <summary>Road spawn points (tag "CarPoints").</summary>
    public List<GameObject> SpawnPoints = new();
    public GameObject? temp;
    public GameObject? PreviousObj;
    /// <summary>Spawn points still free for the current police call.</summary>
    public List<GameObject> ResrvePoints = new();

    public override void Start()
    {
        gameController = FindObjectOfType<GameController>();
        foreach (var c in carLists)
            if (GameKeys.Car(c.CarId).Get() > 0) c.IsCarOpen = true;
        EquipCar();
    }

    /// <summary>Equips the stored last car when it is owned; otherwise nothing is equipped.</summary>
    public void EquipCar()
    {
        var entry = Find(GameKeys.LastCarId.Get());
        if (entry == null || !entry.IsCarOpen) return;
        HideAllTicks();
        Car = entry.CarPrefab;
        if (entry.TickImage != null) entry.TickImage.SetActive(true);
        var hub = gameController != null ? gameController : GameController.instance;
        if (hub != null && hub.CarCallButton != null) hub.CarCallButton.SetActive(true);
    }

    /// <summary>The first entry with that id, or none; every showroom model and frame is hidden first.</summary>
    public CarList? getCar(int carID)
    {
        HideAllCars();
        return Find(carID);
    }

    /// <summary>The first entry with that id, or none, touching nothing.</summary>
    public CarList? Find(int carID)
    {
        foreach (var c in carLists)
            if (c.CarId == carID) return c;
        return null;
    }

    public void HideAllTicks()
    {
        foreach (var c in carLists)
            if (c.TickImage != null) c.TickImage.SetActive(false);
    }

    public void HideAllCars()
    {
        foreach (var c in carLists)
        {
            if (c.CarMeshOnly != null) c.CarMeshOnly.SetActive(false);
            if (c.SelectionImage != null) c.SelectionImage.SetActive(false);
        }
    }
}
