using Tarvo;
using ThirdPerson;

/// <summary>The HUD's health bar: its fill follows the active hero's health, whichever hero that is.</summary>
public class HeroHealthBar : Script
{
    public Image? fill;
    /// <summary>The share of health shown, 0 to 1.</summary>
    public float shown = 1f;

    public override void Update()
    {
        var hub = GameController.instance;
        var hero = hub != null && hub.PlayerObject != null ? hub.PlayerObject.GetComponent<ThirdPersonController>() : null;
        if (hero == null || fill == null) return;
        shown = hero.MaxHealth > 0f ? Math.Clamp(hero.CurrentHealth / hero.MaxHealth, 0f, 1f) : 0f;
        fill.FillAmount = shown;
    }
}
