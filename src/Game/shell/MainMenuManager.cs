/// <summary>
/// The main menu: applies the stored settings, shows the balances, sells hero variations for cash, shows which
/// story levels are open and leaves for the world through New Game, Continue or a chosen level.
/// </summary>
public class MainMenuManager : Script
{
    public static MainMenuManager? instance;

    /// <summary>Position of the world scene in the build list; New Game and Continue open it.</summary>
    public const int WorldBuildIndex = 2;

    public Tarvo.Settings? settings;
    public GameObject? LoadingScreen;
    public Text[] MoneyText = [];
    public Text[] GemText = [];
    public GameObject[] Costumes = [];
    public GameObject[] Locks = [];
    public GameObject? NextButn;
    public GameObject? BuyButn;
    public Text? priceText;
    public int[] Prices = [];
    public AudioSource? Purchase;
    public AudioSource? error;
    public GameObject? CoinsMsg;
    public int selectedPlayerIndex;
    public GameObject[] LevelLocks = [];
    public GameObject? FreeRoamLock;
    /// <summary>Offered only while a saved game exists.</summary>
    public Button? ContinueButn;
    /// <summary>The owned variation shown last: the one the world starts with when an unowned one is on show.</summary>
    public int lastOwnedIndex;

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    public override void Start()
    {
        if (settings != null) settings.initMainMenu();
        Debug.LogEnabled = false;
        GameKeys.SelectedWebBoy(0).Set(1);
        GameKeys.WebBoy.Set(0);
        UpdateCash();
        UpdateGem();
        for (int i = 0; i < Costumes.Length; i++)
            if (GameKeys.SelectedWebBoy(i).Get() > 0 && i < Locks.Length && Locks[i] != null) Locks[i].SetActive(false);
        GameKeys.LevelClear(0).Set(1);
        for (int i = 0; i < LevelLocks.Length; i++)
            if (GameKeys.LevelClear(i).Get() == 1 && LevelLocks[i] != null) LevelLocks[i].SetActive(false);
        if (GameKeys.LevelClear(5).Get() == 1 && FreeRoamLock != null) FreeRoamLock.SetActive(false);
        if (ContinueButn != null) ContinueButn.Interactable = SaveLoadGame.HasSavedGame;
    }

    public void NewGame()
    {
        KeepOwnedVariation();
        GameKeys.LoadGame.Set(false);
        SceneManager.LoadSceneAsync(WorldBuildIndex);
    }

    public void Continue()
    {
        // Continuing nothing would restore a hero and a time of day that were never saved.
        if (!SaveLoadGame.HasSavedGame) return;
        KeepOwnedVariation();
        GameKeys.LoadGame.Set(true);
        SceneManager.LoadSceneAsync(WorldBuildIndex);
    }

    /// <summary>Story levels 0 to 5 open by their own "LevelClear" flag, free roam (6 and up) by level 5's.</summary>
    public static bool IsLevelUnlocked(int index)
        => index >= 0 && GameKeys.LevelClear(Math.Min(index, 5)).Get() == 1;

    public void SelectLevel(int index)
    {
        // Every road to a level button (mouse, touch, key, script) ends here, so the lock holds for all.
        if (!IsLevelUnlocked(index))
        {
            if (error != null) error.Play();
            return;
        }
        KeepOwnedVariation();
        SceneManager.LoadSceneAsync("Gameplay");
        GameKeys.LevelIndex.Set(index);
        if (LoadingScreen != null) LoadingScreen.SetActive(true);
        Resources.UnloadUnusedAssets();
    }

    public void Exit() => Application.Quit();

    public void SelectPlayer(int index)
    {
        foreach (var c in Costumes)
            if (c != null) c.SetActive(false);
        if (index >= 0 && index < Costumes.Length && Costumes[index] != null) Costumes[index].SetActive(true);
        GameKeys.WebBoy.Set(index);
        selectedPlayerIndex = index;
        bool owned = GameKeys.SelectedWebBoy(index).Get() != 0;
        if (owned) lastOwnedIndex = index;
        if (NextButn != null) NextButn.SetActive(owned);
        if (BuyButn != null) BuyButn.SetActive(!owned);
        if (!owned && priceText != null && index >= 0 && index < Prices.Length)
            priceText.Value = Prices[index].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void BuyButnFunc()
    {
        int price = selectedPlayerIndex >= 0 && selectedPlayerIndex < Prices.Length ? Prices[selectedPlayerIndex] : 0;
        if (GameKeys.Cash.Get() < price)
        {
            if (CoinsMsg != null) CoinsMsg.SetActive(true);
            if (error != null) error.Play();
            return;
        }
        GameKeys.Cash.Add(-price);
        UpdateCash();
        if (NextButn != null) NextButn.SetActive(true);
        if (BuyButn != null) BuyButn.SetActive(false);
        if (selectedPlayerIndex < Locks.Length && Locks[selectedPlayerIndex] != null) Locks[selectedPlayerIndex].SetActive(false);
        GameKeys.SelectedWebBoy(selectedPlayerIndex).Set(1);
        lastOwnedIndex = selectedPlayerIndex;
        if (Purchase != null) Purchase.Play();
    }

    /// <summary>The choice of an unowned variation stays stored while the menu shows it; leaving for the world
    /// puts back the last owned one, so nothing unbought is played.</summary>
    void KeepOwnedVariation()
    {
        if (GameKeys.SelectedWebBoy(GameKeys.WebBoy.Get()).Get() == 0) GameKeys.WebBoy.Set(lastOwnedIndex);
    }

    public void ChangeMoney(int money)
    {
        GameKeys.Cash.Add(money);
        UpdateCash();
    }

    public void ChangeGem(int money)
    {
        GameKeys.Gem.Add(money);
        UpdateGem();
    }

    public void UpdateCash() => StoreMenu.Show(MoneyText, GameKeys.Cash.Get());
    public void UpdateGem() => StoreMenu.Show(GemText, GameKeys.Gem.Get());

    public void RequestReview() { }
}
