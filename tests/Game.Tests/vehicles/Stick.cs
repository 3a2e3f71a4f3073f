using Tarvo;

namespace Game.Tests.vehicles;

/// <summary>Walking the hero as a player does: the move axes, turned into the camera's frame each frame.</summary>
static class Stick
{
    /// <summary>Walks toward <paramref name="to"/> until <paramref name="done"/> holds; false when the time is up first.</summary>
    public static bool WalkUntil(TestWorld w, GameObject hero, Func<Vector3> to, Func<bool> done, float seconds)
    {
        var cam = GameController.instance!.thirdPersonCam!;
        bool ok = w.RunUntil(() =>
        {
            if (done()) return true;
            var d = to() - hero.Transform.Position;
            var f = cam.Forward;
            var r = cam.Right;
            var fwd = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
            var right = Vector3.Normalize(new Vector3(r.X, 0f, r.Z));
            var flat = new Vector3(d.X, 0f, d.Z);
            if (flat.LengthSquared() > 1e-4f) flat = Vector3.Normalize(flat);
            w.Do("axis", "Horizontal", Num(Vector3.Dot(flat, right)));
            w.Do("axis", "Vertical", Num(Vector3.Dot(flat, fwd)));
            return false;
        }, seconds);
        w.Do("axis", "Horizontal", "0");
        w.Do("axis", "Vertical", "0");
        return ok;
    }

    /// <summary>Walks up to a car until its enter trigger offers it, and stands there.</summary>
    public static bool WalkIntoOffer(TestWorld w, GameObject hero, GameObject car, float seconds = 12f)
    {
        var hub = GameController.instance!;
        var seat = car.GetComponent<Ketra_EnterExitVehicle>();
        var body = hero.GetComponent<Rigidbody>()!;
        // Walk in, let go of the stick and stand; a step carried out of the trigger walks back in.
        for (int tries = 0; tries < 3; tries++)
        {
            if (!WalkUntil(w, hero, () => car.Transform.Position - car.Transform.Right * 2f, () => hub.vehicle == seat, seconds)) return false;
            w.RunUntil(() => new Vector2(body.Velocity.X, body.Velocity.Z).Length() < 0.2f, 1.5f);
            if (hub.vehicle == seat) return true;
        }
        return false;
    }

    /// <summary>Presses a key for a frame, as a player's tap does.</summary>
    public static void Tap(TestWorld w, string key)
    {
        w.Do("key", key, "down");
        w.Step();
        w.Do("key", key, "up");
        w.Step();
    }

    static string Num(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
