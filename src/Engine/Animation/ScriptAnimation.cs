namespace Engine;

public abstract partial class Script
{
    /// <summary>Animation phase, once per layer with an IK pass: set the animator's IK goals here.</summary>
    public virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>Animation phase, after the state machines: takes over root motion (read the animator's deltas).</summary>
    public virtual void OnAnimatorMove() { }
}
