/// <summary>The part of hero 2 the swap hides and dissolves in and out.</summary>
public class SmasherSwapThings : Script
{
    public Transform? SmasherMesh;
}
