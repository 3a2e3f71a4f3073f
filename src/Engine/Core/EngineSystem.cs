namespace Engine;

/// <summary>
/// An engine subsystem (physics, animation, UI, audio, stores) that takes part in the frame.
/// Every non-abstract subclass in the engine assembly is created with each runtime, in <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    protected internal Runtime Runtime { get; internal set; } = null!;

    [NonSerialized] internal string[]? profileKeys;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>Once, after every system of the runtime exists.</summary>
    public virtual void Initialize() { }

    /// <summary>Frame phase 1: sample input.</summary>
    public virtual void BeginFrame() { }

    /// <summary>Inside each fixed step, after every FixedUpdate: simulation and its callbacks.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>Before the frame's fixed steps, when there is at least one.</summary>
    public virtual void BeforeFixedSteps() { }

    /// <summary>After the frame's fixed steps (none or several), before Update; <paramref name="alpha"/> is how far
    /// the frame is into the next step, 0 to 1.</summary>
    public virtual void AfterFixedSteps(float alpha) { }

    /// <summary>Frame phase 6: animators advance.</summary>
    public virtual void Animate(float dt) { }

    /// <summary>After every LateUpdate, before drawing: layout, audio, anything that reads final poses.</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>Frame phase 9, after destructions: commit the frame's work.</summary>
    public virtual void EndFrame() { }

    public virtual void OnSceneUnloaded(Scene scene) { }

    /// <summary>The runtime shuts down.</summary>
    public virtual void Shutdown() { }
}
