/// <summary>The rage button's cool-down: after a use it stays off while its slider fills over <see cref="seconds"/>.</summary>
public class RagePowerButton : Script
{
    public Slider? slider;
    public float animationTime;
    public float seconds;
    public bool active;
    public Button? Button;

    public override void Start()
    {
        if (slider != null) slider.Value = 100f;
    }

    /// <summary>Empties the slider and starts the refill.</summary>
    public void Reset()
    {
        if (slider != null) slider.Value = 0f;
        animationTime = 0f;
        if (Button != null) Button.Interactable = false;
        active = true;
    }

    /// <summary>Bound after the rage call on the button: a press the active hero refused (no rage, in the air)
    /// leaves the cool-down alone.</summary>
    public void ResetAfterPress()
    {
        var hub = Tarvo.GameController.instance;
        var hero = hub != null ? hub.SuperHero_ : null;
        if (hero != null && hero.CanRage()) Reset();
    }

    public override void Update()
    {
        if (!active || slider == null) return;
        if (slider.Value < 100f)
        {
            animationTime += Time.DeltaTime;
            slider.Value = Mathx.Clamp01(animationTime / seconds) * 100f;
        }
        if (slider.Value >= 100f)
        {
            if (Button != null) Button.Interactable = true;
            active = false;
        }
    }
}
