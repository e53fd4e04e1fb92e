namespace Zelvar.Game.Bridge;

/// <summary>Shows the game's display name as the host names it.</summary>
public sealed class GameName : Behaviour
{
    public UiText? EmailNum;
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
        b.SceneObject.SetActive(false);
    }
}

/// <summary>The privacy-policy button: shown only where the host offers a policy page.</summary>
public sealed class PolicyManager : Behaviour
{
    public string TestValue = "-1";
    private bool FirstEnable;

    protected override void OnEnable()
    {
        if (!FirstEnable)
        {
            FirstEnable = true;
            SceneObject.GetComponent<UiButton>()?.OnClick.AddListener(() => PublisherBridge.Send("Policy"));
        }
        PublisherBridge.Send("SetPolicy", SceneObject.Name, "setPolicy", TestValue);
    }

    [HostAnswer]
    public void setPolicy(string value)
    {
        if (value == "-1") GameName.HideSelf(this);
    }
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
public sealed class HWZhuXiao : Behaviour
{
    public string TestValue = "-1";
    private bool FirstEnable;

    protected override void OnEnable()
    {
        if (!FirstEnable)
        {
            FirstEnable = true;
            SceneObject.GetComponent<UiButton>()?.OnClick.AddListener(() => ADSS.Ins.CleanPackageData());
        }
        PublisherBridge.Send("SetZhuXiao", SceneObject.Name, "setZhuXiao", TestValue);
    }

    [HostAnswer]
    public void setZhuXiao(string value)
    {
        if (value == "-1") GameName.HideSelf(this);
    }
}

/// <summary>The more-games button.</summary>
public sealed class MoreGameManager : Behaviour
{
    public string TestValue = "-1";
    private bool FirstEnable;

    protected override void OnEnable()
    {
        if (!FirstEnable)
        {
            FirstEnable = true;
            SceneObject.GetComponent<UiButton>()?.OnClick.AddListener(MoreGame);
        }
        PublisherBridge.Send("SetMoreGame", SceneObject.Name, "setMoreGame", TestValue);
    }

    public void MoreGame() => PublisherBridge.Send("MoreGame");

    [HostAnswer]
    public void setMoreGame(string value)
    {
        if (value == "-1") GameName.HideSelf(this);
    }
}
