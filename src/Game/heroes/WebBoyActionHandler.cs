/// <summary>The web hero's traversal: swing and zip.</summary>
public class WebBoyActionHandler : Script
{
    public void SwingPointerDown() { }
    public void SwingPointerUP() { }
    public void GrapplePointerDown() { }
    public void GrapplPointerUP() { }
}
