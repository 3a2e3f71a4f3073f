/*
 * Pairs signal assets with wired events: a signal sent to a GameObject goes through Notify to its
 * receivers that are not destroyed, and OnNotify invokes the reactions holding that same asset
 * instance.
 */
namespace Engine;

public sealed class SignalReaction
{
    public SignalAsset? Signal;
    public SceneEvent Reaction = new();
}

/// <summary>Turns timeline signals into wired calls on scene objects.</summary>
public sealed class SignalReceiver : Behaviour
{
    public List<SignalReaction> Reactions = new();

    public SceneEvent AddReaction(SignalAsset signal)
    {
        var r = new SignalReaction { Signal = signal };
        Reactions.Add(r);
        return r.Reaction;
    }

    public SceneEvent? GetReaction(SignalAsset signal)
    {
        foreach (var r in Reactions)
            if (ReferenceEquals(r.Signal, signal)) return r.Reaction;
        return null;
    }

    public void OnNotify(SignalAsset signal)
    {
        if (!IsLive) return;
        // Looping by index lets a reaction add or remove entries while it runs; a foreach would
        // throw once the list changed.
        for (int i = 0; i < Reactions.Count; i++)
            if (ReferenceEquals(Reactions[i].Signal, signal)) Reactions[i].Reaction.Invoke();
    }

    internal static void Notify(GameObject go, SignalAsset signal)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SignalReceiver r && !r.destroyed) r.OnNotify(signal);
    }
}
