/// <summary>An on-screen button that also reports whether it is held and whether the finger is on it.</summary>
public class CustomButton : Button
{
    /// <summary>The button's own pressed state (held down).</summary>
    public bool Pressed => IsPressed;

    /// <summary>True while the pointer or finger is over the button.</summary>
    public new bool IsPointerInside;

    public override void OnPointerEnter(PointerEventData e)
    {
        base.OnPointerEnter(e);
        IsPointerInside = true;
    }

    public override void OnPointerExit(PointerEventData e)
    {
        base.OnPointerExit(e);
        IsPointerInside = false;
    }
}
