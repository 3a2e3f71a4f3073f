namespace Content.Missions;

/// <summary>Draws the screen fade over everything, with the mission's title while it is dark.</summary>
public sealed class ScreenFadeView : Script
{
    public Image? Panel;
    public Text? Title;

    public override void LateUpdate()
    {
        if (Panel == null) return;
        float a = ScreenFade.Alpha;
        bool on = a > 0f;
        if (Panel.GameObject.ActiveSelf != on) Panel.GameObject.SetActive(on);
        if (!on) return;
        var c = ScreenFade.Color;
        Panel.Color = new Color(c.R, c.G, c.B, a);
        if (Title != null) Title.Color = new Color(1f, 1f, 1f, Math.Clamp(a * 2f - 1f, 0f, 1f));
    }
}

/// <summary>Shows a hint box whenever its text gets a new value and clears it again after a few seconds.</summary>
public sealed class HintBox : Script
{
    public Text? Text;
    public GameObject? Box;
    public float Seconds = 3f;
    [NonSerialized] string shown = "";
    [NonSerialized] float left;

    public override void LateUpdate()
    {
        if (Text == null || Box == null) return;
        if (!ReferenceEquals(Text.Value, shown))
        {
            shown = Text.Value;
            left = Seconds;
            Box.SetActive(shown.Length > 0);
            return;
        }
        if (left <= 0f) return;
        left -= Time.UnscaledDeltaTime;
        if (left > 0f) return;
        Box.SetActive(false);
        Text.Value = "";
        shown = Text.Value;
    }
}
