namespace Zelvar.Game.Bridge;

/// <summary>Shows the game's display name as the host names it.</summary>
public sealed class GameName : Behaviour
{
    public UiText? EmailNum;
    /// <summary>
    /// Travels with the request; DesktopPublisherHost only logs it and answers from its configured
    /// values.
    /// </summary>
    public string TestValue = "-1";

    protected override void Awake() => EmailNum ??= SceneObject.GetComponent<UiText>();

    protected override void OnEnable() => PublisherBridge.Send("SetGameName", SceneObject.Name, "setEmail", TestValue);

    [HostAnswer]
    public void setEmail(string value)
    {
        if (value != "-1")
        {
            if (EmailNum != null) EmailNum.Text = value;
            return;
        }
        HideSelf(this);
    }

    internal static void HideSelf(Behaviour b)
    {
        Log.Info("隐藏" + b.SceneObject.Name);
        // Answer delivery skips inactive objects, so a further answer is dropped with a warning
        // until something activates this one again.
        b.SceneObject.SetActive(false);
    }
}

/// <summary>
/// A publisher's button that the host may not offer: on its first showing its press is wired to
/// <see cref="Pressed"/>; on every showing the host is asked (<see cref="Request"/>, answered on
/// <see cref="AnswerMethod"/>), and the answer "-1" hides it.
/// </summary>
public abstract class HostOfferedButton : Behaviour
{
    public string TestValue = "-1";
    private bool FirstEnable;

    protected abstract string Request { get; }
    protected abstract string AnswerMethod { get; }

    protected abstract void Pressed();

    protected override void OnEnable()
    {
        if (!FirstEnable)
        {
            FirstEnable = true;
            SceneObject.GetComponent<UiButton>()?.OnClick.AddListener(Pressed);
        }
        PublisherBridge.Send(Request, SceneObject.Name, AnswerMethod, TestValue);
    }

    /// <summary>The host's answer: "-1" (not offered here) hides the button.</summary>
    protected void Offered(string value)
    {
        if (value == "-1") GameName.HideSelf(this);
    }
}

/// <summary>The privacy-policy button: shown only where the host offers a policy page.</summary>
public sealed class PolicyManager : HostOfferedButton
{
    protected override string Request => "SetPolicy";
    protected override string AnswerMethod => nameof(setPolicy);

    protected override void Pressed() => PublisherBridge.Send("Policy");

    [HostAnswer]
    public void setPolicy(string value) => Offered(value);
}

/// <summary>The customer-service e-mail label.</summary>
public sealed class EmailManager : Behaviour
{
    public string TestValue = "-1";
    public UiText? EmailNum;

    protected override void Awake() => EmailNum ??= SceneObject.GetComponent<UiText>();

    protected override void OnEnable()
    {
        PublisherBridge.Send("SetEmail", SceneObject.Name, "setEmail", TestValue);
        var button = SceneObject.GetComponent<UiButton>();
        if (button != null) button.Enabled = false;
    }

    [HostAnswer]
    public void setEmail(string value)
    {
        if (value == "-1")
        {
            GameName.HideSelf(this);
            return;
        }
        if (EmailNum != null) Zelvar.Game.Texts.Lang.Bind(EmailNum, () => Zelvar.Game.Texts.Lang.Format("publisher.email", value + BridgeSettings.Current.EmailDomain));
    }
}

/// <summary>The account-deregistration button: clears the app's data through the host.</summary>
public sealed class HWZhuXiao : HostOfferedButton
{
    protected override string Request => "SetZhuXiao";
    protected override string AnswerMethod => nameof(setZhuXiao);

    protected override void Pressed() => ADSS.Ins.CleanPackageData();

    [HostAnswer]
    public void setZhuXiao(string value) => Offered(value);
}

/// <summary>The more-games button.</summary>
public sealed class MoreGameManager : HostOfferedButton
{
    protected override string Request => "SetMoreGame";
    protected override string AnswerMethod => nameof(setMoreGame);

    protected override void Pressed() => MoreGame();

    public void MoreGame() => PublisherBridge.Send("MoreGame");

    [HostAnswer]
    public void setMoreGame(string value) => Offered(value);
}
