using CarPhysics;
using Tarvo;

/// <summary>
/// The call-car half of the garage: the city's road spawn points, bringing the equipped car to the hero, and the
/// police's choice of where their cars come from.
/// </summary>
public partial class SpawnCar
{
    /// <summary>A new car is made only at a spawn point nearer the hero than this.</summary>
    public const float CallRange = 200f;
    /// <summary>Within this distance of the hero the called car is let go.</summary>
    public const float ArriveDistance = 5f;
    /// <summary>Seconds between the call and the car setting off.</summary>
    public const float DriveDelay = 0.3f;
    /// <summary>The driver aims to stop this far short of where the hero stood.</summary>
    public const float StopShort = 4f;
    /// <summary>Police spawn points lie further than the first and nearer than the second.</summary>
    public const float PoliceNear = 100f, PoliceFar = 350f;
    /// <summary>A spawn point with a car body this close to it is taken.</summary>
    public const float OccupiedRadius = 3f;

    /// <summary>Where the called car was last sent: the hero's position at the drive step.</summary>
    public Vector3 destination;

    [NonSerialized] readonly Collider[] occupied = new Collider[8];

    GameController? Hub => gameController != null ? gameController : GameController.instance;

    /// <summary>
    /// Collects the road spawn points of the loaded scenes. The lists are made afresh each time, so a city loaded
    /// again neither doubles them nor keeps the points of the one before.
    /// </summary>
    public void PointsCheckDelay()
    {
        SpawnPoints.Clear();
        foreach (var p in GameObject.FindGameObjectsWithTag("CarPoints"))
            if (p != null && !SpawnPoints.Contains(p)) SpawnPoints.Add(p);
        ResrvePoints.Clear();
        ResrvePoints.AddRange(SpawnPoints);
    }

    /// <summary>The call-car button: the car in the world drives to the hero; without one, a new one comes from a road nearby.</summary>
    public void CallCar()
    {
        if (Car == null)
        {
            // Nothing to bring: the button should not have been there.
            Debug.Log("<color=red>CallCar: no car equipped</color>");
            var hub = Hub;
            if (hub != null && hub.CarCallButton != null) hub.CarCallButton.SetActive(false);
            follow = false;
            return;
        }
        if (InstantiatedCar != null) Invoke(nameof(DriveToHero), DriveDelay);
        else
        {
            var point = CallPoint(SpawnPoints, Transform.Position);
            if (point == null) Debug.Log("<color=red>CallCar: no road spawn point within reach</color>");
            else
            {
                // Set down along the lane the point faces, so the car sets off down the road.
                InstantiatedCar = Instantiate(Car, point.Transform.Position, point.Transform.Rotation);
                InstantiatedCar.Name = Car.Name;
                ShowMarker(InstantiatedCar);
                Invoke(nameof(DriveToHero), DriveDelay);
            }
        }
        follow = false;
    }

    /// <summary>
    /// The spawn point a new car comes from: of the points in the list nearer than <see cref="CallRange"/>, the last
    /// one listed (not the nearest). Destroyed points and points a car stands on are passed over.
    /// </summary>
    public GameObject? CallPoint(List<GameObject> points, Vector3 hero)
    {
        GameObject? chosen = null;
        foreach (var p in points)
        {
            if (p == null) continue;
            var at = p.Transform.Position;
            if (Vector3.Distance(at, hero) < CallRange && !Occupied(at)) chosen = p;
        }
        return chosen;
    }

    bool Occupied(Vector3 at)
    {
        int n = Physics.OverlapSphereNonAlloc(at + Vector3.UnitY, OccupiedRadius, occupied, LayerMask.GetMask("Vehicle"), QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++) occupied[i] = null!;
        return n > 0;
    }

    /// <summary>The drive step: the car's driver takes it to where the hero stands now (fixed, not followed).</summary>
    public void DriveToHero()
    {
        var car = InstantiatedCar;
        if (car == null || HeroIsIn(car)) return;
        var ai = car.GetComponent<CarAiDriver>();
        if (ai == null)
        {
            Debug.LogError("The called car {0} has no driver: it stays where it is", car.Name);
            return;
        }
        destination = Transform.Position;
        ai.Enabled = true;
        ai.DriveTo(destination, StopShort);
        ShowMarker(car);
        follow = true;
    }

    public override void Update()
    {
        var car = InstantiatedCar;
        if (car == null)
        {
            follow = false;
            return;
        }
        bool inside = HeroIsIn(car);
        if (inside)
        {
            // His own car needs no marker while he drives it; the next call shows it again.
            var marker = car.GetComponent<Pim_Hud>();
            if (marker != null && !marker.HudInfo.Hidden) marker.Hide();
        }
        if (!follow) return;
        // Let go near where the hero is now, where the driver stopped (he may have walked off meanwhile), or once
        // he is in: a driver kept on would hold the car against him for ever.
        var ai = car.GetComponent<CarAiDriver>();
        bool near = Vector3.Distance(car.Transform.Position, Transform.Position) < ArriveDistance;
        bool stopped = ai == null || ai.State == AiDriveState.Arrived || ai.State == AiDriveState.Idle;
        if (near || stopped || inside) Release(ai);
    }

    void Release(CarAiDriver? ai)
    {
        if (ai != null) ai.Enabled = false;
        follow = false;
    }

    /// <summary>The hero sits in this car, or the hub has just put him in it.</summary>
    bool HeroIsIn(GameObject car)
    {
        if (Transform.IsChildOf(car.Transform)) return true;
        var settings = car.GetComponent<CorvanCamSettings>();
        var hub = Hub;
        return settings != null && settings.carCheck && hub != null && ReferenceEquals(hub.PlayerObject, Transform);
    }

    static void ShowMarker(GameObject car)
    {
        var marker = car.GetComponent<Pim_Hud>();
        if (marker != null) marker.Show();
    }

    /// <summary>
    /// Where a police car comes from: the nearest spawn point still free in this call that lies between
    /// <see cref="PoliceNear"/> and <see cref="PoliceFar"/> of the hero (of equal ones the later), else any spawn
    /// point at random. The point is no longer free for this call. None when there are no spawn points.
    /// </summary>
    public GameObject? GetPoliceSpawnPoint()
    {
        var hero = Transform.Position;
        temp = null;
        float best = float.MaxValue;
        foreach (var p in ResrvePoints)
        {
            if (p == null) continue;
            float d = Vector3.Distance(p.Transform.Position, hero);
            if (d > PoliceNear && d < PoliceFar && d <= best)
            {
                best = d;
                temp = p;
            }
        }
        if (temp == null)
        {
            int live = 0;
            foreach (var p in SpawnPoints) if (p != null) live++;
            if (live == 0) return null;
            int pick = Engine.Random.Range(0, live);
            foreach (var p in SpawnPoints)
            {
                if (p == null) continue;
                if (pick-- == 0) { temp = p; break; }
            }
        }
        var chosen = temp!;
        ResrvePoints.Remove(chosen);
        PreviousObj = null;
        return chosen;
    }
}
