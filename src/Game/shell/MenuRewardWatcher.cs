/// <summary>
/// The main menu's side of the pending advert grants: "Reward" 1 pays 5000 cash and 2 one gem through the
/// menu's balances, once, and the key is cleared. A grant waits while the menu is not there to pay it.
/// </summary>
public class MenuRewardWatcher : Script
{
    public override void Update()
    {
        var menu = MainMenuManager.instance;
        if (menu == null) return;
        if (GameKeys.Reward.Get() == 1)
        {
            menu.ChangeMoney(5000);
            GameKeys.Reward.Set(0);
        }
        if (GameKeys.Reward.Get() == 2)
        {
            menu.ChangeGem(1);
            GameKeys.Reward.Set(0);
        }
    }
}
