namespace Zelvar.Game.Bridge;

/// <summary>Actions bound in the scene that run when the host opens the event gate.</summary>
public sealed class StageEventByAnd : Behaviour
{
    public List<Action> ue = new();

    protected override void OnEnable() => StageEventByAndMgr.Ins.RefreshGate();

    public void UEInveke()
    {
        if (ue.Count == 0) return;
        foreach (var a in ue) a();
    }

    /// <summary>Whether the local date and time is later than 10 August 2024, 19:00.</summary>
    public static bool canShowAd() => AreaAdMgr.DeviceNow() > new DateTime(2024, 8, 10, 19, 0, 0);
}

/// <summary>Asks the host whether the gated actions may run.</summary>
public sealed class StageEventByAndMgr : Behaviour
{
    public string TestValue = "-1";
    public bool isOk;
    private bool FirstEnable;

    public static StageEventByAndMgr Ins => PublisherBridge.FindOrCreate<StageEventByAndMgr>();

    public bool HasBeenEnabled => FirstEnable;

    protected override void OnEnable() => RefreshGate();

    internal void RefreshGate()
    {
        Log.Info("StageEventByAndMgr刷新");
        PublisherBridge.Send("SetStageEvent", SceneObject.Name, "stageSetStageEvent", TestValue);
        FirstEnable = true;
    }

    [HostAnswer]
    public void stageSetStageEvent(string value)
    {
        // The host's answer is its business: the log records that it came, not what it said.
        Log.Info("stageSetStageEvent: the host answered");
        if (value == "-1")
        {
            var gated = new List<StageEventByAnd>();
            Runtime?.FindAll(gated, includeInactive: true);
            foreach (var g in gated)
                if (g.ue.Count > 0) g.UEInveke();
            isOk = true;
        }
        else
        {
            isOk = false;
        }
    }
}
