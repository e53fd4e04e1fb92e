/*
 * Builds the interface around the publisher bridge in code: a splash with a policy notice, a pause
 * panel, a column of title buttons and a pause button for the HUD. Build comes first, because it
 * installs the bridge's host and returns the HuYan component that BuildPauseButton needs and that
 * GameScene also hands to the settings and the rest of the scene. The builders only lay out
 * objects, attach components and connect clicks; what happens afterwards is up to those
 * components. Panels that must not show at once are switched off here after their children are in
 * place.
 */
using Zelvar.Game.Bridge;
using static BaseLibrary.Theme;

namespace Zelvar.Game.Scene;

/// <summary>
/// The publisher's pieces of the scene: the host behind the bridge, the splash with its policy
/// notice, the pause panel (P, or a HUD button), and the title's publisher buttons, which the
/// desktop host hides by answering "-1".
/// </summary>
public static class BridgeBuilder
{
    /// <summary>Installs the desktop host (answers from the bridge settings) and builds the splash and the pause panel on their own canvas.</summary>
    public static HuYan Build()
    {
        // Assigned before any component below is added, so one that asks the bridge while being
        // created already finds this host.
        PublisherBridge.Host = new DesktopPublisherHost(BridgeSettings.Current.HostAnswers);
        new SceneObject(nameof(ADSS)).AddComponent<ADSS>();
        new SceneObject(nameof(StageEventByAndMgr)).AddComponent<StageEventByAndMgr>();
        new SceneObject(nameof(AreaAdMgr)).AddComponent<AreaAdMgr>();

        // Order 50 keeps the splash and pause panel under the save notice, whose canvas uses 90.
        var canvas = UiBuilder.Canvas("PublisherCanvas", sortingOrder: 50);
        BuildSplash(canvas.SceneObject);
        return BuildPause(canvas.SceneObject);
    }

    private static void BuildSplash(SceneObject canvas)
    {
        var splash = UiBuilder.Panel(canvas, "Splash");
        var policy = UiBuilder.Panel(splash, "policy", Scrim);
        var box = UiBuilder.Image(policy, "Box", Vector2.Zero, new Vector2(980, 520), Panel);
        UiBuilder.Image(box.SceneObject, "Edge", new Vector2(0, 236), new Vector2(980, 6), PhosphorDim);
        UiBuilder.Text(box.SceneObject, "T_Title", "用户须知", new Vector2(0, 190), new Vector2(900, 70), FontSize.Heading, Ink);
        var body = UiBuilder.Text(box.SceneObject, "T_Body",
            "本游戏为单机游戏，存档与设置只保存在本机的数据文件夹中，不收集、不上传任何个人信息。\n" +
            "游戏含有惊吓画面与突然的声响，请在光线充足的环境中适度游玩。",
            new Vector2(0, 20), new Vector2(860, 240), FontSize.Prose, Ink, TextAnchor.UpperLeft);
        body.Wrap = true;
        var ok = UiBuilder.Button(box.SceneObject, "B_Agree", "我知道了", new Vector2(0, -190), new Vector2(ButtonWidth, ButtonHeight), Well, fontSize: FontSize.Emphasis, labelColor: Ink);
        ok.OnClick.AddListener(() => policy.SetActive(false));
        policy.SetActive(false);
        // Attached last, when the policy panel exists and is already hidden.
        splash.AddComponent<Splansh2024>();
    }

    private static HuYan BuildPause(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "HuYan");
        var pause = root.AddComponent<HuYan>();
        var panel = UiBuilder.Panel(root, "PausePanel", Scrim);
        var box = UiBuilder.Image(panel, "Box", Vector2.Zero, new Vector2(760, 420), Panel);
        UiBuilder.Image(box.SceneObject, "Edge", new Vector2(0, 186), new Vector2(760, 6), PhosphorDim);
        UiBuilder.Text(box.SceneObject, "T_Title", "暂停 · 护眼休息", new Vector2(0, 130), new Vector2(700, 70), FontSize.Heading, Ink);
        UiBuilder.Text(box.SceneObject, "T_Hint", "时间已停止。闭上眼睛，放松一下。\n按 P 或点击下方按钮继续值班。", new Vector2(0, 10), new Vector2(680, 140), FontSize.Prose, Ink).Wrap = true;
        var resume = UiBuilder.Button(box.SceneObject, "B_Resume", "继续游戏", new Vector2(0, -130), new Vector2(ButtonWidth, ButtonHeight), Well, fontSize: FontSize.Emphasis, labelColor: Ink);
        resume.OnClick.AddListener(pause.Resume);
        // Only the child panel is switched off; the root that carries HuYan stays active while the
        // game is not paused.
        panel.SetActive(false);
        return pause;
    }

    /// <summary>The title's publisher buttons in a column at <paramref name="topLeft"/> (canvas units from the parent's top-left).</summary>
    public static void BuildTitleButtons(SceneObject parent, Vector2 topLeft)
    {
        var column = UiBuilder.Rect(parent, "Publisher", Vector2.Zero, Vector2.Zero).SceneObject;
        // Stretched over the parent, so positions inside the column equal positions in the parent.
        column.GetComponent<RectTransform>()!.Stretch();
        float y = topLeft.Y;
        Add<PolicyManager>(column, "B_Policy", "隐私政策", topLeft.X, ref y);
        Add<MoreGameManager>(column, "B_MoreGame", "更多游戏", topLeft.X, ref y);
        Add<HWZhuXiao>(column, "B_ZhuXiao", "注销账号", topLeft.X, ref y);
        var email = UiBuilder.Text(column, "T_Email", "", Vector2.Zero, Vector2.Zero, FontSize.Hint, Ink, TextAnchor.MiddleLeft);
        // Continues at the y left by the three buttons: from 700 they take 700, 766 and 832, and
        // this lands at 898. Starting 340 to the left with width 560 makes its right edge x + 220,
        // flush with the buttons, hence the right alignment set next.
        UiBuilder.PlaceTopLeft(email, topLeft.X - 340, y, 560, 40);
        email.Alignment = TextAnchor.MiddleRight;
        // Inactive while EmailManager is attached, so the component first becomes active on a
        // fully placed text; keep this order.
        email.SceneObject.SetActive(false);
        email.SceneObject.AddComponent<EmailManager>();
        email.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Places one button at y and moves y on by 66 for the next caller. The slot is used up even if
    /// the button is hidden later, so the others keep their places. The width of 220 is also
    /// assumed by the e-mail line's placement.
    /// </summary>
    private static void Add<T>(SceneObject parent, string name, string label, float x, ref float y) where T : Behaviour, new()
    {
        var b = UiBuilder.Button(parent, name, label, Vector2.Zero, Vector2.Zero, Well, fontSize: FontSize.Small, labelColor: Ink);
        UiBuilder.PlaceTopLeft(b, x, y, 220, SmallButtonHeight);
        b.SceneObject.AddComponent<T>();
        y += 66;
    }

    /// <summary>A small pause button for the night's HUD (top-left corner of <paramref name="hud"/>).</summary>
    public static void BuildPauseButton(SceneObject hud, HuYan pause, Vector2 topLeft)
    {
        var b = UiBuilder.Button(hud, "B_Pause", "暂停", Vector2.Zero, Vector2.Zero, Well, fontSize: FontSize.Small, labelColor: Ink);
        UiBuilder.PlaceTopLeft(b, topLeft.X, topLeft.Y, 120, SmallButtonHeight);
        // Must be the instance returned by Build, since the panel's resume button is bound to that
        // same one.
        b.OnClick.AddListener(pause.开启护眼);
    }
}
