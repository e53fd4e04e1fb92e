/*
 * Checks five components that ask the host for a value when their object is enabled and then hide
 * or show that object by the answer. Make builds the object, a BridgeWorld records the requests in
 * its Loopback, the test answers through the same Loopback, and one Host.Step lets the answer take
 * effect. The world has to exist before Make, because activating the object already sends the
 * request.
 */
namespace Zelvar.Game.Tests.Bridge;

public class PublisherButtonTests
{
    public static TheoryData<Type, string, string> Requesters => new()
    {
        { typeof(GameName), "SetGameName", "setEmail" },
        { typeof(PolicyManager), "SetPolicy", "setPolicy" },
        { typeof(EmailManager), "SetEmail", "setEmail" },
        { typeof(HWZhuXiao), "SetZhuXiao", "setZhuXiao" },
        { typeof(MoreGameManager), "SetMoreGame", "setMoreGame" },
    };

    /// <summary>
    /// Components are added while the object is inactive, so that activation at the end finds the
    /// label and button already in place. The placeholder text lets a test tell an untouched label
    /// from a rewritten one.
    /// </summary>
    private static (SceneObject Obj, UiText Label) Make(Type type)
    {
        var o = new SceneObject("Btn_" + type.Name);
        o.SetActive(false);
        var label = o.AddComponent<UiText>();
        label.Text = "原文";
        o.AddComponent<UiButton>();
        o.AddComponent((Behaviour)Activator.CreateInstance(type)!);
        o.SetActive(true);
        return (o, label);
    }

    [Theory]
    [MemberData(nameof(Requesters))]
    public void EnablingSendsTheThreeArgumentRequestAndMinusOneHidesTheObject(Type type, string method, string answer)
    {
        using var w = new BridgeWorld();
        var (o, _) = Make(type);
        var r = Assert.Single(w.Loopback.Requests, q => q.Method == method);
        Assert.Equal((o.Name, answer, "-1"), (r.ObjectName, r.AnswerMethod, r.TestValue));

        w.Loopback.Answer(method, "-1");
        w.Host.Step();
        Assert.False(o.ActiveSelf);
        Assert.True(w.Runtime.Logger.Contains(LogLevel.Info, "隐藏" + o.Name));

        o.SetActive(true); // every enable asks again
        Assert.Equal(2, w.Loopback.Requests.Count(q => q.Method == method));
    }

    [Theory]
    [InlineData(typeof(GameName), "SetGameName", "夜巡学园")]
    [InlineData(typeof(EmailManager), "SetEmail", "客服邮箱：help" + "@zelvar.games")]
    [InlineData(typeof(PolicyManager), "SetPolicy", "原文")]
    [InlineData(typeof(HWZhuXiao), "SetZhuXiao", "原文")]
    [InlineData(typeof(MoreGameManager), "SetMoreGame", "原文")]
    public void AnotherAnswerShowsTheObjectAndOnlyNameAndEmailChangeTheirText(Type type, string method, string shown)
    {
        using var w = new BridgeWorld();
        BridgeSettings.Current = new BridgeSettings { EmailDomain = "@zelvar.games" };
        var (o, label) = Make(type);
        w.Loopback.Answer(method, type == typeof(GameName) ? "夜巡学园" : "help");
        w.Host.Step();
        Assert.True(o.ActiveSelf);
        Assert.Equal(shown, label.Text);
    }

    [Theory]
    [InlineData(typeof(PolicyManager), "Policy")]
    [InlineData(typeof(HWZhuXiao), "CleanPackageData")]
    [InlineData(typeof(MoreGameManager), "MoreGame")]
    public void ButtonsAreBoundOnceToTheirHostRequest(Type type, string request)
    {
        using var w = new BridgeWorld();
        var (o, _) = Make(type);
        // Enabling a second time would add a second click handler if binding were repeated, and
        // the one click below would then send two requests.
        o.SetActive(false);
        o.SetActive(true);
        o.GetComponent<UiButton>()!.Click();
        Assert.Single(w.Loopback.Requests, q => q.Method == request);
    }

    [Fact]
    public void TheEmailLabelIsNotClickable()
    {
        using var w = new BridgeWorld();
        var (o, _) = Make(typeof(EmailManager));
        Assert.False(o.GetComponent<UiButton>()!.Enabled);
    }
}
