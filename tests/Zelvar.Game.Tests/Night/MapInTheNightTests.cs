/*
 * Checks that a night takes its students' positions from the map file by running against an edited
 * copy of the content. Each test builds a MovedMap, passes its Root to a NightFixture as the
 * content root, starts a night with students and compares positions with the numbers it wrote. The
 * copy must exist before the fixture is built. The using declarations dispose in reverse order, so
 * the game shuts down before its content folder is deleted.
 */
using System.Text.Json.Nodes;

namespace Zelvar.Game.Tests.Night;

/// <summary>The night puts its students where the map file says: a copy of the content with the spots moved.</summary>
public class MapInTheNightTests
{
    /// <summary>A copy of the shipped content whose map file has <paramref name="edit"/> applied; deleted with the returned handle.</summary>
    private sealed class MovedMap : IDisposable
    {
        public MovedMap(Action<JsonObject> edit)
        {
            // The GUID gives each copy its own folder, so tests running side by side cannot
            // overwrite each other's map.
            Root = Path.Combine(Path.GetTempPath(), "zelvar-map-" + Guid.NewGuid().ToString("N"));
            var shipped = RuntimeOptions.DefaultContentRoot();
            foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
            {
                // The path relative to the shipped root is kept, so the copy has the same folder
                // tree.
                var to = Path.Combine(Root, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            var mapFile = Path.Combine(Root, "Map", "School.json");
            var json = JsonNode.Parse(File.ReadAllText(mapFile))!.AsObject();
            edit(json);
            File.WriteAllText(mapFile, json.ToJsonString());
        }

        public string Root { get; }

        public void Dispose()
        {
            // A folder that is still locked or refuses deletion is left behind rather than failing
            // the test.
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static JsonNode Json(string text) => JsonNode.Parse(text)!;

    [Fact]
    public void TheLineUpStandsOnTheHoldingGridAndTheBossSpotsOfTheFile()
    {
        using var content = new MovedMap(j =>
        {
            // From 90 to 94 in steps of 2 gives three columns and three rows: nine places for the
            // six students who are not bosses.
            j["holding"] = Json("{\"xMin\": 90, \"xMax\": 94, \"zMin\": 12, \"zMax\": 16, \"step\": 2}");
            j["bossSpots"] = Json("[[145, 46]]");
            j["bossSpread"] = 1;
        });
        using var f = new NightFixture(contentRoot: content.Root);
        f.StartNight(5, withStudents: true);
        var students = f.Manager.students;
        Assert.Equal(8, students.Count);
        var held = new List<Vector2>();
        int bosses = 0;
        foreach (var u in students)
        {
            // The map's X and Z become the vector's X and Y, so p.Y below is a Z coordinate.
            var p = new Vector2(u.Transform.Position.X, u.Transform.Position.Z);
            if (u.attribute!.isBoss)
            {
                bosses++;
                // The library spot with an offset of -1 or 0 on each axis.
                Assert.InRange(p.X, 144f - 0.01f, 145f + 0.01f);
                Assert.InRange(p.Y, 45f - 0.01f, 46f + 0.01f);
            }
            else held.Add(p);
        }
        Assert.Equal(2, bosses);
        // Three to a row from (90, 12), in line-up order.
        var expected = new[] { new Vector2(90, 12), new Vector2(92, 12), new Vector2(94, 12), new Vector2(90, 14), new Vector2(92, 14), new Vector2(94, 14) };
        Assert.Equal(expected.Length, held.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector2.Distance(expected[i], held[i]) < 0.01f, $"student {i} at {held[i]}, expected {expected[i]}");
    }

    [Fact]
    public void TheJumpScareAppearsAndWalksWhereTheFileSays()
    {
        using var content = new MovedMap(j => j["jumpScare"] = Json("{\"from\": [99, 0, 70.5], \"to\": [99.5, 0, 72.4]}"));
        using var f = new NightFixture(contentRoot: content.Root);
        f.StartNight(1, withStudents: true);
        f.Run(1f);
        var u = f.Manager.students[0];
        u.System!.Trans(StudentState.JUMP, false);
        Assert.Equal(StudentState.JUMP, u.state);
        Assert.True(Vector3.Distance(new Vector3(99, 0, 70.5f), u.Transform.Position with { Y = 0 }) < 0.01f, $"appeared at {u.Transform.Position}");
        f.Run(2f);
        var end = u.Transform.Position with { Y = 0 };
        // The walk is about 1.96 long (0.5 in X, 1.9 in Z), so a student who never left the start
        // would miss this 0.6 tolerance.
        Assert.True(Vector3.Distance(new Vector3(99.5f, 0, 72.4f), end) < 0.6f, $"walked to {end}");
    }
}
