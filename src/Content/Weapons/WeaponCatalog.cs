namespace Content.Weapons;

/// <summary>How a weapon looks and is held.</summary>
public enum WeaponKind { Hands, Bat, Blade, Crowbar, Hammer, Pistol, Revolver, Smg, Rifle, Shotgun, Sniper, MiniGun, Lmg, Rocket, Grenade, Energy }

/// <summary>One weapon of the catalogue: its handling, its price and its look.</summary>
public sealed record WeaponSpec(string Name, WeaponKind Kind)
{
    /// <summary>Ammunition type (1 to 23); 0 for bare hands and melee weapons.</summary>
    public int AmmoId { get; init; }
    public int Clip { get; init; }
    /// <summary>Spare rounds the first time the game sees this ammunition.</summary>
    public int Reserve { get; init; }
    public int Damage { get; init; }
    /// <summary>Seconds between shots.</summary>
    public float Interval { get; init; } = 0.2f;
    public float Reload { get; init; } = 1.5f;
    public float Range { get; init; } = 120f;
    public int Price { get; init; }
    public int GemPrice { get; init; }
    public int BulletsOutside { get; init; }
    public int BulletsOutsidePrice { get; init; }
    public int ShopBullets { get; init; }
    public int ShopBulletPrice { get; init; }
    public WeaponController.WeaponsList.GunType Rarity { get; init; }
    public Color Accent { get; init; } = new(0.25f, 0.27f, 0.3f);
    /// <summary>Length of the model against its kind's usual length.</summary>
    public float Size { get; init; } = 1f;
    public bool Scope { get; init; }
    /// <summary>Rounds that burst where they strike.</summary>
    public float BlastRadius { get; init; }
    public int BlastDamage { get; init; }

    public bool IsGun => Kind >= WeaponKind.Pistol;
    public bool IsMelee => Kind is WeaponKind.Bat or WeaponKind.Blade or WeaponKind.Crowbar or WeaponKind.Hammer;
    public bool InGem => GemPrice > 0;

    /// <summary>The animator's "EquipItemID": 1 one-handed guns, 2 long guns, 4 heavy guns; 3 is hands and melee.</summary>
    public int EquipId => Kind switch
    {
        WeaponKind.Pistol or WeaponKind.Revolver => 1,
        WeaponKind.MiniGun or WeaponKind.Lmg or WeaponKind.Rocket or WeaponKind.Grenade => 4,
        _ when IsGun => 2,
        _ => 3,
    };
}

/// <summary>
/// The weapons of the game, in catalogue order: bare hands, four melee weapons and 23 guns, each gun with its
/// own ammunition type of the same name. Position 20 (the pistol) is every player's first gun; the mini gun
/// and the plasma rifle (ids 10 and 18) never run dry.
/// </summary>
public static class WeaponCatalog
{
    /// <summary>Ammunition types that a pick-up fills by ten rounds whatever it carries: the heavy ones.</summary>
    public static readonly int[] TenShotAmmoIds = [2, 3, 4, 17, 18, 23];

    static readonly Color Steel = new(0.25f, 0.27f, 0.3f);
    static readonly Color Olive = new(0.33f, 0.37f, 0.24f);
    static readonly Color Sand = new(0.62f, 0.53f, 0.37f);
    static readonly Color Wood = new(0.45f, 0.27f, 0.14f);
    static readonly Color Gold = new(0.85f, 0.66f, 0.2f);
    static readonly Color Teal = new(0.1f, 0.5f, 0.55f);
    static readonly Color Crimson = new(0.6f, 0.12f, 0.12f);

    const WeaponController.WeaponsList.GunType Blue = WeaponController.WeaponsList.GunType.Blue;
    const WeaponController.WeaponsList.GunType Green = WeaponController.WeaponsList.GunType.Green;
    const WeaponController.WeaponsList.GunType GoldClass = WeaponController.WeaponsList.GunType.Gold;

    static WeaponSpec Gun(string name, WeaponKind kind, int ammo, int clip, int reserve, int damage, float interval, float reload, int price,
        WeaponController.WeaponsList.GunType rarity, Color accent, float range = 120f, int gem = 0)
        => new(name, kind)
        {
            AmmoId = ammo, Clip = clip, Reserve = reserve, Damage = damage, Interval = interval, Reload = reload, Range = range,
            Price = price, GemPrice = gem, Rarity = rarity, Accent = accent,
            // In play a handful of rounds; the gun shop sells more for a little less each.
            BulletsOutside = Math.Max(1, clip * 2), BulletsOutsidePrice = Math.Max(20, clip * 2 * RoundPrice(damage)),
            ShopBullets = Math.Max(1, clip * 4), ShopBulletPrice = Math.Max(30, clip * 3 * RoundPrice(damage)),
        };

    static int RoundPrice(int damage) => Math.Max(1, damage / 8);

    public static readonly WeaponSpec[] All =
    [
        new(WeaponController.BareHands, WeaponKind.Hands),
        new("Baseball Bat", WeaponKind.Bat) { Damage = 25, Price = 500, Rarity = Blue, Accent = Wood },
        new("Katana", WeaponKind.Blade) { Damage = 40, Price = 1500, Rarity = Green, Accent = Crimson },
        new("Crowbar", WeaponKind.Crowbar) { Damage = 30, Price = 800, Rarity = Blue, Accent = Crimson },
        new("Sledgehammer", WeaponKind.Hammer) { Damage = 55, Price = 2500, Rarity = Green, Accent = Wood },
        Gun("Revolver", WeaponKind.Revolver, 1, 6, 36, 45, 0.45f, 1.6f, 1200, Blue, Wood),
        Gun("Shotgun", WeaponKind.Shotgun, 2, 8, 16, 70, 0.8f, 2f, 2500, Green, Wood, range: 40f),
        Gun("RPG", WeaponKind.Rocket, 3, 1, 4, 100, 1.2f, 2.5f, 9000, GoldClass, Olive) with { BlastRadius = 4f, BlastDamage = 120 },
        Gun("Grenade Launcher", WeaponKind.Grenade, 4, 6, 12, 60, 0.7f, 2.4f, 7000, GoldClass, Olive, range: 80f) with { BlastRadius = 3f, BlastDamage = 90 },
        Gun("Mini gun", WeaponKind.MiniGun, 5, 100, 200, 12, 0.05f, 3f, 0, GoldClass, Steel, gem: 30),
        Gun("SMG", WeaponKind.Smg, 6, 30, 120, 14, 0.08f, 1.4f, 1800, Blue, Steel),
        Gun("Assault Rifle", WeaponKind.Rifle, 7, 30, 120, 22, 0.11f, 1.8f, 3500, Green, Olive),
        Gun("Carbine", WeaponKind.Rifle, 8, 25, 100, 20, 0.12f, 1.6f, 3000, Blue, Sand) with { Size = 0.85f },
        Gun("Battle Rifle", WeaponKind.Rifle, 9, 20, 80, 32, 0.18f, 2f, 4500, Green, Wood) with { Size = 1.1f },
        Gun("Marksman Rifle", WeaponKind.Rifle, 10, 10, 40, 50, 0.4f, 2.2f, 5000, Green, Sand, range: 200f) with { Scope = true, Size = 1.15f },
        Gun("Machine Pistol", WeaponKind.Pistol, 11, 20, 100, 11, 0.07f, 1.3f, 1500, Blue, Steel) with { Size = 1.15f },
        Gun("Heavy Pistol", WeaponKind.Pistol, 12, 7, 42, 40, 0.35f, 1.4f, 1400, Blue, Gold) with { Size = 1.2f },
        Gun("Plasma Rifle", WeaponKind.Energy, 13, 40, 120, 30, 0.12f, 2f, 0, GoldClass, Teal, gem: 40),
        Gun("Compact SMG", WeaponKind.Smg, 14, 25, 100, 12, 0.07f, 1.2f, 1600, Blue, Sand) with { Size = 0.8f },
        Gun("PDW", WeaponKind.Smg, 15, 40, 160, 13, 0.075f, 1.5f, 2200, Green, Olive) with { Size = 1.1f },
        Gun("Pistol", WeaponKind.Pistol, 16, 12, 60, 18, 0.2f, 1.2f, 0, Blue, Steel),
        Gun("Sniper Rifle", WeaponKind.Sniper, 17, 5, 20, 90, 1f, 2.6f, 6000, GoldClass, Olive, range: 300f) with { Scope = true },
        Gun("Heavy Sniper", WeaponKind.Sniper, 18, 4, 12, 150, 1.4f, 3f, 8500, GoldClass, Steel, range: 350f) with { Scope = true, Size = 1.2f },
        Gun("LMG", WeaponKind.Lmg, 19, 80, 160, 20, 0.09f, 3.2f, 6500, GoldClass, Olive),
        Gun("Burst Rifle", WeaponKind.Rifle, 20, 24, 96, 24, 0.09f, 1.9f, 4000, Green, Steel),
        Gun("Double Barrel", WeaponKind.Shotgun, 21, 2, 16, 95, 0.35f, 1.8f, 2000, Blue, Wood, range: 35f) with { Size = 0.85f },
        Gun("Auto Shotgun", WeaponKind.Shotgun, 22, 12, 36, 55, 0.3f, 2.4f, 5500, GoldClass, Steel, range: 40f) with { Size = 1.05f },
        Gun("Rail Gun", WeaponKind.Energy, 23, 3, 9, 200, 1.5f, 3f, 12000, GoldClass, Crimson, range: 400f) with { Size = 1.25f, Scope = true },
    ];

    /// <summary>Catalogue position of the mission gun of the rampage run (the mini gun).</summary>
    public const int MiniGunIndex = 9;
    /// <summary>Catalogue position of the first gun everyone owns.</summary>
    public const int StarterGunIndex = 20;

    /// <summary>Shop figures 0 to 100 from the handling.</summary>
    public static (int accuracy, int fireRate, int damage) Stats(WeaponSpec s)
    {
        if (!s.IsGun) return (100, s.Kind == WeaponKind.Hands ? 60 : 40, Math.Clamp(s.Damage == 0 ? 10 : s.Damage * 2, 0, 100));
        int accuracy = Math.Clamp((int)(s.Range / 4f), 10, 100);
        int rate = Math.Clamp((int)(6f / s.Interval), 5, 100);
        int damage = Math.Clamp((int)(s.Damage * 0.8f) + (int)(s.BlastDamage * 0.4f), 5, 100);
        return (accuracy, rate, damage);
    }

    /// <summary>The catalogue's records for the weapon controller, each with its holder template.</summary>
    public static List<WeaponController.WeaponsList> Records()
    {
        var list = new List<WeaponController.WeaponsList>(All.Length);
        for (int i = 0; i < All.Length; i++)
        {
            var s = All[i];
            var (accuracy, fireRate, damage) = Stats(s);
            list.Add(new WeaponController.WeaponsList
            {
                WeaponID = i + 1,
                weaponName = s.Name,
                weaponPrefeb = s.Kind == WeaponKind.Hands ? null : WeaponModels.Holder(s),
                isMeleeWeapon = s.IsMelee,
                AnimationTriggerName = s.IsGun ? "" : "StrongAttack",
                imgWeapon = WeaponModels.Icon(s),
                Imgpos = Vector3.Zero,
                Imgscale = Vector3.One,
                price = s.Price,
                gemPrice = s.GemPrice,
                inGem = s.InGem,
                accuracy = accuracy,
                fireRate = fireRate,
                damage = damage,
                bulletPrice = s.ShopBulletPrice,
                perBuyBullets = s.ShopBullets,
                bulletsFromOutside = s.BulletsOutside,
                bulletsFromOutsidePrice = s.BulletsOutsidePrice,
                gunType = s.Rarity,
            });
        }
        return list;
    }
}
