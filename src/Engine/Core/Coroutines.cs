/*
 * Runs iterator-based routines across frames. CoroutineScheduler.Start steps a new routine at once
 * up to its first wait; Advance records that wait on the Coroutine, and each later Resume pass
 * picks the routines whose wait is over and advances them again. Stopping only sets the finished
 * flag, which Advance and Resume heed, and the entry leaves the running list at the end of a
 * Resume pass. The wait types carry data only; their meaning lies in Advance and Ready.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>
/// The time counts from the yield, not from construction, because Advance adds Seconds to the
/// current clock; one instance can thus be yielded repeatedly.
/// </summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Ready polls the predicate in the frame phase, beginning with the frame after the yield. If it
/// throws, the routine ends.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> Predicate { get; } = predicate;
}

public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    public Func<bool> Predicate { get; } = predicate;
}

public sealed class WaitForFixedUpdate : YieldInstruction { }

public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait whose condition is a property, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>A running routine started by a script; stop it through the script.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Script owner;
    /// <summary>
    /// The iterator on top is the one being stepped; those below wait for it to end. The bottom one
    /// is root.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly IEnumerator root;
    internal readonly string? methodName;
    internal bool finished;

    /// <summary>
    /// Fixed and EndOfFrame are served by their own phases, the other waits by the frame phase;
    /// None marks a routine that is not waiting.
    /// </summary>
    internal enum Wait { None, NextFrame, Seconds, Realtime, Until, While, Fixed, EndOfFrame, Async, Routine, Custom }
    internal Wait wait;
    internal int resumeFrame;
    internal double resumeAt;
    /// <summary>
    /// Its type follows from wait, and Ready casts on that basis, so the two must be set together.
    /// </summary>
    internal object? waitObject;

    internal Coroutine(Script owner, IEnumerator root, string? methodName)
    {
        this.owner = owner;
        this.root = root;
        this.methodName = methodName;
        stack.Push(root);
    }

    public bool IsRunning => !finished;
}

/// <summary>Resumes routines at the frame phases their waits belong to.</summary>
internal sealed class CoroutineScheduler
{
    readonly Runtime rt;
    readonly List<Coroutine> running = new();
    /// <summary>
    /// Resume walks this snapshot because a routine may start others, which adds to running. Since
    /// the list is shared, Resume must not be entered again from inside a routine.
    /// </summary>
    readonly List<Coroutine> scratch = new();

    public CoroutineScheduler(Runtime rt) => this.rt = rt;

    public int Count => running.Count;

    public Coroutine Start(Script owner, IEnumerator routine, string? methodName)
    {
        var co = new Coroutine(owner, routine, methodName);
        if (!owner.GameObject.activeInHierarchy || owner.destroyed)
        {
            Debug.LogWarning("Coroutine couldn't be started because the game object '{0}' is inactive!", owner.GameObject.Name);
            // Handing back a finished routine instead of null lets a caller yield it; the waiter
            // then goes on at its next frame phase.
            co.finished = true;
            return co;
        }
        // Listed before the first step, so a Stop call made from within that step finds it.
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Script owner, Coroutine? co)
    {
        if (co is null || co.owner != owner) return;
        // A routine that stops itself still runs on to its next yield, since the flag is read only
        // between steps.
        co.finished = true;
    }

    public void Stop(Script owner, IEnumerator? routine)
    {
        if (routine is null) return;
        foreach (var co in running)
            if (co.owner == owner && ReferenceEquals(co.root, routine)) co.finished = true;
    }

    public void Stop(Script owner, string methodName)
    {
        foreach (var co in running)
            if (co.owner == owner && co.methodName == methodName) co.finished = true;
    }

    public void StopAll(Script owner)
    {
        foreach (var co in running)
            if (ReferenceEquals(co.owner, owner)) co.finished = true;
    }

    /// <summary>Stops every routine hosted on this object (it was deactivated or destroyed).</summary>
    public void StopAllOn(GameObject go)
    {
        foreach (var co in running)
            if (ReferenceEquals(co.owner.GameObject, go)) co.finished = true;
    }

    /// <summary>Runs the routine until its next wait, then records what it waits for.</summary>
    void Advance(Coroutine co)
    {
        while (!co.finished)
        {
            // Checked before every step, because the step before may have destroyed or deactivated
            // the owner.
            if (co.owner.destroyed || !co.owner.GameObject.activeInHierarchy) { co.finished = true; return; }
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                rt.ReportException(co.owner, "coroutine " + (co.methodName ?? top.GetType().Name), e);
                co.finished = true;
                return;
            }
            if (!more)
            {
                // The outer iterator continues in the same frame in which the nested one ended.
                co.stack.Pop();
                if (co.stack.Count == 0) { co.finished = true; return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    co.wait = Coroutine.Wait.NextFrame;
                    // The frame floor keeps a routine from resuming in the frame it yielded in: a
                    // null yielded in frame 10 is ready from frame 11.
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.wait = Coroutine.Wait.Seconds;
                    // At time 2.0 a wait of 0.5 gives 2.5. The frame floor below applies as well,
                    // so a wait of zero seconds lasts until the next frame.
                    co.resumeAt = rt.Time.time + w.Seconds;
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    co.wait = Coroutine.Wait.Realtime;
                    co.resumeAt = rt.Time.realtime + w.Seconds;
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
                case WaitUntil w:
                    co.wait = Coroutine.Wait.Until;
                    co.waitObject = w;
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
                case WaitWhile w:
                    co.wait = Coroutine.Wait.While;
                    co.waitObject = w;
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
                case WaitForFixedUpdate:
                    // No frame floor here: the next fixed phase resumes it, even within the same
                    // frame.
                    co.wait = Coroutine.Wait.Fixed;
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.Wait.EndOfFrame;
                    return;
                case AsyncOperation op:
                    co.wait = Coroutine.Wait.Async;
                    co.waitObject = op;
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
                case Coroutine other:
                    co.wait = Coroutine.Wait.Routine;
                    co.waitObject = other;
                    return;
                case CustomYieldInstruction c:
                    co.wait = Coroutine.Wait.Custom;
                    co.waitObject = c;
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    // Any other value means "one frame".
                    co.wait = Coroutine.Wait.NextFrame;
                    co.resumeFrame = rt.Time.frameCount + 1;
                    return;
            }
        }
    }

    bool Ready(Coroutine co)
    {
        switch (co.wait)
        {
            case Coroutine.Wait.NextFrame: return rt.Time.frameCount >= co.resumeFrame;
            // The small tolerance keeps rounding in the clock from costing one more frame.
            case Coroutine.Wait.Seconds: return rt.Time.frameCount >= co.resumeFrame && rt.Time.time >= co.resumeAt - 1e-9;
            case Coroutine.Wait.Realtime: return rt.Time.frameCount >= co.resumeFrame && rt.Time.realtime >= co.resumeAt - 1e-9;
            case Coroutine.Wait.Until:
                return rt.Time.frameCount >= co.resumeFrame && SafePredicate(co, ((WaitUntil)co.waitObject!).Predicate, true);
            case Coroutine.Wait.While:
                return rt.Time.frameCount >= co.resumeFrame && !SafePredicate(co, ((WaitWhile)co.waitObject!).Predicate, false);
            case Coroutine.Wait.Async: return ((AsyncOperation)co.waitObject!).IsDone;
            // A stopped routine counts as finished too. If the other one ends earlier in the same
            // pass, the waiter goes on in that pass, otherwise in a later one.
            case Coroutine.Wait.Routine: return ((Coroutine)co.waitObject!).finished;
            case Coroutine.Wait.Custom:
                return rt.Time.frameCount >= co.resumeFrame && !((CustomYieldInstruction)co.waitObject!).KeepWaiting;
            default: return false;
        }
    }

    /// <summary>
    /// The value of onError is picked so that Ready returns true after a failure: true for Until,
    /// false for While, which Ready negates. Resume then calls Advance, which does nothing because
    /// the routine is already finished, and the pass removes it.
    /// </summary>
    bool SafePredicate(Coroutine co, Func<bool> p, bool onError)
    {
        try { return p(); }
        catch (Exception e)
        {
            rt.ReportException(co.owner, "wait condition", e);
            co.finished = true;
            return onError;
        }
    }

    /// <summary>Frame phase: waits on frames, time, conditions, async operations and other routines.</summary>
    public void ResumeFrameWaits() => Resume(null);

    public void ResumeFixed() => Resume(Coroutine.Wait.Fixed);

    public void ResumeEndOfFrame() => Resume(Coroutine.Wait.EndOfFrame);

    void Resume(Coroutine.Wait? only)
    {
        scratch.Clear();
        scratch.AddRange(running);
        foreach (var co in scratch)
        {
            // An earlier routine in this pass may have stopped this one.
            if (co.finished) continue;
            bool ready = only is { } kind ? co.wait == kind : co.wait is not (Coroutine.Wait.Fixed or Coroutine.Wait.EndOfFrame) && Ready(co);
            if (!ready) continue;
            co.wait = Coroutine.Wait.None;
            co.waitObject = null;
            Advance(co);
        }
        running.RemoveAll(static c => c.finished);
    }

    public void Clear() => running.Clear();
}
