/// <summary>One bone's local pose in a saved character pose.</summary>
public class PoseData
{
    public string boneName = "";
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;
}

/// <summary>A saved pose of a character's bones. Authoring data: nothing reads it while the game runs.</summary>
public sealed class CharacterPose : Object
{
    public List<PoseData> bones = new();
}

/// <summary>
/// Applies a saved pose while a scene is authored. Its bone map is built only by the authoring tools, so in the
/// running game it holds nothing and does nothing.
/// </summary>
public class PoseSaver : Script
{
    public CharacterPose? poseToApply;
    public Dictionary<string, Transform> boneMap = new();
}

/// <summary>Authoring leftover of the grapple gun's aim; does nothing while the game runs.</summary>
public class RotateGun : Script
{
    public WebBoyActionHandler? grappling;
    public Quaternion desiredRotation = Quaternion.Identity;
    public float rotationSpeed = 5f;
}
