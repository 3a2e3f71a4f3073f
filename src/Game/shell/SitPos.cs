/// <summary>The seat of a rideable bike: the seat pose and the hand and foot targets of the rider.</summary>
public class SitPos : Script
{
    public Transform? pos;
    public Transform? LeftHandObj;
    public Transform? RightHandObj;
    public Transform? LeftFootObj;
    public Transform? RightFootObj;
}
