namespace Engine;

/// <summary>
/// Which body an <see cref="Animator"/> drives: a rig (a skeleton with its pose writer) anywhere in the world.
/// An animator with no avatar drives the rig on its own object. Swapping the avatar swaps the model that moves,
/// as cutscene stand-ins do when they take the look of the chosen hero.
/// </summary>
public sealed class Avatar : Object
{
    /// <summary>The rig component (a figure's skeleton) this avatar names.</summary>
    public IAnimatorRig? Rig;

    public Avatar() { }

    public Avatar(string name, IAnimatorRig rig)
    {
        Name = name;
        Rig = rig;
    }

    /// <summary>Whether the rig is there to drive (a destroyed model's rig is not).</summary>
    public bool IsValid => Rig is not null && (Rig is not Object o || o);
}
