namespace Zelvar.Game.Bridge;

/// <summary>The ad requester: forwards ad and app requests to the publisher's host.</summary>
public sealed class ADSS : Behaviour
{
    /// <summary>Runs when the host reports a watched reward video; set before each reward request.</summary>
    public Action? rewardCallback;

    public static ADSS Ins => PublisherBridge.FindOrCreate<ADSS>();

    private void ShowAD(string ADName) => PublisherBridge.Send(ADName);

    public void ShowCustomAd() => ShowAD("ShowAD_YS");
    public void ShowAD_JL() => ShowAD("ShowAD_JL");
    public void ShowRewardVideoAd() => ShowAD("ShowAD_JL");
    public void GameExit() => ShowAD("GameExit");
    public void CleanPackageData() => ShowAD("CleanPackageData");
    public void ShowAD_Panel() => ShowAD("ShowAD_Panel");
    public void ShowTestJL() => ShowAD("ShowTestJL");
    public void StartGame() => ShowAD("StartGame");

    /// <summary>The host's answer to a reward video: runs the last reward action, if any.</summary>
    [HostAnswer]
    public void RVCallBack(string value) => rewardCallback?.Invoke();

    public void DebugName(string str) { }

    public void EditorCallBack(Action action) { }
}

/// <summary>Buttons of ad-bearing screens.</summary>
public sealed class ShowAD : Behaviour
{
    public const string CashKey = "Total_Cash";

    public bool isEnableShow;
    public bool isAddTodesk;
    public bool isJLShow;
    public static int ADtpeyNum;
    public SceneObject? playGo;

    protected override void OnEnable()
    {
        if (isEnableShow) ADSS.Ins.ShowCustomAd();
    }

    public void ShowYS() => ADSS.Ins.ShowCustomAd();
    public void ShowCustomAd() => ADSS.Ins.ShowCustomAd();

    /// <summary>Asks for a reward video; when the host reports it watched, 500 is added to "Total_Cash".</summary>
    public void Show_JL()
    {
        ADSS.Ins.rewardCallback = () => App.Prefs.SetInt(CashKey, App.Prefs.GetInt(CashKey, 0) + 500);
        ADSS.Ins.ShowAD_JL();
    }

    public void CleanPackageData() => ADSS.Ins.CleanPackageData();
    public void ShowTestJL() => ADSS.Ins.ShowTestJL();
    public void StartGame() => ADSS.Ins.StartGame();
    public void AddToDesk() { }
    public void 首页() => SceneRequests.Load("Home");
}

/// <summary>The home button: starts the level after the stored "Level".</summary>
public sealed class homeSrc : Behaviour
{
    public void 开始游戏() => SceneRequests.Load((App.Prefs.GetInt("Level", 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>The publisher's start screen: the policy scene after two seconds, then agree or refuse.</summary>
public sealed class VivoStart : Behaviour
{
    public int m_index;

    protected override void Start()
    {
        if (m_index == 0) Invoke(nameof(ShowPolicy), 2f);
    }

    private void ShowPolicy() => SceneRequests.Load("Policy");

    public void Agree()
    {
        if (BridgeSettings.Current.SilenceLogAtSplash) Log.Enabled = false;
        SceneRequests.Load(2);
    }

    public void Refuse() { }
}
