/// <summary>
/// A laser line from an enemy's weapon that shows a burst charging: the enemy writes <see cref="value"/> (the
/// charge) and <see cref="lineValue"/> (the line's width) while it charges.
/// </summary>
public class LaserSight : Script
{
    public float MaxRange = 25f;
    public LayerMask ValidLayers;
    public Transform? LaserEnd;
    public bool Active = true;
    public LineRenderer? line;
    public Color color = Color.Red;
    /// <summary>Burst charge from 0 up.</summary>
    public float value;
    public Material? mat;
    /// <summary>Width over burst charge time.</summary>
    public AnimationCurve lineWidthCurve = new();
    public float lineValue;
}
