/// <summary>
/// Hero 1's costume catalogue: each costume's model on the hero, its shop objects and its prices. On its first
/// frame it marks the costumes the player owns and puts on the one last equipped in the store.
/// </summary>
public class CostumeSelection : Script
{
    /// <summary>One costume.</summary>
    public class CostumeList
    {
        /// <summary>Shop colour class.</summary>
        public enum CostumeType { Blue = 0, Green = 1, Gold = 2 }

        /// <summary>Costume number; its ownership key is the number followed by "Costume".</summary>
        public int CostumeId;
        public string CostumeName = "";
        /// <summary>The costume's model on the hero, shown while it is worn.</summary>
        public GameObject? CostumePrefab;
        public bool IsCostumeOpen;
        public int price;
        public int gemPrice;
        public bool inGem;
        /// <summary>Display model in the costume shop.</summary>
        public GameObject? CostumeMeshOnly;
        /// <summary>Shop frame of the shown costume.</summary>
        public GameObject? SelectionImage;
        /// <summary>Tick of the worn costume.</summary>
        public GameObject? TickImage;
        public CostumeType costumeType;
    }

    public List<CostumeList> costumeLists = new();

    public override void Start()
    {
        GameKeys.Costume(0).Set(1);
        foreach (var c in costumeLists)
            if (GameKeys.Costume(c.CostumeId).Get() > 0) c.IsCostumeOpen = true;
        // The costume equipped in the store is still worn after a restart; one no longer owned, or gone from
        // the catalogue, leaves the hero as he is.
        var last = Find(GameKeys.LastCostumeId.Get());
        if (last != null && last.IsCostumeOpen) Wear(last);
    }

    /// <summary>The first record with that id, or none; every shop model and frame is hidden first.</summary>
    public CostumeList? getCostume(int costumeID)
    {
        HideAllCostume();
        return Find(costumeID);
    }

    /// <summary>The first record with that id, or none, touching nothing.</summary>
    public CostumeList? Find(int costumeID)
    {
        foreach (var c in costumeLists)
            if (c.CostumeId == costumeID) return c;
        return null;
    }

    /// <summary>Puts the costume on the hero and ticks it: every other costume comes off first.</summary>
    public void Wear(CostumeList costume)
    {
        HideCostume();
        if (costume.CostumePrefab != null) costume.CostumePrefab.SetActive(true);
        HideAllTicks();
        if (costume.TickImage != null) costume.TickImage.SetActive(true);
    }

    public void HideAllCostume()
    {
        foreach (var c in costumeLists)
        {
            if (c.CostumeMeshOnly != null) c.CostumeMeshOnly.SetActive(false);
            if (c.SelectionImage != null) c.SelectionImage.SetActive(false);
        }
    }

    public void HideCostume()
    {
        foreach (var c in costumeLists)
            if (c.CostumePrefab != null) c.CostumePrefab.SetActive(false);
    }

    public void HideAllTicks()
    {
        foreach (var c in costumeLists)
            if (c.TickImage != null) c.TickImage.SetActive(false);
    }

    /// <summary>Bound in the scene; the store's equip does the work.</summary>
    public void EquipCostume() { }
}
