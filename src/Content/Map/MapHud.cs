/*
 * Builds the map side of the HUD from code and stores the pieces in the game controller's fields.
 * Build runs the whole sequence: the hero's map icon comes first because the minimap camera and
 * both routes hold its transform, then the routes, then the full map, which is handed one of those
 * routes, and last the markers and the destination pin. The class keeps no state beyond constants,
 * so a second call would create a second set of objects. The controller needs its minimap panel
 * before the call, and that panel needs a parent, which becomes the HUD root for the other pieces.
 */
using Content.Screens;
using HudMarkers;
using Indicators;
using Minimap;
using Tarvo;

namespace Content.Map;

/// <summary>
/// The map pieces of the world's HUD: the minimap in the "Minimap" panel turning with the view, the map button,
/// the full-screen map (pan, zoom, double tap for a destination, close), the destination marker with its
/// on-screen waypoint, the player's and the main mission's routes along the roads, the hero's arrow, and the
/// waypoint and damage-arrow layers.
/// </summary>
public static class MapHud
{
    /// <summary>
    /// The full map's start value must lie between its minimum and maximum, because it sets both
    /// the camera's first view and the zoom slider's first position.
    /// </summary>
    public const float MinimapView = 110f, FullMapView = 260f, FullMapMinView = 60f, FullMapMaxView = 480f;
    static readonly Color ArrowColor = new(1f, 0.8f, 0.15f);
    static readonly Color DestinationColor = new(0.95f, 0.25f, 0.3f);
    static readonly Color MissionRouteColor = new(1f, 0.72f, 0.15f);

    public static void Build(GameController hub)
    {
        // Checked before anything is created, so a missing panel leaves no half-built map behind.
        var panel = hub.MinimapCanvas ?? throw new InvalidOperationException("The HUD has no minimap panel.");
        var hud = panel.Transform.Parent!;

        var hero = new GameObject("Player Map Icon");
        hero.AddComponent<MapPlayerFollow>();
        var arrow = hero.AddComponent<MinimapItem>();
        arrow.Icon = MapIcons.Arrow;
        arrow.IconColor = ArrowColor;
        arrow.Size = new Vector3(22f, 0f, 22f);
        arrow.RotateWithTarget = true;
        arrow.Level = 6f;
        arrow.Interactable = false;

        // The minimap: centred on the hero, turning with the view.
        var miniCam = MapCamera("Minimap Camera", MinimapView, fullScreen: false);
        miniCam.Target = hero.Transform;
        miniCam.RotationSource = hub.thirdPersonCam;
        var view = Ui.Fill(panel.Transform, "Minimap View", 5f).GameObject;
        // The image takes no pointer raycasts, so the minimap does not catch presses.
        view.AddComponent<RawImage>().RaycastTarget = false;
        var mini = view.AddComponent<MinimapRenderer>();
        mini.MapCamera = miniCam;
        mini.Bind();
        hub.minimapCameras = [miniCam];
        hub.minimapRenderer = mini;

        // Routes start at the hero; the hero swap moves their start to whoever plays.
        var mission = Route("Main Mission Route", hero.Transform, MissionRouteColor);
        mission.GameObject.Tag = "MainMissionRoutes";
        hub.MainMissionRoutes = mission;
        var route = Route("Map Route", hero.Transform, new Color(0.25f, 0.65f, 1f));

        var functions = FullMap(hub, route);
        hub.mapFunctions = functions;

        var markers = Ui.Fill(hud, "HudManager").GameObject;
        // As the first sibling, the marker layer is drawn behind the rest of the HUD.
        markers.Transform.SetAsFirstSibling();
        hub.HudManager = markers;
        hub.hudManagerScript = markers.AddComponent<HudWaypointManager>();
        hub.hudManagerScript.LocalPlayer = hub.thirdPersonCam;

        var damage = Ui.Fill(hud, "Damage Indicator").GameObject;
        hub.Pim_IndicatorManager = damage.AddComponent<DamageIndicatorManager>();

        // The destination needs the waypoint manager to exist first.
        functions.marker = Destination();
        functions.OnDoublePress.AddCall(functions.marker.GetComponent<Pim_Hud>()!, nameof(Pim_Hud.Show));

        var open = Ui.Button(hud, "Map Button", "MAP", Ui.TopLeft, new Vector2(24, -272), new Vector2(110, 44), hub, nameof(GameController.MapButton));
        Ui.Bind(open, "Map");
        // Appends to the controller's existing list, so entries put there earlier are kept.
        hub.objectsToOff = [.. hub.objectsToOff, open.GameObject, markers];
    }

    static MinimapCamera MapCamera(string name, float view, bool fullScreen)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<MinimapCamera>();
        // The same colour the city picture is first filled with, so its unpainted borders run into
        // the cleared background without a seam.
        cam.Background = CityMap.Background;
        cam.Camera.BackgroundColor = CityMap.Background;
        cam.FieldOfView = view;
        cam.FullScreen = fullScreen;
        return cam;
    }

    static MinimapRoute Route(string name, Transform start, Color color)
    {
        var r = new GameObject(name).AddComponent<MinimapRoute>();
        r.StartPoint = start;
        // Both routes share one cached road graph, built on first use; a change to it would affect
        // both.
        r.Roads = CityMap.Roads;
        r.LineColor = color;
        return r;
    }

    static MiniMapFunctions FullMap(GameController hub, MinimapRoute route)
    {
        var root = Ui.Canvas("Full Map Canvas", 5);
        var t = root.Transform;
        var functions = root.AddComponent<MiniMapFunctions>();
        var cam = MapCamera("Full Map Camera", FullMapView, fullScreen: true);
        functions.myFullScreenMinimapCamera = cam;
        // Despite the field's name, this is the full-screen camera's object. It has no parent, so
        // switching the canvas off does not switch it off.
        functions.playerMinimapCamera = cam.GameObject;
        functions.playerPos = hub.thirdPersonCam != null ? hub.thirdPersonCam.GameObject : null;
        functions.minimapRoutes = route;

        var map = Ui.Fill(t, "Full Map").GameObject;
        var renderer = map.AddComponent<MinimapRenderer>();
        renderer.MapCamera = cam;
        renderer.Bind();
        renderer.Dragged += functions.OnDragInMinimapRendererArea;
        renderer.Clicked += functions.OnClickInMinimapRendererArea;

        Ui.Label(t, "Full Map Title", "MAP", Ui.TopLeft, new Vector2(32, -24), new Vector2(200, 56), 40, TextAnchor.MiddleLeft, bold: true);
        Ui.Label(t, "Full Map Hint", "Drag to move the map. Double-tap to set a destination.", Ui.Bottom, new Vector2(0, 24), new Vector2(900, 36), 24);
        // The map button under the map takes the key, so it closes the map too.
        var close = Ui.Button(t, "Map Close Button", "CLOSE", Ui.TopRight, new Vector2(-24, -24), new Vector2(150, 60), color: Ui.DangerColor);
        // Registered ahead of the call that deactivates the canvas, which is the object carrying
        // this component. Both targets are found by method name.
        close.OnClick.AddCall(functions, nameof(MiniMapFunctions.FlaseOnFullScreen));
        close.OnClick.AddCall(root, "SetActive", false);

        var zoomBox = Ui.Panel(t, "Map Zoom", Ui.BottomRight, new Vector2(-24, 72), new Vector2(360, 64));
        Ui.Label(zoomBox.Transform, "Map Zoom Label", "ZOOM", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(90, 40), 22, TextAnchor.MiddleLeft, bold: true);
        // Starts at the camera's own view, so handle and picture agree: 260 in 60 to 480 is (260 -
        // 60) / 420, or about 0.48 of the way along.
        var slider = UiFactory.Slider(zoomBox.Transform, "Map Zoom Slider", new Vector2(0.62f, 0.5f), Vector2.Zero, new Vector2(230, 26),
            FullMapMinView, FullMapMaxView, FullMapView);
        var zoom = slider.GameObject.AddComponent<MiniMapZoom>();
        zoom.minimapCamera = cam;
        zoom.slider = slider;
        slider.OnValueChanged.AddCall(zoom, nameof(MiniMapZoom.ZoomInOut));

        // Done last, once everything is wired, so the map starts closed.
        root.SetActive(false);
        return functions;
    }

    static MinimapItem Destination()
    {
        // One object carries both the map pin and the on-screen waypoint, so moving it moves both,
        // and they share icon and colour.
        var go = new GameObject("Map Destination");
        var item = go.AddComponent<MinimapItem>();
        item.Icon = MapIcons.Pin;
        item.IconColor = DestinationColor;
        item.Size = new Vector3(22f, 0f, 22f);
        item.Level = 4f;
        var hud = go.AddComponent<Pim_Hud>();
        hud.showFromStart = true;
        hud.HudInfo.Icon = MapIcons.Pin;
        hud.HudInfo.Color = DestinationColor;
        hud.HudInfo.ShowDistance = true;
        // Stays hidden until something activates it, as no destination is chosen yet.
        go.SetActive(false);
        return item;
    }
}
