using Game.Tests.heroes;

namespace Game.Tests.shell;

/// <summary>What the store sells in the tests: the names and ids the screen's objects are named after.</summary>
public enum StoreKind { Gun, Car, Costume }

public sealed record StoreGood(StoreKind Kind, string Name, int Id, bool InGem, int Price)
{
    public string ItemButton => Kind switch
    {
        StoreKind.Gun => "Gun Item " + Name,
        StoreKind.Car => "Hero1 Car Item " + Name,
        _ => "Costume Item " + Name,
    };

    string Prefix => Kind switch { StoreKind.Gun => "Guns", StoreKind.Car => "Hero1 Car", _ => "Costume" };
    public string BuyButton => Prefix + " Buy Button";
    public string EquipButton => Prefix + " Equip Button";
    public string Tab => Kind switch { StoreKind.Gun => "Guns Tab Button", StoreKind.Car => "Garage Tab Button", _ => "Costumes Tab Button" };

    /// <summary>The ownership key.</summary>
    public PrefInt Key => Kind switch
    {
        StoreKind.Gun => GameKeys.Weapon(Name),
        StoreKind.Car => GameKeys.Car(Id),
        _ => GameKeys.Costume(Id),
    };

    public PrefInt Balance => InGem ? GameKeys.Gem : GameKeys.Cash;
    public PrefInt OtherBalance => InGem ? GameKeys.Cash : GameKeys.Gem;
    public override string ToString() => Name;
}

/// <summary>The world without the city (the heroes' test slab) with the store, driven through its buttons.</summary>
static class StoreWorld
{
    public static readonly StoreGood Revolver = new(StoreKind.Gun, "Revolver", 6, false, 1200);
    public static readonly StoreGood MiniGun = new(StoreKind.Gun, "Mini gun", 10, true, 30);
    public static readonly StoreGood Hatch = new(StoreKind.Car, "City Hatch", 0, false, 2000);
    public static readonly StoreGood Interceptor = new(StoreKind.Car, "Interceptor", 3, true, 25);
    public static readonly StoreGood Midnight = new(StoreKind.Costume, "Midnight", 1, false, 4000);
    public static readonly StoreGood Arctic = new(StoreKind.Costume, "Arctic", 3, true, 15);
    public static readonly StoreGood IronPlate = new(StoreKind.Costume, "Iron Plate", 4, true, 30);

    public static StoreMenu Store(this GunWorld g) => g.Hub.storeMenu!;

    public static void Open(this GunWorld g) => g.W.Click("Store Button");

    /// <summary>Opens the store on the good's tab and selects it.</summary>
    public static void Show(this GunWorld g, StoreGood good)
    {
        if (!GunWorld.Shown("Store Menu")) g.Open();
        g.W.Click(good.Tab);
        g.W.Click(good.ItemButton);
    }

    public static CostumeSelection Costumes(this GunWorld g) => SwapPlayer.instance!.WebBoy!.GetComponent<CostumeSelection>()!;

    /// <summary>The costume the hero wears: the one costume object that is on.</summary>
    public static string Worn(this GunWorld g)
        => string.Join(",", g.Costumes().costumeLists.Where(c => c.CostumePrefab!.ActiveSelf).Select(c => c.CostumeName));
}
