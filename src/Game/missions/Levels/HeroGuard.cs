using Tarvo;
using ThirdPerson;

/// <summary>
/// Keeps the active hero from taking hits while a won level shows its ending: a gunman or a passer-by left
/// standing must not turn a passed mission into a game over under its own panel.
/// </summary>
public sealed class HeroGuard
{
    HealthController? guarded;

    public bool On => guarded != null;

    public void Hold()
    {
        Release();
        var hero = GameController.instance?.PlayerObject;
        guarded = hero != null ? hero.GetComponent<HealthController>() : null;
        if (guarded != null) guarded.IsImmortal = true;
    }

    public void Release()
    {
        if (guarded != null) guarded.IsImmortal = false;
        guarded = null;
    }
}
