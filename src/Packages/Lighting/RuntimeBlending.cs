namespace Packages.Lighting;

public enum BlendingDirection { FirstToLast, LastToFirst }

/// <summary>
/// A live blend: holds the blend time and turns it into a factor (time ÷ length) for a scenario. Time only
/// moves while the scenario is ready, so a scene that is still loading holds the clock.
/// </summary>
public sealed class RuntimeBlending
{
    /// <summary>How far one cyclic step moves the blend time.</summary>
    public const float CycleStep = 0.3f;

    public float BlendTime;
    public readonly Object? Owner;
    public readonly LightingScenario? Scenario;
    public readonly int LightmapIndex;

    public RuntimeBlending(Object? owner = null, LightingScenario? scenario = null, int lightmapIndex = -1)
    {
        Owner = owner;
        Scenario = scenario;
        LightmapIndex = lightmapIndex;
    }

    /// <summary>One step of a repeating cycle: the time moves by <see cref="CycleStep"/> and starts again at 0 past the length.</summary>
    public void CyclicBlend(float length, LightingScenario? scenario, BlendingDirection direction)
    {
        if (scenario is null || !scenario.IsReady || !(length > 0f)) return;
        float next = BlendTime + CycleStep;
        BlendTime = next > length ? 0f : next;
        Apply(length, scenario, direction);
    }

    /// <summary>One frame of a single blend: the time moves by the frame's game time and stops at the length.</summary>
    public void Blend(float length, LightingScenario? scenario, BlendingDirection direction)
    {
        if (scenario is null || !scenario.IsReady || !(length > 0f)) return;
        BlendTime = MathF.Min(length, BlendTime + Time.DeltaTime);
        Apply(length, scenario, direction);
    }

    /// <summary>The factor the current time gives: time ÷ length clamped to 1, turned round for the backward direction.</summary>
    public static float Factor(float time, float length, BlendingDirection direction)
    {
        float f = length > 0f ? Mathx.Clamp01(time / length) : 0f;
        return direction == BlendingDirection.LastToFirst ? 1f - f : f;
    }

    void Apply(float length, LightingScenario scenario, BlendingDirection direction)
        => scenario.Switcher?.Blend(scenario, Factor(BlendTime, length, direction));
}

/// <summary>The package's side of scene loads: the stored data of a newly loaded lighting scene is rebuilt here.</summary>
public static class LightingData
{
    /// <summary>
    /// When <paramref name="load"/> completes, rebuilds the stored data of every lighting switcher in the scene
    /// named <paramref name="sceneName"/> and then calls <paramref name="rebuilt"/>. It is called exactly once,
    /// also when the scene did not load or has no switcher, so whoever waits on it is never left waiting.
    /// </summary>
    public static void RebuildAfter(AsyncOperation load, string sceneName, Action rebuilt)
    {
        load.Completed += _ =>
        {
            try
            {
                var scene = SceneManager.GetSceneByName(sceneName);
                if (scene.IsLoaded)
                    foreach (var root in scene.GetRootGameObjects())
                        foreach (var s in root.GetComponentsInChildren<LightingSwitcher>(true))
                            s.RebuildStoredData();
                // Scenes that held their ambient light while this one loaded blend it again.
                for (int i = 0; i < SceneManager.SceneCount; i++)
                    if (LightingSwitcher.Of(SceneManager.GetSceneAt(i)) is { } other) other.stopLightProbesBlending = false;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            finally
            {
                rebuilt();
            }
        };
    }
}
