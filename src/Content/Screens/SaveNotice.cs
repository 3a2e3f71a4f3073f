namespace Content.Screens;

/// <summary>
/// A line across the top of the screen while progress is not being saved, saying why; a word about the saves (a
/// file put aside, rows dropped) shows there for a while too.
/// </summary>
public sealed class SaveNotice : Script
{
    public GameObject? Panel;
    public Text? Label;
    public float NoticeSeconds = 15f;

    [NonSerialized] string? shownReason, shownNotice;

    public override void Update()
    {
        string? reason = StoreStatus.NotSaving;
        string? notice = reason is null && StoreStatus.Notice is { } n && Time.RealtimeSinceStartupAsDouble - StoreStatus.NoticeTime < NoticeSeconds ? n : null;
        // Rebuilt only when the words change, so a frame allocates nothing.
        if (ReferenceEquals(reason, shownReason) && ReferenceEquals(notice, shownNotice)) return;
        shownReason = reason;
        shownNotice = notice;
        if (Label != null) Label.Value = reason is not null ? "Progress is not being saved: " + reason + "." : notice ?? "";
        if (Panel != null) Panel.SetActive(reason is not null || notice is not null);
    }

    /// <summary>Adds the line to the scene being built, above every other canvas.</summary>
    public static SaveNotice Add()
    {
        var canvas = Ui.Canvas("Save Notice Canvas", 90);
        var panel = Ui.Panel(canvas.Transform, "Save Notice", Ui.Top, new Vector2(0, -4), new Vector2(720, 40), Ui.DangerColor);
        var text = Ui.Caption(panel.Transform, "", 17f);
        text.GameObject.Name = "Save Notice Text";
        panel.GameObject.SetActive(false);
        var notice = canvas.AddComponent<SaveNotice>();
        notice.Panel = panel.GameObject;
        notice.Label = text;
        return notice;
    }
}
