namespace Tarvo
{
    public partial class GameController
    {
        /// <summary>
        /// Retargets the follow object of a control mode: every minimap camera turns with it, the full-screen map
        /// centres on it and the HUD markers measure from it.
        /// </summary>
        public void RetargetFollow(Transform? follow)
        {
            foreach (var cam in minimapCameras)
                if (cam != null) cam.RotationSource = follow;
            if (mapFunctions != null) mapFunctions.playerPos = follow != null ? follow.GameObject : null;
            if (hudManagerScript != null) hudManagerScript.LocalPlayer = follow;
        }

        /// <summary>
        /// The map button and its key: opens the full-screen map centred on the player, or closes it when it is open.
        /// The HUD stays as it is under the map, so closing it needs nothing put back.
        /// </summary>
        public void MapButton()
        {
            if (mapFunctions == null) return;
            var map = mapFunctions.GameObject;
            if (map.ActiveSelf)
            {
                mapFunctions.FlaseOnFullScreen();
                map.SetActive(false);
                return;
            }
            map.SetActive(true);
            mapFunctions.TrueOnFullScreen();
            mapFunctions.FullscreenMap();
        }
    }
}
