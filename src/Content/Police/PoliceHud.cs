using Content.Screens;
using Tarvo;

namespace Content.Police;

/// <summary>
/// The wanted level on the HUD: three star icons at the top of the screen, and under them the escape countdown
/// with the police's distance, which slides in while the countdown runs (the animator's "On").
/// </summary>
public static class PoliceHud
{
    public const string ShownState = "Shown", HiddenState = "Hidden";
    public static readonly Color StarColor = new(1f, 0.82f, 0.2f);

    /// <summary>Builds the HUD part under the hub's HUD canvas and hands it to the manager.</summary>
    public static void Build(GameController hub, PoliceManager police)
    {
        var canvas = hub.TrevinCanvas != null ? hub.TrevinCanvas.Transform.Parent : null;
        if (canvas == null)
        {
            Debug.LogError("Police: the HUD has no canvas for the stars");
            return;
        }
        // Under the weapon button at the top of the screen.
        var root = Ui.Rect(canvas, "Wanted Level", Ui.Top, new Vector2(0, -94), new Vector2(420, 150));
        var star = Sprite.Create(StarPicture);
        police.Stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var s = UiFactory.Image(root.Transform, "Wanted Star " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Ui.Top, new Vector2((i - 1) * 52f, -4f), new Vector2(48, 48), StarColor, star);
            s.RectTransform.Pivot = Ui.Top;
            s.GameObject.SetActive(false);
            police.Stars[i] = s.GameObject;
        }

        var display = Ui.Rect(root.Transform, "Police Cool Down", Ui.Top, new Vector2(0, -58), new Vector2(380, 84));
        var anim = display.GameObject.AddComponent<Animator>();
        anim.Controller = CoolDownController();
        var panel = Ui.Panel(display.Transform, "Cool Down Panel", Ui.Top, Vector2.Zero, new Vector2(380, 84), new Color(0f, 0f, 0f, 0.55f));
        panel.RectTransform.Pivot = Ui.Top;
        police.CoolDownSlider = Bar(panel.Transform, "Cool Down", "ESCAPE", -12f, 20f, new Color(1f, 0.8f, 0.2f));
        police.PoliceChaseSlider = Bar(panel.Transform, "Police Chase", "POLICE", -48f, PoliceManager.EscapeDistance * 2f, new Color(0.3f, 0.5f, 1f));
        var show = display.GameObject.AddComponent<CoolDownDisplay>();
        show.anim = anim;
        show.panel = panel.GameObject;
        panel.GameObject.SetActive(false);
        police.CoolDownAnim = anim;

        var list = new List<GameObject>(hub.objectsToOff) { root.GameObject };
        hub.objectsToOff = list.ToArray();
    }

    /// <summary>A labelled bar that only shows a value (no handle, not draggable).</summary>
    static Slider Bar(Transform panel, string name, string caption, float y, float max, Color fill)
    {
        Ui.Label(panel, name + " Label", caption, Ui.TopLeft, new Vector2(14, y), new Vector2(100, 24), 18, TextAnchor.MiddleLeft, bold: true);
        var bar = UiFactory.Slider(panel, name + " Slider", Ui.TopLeft, new Vector2(120, y), new Vector2(246, 24), 0f, max, 0f);
        bar.RectTransform.Pivot = Ui.TopLeft;
        bar.Interactable = false;
        if (bar.HandleRect != null) bar.HandleRect.GameObject.SetActive(false);
        if (bar.FillRect != null && bar.FillRect.GetComponent<Image>() is { } image) image.Color = fill;
        return bar;
    }

    static AnimatorController CoolDownController()
    {
        var c = new AnimatorController("Police Cool Down").AddBool("On");
        var layer = c.AddLayer("Base");
        layer.AddState(HiddenState, 1f, loop: true).AddTransition(ShownState, 0f).When("On");
        layer.AddState(ShownState, 1f, loop: true).AddTransition(HiddenState, 0f).When("On", ConditionMode.IfNot);
        return c;
    }

    static Texture2D? starPicture;

    /// <summary>A five-pointed star with a dark rim, white so the image's colour tints it.</summary>
    public static Texture2D StarPicture => starPicture ??= DrawStar(64);

    static Texture2D DrawStar(int size)
    {
        var t = new Texture2D(size, size, "Wanted Star");
        const int ss = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float body = 0f, rim = 0f;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float u = (x + (sx + 0.5f) / ss) / size * 2f - 1f, v = (y + (sy + 0.5f) / ss) / size * 2f - 1f;
                        if (InStar(u, v, 0.8f)) body++;
                        if (InStar(u, v, 0.97f)) rim++;
                    }
                body /= ss * ss;
                rim /= ss * ss;
                var c = Color.Lerp(new Color(0.1f, 0.07f, 0.02f), Color.White, body);
                t.SetPixel(x, y, new Color(c.R, c.G, c.B, rim));
            }
        t.Apply();
        return t;
    }

    /// <summary>Inside a star of outer radius r (inner radius 0.45 r), one point up.</summary>
    static bool InStar(float u, float v, float r)
    {
        float a = MathF.Atan2(u, v);
        float d = MathF.Sqrt(u * u + v * v);
        const float step = MathF.PI / 5f;
        // Fold the angle into one half-point: from a tip (0) to the notch beside it (step).
        float k = MathF.Abs(((a % (2f * step)) + 2f * step) % (2f * step) - step);
        float ang = step - k;
        // The edge runs straight from the tip (r, 0) to the notch (0.45 r, step); its distance along this angle:
        var tip = new Vector2(r, 0f);
        var notch = new Vector2(0.45f * r * MathF.Cos(step), 0.45f * r * MathF.Sin(step));
        var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        var e = notch - tip;
        float denom = dir.X * e.Y - dir.Y * e.X;
        if (MathF.Abs(denom) < 1e-6f) return d <= r;
        float reach = (tip.X * e.Y - tip.Y * e.X) / denom;
        return d <= reach;
    }
}

/// <summary>Shows the countdown panel while the display's animator is in its shown state.</summary>
public sealed class CoolDownDisplay : Script
{
    public Animator? anim;
    public GameObject? panel;

    public override void LateUpdate()
    {
        if (anim == null || panel == null) return;
        bool shown = anim.GetCurrentStateInfo(0).IsName(PoliceHud.ShownState);
        if (panel.ActiveSelf != shown) panel.SetActive(shown);
    }
}
