/*
 * Puts together the publisher-facing scene objects and wires them to the behaviours that run them.
 * Build comes first: it sets the bridge's static host, adds three behaviours on objects of their
 * own, then lays the splash and the pause panel on one canvas and returns the HuYan that
 * BuildPauseButton needs. BuildTitleButtons stands apart, hanging its column on whatever parent
 * the caller gives. The class keeps no state; what the buttons do lies in the behaviours attached
 * to them.
 */
using Zelvar.Game.Texts;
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
        // The host is set before the behaviours and panels are made, so a question they put to the
        // bridge during creation already meets this host.
        PublisherBridge.Host = new DesktopPublisherHost(BridgeSettings.Current.HostAnswers);
        new SceneObject(nameof(ADSS)).AddComponent<ADSS>();
        new SceneObject(nameof(StageEventByAndMgr)).AddComponent<StageEventByAndMgr>();
        new SceneObject(nameof(AreaAdMgr)).AddComponent<AreaAdMgr>();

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
        Lang.Bind(UiBuilder.Text(box.SceneObject, "T_Title", "", new Vector2(0, 190), new Vector2(900, 70), FontSize.Heading, Ink), "notice.title");
        var body = Lang.Bind(UiBuilder.Text(box.SceneObject, "T_Body", "",
            new Vector2(0, 20), new Vector2(860, 240), FontSize.Prose, Ink, TextAnchor.UpperLeft), "notice.body");
        body.Wrap = true;
        var ok = Lang.Bind(UiBuilder.Button(box.SceneObject, "B_Agree", "", new Vector2(0, -190), new Vector2(ButtonWidth, ButtonHeight), Well, fontSize: FontSize.Emphasis, labelColor: Ink), "notice.agree");
        // Only the policy child is hidden. The splash around it stays active, because it carries
        // Splansh2024.
        ok.OnClick.AddListener(() => policy.SetActive(false));
        policy.SetActive(false);
        // Added last, when the policy panel beneath it is complete and already hidden.
        splash.AddComponent<Splansh2024>();
    }

    private static HuYan BuildPause(SceneObject canvas)
    {
        var root = UiBuilder.Panel(canvas, "HuYan");
        // HuYan sits on the root, which stays active while its PausePanel child is hidden. It is
        // handed no reference to that panel here, so check HuYan before renaming or moving the
        // child.
        var pause = root.AddComponent<HuYan>();
        var panel = UiBuilder.Panel(root, "PausePanel", Scrim);
        var box = UiBuilder.Image(panel, "Box", Vector2.Zero, new Vector2(760, 420), Panel);
        // Offsets run from the box's centre: half of 420 is 210 and the bar's top is 186 + 3 =
        // 189, which leaves 21 units above it, as in the policy box (260 - 239).
        UiBuilder.Image(box.SceneObject, "Edge", new Vector2(0, 186), new Vector2(760, 6), PhosphorDim);
        Lang.Bind(UiBuilder.Text(box.SceneObject, "T_Title", "", new Vector2(0, 130), new Vector2(700, 70), FontSize.Heading, Ink), "eyeRest.title");
        Lang.Bind(UiBuilder.Text(box.SceneObject, "T_Hint", "", new Vector2(0, 10), new Vector2(680, 140), FontSize.Prose, Ink), "eyeRest.hint").Wrap = true;
        var resume = Lang.Bind(UiBuilder.Button(box.SceneObject, "B_Resume", "", new Vector2(0, -130), new Vector2(ButtonWidth, ButtonHeight), Well, fontSize: FontSize.Emphasis, labelColor: Ink), "eyeRest.resume");
        resume.OnClick.AddListener(pause.Resume);
        panel.SetActive(false);
        return pause;
    }

    /// <summary>The title's publisher buttons in a column at <paramref name="topLeft"/> (canvas units from the parent's top-left).</summary>
    public static void BuildTitleButtons(SceneObject parent, Vector2 topLeft)
    {
        var column = UiBuilder.Rect(parent, "Publisher", Vector2.Zero, Vector2.Zero).SceneObject;
        // Stretched over the parent, so offsets from the column's top-left equal offsets from the
        // parent's, the units topLeft is given in.
        column.GetComponent<RectTransform>()!.Stretch();
        // Add moves y on by reference: from 100 the buttons land at 100, 166 and 232, and the
        // email line at 298.
        float y = topLeft.Y;
        Add<PolicyManager>(column, "B_Policy", "publisher.policy", topLeft.X, ref y);
        Add<MoreGameManager>(column, "B_MoreGame", "publisher.moreGames", topLeft.X, ref y);
        Add<HWZhuXiao>(column, "B_ZhuXiao", "publisher.deleteAccount", topLeft.X, ref y);
        var email = UiBuilder.Text(column, "T_Email", "", Vector2.Zero, Vector2.Zero, FontSize.Hint, Ink, TextAnchor.MiddleLeft);
        // The right edge is X - 340 + 560 = X + 220, where the 220-wide buttons end too, so the
        // right-aligned text finishes flush with them.
        UiBuilder.PlaceTopLeft(email, topLeft.X - 340, y, 560, 40);
        email.Alignment = TextAnchor.MiddleRight;
        // EmailManager is attached while the object is inactive and first becomes active with the
        // text placed and aligned; keep these three calls in order.
        email.SceneObject.SetActive(false);
        email.SceneObject.AddComponent<EmailManager>();
        email.SceneObject.SetActive(true);
    }

    private static void Add<T>(SceneObject parent, string name, string key, float x, ref float y) where T : Behaviour, new()
    {
        var b = Lang.Bind(UiBuilder.Button(parent, name, "", Vector2.Zero, Vector2.Zero, Well, fontSize: FontSize.Small, labelColor: Ink), key);
        UiBuilder.PlaceTopLeft(b, x, y, 220, SmallButtonHeight);
        b.SceneObject.AddComponent<T>();
        // The step is taken whether or not the button later hides itself, and SmallButtonHeight
        // has to stay under 66 or neighbours overlap.
        y += 66;
    }

    /// <summary>A small pause button for the night's HUD (top-left corner of <paramref name="hud"/>).</summary>
    public static void BuildPauseButton(SceneObject hud, HuYan pause, Vector2 topLeft)
    {
        var b = Lang.Bind(UiBuilder.Button(hud, "B_Pause", "", Vector2.Zero, Vector2.Zero, Well, fontSize: FontSize.Small, labelColor: Ink), "hud.pause");
        UiBuilder.PlaceTopLeft(b, topLeft.X, topLeft.Y, 120, SmallButtonHeight);
        b.OnClick.AddListener(pause.开启护眼);
    }
}
