using System.Globalization;
using ThirdPerson;

/// <summary>
/// A pick-up's pop-up: it shows what was picked up, and its animation ends with one of two events: cash is paid
/// (<see cref="AdMoney"/>) or rounds are handed out (<see cref="AdBullets"/>); then it goes.
/// </summary>
public class AddMoney : Script
{
    /// <summary>Ammunition ids 1 to this many get rounds.</summary>
    public const int AmmoTypes = 23;

    public StoreMenu? storeMenu;
    /// <summary>Cash paid when the animation ends; negative takes cash.</summary>
    public int money;
    public Text? thisText;
    /// <summary>An ammunition pop-up (set on the template).</summary>
    public bool isGun;
    /// <summary>Rounds per ammunition type.</summary>
    public int Bullets;
    /// <summary>The collector's ammunition.</summary>
    public AmmoManager? AmmoManager;
    public WeaponController? weaponController;
    /// <summary>Ammunition ids that get ten rounds whatever the pick-up carries: one set for the text and the grant.</summary>
    public int[] tenShotAmmoIds = [];

    // Per life: the pool hands out the same pop-up again.
    [NonSerialized] bool shown, done;

    public override void OnEnable() => shown = done = false;

    /// <summary>The first frame of each life: the filler has set the amounts by now.</summary>
    public override void Update()
    {
        if (shown) return;
        shown = true;
        if (thisText == null) thisText = GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
        var text = isGun ? BulletsText() : MoneyText();
        if (thisText != null) thisText.Value = text;
    }

    string MoneyText()
    {
        storeMenu = FindObjectOfType<StoreMenu>();
        var amount = money.ToString(CultureInfo.InvariantCulture);
        return money < 0 ? "<color=red>" + amount : "<color=green> +" + amount;
    }

    string BulletsText()
    {
        var w = weaponController != null ? weaponController.currentWeapon : null;
        if (w == null || !w.IsGun) return "0";
        return IsTenShot(w.shooterWeapon!.AmmoId) ? "+10" : "+" + Bullets.ToString(CultureInfo.InvariantCulture);
    }

    public bool IsTenShot(int ammoId) => Array.IndexOf(tenShotAmmoIds, ammoId) >= 0;

    /// <summary>Animation event: pays the cash, then the pop-up goes.</summary>
    public void AdMoney()
    {
        if (done) return;
        done = true;
        var store = storeMenu != null ? storeMenu : FindObjectOfType<StoreMenu>();
        if (store != null) store.ChangeMoney(money);
        else StoreMenu.changeMoney(money);
        Pool.Release(GameObject);
    }

    /// <summary>Animation event: rounds for every ammunition type, then the pop-up goes.</summary>
    public void AdBullets()
    {
        if (done) return;
        done = true;
        if (AmmoManager != null)
        {
            for (int id = 1; id <= AmmoTypes; id++)
            {
                var entry = AmmoManager.GetAmmo(id);
                if (entry != null) entry.Count = Math.Max(0, entry.Count + (IsTenShot(id) ? 10 : Bullets));
            }
            var shooter = weaponController != null ? weaponController.shooterManager : null;
            if (shooter != null && ReferenceEquals(shooter.AmmoManager, AmmoManager)) shooter.UpdateTotalAmmo();
        }
        Pool.Release(GameObject);
    }
}
