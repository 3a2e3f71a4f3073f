/// <summary>Snaps a scroll list to an entry.</summary>
public class ScrollviewSnapTo : Script { }
