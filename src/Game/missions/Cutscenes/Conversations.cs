/// <summary>A cutscene's dialogue box: the speaker's name in their colour, the line, their portrait and the box's colour.</summary>
public class Conversations : Script
{
    /// <summary>One line of the conversation.</summary>
    public class CoversationClass
    {
        /// <summary>The speaker.</summary>
        public string name = "";
        public string Dialog = "";
        /// <summary>The speaker's portrait.</summary>
        public GameObject? dp;
        public Color bgColor = Color.Black;
        /// <summary>The colour of the speaker's name.</summary>
        public Color TextColor = Color.White;
    }

    public Text? name;
    public Text? Dialog;
    /// <summary>No behaviour.</summary>
    public Image? dp;
    public Image? bgColor;
    public List<CoversationClass> coversations = new();
    public int LastIndex;

    public void Show(int i)
    {
        if (i < 0 || i >= coversations.Count)
        {
            Debug.LogWarning("Conversation on '{0}' has no line {1}", GameObject.Name, i);
            return;
        }
        LastIndex = i;
        var line = coversations[i];
        if (name != null)
        {
            name.Value = line.name;
            name.Color = line.TextColor;
        }
        if (Dialog != null) Dialog.Value = line.Dialog;
        foreach (var c in coversations)
            if (c.dp != null) c.dp.SetActive(false);
        if (line.dp != null) line.dp.SetActive(true);
        if (bgColor != null) bgColor.Color = line.bgColor;
    }

    public void LastEvent() => Show(LastIndex);
}
