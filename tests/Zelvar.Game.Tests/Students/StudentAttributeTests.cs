/*
 * Checks how a student's rank letters and route names become working numbers and map points when
 * the student is placed. Each test starts a night, since the results depend on its number, then
 * places a hand-made kind through StudentFixture and reads the attribute of the unit it gets back.
 * The kind handed in is a shared asset, and the unit must work on its own copy of it.
 */
namespace Zelvar.Game.Tests.Students;

public class StudentAttributeTests
{
    private static readonly Vector3 Gym = new(100, 0, 14);

    /// <summary>
    /// Only exact letters count: "E" gives 1.0, while "e" gives 1.7, the value of C. S, SS and SSS
    /// also come out as 1.7 for speed.
    /// </summary>
    [Theory]
    [InlineData("C", 1.7f)]
    [InlineData("S", 1.7f)]
    [InlineData("SS", 1.7f)]
    [InlineData("SSS", 1.7f)]
    [InlineData("e", 1.7f)]
    [InlineData("", 1.7f)]
    [InlineData("E", 1.0f)]
    [InlineData("A", 2.3f)]
    [InlineData("EX", 2.7f)]
    public void RankLettersResolveAndUnknownOnesCountAsC(string rank, float speed)
    {
        using var f = new NightFixture();
        f.StartNight(1);
        var unit = StudentFixture.Place(f, StudentFixture.Kind(edit: d => d.S_speed = rank), Gym);
        Assert.Equal(speed, unit.attribute!.speed, 4);
        // The agent does the walking, so the resolved speed must reach it and replace the 2 set by
        // the fixture.
        Assert.Equal(speed, unit.agent!.Speed, 4);
    }

    [Fact]
    public void NightOneRankCEverywhere()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        var a = StudentFixture.Place(f, StudentFixture.Kind(), Gym).attribute!;
        Assert.Equal((1.7f, 5.5f, 6f, 0.5f, 8f, 5f, 5f, 5f), (Round(a.speed), a.sightRange, a.physicalMax, a.physicalRe, a.attackSpeed, a.mysterious, a.ignoble, a.surprise));
        Assert.Equal(-70f, a.unit!.physical, 3);
        Assert.Equal(40, a.unit.agent!.AvoidancePriority);
        Assert.Equal("测试生", a.unit.SceneObject.Name);
    }

    /// <summary>
    /// Takes float noise off the speed, because the tuple it goes into is compared exactly, without
    /// a tolerance.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 4);

    [Fact]
    public void TheCustomNightWithExcellentRecoveryRestsForty()
    {
        using var f = new NightFixture();
        f.StartNight(6);
        var a = StudentFixture.Place(f, StudentFixture.Kind(edit: d =>
        {
            d.PhysicalReRank = "EX";
            d.PhysicalRank = "EX";
        }), Gym).attribute!;
        Assert.Equal(0.5f, a.physicalRe, 4);
        // −20 climbing by 0.5 a second reaches zero after 40 seconds, the forty of the test's
        // name.
        Assert.Equal(-20f, a.unit!.physical, 3);
        Assert.Equal(2.5f, a.mysterious, 4); // C: 5 × (1 − 0.5)
    }

    [Fact]
    public void RoutesSkipMissingNamesWithOneWarningAndTessarineLosesHerFirstPoint()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        var u = StudentFixture.Place(f, StudentFixture.Kind(edit: d => d.path_s = new List<string> { "Atrium", "X", "Library" }), Gym);
        Assert.Equal(new[] { "Atrium", "Library" }, u.attribute!.path.Select(p => p.Name));
        Assert.Single(f.Warnings(), w => w == "Path 'X' not found in AreaManager.");

        // Her short cut is a fact of her file ("skipsFirstStop").
        bool shortCut = RosterLoader.Load("Tessarine")!.Data.skipFirstStop;
        var t = StudentFixture.Place(f, StudentFixture.Kind("Tessarine", d => { d.skipFirstStop = shortCut; d.path_s = new List<string> { "Atrium", "Library" }; }), Gym);
        Assert.Equal(new[] { "Library" }, t.attribute!.path.Select(p => p.Name));

        // With no route there is no first point to drop; the short cut must leave the path empty
        // and not fail.
        var empty = StudentFixture.Place(f, StudentFixture.Kind("Tessarine", d => d.skipFirstStop = shortCut), Gym);
        Assert.Empty(empty.attribute!.path);
    }

    [Fact]
    public void PlacementCopiesTheKindAndLeavesTheAssetUntouched()
    {
        using var f = new NightFixture();
        f.StartNight(1);
        var kind = StudentFixture.Kind(edit: d => d.path_s = new List<string> { "Atrium" });
        var u1 = StudentFixture.Place(f, kind, Gym);
        var u2 = StudentFixture.Place(f, kind, Gym + new Vector3(2, 0, 0));
        Assert.NotSame(kind, u1.attribute);
        Assert.NotSame(u1.attribute, u2.attribute);
        // Route and speed are filled in on placement, so an empty path and a speed of 0 show that
        // the kind itself was not written to. One point on the second student shows that the first
        // one's route was not carried over.
        Assert.Empty(kind.path);
        Assert.Equal(0f, kind.speed);
        Assert.Single(u2.attribute!.path);
    }
}
