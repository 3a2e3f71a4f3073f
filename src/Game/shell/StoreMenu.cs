using System.Globalization;

/// <summary>
/// The in-level store. Its static pay-out is the one way rewards in the world reach the balances:
/// read, add, write, then every balance label shows the new value.
/// </summary>
public class StoreMenu : Script
{
    /// <summary>Every cash label of the world scene; taken from <see cref="MoneyText"/> when the store starts.</summary>
    public static Text[] StaticMoneyText = [];

    /// <summary>Every gem label of the world scene.</summary>
    public static Text[] StaticGemText = [];

    public Text[] MoneyText = [];
    public Text[] GemText = [];

    public override void Start()
    {
        StaticMoneyText = MoneyText;
        StaticGemText = GemText;
        UpdateCash();
        updateGem();
    }

    /// <summary>Adds a signed amount to the cash balance and refreshes every cash label.</summary>
    public static void changeMoney(int money)
    {
        GameKeys.Cash.Add(money);
        Show(StaticMoneyText, GameKeys.Cash.Get());
    }

    /// <summary>Adds a signed amount to the gem balance and refreshes every gem label.</summary>
    public static void changeGem(int gem)
    {
        GameKeys.Gem.Add(gem);
        Show(StaticGemText, GameKeys.Gem.Get());
    }

    public void ChangeMoney(int money) => changeMoney(money);
    public void ChangeGem(int gem) => changeGem(gem);

    public void UpdateCash() => Show(StaticMoneyText, GameKeys.Cash.Get());
    public void updateCash() => UpdateCash();
    public void updateGem() => Show(StaticGemText, GameKeys.Gem.Get());

    internal static void Show(Text[] labels, int value)
    {
        var s = value.ToString(CultureInfo.InvariantCulture);
        foreach (var t in labels)
            if (t != null) t.Value = s;
    }
}
