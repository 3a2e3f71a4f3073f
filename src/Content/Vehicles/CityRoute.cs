using CarPhysics;
using Content.Map;
using Content.Scenes;
using Minimap;

namespace Content.Vehicles;

/// <summary>
/// A car's way through the city for the AI driver: along the roads from crossing to crossing, in the right-hand
/// lane, then off the road to the goal. Straight at the goal where the roads do not connect. With a pull-in
/// distance, a goal beyond the kerb is not driven to: the way ends at the kerb nearest it, so the car keeps to
/// the road.
/// </summary>
[SharedReference]   // stateless between calls: every car copied from a template shares one
public sealed class CityRoute(RoadGraph roads, float lane, float pullIn = 0f) : ICarRoute
{
    readonly List<Vector3> points = new();

    /// <summary>The city's roads, a quarter of their width right of their middle.</summary>
    public static CityRoute Create() => new(CityMap.Roads, CityScene.Layout.RoadWidth * 0.25f);

    /// <summary>As <see cref="Create"/>, but a goal off the road is met at the kerb nearest it.</summary>
    public static CityRoute KeepToRoads() => new(CityMap.Roads, CityScene.Layout.RoadWidth * 0.25f, CityScene.Layout.RoadWidth * 0.5f - KerbGap);

    /// <summary>How far from the kerb a car pulls up.</summary>
    public const float KerbGap = 1.5f;

    public bool FindCorners(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!roads.FindRoute(from, to, points) || points.Count < 2)
        {
            corners.Add(to);
            return false;
        }
        // The first point is where the car is, the last the goal itself; the ones between lie on the roads' middles.
        for (int i = 1; i < points.Count - 1; i++) corners.Add(Offset(i));
        corners.Add(pullIn > 0f && points.Count >= 3 ? PullIn(points[^2], points[^1]) : points[^1]);
        return true;
    }

    /// <summary>The goal when it is on the road; otherwise the point <see cref="pullIn"/> from the middle toward it.</summary>
    Vector3 PullIn(Vector3 middle, Vector3 goal)
    {
        var off = new Vector3(goal.X - middle.X, 0f, goal.Z - middle.Z);
        float d = off.Length();
        return d <= pullIn ? goal : middle + off * (pullIn / d);
    }

    /// <summary>A road point moved into the lane: where the lanes of the stretch before and after it meet.</summary>
    Vector3 Offset(int i)
    {
        // Where the route joins the roads and where it leaves them, only the road's own stretch counts.
        var rin = i > 1 ? Right(points[i - 1], points[i]) : Vector3.Zero;
        var rout = i < points.Count - 2 ? Right(points[i], points[i + 1]) : Vector3.Zero;
        if (rin == Vector3.Zero) rin = rout;
        if (rout == Vector3.Zero) rout = rin;
        float k = 1f + Vector3.Dot(rin, rout);
        return k < 0.1f ? points[i] : points[i] + (rin + rout) * (lane / k);
    }

    static Vector3 Right(Vector3 a, Vector3 b)
    {
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        if (d.LengthSquared() < 1e-6f) return Vector3.Zero;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0f, -d.X);
    }
}
