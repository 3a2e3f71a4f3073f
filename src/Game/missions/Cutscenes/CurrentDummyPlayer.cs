/// <summary>
/// The hero stand-in of a cutscene: keeps the model of the chosen hero ("CurrentPlayer", or a fixed one while
/// debugging), destroys the others, gives the animator that model's body, and starts the rope at its hand.
/// </summary>
public class CurrentDummyPlayer : Script
{
    public Avatar?[] avatars = [];
    /// <summary>One dummy model per hero.</summary>
    public GameObject?[] PlayerCoustume = [];
    public Animator? animator_;
    public int currentplayer;
    public GameObject? ActivePlayer;
    /// <summary>Right-hand points per dummy.</summary>
    public Transform?[] Rr = [];
    /// <summary>Left-hand points per dummy; not used.</summary>
    public Transform?[] Lr = [];
    public fakeroap?[] FakeRopes = [];
    /// <summary>The dummy used when <see cref="Debug"/> is set.</summary>
    public int currentDummy;
    public bool Debug;
    public bool hasFakeRope;

    public override void Start()
    {
        currentplayer = Debug ? currentDummy : GameKeys.CurrentPlayer.Get();
        if (currentplayer < 0 || currentplayer >= PlayerCoustume.Length || PlayerCoustume[currentplayer] == null) currentplayer = 0;
        if (PlayerCoustume.Length == 0) return;
        ActivePlayer = PlayerCoustume[currentplayer];
        for (int i = 0; i < PlayerCoustume.Length; i++)
            if (i != currentplayer && PlayerCoustume[i] != null && !ReferenceEquals(PlayerCoustume[i], ActivePlayer)) Destroy(PlayerCoustume[i]!);
        if (animator_ != null)
        {
            if (currentplayer < avatars.Length) animator_.Avatar = avatars[currentplayer];
            animator_.WriteDefaultValues();
        }
        if (hasFakeRope && FakeRopes.Length > 0 && FakeRopes[0] != null && currentplayer < Rr.Length)
            FakeRopes[0]!.startPoint = Rr[currentplayer];
    }
}
