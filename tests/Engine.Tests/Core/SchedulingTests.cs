/*
 * Checks what drives coroutines, invokes and delayed destroys over time. Each test sets a frame
 * step of 0.1 s, so ten frames make one second, and reads the order of marks or the number of
 * ticks that a Waiter has recorded. Setting Time.TimeScale to 0 stops scaled time while frames and
 * real time go on, which tells the two clocks apart.
 */
using System.Collections;

namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class SchedulingTests
{
    sealed class Waiter : Script
    {
        public readonly List<string> Marks = new();
        public bool Flag;

        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); Marks.Add("scaled"); }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); Marks.Add("real"); }
        public IEnumerator Frame() { yield return null; Marks.Add("frame"); }
        public IEnumerator Until() { yield return new WaitUntil(() => Flag); Marks.Add("until"); }
        /// <summary>
        /// Yielding another routine waits for it to finish, so "inner" is marked before "outer".
        /// </summary>
        public IEnumerator Outer() { yield return Inner(); Marks.Add("outer"); }
        IEnumerator Inner() { yield return new WaitForSeconds(0.5f); Marks.Add("inner"); }

        public int Ticks;
        public void Tick() => Ticks++;
        public void Once() => Marks.Add("once");
    }

    [Fact]
    public void Routines_hold_on_scaled_waits_while_paused_and_go_on_in_real_time()
    {
        using var w = new TestWorld(persistent: false) { FrameStep = 0.1f };
        var s = new GameObject("w").AddComponent<Waiter>();
        s.StartCoroutine(s.Scaled());
        s.StartCoroutine(s.Real());
        s.StartCoroutine(s.Frame());
        s.StartCoroutine(s.Until());
        s.StartCoroutine(s.Outer());
        Time.TimeScale = 0f;
        w.Step(1);
        Assert.Equal(["frame"], s.Marks);
        // Eleven paused frames make 1.1 s of real time, past the one-second real wait, while the
        // scaled waits have not moved.
        w.Step(10);
        Assert.Equal(["frame", "real"], s.Marks);
        Time.TimeScale = 1f;
        s.Flag = true;
        // Scaled time starts to count only here. The flag is seen first, the inner wait ends at
        // 0.5 s and lets the outer routine go on, and the full second ends last.
        w.Step(11);
        Assert.Equal(["frame", "real", "until", "inner", "outer", "scaled"], s.Marks);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        using var w = new TestWorld(persistent: false) { FrameStep = 0.1f };
        var s = new GameObject("w").AddComponent<Waiter>();
        var co = s.StartCoroutine(s.Scaled());
        // Deactivating ends the routine for good: activating again does not resume it, though 12
        // frames would outlast its wait.
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        w.Step(12);
        Assert.False(co.IsRunning);
        Assert.Empty(s.Marks);
    }

    [Fact]
    public void Invokes_fire_on_scaled_time_repeat_and_cancel()
    {
        using var w = new TestWorld(persistent: false) { FrameStep = 0.1f };
        var s = new GameObject("w").AddComponent<Waiter>();
        s.Invoke(nameof(Waiter.Once), 0.5f);
        // First call at 0.2 s, then every 0.2 s: two ticks, at 0.2 and 0.4, within the half second
        // stepped below.
        s.InvokeRepeating(nameof(Waiter.Tick), 0.2f, 0.2f);
        Assert.True(s.IsInvoking(nameof(Waiter.Tick)));
        Time.TimeScale = 0f;
        w.Step(10);
        Assert.Equal(0, s.Ticks);
        Time.TimeScale = 1f;
        w.Step(5); // t = 0.5
        Assert.Equal(["once"], s.Marks);
        Assert.Equal(2, s.Ticks);
        s.CancelInvoke(nameof(Waiter.Tick));
        Assert.False(s.IsInvoking(nameof(Waiter.Tick)));
        w.Step(5);
        Assert.Equal(2, s.Ticks);
        // Without a name this asks about every pending call; Once has fired and Tick is cancelled.
        Assert.False(s.IsInvoking());
    }

    [Fact]
    public void Invokes_are_not_cancelled_by_disabling_the_component()
    {
        using var w = new TestWorld(persistent: false) { FrameStep = 0.1f };
        var s = new GameObject("w").AddComponent<Waiter>();
        s.Invoke(nameof(Waiter.Once), 0.2f);
        // Only the component is switched off here, and the call due at 0.2 s still comes within
        // the three frames.
        s.Enabled = false;
        w.Step(3);
        Assert.Equal(["once"], s.Marks);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        using var w = new TestWorld(persistent: false) { FrameStep = 0.1f };
        var go = new GameObject("doomed");
        Object.Destroy(go, 0.5f);
        // Four frames reach 0.4 s, short of the delay; two more reach 0.6 s, past it.
        w.Step(4);
        Assert.True(go != null);
        w.Step(2);
        Assert.True(go == null);
    }
}
