using System.Collections;
using Minimap;

/// <summary>
/// The full-screen map's controls: it opens centred on the player, pans as the map is dragged, and a double tap
/// sets a destination with a route along the roads. Lives on the full-screen map, so it is disabled while the
/// map is closed.
/// </summary>
public class MiniMapFunctions : Script
{
    /// <summary>Checks of the double-tap routine, one a frame: the second tap must come within them.</summary>
    public const int DoubleTapFrames = 25;

    public MinimapCamera? myFullScreenMinimapCamera;
    /// <summary>The camera object the full-screen map moves.</summary>
    public GameObject? playerMinimapCamera;
    /// <summary>The object the map centres on; the control modes and the hero swap change it.</summary>
    public GameObject? playerPos;
    public Vector3 lastWorldPosClickInMinimap;
    public int clicksToCreateMarkInMinimap;
    /// <summary>The destination marker.</summary>
    public MinimapItem? marker;
    /// <summary>The route to the destination.</summary>
    public MinimapRoute? minimapRoutes;
    /// <summary>Raised when a double tap has set a destination.</summary>
    public UiEvent OnDoublePress = new();

    /// <summary>True while the full-screen map is open; the map's items choose how they turn by it.</summary>
    public static bool FullScreenMap
    {
        get => MinimapItem.FullScreenMap;
        set => MinimapItem.FullScreenMap = value;
    }

    public override void Start() => FullscreenMap();

    /// <summary>Puts the full-screen map's camera over the object the map centres on.</summary>
    public void FullscreenMap()
    {
        if (playerMinimapCamera == null || playerPos == null) return;
        playerMinimapCamera.Transform.Position = playerPos.Transform.Position;
    }

    /// <summary>Pans: the map glides so the ground under the finger returns under it.</summary>
    public void OnDragInMinimapRendererArea(Vector3 onStartThisDragWorldPos, Vector3 onDraggingWorldPos)
    {
        if (playerMinimapCamera == null) return;
        playerMinimapCamera.Transform.Position -= (onDraggingWorldPos - onStartThisDragWorldPos) * 10f * Time.DeltaTime;
    }

    /// <summary>Counts a tap toward a double tap; a tapped item hears of it.</summary>
    public void OnClickInMinimapRendererArea(Vector3 clickWorldPos, MinimapItem? item)
    {
        if (clicksToCreateMarkInMinimap == 0) StartCoroutine(DoubleTap());
        lastWorldPosClickInMinimap = clickWorldPos;
        clicksToCreateMarkInMinimap++;
        if (item != null) item.OnClick.Invoke();
    }

    IEnumerator DoubleTap()
    {
        for (int i = 0; i < DoubleTapFrames; i++)
        {
            // One frame, counted in real time, so a paused game still takes a double tap.
            yield return null;
            if (!Enabled) yield break;
            if (clicksToCreateMarkInMinimap >= 2)
            {
                MarkDestination(lastWorldPosClickInMinimap, null);
                clicksToCreateMarkInMinimap = 0;
                OnDoublePress.Invoke();
                yield break;
            }
        }
        clicksToCreateMarkInMinimap = 0;
    }

    public override void OnDisable()
    {
        // A routine cut short by closing the map would leave its count behind, and a new routine only starts
        // from zero: the double tap would be dead for the rest of the session.
        clicksToCreateMarkInMinimap = 0;
        // However the map was closed, its items go back to facing the minimap.
        FullScreenMap = false;
    }

    /// <summary>Sets the destination at an object's place (scene buttons); a missing object changes nothing.</summary>
    public void selectedPoint(Transform? obj)
    {
        if (obj == null)
        {
            Debug.LogWarning("The map was given no point to lead to; the destination stays as it was.");
            return;
        }
        MarkDestination(obj.Position, obj);
        clicksToCreateMarkInMinimap = 0;
    }

    public void TrueOnFullScreen() => FullScreenMap = true;

    public void FlaseOnFullScreen() => FullScreenMap = false;

    /// <summary>Shows the marker at a ground point and leads the route to it (to the given object without a marker).</summary>
    void MarkDestination(Vector3 at, Transform? without)
    {
        if (marker != null)
        {
            marker.GameObject.SetActive(true);
            marker.Transform.Position = at;
        }
        var destination = marker != null ? marker.Transform : without;
        if (minimapRoutes == null || destination == null) return;
        minimapRoutes.SetDestination(destination);
        minimapRoutes.Show();
    }
}

/// <summary>Zooms a map camera from a slider.</summary>
public class MiniMapZoom : Script
{
    public MinimapCamera? minimapCamera;
    public Slider? slider;

    /// <summary>The camera's field of view (half the ground shown) becomes the slider's value.</summary>
    public void ZoomInOut()
    {
        if (minimapCamera != null && slider != null) minimapCamera.FieldOfView = slider.Value;
    }
}
