using System.Globalization;

/// <summary>An integer in the preference store.</summary>
public readonly struct PrefInt(string key, int defaultValue = 0)
{
    public string Key { get; } = key;
    public int Default { get; } = defaultValue;

    public int Get() => Prefs.GetInt(Key, Default);
    public void Set(int value) => Prefs.SetInt(Key, value);
    public bool Exists => Prefs.HasKey(Key);
    public void Delete() => Prefs.DeleteKey(Key);

    /// <summary>Read, add, write. The sum stops at the ends of the integer range: a huge reward must not wrap a
    /// balance round to a negative one.</summary>
    public int Add(int amount)
    {
        int v = (int)Math.Clamp((long)Get() + amount, int.MinValue, int.MaxValue);
        Set(v);
        return v;
    }
}

/// <summary>A text value in the preference store.</summary>
public readonly struct PrefString(string key, string defaultValue = "")
{
    public string Key { get; } = key;
    public string Default { get; } = defaultValue;

    public string Get() => Prefs.GetString(Key, Default);
    public void Set(string value) => Prefs.SetString(Key, value);
    public bool Exists => Prefs.HasKey(Key);
}

/// <summary>A typed value in the save-data store.</summary>
public readonly struct SaveKey<T>(string key, T defaultValue)
{
    public string Key { get; } = key;
    public T Default { get; } = defaultValue;

    public T Get() => SaveStore.Load(Key, Default);
    public void Set(T value)
    {
        switch (value)
        {
            case int i: SaveStore.Save(Key, i); break;
            case bool b: SaveStore.Save(Key, b); break;
            case float f: SaveStore.Save(Key, f); break;
            case string s: SaveStore.Save(Key, s); break;
            default: throw new NotSupportedException($"save data of type {typeof(T).Name}");
        }
    }

    public bool Exists => SaveStore.KeyExists(Key);
    public void Delete() => SaveStore.DeleteKey(Key);
}

/// <summary>A whole transform (world position and rotation, local scale) in the save-data store.</summary>
public readonly struct SaveTransformKey(string key)
{
    public string Key { get; } = key;

    public void Set(Transform t) => SaveStore.Save(Key, t);
    public bool LoadInto(Transform t) => SaveStore.LoadInto(Key, t);
    /// <summary>The saved pose when it is usable (finite, with a rotation); see <see cref="SaveStore.TryLoadPose"/>.</summary>
    public bool TryGet(out Vector3 position, out Quaternion rotation, out Vector3 scale) => SaveStore.TryLoadPose(Key, out position, out rotation, out scale);
    public bool Exists => SaveStore.KeyExists(Key);
    public void Delete() => SaveStore.DeleteKey(Key);
}

/// <summary>
/// Every key the game keeps between runs, with its type and default. Composed keys join their parts with
/// nothing between them; numbers are plain invariant decimals ("LevelClear3", "12Costume", "Mini gunAmmo").
/// </summary>
public static class GameKeys
{
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- preferences: currencies and the pending advert reward
    public static readonly PrefInt Cash = new("Cash");
    public static readonly PrefInt Gem = new("Gem");
    /// <summary>Written outside the game: 1 = 5000 cash, 2 = one gem, 3 = the last level-clear total again.</summary>
    public static readonly PrefInt Reward = new("Reward");

    // ---- preferences: ownership and choices
    public static PrefInt Costume(int id) => new(N(id) + "Costume");
    public static readonly PrefInt LastCostumeId = new("LastCostumeId");
    public static PrefInt Car(int id) => new(N(id) + "Car");
    public static readonly PrefInt LastCarId = new("LastCarId");
    /// <summary>1 = the weapon of that name is owned.</summary>
    public static PrefInt Weapon(string weaponName) => new(weaponName);
    /// <summary>Rounds loaded in the weapon; absent until the weapon is first initialised.</summary>
    public static PrefInt WeaponAmmoCount(string weaponName) => new(weaponName + "ammoCount");
    /// <summary>Spare rounds, keyed by an ammunition type's name (reads) or a weapon's name (purchases).</summary>
    public static PrefInt Ammo(string name) => new(name + "Ammo");
    public static readonly PrefInt LastGunID = new("LastGunID");
    public static readonly PrefString LastGunName = new("lastGunName", "Punch");
    public static PrefInt SelectedWebBoy(int index) => new("SelectedWebBoy" + N(index));
    public static readonly PrefInt WebBoy = new("webboy");

    // ---- preferences: tutorials and cutscenes
    public static readonly PrefInt Level3TutActivate = new("Level3TutActivate");
    public static readonly PrefInt Level3BuybutnTut = new("Level3BuybutnTut");
    public static readonly PrefInt Level3BackbutnTut = new("Level3BackbutnTut");
    public static readonly PrefInt CurrentTutorial = new("currenttutorial");
    public static readonly PrefInt CurrentMode = new("CurrentMode");
    public static PrefInt ModeCurrentLevel(int mode) => new("Mode" + N(mode) + "CurrentLevel");
    public static readonly PrefInt CurrentPlayer = new("CurrentPlayer");

    // ---- preferences: settings
    /// <summary>Preset button index + 1 (1 potato .. 4 high); 0 = never chosen.</summary>
    public static readonly PrefInt QualitySettings = new("QualitySettings");
    public static readonly PrefInt Bloom = new("Bloom");
    public static readonly PrefInt AA = new("AA");
    public static readonly PrefInt Vignette = new("vignette");
    /// <summary>60 = 60 frames per second; anything else = 30.</summary>
    public static readonly PrefInt FPS = new("FPS");
    /// <summary>1 = all sound paused.</summary>
    public static readonly PrefInt Sound = new("sound");
    public static PrefInt Quality(int engineDefault) => new("Quality", engineDefault);
    public static readonly PrefInt GamePadP1 = new("GamePadP1");
    public static readonly PrefInt GamePadP2 = new("GamePadP2");
    public static PrefInt CameraIndex(int playerIndex) => new("CameraIndex" + N(playerIndex));

    // ---- save data: progress
    /// <summary>The story mission the world starts (0 to 5; 6 or more = free roam).</summary>
    public static readonly SaveKey<int> LevelIndex = new("LevelIndex", 0);
    public static SaveKey<int> LevelClear(int level) => new("LevelClear" + N(level), 0);
    public static SaveKey<int> MainCompleted(int index) => new("MainCompleted" + N(index), 0);
    public static SaveKey<int> Completed(int index) => new("Completed" + N(index), 0);

    // ---- save data: the saved game
    public static readonly SaveKey<bool> LoadGame = new("LoadGame", false);
    public static readonly SaveKey<bool> AngieeBool = new("AngieeBool", false);
    public static readonly SaveTransformKey AlexPos = new("AlexPos");
    public static readonly SaveTransformKey AngieePos = new("AngieePos");
    public static readonly SaveKey<float> TimeofDay = new("TimeofDay", 0f);
}
