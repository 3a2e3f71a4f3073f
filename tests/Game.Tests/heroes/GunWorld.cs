using Tarvo;
using ThirdPerson;

namespace Game.Tests.heroes;

/// <summary>
/// The world scene without the city, on a flat slab (the powers' test world): the hub, its HUD, both heroes with
/// their weapons and the practice dummies by the spawn point. It can be closed and opened again on the same saves.
/// </summary>
sealed class GunWorld : IDisposable
{
    public readonly TestWorld W;

    /// <param name="before">Runs on the fresh stores before the world is built (a save from an earlier run).</param>
    public GunWorld(Action? before = null)
    {
        W = new TestWorld();
        Open(before);
    }

    void Open(Action? before)
    {
        before?.Invoke();
        W.Load(PowersWorld.Scene);
        // The start-up equip comes 0.2 s after the first frame and takes 0.5 s.
        W.StepSeconds(0.9f);
    }

    /// <summary>Closes the game and opens the world again on the same saves.</summary>
    public void Restart(Action? before = null)
    {
        W.Restart();
        Open(before);
    }

    public GameController Hub => GameController.instance!;
    public WeaponController Guns => W.Get<WeaponController>();
    public GameObject Hero => Hub.PlayerObject!.GameObject;
    public ShooterManager Shooter => Hero.GetComponent<ShooterManager>()!;
    public BulletTime Slow => Hero.GetComponent<BulletTime>()!;

    public WeaponController.WeaponsList Record(string name) => Guns.weaponsList.First(w => w.weaponName == name);

    /// <summary>Owns a weapon as a purchase does.</summary>
    public static void Own(string name) => GameKeys.Weapon(name).Set(1);

    /// <summary>Presses a key for a frame, as a player's tap does.</summary>
    public void Key(string key)
    {
        W.Do("key", key, "down");
        W.Step();
        W.Do("key", key, "up");
        W.Step();
    }

    /// <summary>Equips through the gun shop's entry and waits for the hand to change.</summary>
    public void Equip(string name)
    {
        Guns.EquipWeaponGunshop(Record(name).WeaponID);
        W.StepSeconds(0.6f);
    }

    public static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    public void Dispose() => W.Dispose();
}
