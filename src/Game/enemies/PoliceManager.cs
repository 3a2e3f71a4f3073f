using System.Collections;
using Random = Engine.Random;
using Tarvo;

/// <summary>
/// The wanted level and the police that chase the hero: counts crimes, lights the stars, sends the pre-placed
/// police cars (and at three stars the helicopter), draws the crime circle, plays a radio call, runs the escape
/// countdown and ends the wanted level.
/// </summary>
public class PoliceManager : Script
{
    public enum StarStates { nullStar = 0, OneStar = 1, TwoStar = 2, thereeStar = 3, FourStar = 4 }

    /// <summary>Seconds of the civilian-kill window, from its first kill.</summary>
    public const float KillWindow = 10f;
    /// <summary>The crime circle's size across, by the level it comes with.</summary>
    public const int OneStarCircle = 500, TwoStarCircle = 800, ThreeStarCircle = 1200, StoryCircle = 500;
    /// <summary>Police cars farther than this (on average) from the hero let him go once the countdown is out.</summary>
    public const float EscapeDistance = 150f;
    /// <summary>Seconds between two cars of one call.</summary>
    public const float CarInterval = 0.5f;

    /// <summary>The first manager created claims it; later ones leave it.</summary>
    public static PoliceManager? instance;

    /// <summary>What the police chase: the hero on foot, or the car, bike or helicopter he is in.</summary>
    public Transform? Target;
    /// <summary>Where the police helicopter is sent when the wanted level ends.</summary>
    public Transform? FakeTarget;
    /// <summary>The pre-placed police cars; indices 0, 1 and 2 are used.</summary>
    public List<PoliceCar> policeCars = new();
    /// <summary>The police helicopter (an enemy of type Heli).</summary>
    public GameObject? Helicopter;
    /// <summary>The civilian-kill window is running.</summary>
    public bool StartTimer;
    /// <summary>Seconds left in the civilian-kill window.</summary>
    public float CounDowntime = KillWindow;
    /// <summary>Civilian kills in the current window.</summary>
    public int CountKill;
    /// <summary>Police kills since the manager was created; never reset.</summary>
    public int policeCounter;
    /// <summary>The active hero's garage: where the spawn points come from.</summary>
    public SpawnCar? spawnCar;
    /// <summary>The HUD's star icons: entry i is the (i+1)-th star.</summary>
    public GameObject[] Stars = [];
    /// <summary>The crime circle; carries a minimap marker.</summary>
    public Transform? CrimeAreaObj;
    /// <summary>The escape radius: half the circle's size.</summary>
    public int crimeObjRadius;
    /// <summary>Plays the radio calls.</summary>
    public AudioSource? Aud;
    public AudioClip[] RadioSounds = [];
    /// <summary>Seconds left in the escape countdown.</summary>
    public float CoolDownTime = 90f;
    /// <summary>Distance of the chasing police from <see cref="Target"/>, last measured.</summary>
    public float FinalDistance;
    /// <summary>The countdown display; its bool "On" is true while the countdown runs.</summary>
    public Animator? CoolDownAnim;
    public Slider? CoolDownSlider;
    public Slider? PoliceChaseSlider;
    /// <summary>The wanted level.</summary>
    public StarStates starStates;

    static readonly int OnId = Animator.StringToHash("On");
    static readonly WaitForSeconds BetweenCars = new(CarInterval);

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    public override void Start()
    {
        Invoke(nameof(StartDelay), 1f);
        InvokeRepeating(nameof(CoolDownTimer), 1f, 1f);
    }

    public override void Update()
    {
        if (!StartTimer) return;
        CounDowntime -= Time.DeltaTime;
        if (CounDowntime > 0f) return;
        CountKill = 0;
        StartTimer = false;
        CounDowntime = KillWindow;
    }

    static GameController? Hub => GameController.instance;

    /// <summary>Missions and modes switch the police off.</summary>
    static bool PoliceOff => Hub != null && Hub.DontCallPolice;

    /// <summary>What the police chase now: <see cref="Target"/>, or the hub's hero once the target is gone (a destroyed car).</summary>
    public Transform? CurrentTarget()
    {
        if (Target == null && Hub != null && Hub.PlayerObject != null) Target = Hub.PlayerObject;
        return Target;
    }

    // ---------------------------------------------------------------- crimes

    /// <summary>A civilian was killed (a pedestrian, a civilian car destroyed).</summary>
    public void KillCounter()
    {
        if (PoliceOff) return;
        if (starStates >= StarStates.TwoStar) return;
        if (!StartTimer) StartTimer = true;
        CountKill++;
        if (starStates == StarStates.nullStar && CountKill >= 2) Raise(StarStates.OneStar, OneStarCircle);
        else if (starStates == StarStates.OneStar && CountKill >= 4) Raise(StarStates.TwoStar, TwoStarCircle);
    }

    /// <summary>A police officer was killed or a police car destroyed.</summary>
    public void KillPolice()
    {
        if (PoliceOff) return;
        policeCounter++;
        if (starStates <= StarStates.OneStar) Raise(StarStates.TwoStar, TwoStarCircle);
        else if (starStates == StarStates.TwoStar && policeCounter >= 4) Raise(StarStates.thereeStar, ThreeStarCircle);
    }

    void Raise(StarStates level, int circle)
    {
        starStates = level;
        CallPolice();
        StarsOn((int)level);
        CrimeObjRadius(circle);
        Radio();
    }

    /// <summary>The story's call: two stars and a small circle, whatever the level was.</summary>
    public void call2StarPolice()
    {
        starStates = StarStates.TwoStar;
        CallPolice();
        StarsOn(2);
        CrimeObjRadius(StoryCircle);
        Radio();
    }

    // ---------------------------------------------------------------- calling the police

    /// <summary>Sends cars for the current level and sets the escape countdown.</summary>
    public void CallPolice()
    {
        if (PoliceOff) return;
        if (starStates is StarStates.OneStar or StarStates.TwoStar or StarStates.thereeStar)
        {
            // A crime in the first second comes before the garage was handed over.
            if (spawnCar == null) TakeGarage();
            RefillReserve();
        }
        switch (starStates)
        {
            case StarStates.OneStar:
                StartCoroutine(policeActive(0));
                SetCoolDown(20f);
                break;
            case StarStates.TwoStar:
                StartCoroutine(policeActive(2));
                SetCoolDown(40f);
                break;
            case StarStates.thereeStar:
                StartCoroutine(policeActive(2));
                GenerateHeli();
                SetCoolDown(60f);
                break;
        }
    }

    void SetCoolDown(float seconds)
    {
        CoolDownTime = seconds;
        if (CoolDownSlider != null) CoolDownSlider.MaxValue = seconds;
    }

    void RefillReserve()
    {
        if (spawnCar == null) return;
        spawnCar.ResrvePoints.Clear();
        spawnCar.ResrvePoints.AddRange(spawnCar.SpawnPoints);
    }

    /// <summary>Sends car <paramref name="cars"/>, then every lower one, <see cref="CarInterval"/> apart.</summary>
    public IEnumerator policeActive(int cars)
    {
        for (int i = cars; i >= 0; i--)
        {
            var car = i < policeCars.Count ? policeCars[i] : null;
            if (car != null && !car.GameObject.ActiveSelf && !car.AnyOfficerActive()) Send(car);
            yield return BetweenCars;
        }
    }

    /// <summary>A free car set down at a spawn point, chasing. Without a spawn point it stays where it waits.</summary>
    void Send(PoliceCar car)
    {
        var point = SpawnPoint();
        if (point == null)
        {
            Debug.Log("<color=red>Police: no spawn point for " + car.GameObject.Name + "</color>");
            return;
        }
        car.PlaceAt(point.Transform.Position, point.Transform.Rotation);
        car.GameObject.SetActive(true);
        car.Stopchasing = false;
        car.carState = PoliceCar.CarState.Chase;
        // The car chases from the moment it is sent, not only after the next change of control mode.
        car.ChaseTarget(CurrentTarget());
    }

    GameObject? SpawnPoint() => spawnCar != null ? spawnCar.GetPoliceSpawnPoint() : null;

    /// <summary>The helicopter comes from a spawn point and hunts the target.</summary>
    public void GenerateHeli()
    {
        if (Helicopter == null) return;
        var point = SpawnPoint();
        if (point == null) return;
        Helicopter.Transform.Position = point.Transform.Position;
        Helicopter.SetActive(true);
        var heli = Helicopter.GetComponent<EnemyAI>();
        if (heli == null) return;
        heli.player = CurrentTarget();
        heli.heli.movingToPoint = false;
    }

    /// <summary>Sends again the police cars whose officers are both dead.</summary>
    public void PoliceReturn()
    {
        foreach (var car in policeCars)
        {
            if (car == null || !car.AllOfficersDead() || car.GameObject.ActiveSelf) continue;
            if (spawnCar == null) TakeGarage();
            RefillReserve();
            var point = SpawnPoint();
            if (point == null) continue;
            car.PlaceAt(point.Transform.Position, point.Transform.Rotation);
            car.carState = PoliceCar.CarState.Chase;
            car.GameObject.SetActive(true);
            car.Stopchasing = false;
            car.ChaseTarget(CurrentTarget());
        }
    }

    // ---------------------------------------------------------------- targets

    /// <summary>Takes the active hero's garage and gives every police car the current target (and its driver too).</summary>
    public void StartDelay()
    {
        TakeGarage();
        var target = CurrentTarget();
        foreach (var car in policeCars)
        {
            if (car == null) continue;
            car.Target = target;
            // A car already out chases the hero it was sent after, not the one put away.
            if (car.GameObject.ActiveInHierarchy) car.ChaseTarget(target);
        }
    }

    void TakeGarage()
    {
        var hero = Hub != null ? Hub.PlayerObject : null;
        var garage = hero != null ? hero.GetComponent<SpawnCar>() : null;
        if (garage != null) spawnCar = garage;
    }

    /// <summary>Gives every police car, and its driver, the current target (after a change of control mode).</summary>
    public void ChangeTraget()
    {
        var target = CurrentTarget();
        foreach (var car in policeCars)
            if (car != null) car.ChaseTarget(target);
    }

    // ---------------------------------------------------------------- the HUD and the circle

    /// <summary>Shows the first <paramref name="n"/> stars (hides none).</summary>
    public void StarsOn(int n)
    {
        for (int i = 0; i < n && i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].SetActive(true);
    }

    public void StarsOff()
    {
        foreach (var s in Stars)
            if (s != null) s.SetActive(false);
    }

    /// <summary>The crime circle of size <paramref name="size"/> across, where the target is now.</summary>
    public void CrimeObjRadius(int size)
    {
        crimeObjRadius = size / 2;
        if (CrimeAreaObj == null) return;
        var target = CurrentTarget();
        if (target != null) CrimeAreaObj.Position = target.Position;
        CrimeAreaObj.GameObject.SetActive(true);
        var marker = CrimeAreaObj.GetComponent<Minimap.MinimapItem>();
        if (marker != null) marker.Size = new Vector3(size, 0f, size);
    }

    /// <summary>One radio call, picked at random.</summary>
    public void Radio()
    {
        if (Aud == null || RadioSounds.Length == 0) return;
        Aud.PlayOneShot(RadioSounds[Random.Range(0, RadioSounds.Length)]);
    }

    // ---------------------------------------------------------------- the escape

    /// <summary>Once a second: inside the circle the countdown is full; outside it runs, and once it is out with the police far off, the hero is free.</summary>
    public void CoolDownTimer()
    {
        if (starStates == StarStates.nullStar) return;
        var target = CurrentTarget();
        if (target == null || CrimeAreaObj == null) return;
        float d = Vector3.Distance(target.Position, CrimeAreaObj.Position);
        if (d <= crimeObjRadius)
        {
            SetOn(false);
            CoolDownTime = starStates switch
            {
                StarStates.OneStar => 20f,
                StarStates.TwoStar => 40f,
                StarStates.thereeStar => 60f,
                _ => 90f,
            };
            return;
        }
        SetOn(true);
        CoolDownTime -= 1f;
        if (CoolDownSlider != null) CoolDownSlider.Value = CoolDownTime;
        FinalDistance = PoliceDistance(target.Position);
        if (PoliceChaseSlider != null) PoliceChaseSlider.Value = FinalDistance;
        if (CoolDownTime <= 0f && FinalDistance > EscapeDistance) RemoveAllStars();
    }

    /// <summary>At one star the one car sent; above it the mean of the three. Cars missing from the scene do not count.</summary>
    float PoliceDistance(Vector3 from)
    {
        int n = starStates == StarStates.OneStar ? 1 : 3;
        float sum = 0f;
        int counted = 0;
        for (int i = 0; i < n && i < policeCars.Count; i++)
        {
            var car = policeCars[i];
            if (car == null) continue;
            sum += Vector3.Distance(car.Transform.Position, from);
            counted++;
        }
        // With no police car at all nobody is chasing.
        return counted > 0 ? sum / counted : float.PositiveInfinity;
    }

    void SetOn(bool on)
    {
        if (CoolDownAnim != null && CoolDownAnim.HasParameter("On")) CoolDownAnim.SetBool(OnId, on);
    }

    /// <summary>Ends the wanted level: stars, cars and circle gone, the helicopter off to its fake target.</summary>
    public void RemoveAllStars()
    {
        starStates = StarStates.nullStar;
        StarsOff();
        foreach (var car in policeCars)
        {
            if (car == null) continue;
            car.GameObject.SetActive(false);
            car.destroyedOnce = false;
        }
        if (CrimeAreaObj != null) CrimeAreaObj.GameObject.SetActive(false);
        if (Helicopter != null && Helicopter.GetComponent<EnemyAI>() is { } heli) heli.player = FakeTarget;
        SetOn(false);
    }
}
