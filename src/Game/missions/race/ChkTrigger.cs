/// <summary>The race kit's checkpoint trigger that rides on a racing car.</summary>
public class ChkTrigger : Script { }
