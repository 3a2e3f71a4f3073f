/*
 * Checks that the same seed and script lead to the same world, by running three headless processes
 * and comparing the JSON dumps they write. Minute builds the input script from a seeded generator,
 * and the test writes it once for the three runs. After they exit, the dump of the first is the
 * reference for the other two, object by object and then section by section. FirstDifference only
 * serves the failure message, narrowing a mismatch down to one path.
 */
using System.Text.Json;

namespace App.Tests;

public sealed class DeterminismTests
{
    /// <summary>
    /// A minute of play from the menu with input like a soak's: keys of every move pressed and let go at random
    /// moments (a fixed seed), the camera turned now and then. Jumps, swings, zips, flights and hard landings follow.
    /// </summary>
    static string Minute(int seed)
    {
        // The seed fixes the whole sequence of draws, so adding, removing or reordering a call to
        // rng changes the rest of the script.
        var rng = new Random(seed);
        string[] keys = ["W", "A", "S", "D", "Space", "Q", "G", "H", "Z", "J", "B", "LeftShift", "X", "R", "V", "C", "F", "T"];
        var held = new HashSet<string>();
        var lines = new List<string> { "1.0 click \"New Game Button\"" };
        // Starts at 8 s, leaving time after the click at 1 s. Each step adds 0.05 to 1.5 s before
        // its line is written, so the last lines can fall a little after 60.
        for (double t = 8; t < 60;)
        {
            t += 0.05 + rng.NextDouble() * 1.45;
            var k = keys[rng.Next(keys.Length)];
            // Remove returns true only for a key that is down, so each pick toggles it: the first
            // W gives "down", the next W gives "up".
            lines.Add(FormattableString.Invariant($"{t:F3} key {k} {(held.Remove(k) ? "up" : "down")}"));
            // Must come before the axis lines are added, because it reads the key's line as the
            // last in the list.
            if (lines[^1].EndsWith("down", StringComparison.Ordinal)) held.Add(k);
            if (rng.Next(10) == 0) lines.Add(FormattableString.Invariant($"{t:F3} axis \"Mouse X\" {rng.NextDouble() * 2 - 1:F3}"));
            if (rng.Next(20) == 0) lines.Add(FormattableString.Invariant($"{t:F3} axis \"Mouse X\" none"));
        }
        return string.Join('\n', lines);
    }

    [Fact]
    public void Headless_runs_of_the_same_scripted_minute_end_in_the_same_world()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvo-det-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "minute.txt");
            File.WriteAllText(script, Minute(seed: 5));
            string[] Args(string dump) => ["--headless", "--frames", "3600", "--seed", "4242", "--script", script, "--dump", dump];
            // Three at once: an order that depends on the run shows in one of them.
            var runs = new[] { "a", "b", "c" }.Select(n => new AppProcess(Args(Path.Combine(dir, n + ".json")))).ToList();
            // The three processes are already running, as ToList has created them. If one fails
            // its check, the finally still kills and disposes the others.
            try
            {
                foreach (var r in runs) Assert.True(r.Wait() == 0, r.Errors);
            }
            finally
            {
                foreach (var r in runs) r.Dispose();
            }

            using var first = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "a.json")));
            var objects = first.RootElement.GetProperty("objects").EnumerateArray().ToList();
            // Three empty worlds would be equal as well, so the reference must first prove to hold
            // a built scene and the hero.
            Assert.True(objects.Count > 100, "the world was not built");
            Assert.Contains(objects, o => o.GetProperty("name").GetString() == "Hero1(Clone)");
            foreach (var other in (string[])["b", "c"])
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, other + ".json")));
                var theirs = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
                // Equal counts make the shared index below valid. Objects are compared as raw
                // text, so the order of objects and members and the way numbers are written count
                // too.
                Assert.Equal(objects.Count, theirs.Count);
                for (int i = 0; i < objects.Count; i++)
                    Assert.True(objects[i].GetRawText() == theirs[i].GetRawText(),
                        FirstDifference(objects[i], theirs[i], objects[i].GetProperty("path").GetString()!));
                foreach (var part in (string[])["clock", "scenes", "prefs", "saveData"])
                    Assert.Equal(first.RootElement.GetProperty(part).GetRawText(), doc.RootElement.GetProperty(part).GetRawText());
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Where two JSON values first part: a path and both values.</summary>
    static string FirstDifference(JsonElement x, JsonElement y, string path)
    {
        // Values of different kinds have no parts to compare, so both are given whole.
        if (x.ValueKind != y.ValueKind) return $"{path}: {x.GetRawText()} / {y.GetRawText()}";
        switch (x.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in x.EnumerateObject())
                {
                    if (!y.TryGetProperty(p.Name, out var q)) return $"{path}.{p.Name}: only in the first run";
                    // Descends into the first member that differs and lengthens the path on the
                    // way, for example from "Hero" to "Hero.position[1]".
                    if (p.Value.GetRawText() != q.GetRawText()) return FirstDifference(p.Value, q, path + "." + p.Name);
                }
                // Reached when each member of x has an equal in y: y then has extra members,
                // another order or other spacing.
                return $"{path}: members differ";
            case JsonValueKind.Array:
                var xs = x.EnumerateArray().ToList();
                var ys = y.EnumerateArray().ToList();
                for (int i = 0; i < Math.Min(xs.Count, ys.Count); i++)
                    if (xs[i].GetRawText() != ys[i].GetRawText()) return FirstDifference(xs[i], ys[i], $"{path}[{i}]");
                // The common items are equal, so the lengths are what is left to report.
                return $"{path}: {xs.Count} / {ys.Count} items";
            default:
                return $"{path}: {x.GetRawText()} / {y.GetRawText()}";
        }
    }
}
