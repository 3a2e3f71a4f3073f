/*
 * Builds the mission interface in code and wires it to the MissionManager. Build makes the panel,
 * message and hint box, stores the objects the manager switches and fills in its fields, and
 * returns the rest as Lists. AddEntry then needs a scroll from that result and leaves each row's
 * bar and tick on the quest itself. BuildFade adds a separate canvas whose view follows ScreenFade
 * every frame. Panel, lists, message, hint and fade all start switched off.
 */
using System.Globalization;
using Content.Screens;
using static Content.Missions.MissionPictures;

namespace Content.Missions;

/// <summary>
/// The mission screens: the details panel (name, description, picture, start and close, and one list per
/// side-quest kind with a highlight and a tick per entry), the refusal message, the hint box of the objective
/// triggers and the screen fade with the mission's title.
/// </summary>
public static class MissionPanel
{
    /// <summary>Where the picture sits in the panel; every record gives the slot this place and scale.</summary>
    public static readonly Vector3 PicturePos = new(30f, -100f, 0f);

    /// <summary>
    /// Scrolls has no key for Kind.Story, so indexing it with that kind throws; story missions have
    /// no list.
    /// </summary>
    public sealed record Lists(Dictionary<Kind, Transform> Scrolls, Image Picture, Text Hint);

    public static Lists Build(MissionManager m)
    {
        var canvas = Ui.Canvas("Mission Canvas", 8);
        var t = canvas.Transform;

        var panel = Ui.Backdrop(t, "Mission Panel", new Color(0f, 0f, 0f, 0.55f)).GameObject;
        var box = Ui.Panel(panel.Transform, "Mission Box", Ui.Center, Vector2.Zero, new Vector2(1060f, 600f)).Transform;
        m.MissionPanel = panel;
        m.MissionNameText = Ui.Label(box, "Mission Name Text", "", Ui.TopLeft, new Vector2(30f, -24f), new Vector2(800f, 60f), 42f, TextAnchor.MiddleLeft, Ui.AccentColor, bold: true);
        var picture = Ui.Rect(box, "Mission Picture", Ui.TopLeft, new Vector2(PicturePos.X, PicturePos.Y), new Vector2(400f, 250f)).GameObject.AddComponent<Image>();
        picture.RaycastTarget = false;
        var detail = Ui.Label(box, "Mission Detail Text", "", Ui.TopLeft, new Vector2(460f, -100f), new Vector2(570f, 250f), 28f, TextAnchor.UpperLeft);
        detail.WordWrap = true;
        m.MissionDetailText = detail;

        // Both buttons reach the manager by method name; nameof keeps those names in step when a
        // method is renamed.
        var close = Ui.Button(box, "Mission Close Button", "CLOSE", Ui.TopRight, new Vector2(-24f, -24f), new Vector2(150f, 56f), m, nameof(MissionManager.ExitMissionDetail), Ui.DangerColor);
        Ui.Bind(close, "Cancel");
        var start = Ui.Button(box, "Start Mission Button", "START MISSION", Ui.BottomRight, new Vector2(-30f, 30f), new Vector2(330f, 84f), m, nameof(MissionManager.StartMission), Ui.AccentColor, 30f);
        Ui.Bind(start, "Submit");

        var scrolls = new Dictionary<Kind, Transform>();
        // The four lists occupy the same 560 by 200 area at the bottom left, so they overlap
        // unless at most one is active.
        foreach (var (kind, title) in new[] { (Kind.Race, "RACES"), (Kind.Stunt, "STUNTS"), (Kind.Rampage, "RAMPAGES"), (Kind.Zombie, "ZOMBIE RUNS") })
        {
            var scroll = Ui.Rect(box, kind + " Scroll", Ui.BottomLeft, new Vector2(30f, 30f), new Vector2(560f, 200f)).Transform;
            Ui.Label(scroll, kind + " Scroll Title", title, Ui.TopLeft, Vector2.Zero, new Vector2(400f, 36f), 24f, TextAnchor.MiddleLeft, bold: true);
            scroll.GameObject.SetActive(false);
            scrolls[kind] = scroll;
        }
        m.RaceScroll = scrolls[Kind.Race].GameObject;
        m.StuntScroll = scrolls[Kind.Stunt].GameObject;
        m.RampageScroll = scrolls[Kind.Rampage].GameObject;
        m.ZombieScroll = scrolls[Kind.Zombie].GameObject;
        panel.SetActive(false);

        var message = Ui.Panel(t, "Mission Message", Ui.Top, new Vector2(0f, -170f), new Vector2(820f, 64f), new Color(0f, 0f, 0f, 0.7f));
        m.missionMessage = Ui.Label(message.Transform, "Mission Message Text", "", Ui.Center, Vector2.Zero, new Vector2(800f, 60f), 28f, color: Ui.AccentColor, bold: true);
        m.missionMessageBox = message.GameObject;
        message.GameObject.SetActive(false);

        var hintBox = Ui.Panel(t, "Objective Hint", Ui.Top, new Vector2(0f, -240f), new Vector2(760f, 56f), new Color(0f, 0f, 0f, 0.6f));
        var hint = Ui.Label(hintBox.Transform, "Objective Hint Text", "", Ui.Center, Vector2.Zero, new Vector2(740f, 52f), 26f, bold: true);
        // The component sits on the canvas, not on the box it hides, so it keeps running to show
        // the box again. It spots a new hint by string reference, not by content.
        var hints = canvas.AddComponent<HintBox>();
        hints.Text = hint;
        hints.Box = hintBox.GameObject;
        hintBox.GameObject.SetActive(false);

        BuildFade(m);
        return new Lists(scrolls, picture, hint);
    }

    /// <summary>One entry of a kind's list: a button naming the quest, its highlight bar and its tick.</summary>
    public static void AddEntry(MissionManager m, Transform scroll, MissionManager.SideQuests q, int index, int row)
    {
        // Depends on Build's naming: row 0 of "Race Scroll" becomes "Race Entry 1".
        var name = scroll.GameObject.Name.Replace(" Scroll", "", StringComparison.Ordinal) + " Entry " + (row + 1).ToString(CultureInfo.InvariantCulture);
        // Row 0 starts at -46, below the title, row 1 at -100 and row 2 at -154. With a height of
        // 46 that leaves gaps of 8, and three rows end exactly at the scroll's 200.
        var entry = Ui.Button(scroll, name, "", Ui.TopLeft, new Vector2(0f, -46f - row * 54f), new Vector2(480f, 46f), color: new Color(0.14f, 0.18f, 0.26f, 1f));
        // The click passes index to the manager, while row merely sets position and name, so the
        // two may differ.
        entry.OnClick.AddCall(m, nameof(MissionManager.MissionDetailsShow), index);
        // The highlight lies under the name, over the button.
        var bar = Ui.Panel(entry.Transform, name + " Selection", Ui.Center, Vector2.Zero, new Vector2(480f, 46f), new Color(0.95f, 0.62f, 0.12f, 0.45f));
        // Bar, text and tick ignore the pointer so that clicks reach the button beneath them.
        bar.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        Ui.Label(entry.Transform, name + " Text", q.missionName, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(380f, 40f), 24f, TextAnchor.MiddleLeft).RaycastTarget = false;
        var tick = Ui.Rect(entry.Transform, name + " Tick", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(36f, 36f)).GameObject.AddComponent<Image>();
        tick.Sprite = TickSprite;
        tick.RaycastTarget = false;
        tick.GameObject.SetActive(false);
        // The quest holds one bar and one tick, so adding it a second time drops its references to
        // the earlier row's.
        q.Selection = bar.GameObject;
        q.tick = tick.GameObject;
    }

    static void BuildFade(MissionManager m)
    {
        var canvas = Ui.Canvas("Fade Canvas", 40);
        var panel = Ui.Fill(canvas.Transform, "Fade Panel").GameObject.AddComponent<Image>();
        panel.Color = Color.Black;
        panel.RaycastTarget = false;
        var title = Ui.Label(panel.Transform, "Fade Title Text", "", Ui.Center, Vector2.Zero, new Vector2(1000f, 90f), 56f, bold: true);
        title.RaycastTarget = false;
        // Placed on the canvas because it switches the panel itself, from ScreenFade.Alpha, and
        // would stop along with it. It also replaces the black set above with ScreenFade.Color,
        // and keeps the title invisible up to alpha 0.5: at 0.75 the title is half opaque.
        var view = canvas.AddComponent<ScreenFadeView>();
        view.Panel = panel;
        view.Title = title;
        panel.GameObject.SetActive(false);
        m.FadePanel = panel.GameObject;
        m.fadeName = title;
    }
}
