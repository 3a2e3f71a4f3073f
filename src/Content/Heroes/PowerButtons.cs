namespace Content.Heroes;

/// <summary>The on-foot HUD's power buttons and how the heroes get them.</summary>
public static class PowerButtons
{
    /// <summary>Seconds the rage button takes to fill again after a use.</summary>
    public const float RageCooldown = 10f;

    /// <summary>The hero spawner's fly button (on the on-foot canvas) switches the active hero's flight.</summary>
    public static void BindFly(Transform onFootCanvas)
    {
        var t = onFootCanvas.Find("Fly Button");
        var button = t != null ? t.GetComponent<Button>() : null;
        if (button == null)
        {
            Debug.LogError("The HUD has no '{0}'", "Fly Button");
            return;
        }
        button.OnClick.AddCall(button.GameObject.AddComponent<FlyButton>(), nameof(FlyButton.Press));
    }
}

/// <summary>The fly button: switches flight of the active hero, when he can fly.</summary>
public sealed class FlyButton : Script
{
    public void Press()
    {
        var hero = HeroHub.ActiveSuperHero;
        if (hero != null && hero.FlyingPower) hero.StartFlying();
    }
}
