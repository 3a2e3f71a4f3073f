using Packages.Lighting;

/// <summary>
/// The day/night cycle: moves the blend time of the lighting scenario in fixed steps, raises the day and night
/// events as the blend passes their thresholds, and saves and restores the time of day with the saved game.
/// </summary>
public class CallLightmapBlending : Script
{
    public enum BlendingType { Cyclic = 0, Once = 1 }

    public LightingScenario? lightingScenario;
    /// <summary>Length of one full cycle in blend-time units; the blend time grows by one unit per second.</summary>
    public float blendingLength = 1200f;
    public BlendingDirection blendingDirection;
    public BlendingType blendingType;
    /// <summary>The single blend is running (<see cref="BlendingType.Once"/> only).</summary>
    public bool startBlending;
    /// <summary>Given to each new blending handle; mirrors the handle's time after each cyclic step.</summary>
    public float currentBlendingTime;
    public SceneEvent OnCycleComplete = new();
    public SceneEvent NightToDay = new();
    public SceneEvent DayToNight = new();
    public RuntimeBlending? runtimeAPI;
    public bool day;
    public bool night;
    public bool StopCycle;

    const float StepInterval = 0.3f;

    public override void Start()
    {
        runtimeAPI = new RuntimeBlending { BlendTime = currentBlendingTime };
        if (GameKeys.LoadGame.Get()) LoadData();
        SaveLoadGame.saveData += SaveData;
        InvokeRepeating(nameof(CyclicStep), StepInterval, StepInterval);
    }

    // A reloaded world would otherwise save through this dead cycle.
    public override void OnDestroy() => SaveLoadGame.saveData -= SaveData;

    public override void Update()
    {
        if (StopCycle || runtimeAPI is null) return;
        if (blendingType == BlendingType.Cyclic)
        {
            // Steps every frame until StopUpdate, then the 0.3 s call alone remains.
            CyclicStep();
            if (!IsInvoking(nameof(StopUpdate))) Invoke(nameof(StopUpdate), 0.5f);
            return;
        }
        if (runtimeAPI.BlendTime >= blendingLength)
        {
            startBlending = false;
            runtimeAPI.BlendTime = 0f;
        }
        if (startBlending) runtimeAPI.Blend(blendingLength, lightingScenario, blendingDirection);
    }

    /// <summary>One step of the cycle and the day, night and cycle-complete events it crosses.</summary>
    public void CyclicStep()
    {
        if (runtimeAPI is null) return;
        float L = blendingLength;
        runtimeAPI.CyclicBlend(L, lightingScenario, blendingDirection);
        float t = runtimeAPI.BlendTime;
        currentBlendingTime = t;
        if (t >= L - 1f)
        {
            OnCycleComplete.Invoke();
            day = night = false;
        }
        if (t >= 0.53f * L && t < 0.85f * L && !day)
        {
            NightToDay.Invoke();
            day = true;
        }
        else if (t >= 0.85f * L && !night)
        {
            DayToNight.Invoke();
            night = true;
        }
    }

    /// <summary>A new blending handle that starts from <see cref="currentBlendingTime"/> (after a lighting-scene swap).</summary>
    public void StartAgain() => runtimeAPI = new RuntimeBlending { BlendTime = currentBlendingTime };

    public void ChangeTime(float Time)
    {
        if (runtimeAPI is not null) runtimeAPI.BlendTime = Time;
        else currentBlendingTime = Time; // before the first frame: the handle starts from it
    }

    public void chnageLength() => blendingLength = 1200f;

    public void StopUpdate() => StopCycle = true;

    public void SaveData()
    {
        if (runtimeAPI is not null) GameKeys.TimeofDay.Set(runtimeAPI.BlendTime);
    }

    /// <summary>The saved time of day, as a whole number; with none saved the world keeps its new-game time
    /// (the key's default would be midnight).</summary>
    public void LoadData()
    {
        if (runtimeAPI is not null && GameKeys.TimeofDay.Exists) runtimeAPI.BlendTime = MathF.Truncate(GameKeys.TimeofDay.Get());
    }
}
