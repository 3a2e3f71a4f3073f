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
    }

    public void NewGame()
    {
        GameKeys.LoadGame.Set(false);
        SceneManager.LoadSceneAsync(WorldBuildIndex);
    }

    public void Continue()
    {
        GameKeys.LoadGame.Set(true);
        SceneManager.LoadSceneAsync(WorldBuildIndex);
    }

    public void SelectLevel(int index)
    {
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
        if (Purchase != null) Purchase.Play();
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
