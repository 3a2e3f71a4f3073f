/*
 * Loads whole sandbox scenes into a headless runtime and checks that their widgets and effects
 * work. Load registers the content, sets the screen size, makes the runtime, loads the scene and
 * steps one frame; the caller must dispose the runtime. Input comes from script verbs or the
 * shared input state, and results are read from objects found in the scene.
 */
using Content.Sandbox;

namespace Engine.Tests.UI;

using Input = Engine.Input;

[Collection("Runtime")]
public class SandboxSceneTests
{
    static Runtime Load(string scene)
    {
        Content.ContentRegistry.RegisterAll();
        Screen.SetResolution(1280, 720, false);
        var rt = new Runtime(headless: true);
        rt.Scenes.LoadNow(SceneRegistry.Find(scene)!, LoadSceneMode.Single);
        rt.Frame(1 / 60f);
        return rt;
    }

    [Fact]
    public void Ui_sandbox_widgets_answer_scripted_input()
    {
        using var rt = Load(UiSandbox.Name);
        var status = Object.FindObjectOfType<UiSandboxStatus>()!;
        Assert.Null(ScriptVerbs.Find("click")!(["Click Button"]));
        // The click verb only presses; the release, and so the counted click, comes in this frame.
        rt.Frame(1 / 60f);
        Assert.Equal((1, "Click Button"), (status.Clicks, status.LastClick));
        Assert.Null(ScriptVerbs.Find("press")!(["Hold Button"]));
        Assert.True(status.Held);
        ScriptVerbs.Find("release")!(["Hold Button"]);
        Assert.False(status.Held);
        ScriptVerbs.Find("click")!(["Disabled Button"]);
        rt.Frame(1 / 60f);
        Assert.Equal(1, status.Clicks);

        // Drag the stick to the right: the movement axis follows.
        var stick = GameObject.Find("Joystick")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        Input.State.SetMousePosition(stick);
        Input.State.SetMouseButton(0, true);
        rt.Frame(1 / 60f);
        Input.State.SetMousePosition(stick + new Vector2(300, 0));
        rt.Frame(1 / 60f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
        // Lets go of the stick so that the drag is over before the jump button is tried.
        Input.State.SetMouseButton(0, false);
        rt.Frame(1 / 60f);

        Assert.Null(ScriptVerbs.Find("press")!(["Jump Button"]));
        rt.Frame(1 / 60f);
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Render_sandbox_runs_headless_with_its_effects_alive()
    {
        using var rt = Load(RenderSandbox.Name);
        // Sixty steps make one second of game time, in which smoke particles and trail points can
        // build up.
        for (int i = 0; i < 60; i++) rt.Frame(1 / 60f);
        Assert.Equal(0, rt.ExceptionCount);
        Assert.True(RenderSandbox.BoxCount >= 300);
        Assert.True(GameObject.Find("Smoke")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.True(GameObject.Find("Trail")!.GetComponent<TrailRenderer>()!.PositionCount > 2);
        Assert.True(GameObject.Find("Car")!.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.True(RenderSettings.Fog);
    }
}
