/// <summary>The saved game: hero positions and the save event.</summary>
public class SaveLoadGame : Script { }
