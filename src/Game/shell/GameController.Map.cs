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
    }
}
