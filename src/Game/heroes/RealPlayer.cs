/// <summary>Marks the playable hero: pick-ups and vehicle triggers answer only to it.</summary>
public class RealPlayer : Script { }
