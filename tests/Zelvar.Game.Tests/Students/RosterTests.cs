/*
 * Checks how student files become data and how that data becomes templates, poses and faces. Some
 * tests load the game's real roster and hold it to rules between kinds, such as unshared
 * priorities and who is fastest; others hand RosterLoader.Parse small JSON texts and read both the
 * resulting entry and the captured log lines. Each test makes its own world first, since the
 * loader's messages are read back from that world's log. The last tests follow the face atlas from
 * the loader through the materials to the pixels.
 */
using Zelvar.Engine.Animation;
using Zelvar.Game.Map;

namespace Zelvar.Game.Tests.Students;

/// <summary>The roster files, their loader's checks, and the templates and looks made from them.</summary>
public class RosterTests
{
    /// <summary>
    /// Registers the sounds before a kind is loaded, because the loader checks the voice names in a
    /// file and warns about one that does not exist.
    /// </summary>
    private static TestWorld World()
    {
        var w = new TestWorld();
        GameAudio.RegisterAssets();
        return w;
    }

    /// <summary>
    /// Takes the place names from the game's own map, so the routes are checked against the points
    /// students can really be sent to. Names are compared exactly, case included.
    /// </summary>
    private static HashSet<string> MapPoints()
    {
        var map = SchoolMap.Load(RuntimeOptions.DefaultContentRoot())!;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in map.Points) names.Add(p.Name);
        return names;
    }

    /// <summary>
    /// Loads the whole roster with the map's points and wants a silent log first: a field that fell
    /// back to a default would warn, so the later checks are of the values the files really hold.
    /// </summary>
    [Fact]
    public void EveryKindLoadsCleanlyWithItsOwnPriorityRouteVoicesPortraitAndFace()
    {
        using var w = World();
        var points = MapPoints();
        var all = RosterLoader.LoadAll(points);
        Assert.Empty(w.Lines(LogLevel.Warning));
        Assert.Empty(w.Lines(LogLevel.Error));
        // A kind the loader refuses would be missing from the list, so equal counts mean that each
        // listed id gave an entry.
        Assert.Equal(RosterLoader.Ids.Length, all.Count);
        Assert.True(all.Count >= 7);
        var priorities = new HashSet<int>();
        foreach (var e in all)
        {
            var d = e.Data;
            // Add returns false for a number already in the set, which catches the second of two
            // kinds that share a priority.
            Assert.True(priorities.Add(d.AvoidancePriority), e.Id + " shares its avoidance priority");
            Assert.True(d.path_s.Count >= 3, e.Id + " has a short route");
            Assert.All(d.path_s, p => Assert.Contains(p, points));
            // The route ends next to one of the office's doors.
            Assert.Contains(d.path_s[^1], new[] { "EastWing", "WestWing" });
            Assert.NotEmpty(d.AC_move);
            Assert.NotEmpty(d.AC_avoid);
            Assert.NotEmpty(d.AC_attack);
            Assert.NotEmpty(d.AC_kill);
            foreach (var key in new[] { "steal", "slow", "exciting" }) Assert.NotNull(d.Special(key));
            Assert.NotNull(d.icon3);
            Assert.NotNull(d.expression);
            Assert.NotNull(d.expression!.MainTexture);
            Assert.Equal(RosterLoader.ExpressionProperty, d.expression.AtlasIndexProperty);
        }
    }

    /// <summary>
    /// An empty flag means that the five flags are expected to be false.
    /// </summary>
    [Theory]
    [InlineData("Xiaomian", "孟小眠", "")]
    [InlineData("Xiaoyu", "林小雨", "lookSlow")]
    [InlineData("Xiaoman", "钱小满", "steal")]
    [InlineData("Xiaqing", "夏晴", "lookExciting")]
    [InlineData("Yinuo", "程一诺", "hacker")]
    [InlineData("Tessarine", "Tessarine", "")]
    [InlineData("Yanzheng", "严铮", "isBoss")]
    [InlineData("Leiming", "雷鸣", "isBoss")]
    [InlineData("Echo", "回声", "")]
    public void EachPersonalityHasItsNameAndOnlyItsFlag(string id, string name, string flag)
    {
        using var w = World();
        var d = RosterLoader.Load(id)!.Data;
        Assert.Equal(name, d.name);
        var flags = new Dictionary<string, bool>
        {
            ["isBoss"] = d.isBoss, ["lookSlow"] = d.lookSlow, ["lookExciting"] = d.lookExciting, ["steal"] = d.steal, ["hacker"] = d.hacker,
        };
        // A flag must be true exactly when it is the named one. For Xiaoyu, lookSlow has to be
        // true and the other four false, so a flag too many fails as surely as one missing.
        foreach (var kv in flags) Assert.True(kv.Value == (kv.Key == flag), $"{id}: {kv.Key} is {kv.Value}");
    }

    /// <summary>
    /// Compares the numbers that the letter ranks turn into, not the letters, so a change to the
    /// rank tables can fail this test as well as a change to a file.
    /// </summary>
    [Fact]
    public void TheRanksExpressThePersonalities()
    {
        using var w = World();
        UnitData_SO Resolved(string id)
        {
            // Init runs on a copy, so the loaded entry keeps the data as it was read. The bare
            // object only supplies the controller that Init asks for.
            var d = RosterLoader.Load(id)!.Data.Copy();
            var o = new SceneObject(id);
            d.Init(o.AddComponent<UnitController>());
            return d;
        }
        var sleepy = Resolved("Xiaomian");
        var captain = Resolved("Leiming");
        var echo = Resolved("Echo");
        var prefect = Resolved("Yanzheng");
        // The sleepy monitor is the slowest and rests longest before her first move; the captain the fastest.
        foreach (var id in RosterLoader.Ids)
        {
            // The loop also meets the four named kinds themselves, which is why the comparisons
            // allow equality. Ties between kinds pass too.
            var d = Resolved(id);
            Assert.True(sleepy.speed <= d.speed, id);
            Assert.True(captain.speed >= d.speed, id);
            Assert.True(echo.mysterious >= d.mysterious, id);
            Assert.True(sleepy.attackMaxCount <= d.attackMaxCount, id);
            Assert.True(prefect.attackMaxCount >= d.attackMaxCount, id);
        }
        // Rest before the first move: −physical ÷ physicalRe seconds.
        Assert.True(-sleepy.unit!.physical / sleepy.physicalRe > -captain.unit!.physical / captain.physicalRe);
        // The prefect always strikes at a door he reaches.
        Assert.True(prefect.attackMinCount >= 1);
    }

    /// <summary>
    /// Each row gives the JSON to add, the warning expected or null for none, the value to look at
    /// and its text afterwards. The SS and EX rows are good ranks, there to show that the check
    /// does not refuse too much.
    /// </summary>
    [Theory]
    [InlineData("\"S_speed\": \"Q\"", "字段 S_speed 的值 \"Q\" 不是等级", "S_speed", "C")]
    [InlineData("\"S_speed\": \"e\"", "字段 S_speed 的值 \"e\" 不是等级", "S_speed", "C")]
    [InlineData("\"S_speed\": 3", "字段 S_speed 的值 \"3\" 不是等级", "S_speed", "C")]
    [InlineData("\"S_speed\": \"SS\"", null, "S_speed", "SS")]
    [InlineData("\"S_physical\": \"EX\"", null, "S_physical", "EX")]
    [InlineData("\"avoidancePriority\": 150", "字段 avoidancePriority 的值 150 超出 0 到 99，已改为 99", "avoidancePriority", "99")]
    [InlineData("\"avoidancePriority\": \"high\"", "字段 avoidancePriority 应为整数", "avoidancePriority", "50")]
    [InlineData("\"attackMinCount\": 3, \"attackMaxCount\": 2", "字段 attackMaxCount 的值 2 小于 attackMinCount 3，已改为 3", "attackMaxCount", "3")]
    [InlineData("\"steal\": \"yes\"", "字段 steal 应为 true 或 false", "steal", "False")]
    [InlineData("\"name\": \"\"", "字段 name 应为非空文字，已使用 \"Kind\"", "name", "Kind")]
    [InlineData("\"path_s\": [\"Atrium\", \"Roof\", 7, \"Gym\"]", "字段 path_s 的地点 \"Roof\" 不在地图上", "path_s", "Atrium,Gym")]
    [InlineData("\"AC_move\": [\"Audio/Effect/Voice/Xiaoyu/Move_1\", \"Audio/Effect/Voice/Xiaoyu/Nope\"]", "字段 AC_move 的声音 \"Audio/Effect/Voice/Xiaoyu/Nope\" 不存在", "AC_move", "1")]
    [InlineData("\"AC_special\": [{\"key\": \"steal\"}, {\"key\": \"slow\", \"value\": \"Audio/Effect/Voice/Xiaoyu/slow\"}]", "字段 AC_special[0] 应有文字的 key 和 value", "AC_special", "slow")]
    [InlineData("\"colour\": \"red\"", "字段 colour 是未知字段", "name", "Kind")]
    [InlineData("\"look\": {\"height\": 9, \"uniform\": \"blue\"}", "字段 look.height 的值 9 超出 1.3 到 2.1，已改为 2.1", "look.height", "2.1")]
    public void AFieldThatIsWrongIsNamedWithItsFileAndTakesItsSafeDefault(string field, string? warning, string check, string expected)
    {
        using var w = World();
        // A full set of good ranks, so that no missing rank adds a warning of its own; the rows
        // that expect silence depend on it.
        var ranks = "\"S_speed\":\"C\",\"S_sightRange\":\"C\",\"S_physicalMax\":\"C\",\"S_physicalRe\":\"C\",\"S_attackSpeed\":\"C\",\"S_mysterious\":\"C\",\"S_ignoble\":\"C\",\"S_surprise\":\"C\",\"S_physical\":\"C\"";
        // The field under test comes last, so it overrides the complete base.
        var json = "{\"name\":\"Kind\",\"avoidancePriority\":50,\"icon3\":\"Image/Student/Icon3/Xiaoyu\"," + ranks + "," + field + "}";
        // The id Kind shows up twice in the results: as the file name in the warnings and as the
        // name used when the file's own is empty.
        var e = RosterLoader.Parse("Kind", json, MapPoints())!;
        var warnings = w.Lines(LogLevel.Warning);
        if (warning == null) Assert.Empty(warnings);
        else
        {
            // Exactly one line may contain the expected text. Other warnings do not fail the row,
            // so a field can hold a second mistake.
            var line = Assert.Single(warnings, l => l.Contains(warning, StringComparison.Ordinal));
            Assert.StartsWith("学生文件 Students/Kind.json：字段 ", line);
        }
        var d = e.Data;
        // Turns the checked value into text so that one string column can serve numbers, flags and
        // lists. In the path_s row the unknown place and the number 7 are dropped and the rest
        // keep their order; in the AC_move row one of two sounds is left. An unknown check name
        // throws, so a slip in a row can't pass unnoticed.
        string actual = check switch
        {
            "S_speed" => d.S_speed,
            "S_physical" => d.PhysicalRank,
            "avoidancePriority" => d.AvoidancePriority.ToString(),
            "attackMaxCount" => d.attackMaxCount.ToString(),
            "steal" => d.steal.ToString(),
            "name" => d.name,
            "path_s" => string.Join(",", d.path_s),
            "AC_move" => d.AC_move.Count.ToString(),
            "AC_special" => string.Join(",", d.AC_special.ConvertAll(kv => kv.key)),
            "look.height" => e.Look.Height.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => throw new ArgumentException(check),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Here there is no field to repair: one text is valid JSON of the wrong kind, the other breaks
    /// off. Both must give null and an error, where a bad field gives only a warning.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "内容不是对象")]
    [InlineData("{\"name\": ", "不是有效的 JSON")]
    public void AFileThatIsNoObjectGivesNoStudentAndAnError(string json, string error)
    {
        using var w = World();
        Assert.Null(RosterLoader.Parse("Broken", json));
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("学生文件 Students/Broken.json：" + error, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two refusals with different reasons: the first id is well formed but has no file, the second
    /// holds path characters and is turned down for its form, so it can't reach a file outside the
    /// student folder.
    /// </summary>
    [Theory]
    [InlineData("Nobody", "找不到文件")]
    [InlineData("../Map/School", "编号不是纯字母数字")]
    public void AMissingOrOddlyNamedKindIsRefused(string id, string error)
    {
        using var w = World();
        Assert.Null(RosterLoader.Load(id));
        Assert.Contains(w.Lines(LogLevel.Error), l => l.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void TwoKindsWithOnePriorityAreWarnedAbout()
    {
        using var w = World();
        var a = RosterLoader.Parse("A", "{\"name\":\"a\",\"avoidancePriority\":30}")!;
        var b = RosterLoader.Parse("B", "{\"name\":\"b\",\"avoidancePriority\":30}")!;
        // Drops whatever the two sparse files logged while being parsed, so the line found below
        // can only come from CheckPriorities.
        w.Runtime.Logger.ClearCaptured();
        RosterLoader.CheckPriorities(new List<RosterEntry> { a, b });
        // The warning goes to the later entry in the list and names the earlier one that already
        // has the number.
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("Students/B.json：字段 avoidancePriority 的值 30 与 A 相同", StringComparison.Ordinal));
    }

    [Fact]
    public void ATemplateCarriesAWalkingAgentARoutedVoiceTheFiveStatesAndAFigure()
    {
        using var w = World();
        var mixer = new SceneObject("Audio").AddComponent<AudioManaqer>();
        mixer.audioMixer = GameMixer.Create();
        w.Step();
        // Register must come before the load below, which asks the asset store for the template by
        // its path.
        StudentTemplates.Register();
        var template = AssetStore.Load<SceneObject>("Students/Xiaqing")!;
        Assert.True(template.IsTemplate);
        // The second load has to return the same object, so a kind's template is built once and
        // shared by the copies made from it.
        Assert.Same(template, AssetStore.Load<SceneObject>("Students/Xiaqing"));
        var agent = template.GetComponent<NavMeshAgent>()!;
        Assert.InRange(agent.StoppingDistance, 0.2f, 0.6f);
        Assert.InRange(agent.Acceleration, 2f, 10f);
        Assert.InRange(agent.AngularSpeed, 180f, 720f);
        Assert.Equal("夏晴", template.GetComponent<UnitController>()!.attribute!.name);
        var anim = template.GetComponent<Animator>()!;
        foreach (var s in StudentTemplates.StateNames) Assert.True(anim.HasState(s), s);
        foreach (var part in new[] { StudentTemplates.HeadPath, StudentTemplates.ArmLeftPath, StudentTemplates.ArmRightPath, StudentTemplates.LegLeftPath, StudentTemplates.FacePath })
            Assert.NotNull(template.Find(part));
        // The face must show the very material held in the student's data, not an equal one.
        // SetExpression changes that material, so a separate one would leave the face on its first
        // picture.
        Assert.Same(template.GetComponent<UnitController>()!.attribute!.expression, template.Find(StudentTemplates.FacePath)!.GetComponent<MeshRenderer>()!.Material);

        // The voice's mixer group is checked on a running copy after one frame, and not on the
        // template.
        var copy = template.Instantiate();
        w.Step();
        var voice = copy.GetComponent<AudioSource>()!;
        Assert.NotNull(voice.OutputAudioMixerGroup);
        Assert.Equal(GameMixer.StudentGroup, voice.OutputAudioMixerGroup!.Name);
    }

    /// <summary>
    /// Takes each state at the same share of its length and wants each pair to differ clearly in at
    /// least one number, so two states can't share a pose under different names.
    /// </summary>
    [Fact]
    public void TheFiveAnimationStatesPoseTheFigureDifferently()
    {
        using var w = World();
        var entry = RosterLoader.Load("Xiaoyu")!;
        var o = new SceneObject("Xiaoyu");
        var rig = StudentTemplates.BuildFigure(o, entry);
        var anim = o.AddComponent<Animator>();
        StudentTemplates.AddStates(anim, rig);
        var poses = new Dictionary<string, float[]>();
        foreach (var state in StudentTemplates.StateNames)
        {
            anim.Play(state, 0, 0.3f);
            var pose = new List<float>();
            foreach (var path in new[] { StudentTemplates.TorsoPath, StudentTemplates.HeadPath, StudentTemplates.ArmLeftPath, StudentTemplates.ArmRightPath, StudentTemplates.LegLeftPath })
            {
                var t = o.Find(path)!.Transform;
                var q = t.LocalRotation;
                // The sideways position is left out; the head's scale is in because the scare
                // swells it.
                pose.AddRange(new[] { q.X, q.Y, q.Z, q.W, t.LocalPosition.Y, t.LocalPosition.Z, t.LocalScale.X });
            }
            poses[state] = pose.ToArray();
        }
        foreach (var a in StudentTemplates.StateNames)
            foreach (var b in StudentTemplates.StateNames)
            {
                // Keeps only pairs in name order, which skips a state against itself and the same
                // pair the other way round.
                if (string.CompareOrdinal(a, b) >= 0) continue;
                float diff = 0;
                for (int i = 0; i < poses[a].Length; i++) diff = MathF.Max(diff, MathF.Abs(poses[a][i] - poses[b][i]));
                Assert.True(diff > 0.1f, $"{a} and {b} look alike (largest difference {diff})");
            }
        // The attack swings the arms over the head; the jump-scare throws them at the camera, the head swollen.
        anim.Play("Attack", 0, 0.45f);
        Assert.True(o.Find(StudentTemplates.HandLeftPath)!.Transform.Position.Y > o.Find(StudentTemplates.HeadPath)!.Transform.Position.Y);
        anim.Play("JumpKill", 0, 0f);
        var hand = o.Find(StudentTemplates.HandLeftPath)!.Transform.Position;
        // The figure stands at the origin facing +Z, so the hand's world Z is its reach forward.
        Assert.True(hand.Z > 0.3f, "the hands reach forward");
        Assert.True(o.Find(StudentTemplates.HeadPath)!.Transform.LocalScale.X > 1.3f);
    }

    [Fact]
    public void EveryKindsFaceShowsOneSharedAtlasWithAnExpressionOfItsOwn()
    {
        using var w = World();
        var all = RosterLoader.LoadAll(MapPoints());
        var atlas = RosterLoader.FaceAtlas(RosterLoader.FaceAtlasPath);
        Assert.NotNull(atlas);
        // One picture (4 MB on the GPU) for every kind, not a copy each; the materials stay the kinds' own.
        Assert.All(all, e => Assert.Same(atlas, e.Data.expression!.MainTexture));
        // Distinct compares the materials by reference here, so equal counts mean that no two
        // kinds hold the same one.
        Assert.Equal(all.Count, all.Select(e => e.Data.expression).Distinct().Count());
        // Writes to one kind's material and reads another's. If they were shared, the second would
        // now show 31 as well, and changing one student's face would change the other's.
        all[0].Data.expression!.SetFloat(RosterLoader.ExpressionProperty, 31);
        Assert.NotEqual(31f, all[1].Data.expression!.GetFloat(RosterLoader.ExpressionProperty));
        // Another world loads its own.
        using (var other = World()) Assert.NotSame(atlas, RosterLoader.FaceAtlas(RosterLoader.FaceAtlasPath));
        Assert.Null(RosterLoader.FaceAtlas("Image/Student/NoSuchAtlas"));
    }

    [Fact]
    public void EveryFaceTheStatesUseIsADistinctPictureOfTheAtlas()
    {
        using var w = World();
        var entry = RosterLoader.Load("Yinuo")!;
        var face = entry.Data.expression!;
        var atlas = face.MainTexture!;
        Assert.Equal(atlas.Width, atlas.Height);
        // Pixels along one side of a picture in the atlas, which is square with the same number of
        // pictures each way.
        int cell = atlas.Width / RosterLoader.AtlasSide;
        int[] used = { 24, 26, 29, 31, 33, 34, 35, 36, 37, 38, 39, 47, 50, 51, 53, 56, 57 };
        var seen = new Dictionary<string, int>();
        foreach (int index in used)
        {
            // A new controller for each face, but on the same data, so each call moves the one
            // material read through face.
            var unit = new SceneObject("u").AddComponent<UnitController>();
            unit.attribute = entry.Data;
            unit.SetExpression(index);
            var (col, row, cols, rows) = face.AtlasCell;
            Assert.Equal((RosterLoader.AtlasSide, RosterLoader.AtlasSide), (cols, rows));
            // Pictures are numbered along the rows from 0. With 8 columns, for example, index 26
            // would be row 3, column 2, as 3 × 8 + 2 = 26.
            Assert.Equal(index, row * cols + col);
            // The picture in that cell, as a fingerprint of its pixels.
            var hash = new HashCode();
            // Takes every second pixel both ways, a quarter of the picture, and reads its four
            // bytes as one number. That is enough to tell pictures apart and keeps the loop short.
            for (int y = row * cell; y < (row + 1) * cell; y += 2)
                for (int x = col * cell; x < (col + 1) * cell; x += 2)
                    hash.Add(BitConverter.ToInt32(atlas.Pixels, (y * atlas.Width + x) * 4));
            // HashCode is seeded anew in each process, so these fingerprints are good only for
            // comparing within one run and can't be stored as expected values.
            var key = hash.ToHashCode().ToString();
            Assert.False(seen.ContainsKey(key), $"faces {index} and {(seen.TryGetValue(key, out var other) ? other : -1)} are the same picture");
            seen[key] = index;
        }
    }
}
