using System.Reflection;
using System.Reflection.Emit;
using Zelvar.Tools.Simulator;

namespace Zelvar.Game.Tests.Tools.Simulator;

/// <summary>
/// The fair scripted players see what a player could and nothing else: their view holds only plain
/// values, their code never touches the game, and what they see comes a reaction time late.
/// </summary>
public class ScriptedPlayerTests
{
    private static readonly Type[] PlainTypes = { typeof(bool), typeof(int), typeof(float) };

    [Fact]
    public void TheViewAndTheHandsExposeOnlyPlainValues()
    {
        var view = typeof(OfficeView);
        Assert.Empty(view.GetFields(BindingFlags.Public | BindingFlags.Instance));
        var props = view.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        Assert.True(props.Length >= 10);
        foreach (var p in props) Assert.Contains(p.PropertyType, PlainTypes);

        foreach (var p in typeof(IOfficeHands).GetProperties()) Assert.Contains(p.PropertyType, PlainTypes);
        foreach (var m in typeof(IOfficeHands).GetMethods().Where(m => !m.IsSpecialName))
        {
            Assert.Equal(typeof(void), m.ReturnType);
            foreach (var a in m.GetParameters()) Assert.Contains(a.ParameterType, PlainTypes);
        }

        var decide = Assert.Single(typeof(IPlayerPolicy).GetMethods());
        Assert.Equal(new[] { typeof(OfficeView).MakeByRefType(), typeof(IOfficeHands), typeof(float) }, decide.GetParameters().Select(p => p.ParameterType));
    }

    private static IEnumerable<Type> PolicyTypes() =>
        typeof(IPlayerPolicy).Assembly.GetTypes().Where(t => typeof(IPlayerPolicy).IsAssignableFrom(t) && !t.IsInterface);

    /// <summary>
    /// A policy cannot read a student's state: it keeps nothing but plain values, and no line of its
    /// code (nor of the closures it makes) names anything of the game or the engine.
    /// </summary>
    [Fact]
    public void NoPolicyHoldsOrCallsAnythingOfTheGame()
    {
        var policies = PolicyTypes().ToList();
        Assert.True(policies.Count >= 3);
        var forbidden = new[] { typeof(UnitController).Assembly, typeof(Zelvar.Engine.Runtime).Assembly };
        foreach (var t in policies)
        {
            for (var b = t; b != null && b != typeof(object); b = b.BaseType)
                foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Assert.True(f.FieldType.IsPrimitive || f.FieldType == typeof(Random), $"{t.Name}.{f.Name} holds a {f.FieldType.Name}");
            foreach (var (method, member) in ReferencedMembers(t))
            {
                var owner = member is Type ty ? ty : member.DeclaringType;
                Assert.False(owner != null && forbidden.Contains(owner.Assembly), $"{t.Name}.{method} uses {owner?.Name}.{member.Name}");
            }
        }
    }

    /// <summary>Every method, field and type named in the IL of a type and of the types nested in it.</summary>
    private static IEnumerable<(string Method, MemberInfo Member)> ReferencedMembers(Type type)
    {
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var types = new List<Type> { type };
        types.AddRange(type.GetNestedTypes(BindingFlags.NonPublic | BindingFlags.Public));
        foreach (var t in types)
        {
            var methods = t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All));
            foreach (var m in methods)
            {
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                foreach (var (op, operand) in MethodBodyTokens.Instructions(il))
                {
                    if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
                    {
                        var member = m.Module.ResolveMember(BitConverter.ToInt32(il, operand),
                            t.IsGenericType ? t.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null);
                        if (member != null) yield return (m.Name, member);
                    }
                }
            }
        }
    }

    [Fact]
    public void TheIlScanSeesTheGameInAPlayerThatReadsIt()
    {
        // The scan itself must be able to fail: the reference player reads the game directly.
        var game = typeof(UnitController).Assembly;
        Assert.Contains(ReferencedMembers(typeof(CarefulPlayer)), r => (r.Member as Type ?? r.Member.DeclaringType)?.Assembly == game);
    }

    /// <summary>
    /// A figure in a doorway is seen only once its light has been on a moment, and the player takes
    /// it in a reaction time after that; with the light off the doorway shows nothing. At several frame rates.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void ADoorwayFigureIsSeenOnlyInTheLightAndAReactionTimeLate(float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime, night: 1);
        var door = AreaManager.AttackPoint.First(p => p.Transform.Position.X > 100).Transform.Position;
        var u = Zelvar.Game.Tests.Students.StudentFixture.Place(f, Zelvar.Game.Tests.Students.StudentFixture.Kind(), door);
        u.physical = -1000; // it stays where it is
        var senses = new Senses(f.Manager, f.Play);
        void Run(float seconds)
        {
            int frames = (int)MathF.Round(seconds / frameTime);
            for (int i = 0; i < frames; i++) { f.Step(); senses.Observe(frameTime); }
        }
        Run(1f);
        Assert.False(senses.View.LitLeft);
        Assert.False(senses.View.SeenLeft);
        senses.Light(true, true);
        Run(Senses.SeeAfterSeconds + Senses.ReactionSeconds - 0.08f);
        Assert.False(senses.View.SeenLeft, "seen before the light had been on a moment and the eye had caught up");
        Run(0.16f);
        Assert.True(senses.View.LitLeft);
        Assert.True(senses.View.SeenLeft);
        Assert.False(senses.View.SeenRight);
        senses.Light(true, false);
        Run(Senses.ReactionSeconds + 0.05f);
        Assert.False(senses.View.SeenLeft);
        // The HUD too is taken in a reaction time late: the power seen is what it was a moment ago.
        Assert.InRange(senses.View.Power - (int)f.Play.RemainPower, 0, 40);
    }

    /// <summary>A shut shutter hides whoever stands behind it: the lit doorway shows only the door.</summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AFigureBehindAShutDoorIsNotSeen(bool shut, bool expectSeen)
    {
        using var f = new NightFixture(frameTime: 1f / 60f, night: 1);
        var door = AreaManager.AttackPoint.First(p => p.Transform.Position.X > 100).Transform.Position;
        var u = Zelvar.Game.Tests.Students.StudentFixture.Place(f, Zelvar.Game.Tests.Students.StudentFixture.Kind(), door);
        u.physical = -1000;
        var senses = new Senses(f.Manager, f.Play);
        if (shut) senses.Door(true, true);
        for (int i = 0; i < 60; i++) { f.Step(); senses.Observe(1f / 60f); }
        senses.Light(true, true);
        for (int i = 0; i < 60; i++) { f.Step(); senses.Observe(1f / 60f); }
        Assert.True(senses.View.LitLeft);
        Assert.Equal(expectSeen, senses.View.SeenLeft);
    }

    /// <summary>
    /// The camera in the corridor beside the office looks down a hall longer than its lamp reaches: a
    /// figure in the near half or the middle stands out of the grain, one at the far end is lost in the
    /// dark, and with the lamp out the moonlight alone shows nobody. Every figure stands inside the
    /// camera's room (no wall between) and inside its picture.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(0.7f, true, true)]
    [InlineData(0.9f, true, false)]
    [InlineData(0.96f, true, false)]
    [InlineData(0.5f, false, false)]
    public void AFigureOnACameraIsSeenOnlyWhereThePictureIsLit(float alongTheHall, bool lampOn, bool expectSeen)
    {
        using var f = new NightFixture(frameTime: 1f / 60f, night: 1);
        f.Manager.ToCamera(1);
        f.Step();
        var camera = f.Manager.cameras[1];
        if (!lampOn)
            foreach (var l in Zelvar.Engine.Light.Active.Where(l => l.Type == LightType.Point).ToList()) l.Enabled = false;
        var map = AreaManager.Map!;
        var rect = map.FindRoom(map.Cameras.Single(c => c.Number == 1).Room)!.Rect;
        // The hall runs along z; the camera hangs at its north end.
        Assert.True(rect[3] - rect[2] > 1.5f * (rect[1] - rect[0]));
        Assert.True(camera.Transform.Position.Z > (rect[2] + rect[3]) / 2);
        var feet = new Vector3((rect[0] + rect[1]) / 2, 0f, rect[3] - alongTheHall * (rect[3] - rect[2]));
        var v = camera.WorldToViewportPoint(feet);
        Assert.InRange(v.X, 0f, 1f);
        Assert.InRange(v.Y, 0f, 1f);
        Assert.Equal(expectSeen, Senses.StandsOutOnFeed(camera, feet, v));
    }

    [Theory]
    // two segments: crossing, apart, touching at an end, parallel
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, true)]
    [InlineData(0f, 0f, 1f, 1f, 2f, 0f, 3f, 1f, false)]
    [InlineData(0f, 0f, 2f, 0f, 2f, -1f, 2f, 1f, false)]
    [InlineData(0f, 0f, 2f, 0f, 0f, 1f, 2f, 1f, false)]
    public void AWallBetweenACameraAndAFigureIsFound(float ax, float ay, float bx, float by, float px, float py, float qx, float qy, bool crosses)
        => Assert.Equal(crosses, Senses.Crosses(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(px, py), new Vector2(qx, qy)));

    [Fact]
    public void ABlowIsHeardOnItsSideAndTheHandsObeyTheOfficesRules()
    {
        using var f = new NightFixture(frameTime: 1f / 60f, night: 1);
        var senses = new Senses(f.Manager, f.Play);
        senses.Door(true, true);
        Assert.True(senses.LeftDoorClosed);
        senses.Door(true, false); // the door buttons rest for half a second after a change
        Assert.True(senses.LeftDoorClosed);
        var door = AreaManager.AttackPoint.First(p => p.Transform.Position.X > 100).Transform.Position;
        var u = Zelvar.Game.Tests.Students.StudentFixture.Place(f, Zelvar.Game.Tests.Students.StudentFixture.Kind(edit: k => { k.attackMinCount = 2; k.attackMaxCount = 2; }), door);
        u.physical = 0f; // rested: it has the strength for its blows
        u.System!.Trans(StudentState.ATTACK, false);
        for (int i = 0; i < 60 * 20; i++) { f.Step(); senses.Observe(1f / 60f); }
        Assert.Equal(2, senses.View.BlowsLeft);
        Assert.Equal(0, senses.View.BlowsRight);
        Assert.True(senses.View.Power <= 24000 - 2 * 1200);
    }

    [Fact]
    public void NightsPlayedSideBySideGiveTheSameResultsAsOneAfterAnother()
    {
        var serial = Simulation.Run(2, SimPolicy.Glances, 4, firstSeed: 11, jobs: 1);
        var parallel = Simulation.Run(2, SimPolicy.Glances, 4, firstSeed: 11, jobs: 4);
        Assert.Equal(serial.Select(r => r.Seed), parallel.Select(r => r.Seed));
        Assert.Equal(
            serial.Select(r => (r.Outcome, r.Cause, r.Killer, r.PowerLeft, r.GameSeconds, r.AtDoorSeconds)),
            parallel.Select(r => (r.Outcome, r.Cause, r.Killer, r.PowerLeft, r.GameSeconds, r.AtDoorSeconds)));
        Assert.Contains(serial, r => r.AtDoorSeconds >= 0);
    }

    /// <summary>Keeping the tablet up no longer wins: whoever gets in breaks the tablet and strikes.</summary>
    [Fact]
    public void CampingOnTheTabletDoesNotBeatAFairPlayer()
    {
        var camping = Simulation.Run(3, SimPolicy.Camping, 8, firstSeed: 1, jobs: 4);
        var fair = Simulation.Run(3, SimPolicy.Steady, 8, firstSeed: 1, jobs: 4);
        int Survived(List<NightResult> r) => r.Count(x => x.Outcome == NightOutcome.Survived);
        Assert.True(Survived(camping) <= Survived(fair), $"camping {Survived(camping)} of 8, fair {Survived(fair)} of 8");
        Assert.Contains(camping, r => r.Cause is Simulation.CauseTabletFailure or Simulation.CauseTablet);
    }
}
