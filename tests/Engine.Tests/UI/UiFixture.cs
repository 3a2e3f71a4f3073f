using Engine;

namespace Engine.Tests.UI;

/// <summary>A headless runtime with a 1280 x 720 screen and helpers to click at screen points.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly Runtime Runtime;

    public UiFixture()
    {
        Screen.SetResolution(1280, 720, false);
        Runtime = new Runtime(headless: true);
    }

    public InputState Input => Engine.Input.State;

    public void Frame() => Runtime.Frame(1f / 60f);

    /// <summary>Moves the mouse there, presses in one frame and releases in the next.</summary>
    public void Click(float x, float y)
    {
        Input.SetMousePosition(new(x, y));
        Frame();
        Input.SetMouseButton(0, true);
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Records what UI events called on it.</summary>
public sealed class Recorder : Script
{
    public readonly List<string> Calls = new();
    public void Hit() => Calls.Add("hit");
    public void Number(int n) => Calls.Add("int " + n);
    public void Amount(float f) => Calls.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Say(string s) => Calls.Add("string " + s);
    public void Take(GameObject go) => Calls.Add("object " + go.Name);
    public void Changed(float v) => Calls.Add("changed " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Pointer(PointerEventData e) => Calls.Add("pointer " + e.PointerId);
}
