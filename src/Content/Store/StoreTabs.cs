namespace Content.Store;

/// <summary>
/// The store screen's tabs: each shows its panel, brings the showroom camera to its bay and selects what the
/// tab showed last (the gun last equipped, the car and the costume last looked at).
/// </summary>
public sealed class StoreTabs : Script
{
    public StoreMenu? store;
    public GameObject? GunsPanel, GaragePanel, CostumesPanel;
    public Image? GunsTab, GarageTab, CostumesTab;
    public GameObject? preview;
    public Camera? previewCamera;
    public Transform[] views = [];
    public Color TabColor, ActiveTabColor;
    /// <summary>The open tab: 0 guns, 1 garage, 2 costumes.</summary>
    public int current;

    public void ShowGuns()
    {
        Show(0);
        if (store != null) store.SelectGunAgain();
    }

    public void ShowGarage()
    {
        Show(1);
        if (store == null) return;
        // Only the active hero's garage shows.
        if (store.AlexGaragePanel != null) store.AlexGaragePanel.SetActive(false);
        if (store.AngieeGaragePanel != null) store.AngieeGaragePanel.SetActive(false);
        store.OpenGarageMenu();
        store.SelectCar(store.carID);
    }

    public void ShowCostumes()
    {
        Show(2);
        if (store != null) store.SelectCostume(store.costumeID);
    }

    void Show(int tab)
    {
        current = tab;
        if (preview != null) preview.SetActive(true);
        Set(GunsPanel, GunsTab, tab == 0);
        Set(GaragePanel, GarageTab, tab == 1);
        Set(CostumesPanel, CostumesTab, tab == 2);
        if (previewCamera != null && tab < views.Length && views[tab] != null)
        {
            previewCamera.Transform.Position = views[tab].Position;
            previewCamera.Transform.Rotation = views[tab].Rotation;
        }
    }

    void Set(GameObject? panel, Image? tab, bool on)
    {
        if (panel != null) panel.SetActive(on);
        if (tab != null) tab.Color = on ? ActiveTabColor : TabColor;
    }
}
