/// <summary>The web hero's traversal: swing and zip.</summary>
public class WebBoyActionHandler : Script
{
    /// <summary>Swing settings and the swing flag.</summary>
    public swingingMechanism swingingMechanism_ = new();
    /// <summary>Zip settings and zip state.</summary>
    public Graplinghook GraplingVAlues = new();

    public void SwingPointerDown() { }
    public void SwingPointerUP() { }
    public void GrapplePointerDown() { }
    public void GrapplPointerUP() { }
}

/// <summary>The swing's settings and state.</summary>
public class swingingMechanism
{
    /// <summary>A swing runs.</summary>
    public bool isSwinging;
}

/// <summary>The zip's settings and state.</summary>
public class Graplinghook
{
    /// <summary>A zip runs.</summary>
    public bool isGrappling;
}
