/// <summary>Keeps its object over the active hero, one unit above the ground plane, ten times a second.</summary>
public class FollowPlayer : Script
{
    /// <summary>The hero followed; the hero swap changes it.</summary>
    public Transform? Player;

    /// <summary>Starts following: the first step 0.1 s from now, then every 0.1 s.</summary>
    public void RepeatFunc() => InvokeRepeating(nameof(Follow), 0.1f, 0.1f);

    public void Follow()
    {
        if (Player == null) return;
        var p = Player.Position;
        Transform.Position = new Vector3(p.X, 1f, p.Z);
    }
}
