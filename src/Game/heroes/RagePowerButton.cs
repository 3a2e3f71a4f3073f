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
