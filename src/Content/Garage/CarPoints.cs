using Content.City;
using Content.Vehicles;

namespace Content.Garage;

/// <summary>
/// Where called cars and police cars come from: one point in the right-hand lane of every road before every
/// crossing it leads into, facing the crossing. With a road every block that leaves points within 200 m of
/// anywhere in the city and dozens between 100 and 350 m. Points where a parked car stands are left out.
/// </summary>
public static class CarPoints
{
    public const string Tag = "CarPoints";
    /// <summary>How far before the crossing's middle a point lies.</summary>
    public const float BeforeCrossing = 16f;
    /// <summary>A point closer than this to a parked car is left out.</summary>
    public const float ParkedClearance = 8f;

    /// <summary>Every point of the city: position and heading (degrees about y).</summary>
    public static List<(Vector3 Position, float Yaw)> Points(CityLayout layout, IReadOnlyList<Vector3>? parked = null)
    {
        var list = new List<(Vector3, float)>();
        int n = layout.Blocks + 1;
        float lane = layout.RoadWidth * 0.25f;
        float Line(int i) => -layout.HalfExtent + layout.RoadWidth * 0.5f + layout.Pitch * i;
        void Add(Vector3 p, float yaw)
        {
            if (parked != null)
                foreach (var c in parked)
                    if (Flat(c, p) < ParkedClearance) return;
            list.Add((p, yaw));
        }
        for (int j = 0; j < n; j++)
            for (int i = 0; i + 1 < n; i++)
            {
                // The road between two crossings along x at z = Line(j): eastbound keeps to its right (south), westbound to the north.
                float z = Line(j);
                Add(new Vector3(Line(i + 1) - BeforeCrossing, 0f, z - lane), 90f);
                Add(new Vector3(Line(i) + BeforeCrossing, 0f, z + lane), 270f);
                // Along z at x = Line(j): northbound keeps east, southbound west.
                float x = Line(j);
                Add(new Vector3(x + lane, 0f, Line(i + 1) - BeforeCrossing), 0f);
                Add(new Vector3(x - lane, 0f, Line(i) + BeforeCrossing), 180f);
            }
        return list;
    }

    /// <summary>The points as objects tagged "CarPoints" under the city.</summary>
    public static Transform Place(Transform city, CityLayout layout)
    {
        var spawn = layout.SpawnPoint;
        var parked = WorldCars.Parked.Select(p => spawn + p.Offset).Append(spawn + TurretCar.Offset).ToList();
        var root = new GameObject("Car Points", city).Transform;
        int k = 0;
        foreach (var (p, yaw) in Points(layout, parked))
        {
            var go = new GameObject("Car Point " + k++.ToString(System.Globalization.CultureInfo.InvariantCulture), root) { Tag = Tag };
            go.Transform.SetPositionAndRotation(p, Quat.Euler(0f, yaw, 0f));
        }
        return root;
    }

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
