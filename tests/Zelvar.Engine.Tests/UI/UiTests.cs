/*
 * Checks the UI from layout to input: canvas scaling, pointer routing, button and input field
 * state, templates, image fitting and allocation. Most tests build a canvas with UiBuilder in a
 * fresh TestWorld, feed pointer or text input, and run frames before looking at the result. Move,
 * Press and Release each queue one pointer event and step one frame. Layout positions count from
 * the canvas centre with y up, while Host.Click takes reference-canvas positions from the top-left
 * with y down, so the sign of y turns between the two.
 */
namespace Zelvar.Engine.Tests.UI;

public class UiTests
{
    /// <summary>
    /// Records pointer events in the order they arrive. A click also notes the name of the object
    /// under the pointer, which can be a child of the object that handles the event.
    /// </summary>
    private sealed class EventProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerEnter() => Calls.Add("enter");
        public void OnPointerExit() => Calls.Add("exit");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click@" + (e.PointerEnter?.Name ?? "-"));
    }

    private static void Move(TestWorld w, Vector2 screen)
    {
        // Queued input is handled when a frame runs, so the step is what lets the caller assert
        // straight afterwards.
        w.Runtime.Input.QueuePointerMove(screen);
        w.Step();
    }

    private static void Press(TestWorld w, Vector2 screen)
    {
        w.Runtime.Input.QueuePointerDown(screen);
        w.Step();
    }

    private static void Release(TestWorld w, Vector2 screen)
    {
        w.Runtime.Input.QueuePointerUp(screen);
        w.Step();
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 1000)] // taller than the reference: scaled by width
    [InlineData(2560, 1080)] // wider: scaled by height
    public void CanvasScalesUniformlyAndKeepsTheReferenceAreaCentred(int width, int height)
    {
        using var w = new TestWorld();
        w.Runtime.Screen.ReportSize(width, height);
        var canvas = UiBuilder.Canvas();
        int clicks = 0;
        var centred = UiBuilder.Button(canvas.SceneObject, "B_Centre", "开始", new Vector2(300, -200), new Vector2(200, 100));
        centred.OnClick.AddListener(() => clicks++);
        // Placed from the top-left like a reference layout: fits the reference area at any aspect.
        var dialog = UiBuilder.PlaceTopLeft(UiBuilder.Image(canvas.SceneObject, "Dialog", Vector2.Zero, Vector2.Zero), 160, 770, 1600, 280);
        // On an expanding canvas an anchor at the top-right follows the window's corner instead.
        var wide = UiBuilder.Canvas("Hud", mode: CanvasScaleMode.Expand);
        var corner = UiBuilder.Image(wide.SceneObject, "Corner", Vector2.Zero, new Vector2(100, 50));
        corner.RaycastTarget = false;
        // Anchors and pivot all sit at the top-right, so the offset of −10 is measured from the
        // window's corner to the image's own corner.
        corner.RectTransform.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(100, 50));
        w.Step();

        // The smaller ratio wins, so the whole reference area fits. At 1000 × 1000 it is
        // min(0.521, 0.926) = 0.521, and at 2560 × 1080 it is min(1.333, 1) = 1.
        float s = MathF.Min(width / 1920f, height / 1080f);
        Assert.Equal(s, canvas.ScaleFactor, 4);
        var r = centred.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        // At 1280 × 720 the scale is 2/3, which puts the button's centre at (840, 226.7) in pixels
        // from the bottom-left.
        AssertNear(new Vector2(width / 2f + 300 * s, height / 2f - 200 * s), r.Center);
        AssertNear(new Vector2(200 * s, 100 * s), r.Size);
        var c = corner.RectTransform.GetScreenRect();
        AssertNear(new Vector2(width - 10 * s, height - 10 * s), c.Max);
        AssertNear(new Vector2(100 * s, 50 * s), c.Size);
        var d = dialog.RectTransform.GetScreenRect();
        // PlaceTopLeft counts y downwards while screen rectangles count it upwards, so the
        // dialog's lower edge at 770 + 280 becomes Min.
        AssertNear(w.Runtime.MapCanvasToScreen(new Vector2(160, 770 + 280)), d.Min);
        AssertNear(w.Runtime.MapCanvasToScreen(new Vector2(160 + 1600, 770)), d.Max);
        // The canvas keeps its reference size in its own units at all four window sizes; only the
        // scale factor changes.
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);

        // The reference-canvas position of the button (top-left origin) lands on it at any window size.
        w.Host.Click(960 + 300, 540 + 200);
        // The click went to y = 740. The button covers 690 to 790 there and the dialog starts at
        // 770, so the dialog does not take it.
        Assert.Equal(1, clicks);
        // And so does the path of the button.
        var p = w.Runtime.ResolveUiPoint!("Canvas/B_Centre");
        Assert.NotNull(p);
        AssertNear(r.Center, p!.Value);
        // An unknown path gives null instead of throwing.
        Assert.Null(w.Runtime.ResolveUiPoint!("Canvas/Missing"));
    }

    [Fact]
    public void ClickFiresOnReleaseOverTheSameButtonOnly()
    {
        using var w = new TestWorld();
        var canvas = UiBuilder.Canvas();
        int a = 0, b = 0;
        var ba = UiBuilder.Button(canvas.SceneObject, "A", null, new Vector2(-300, 0), new Vector2(200, 200));
        var bb = UiBuilder.Button(canvas.SceneObject, "B", null, new Vector2(300, 0), new Vector2(200, 200));
        ba.OnClick.AddListener(() => a++);
        bb.OnClick.AddListener(() => b++);
        // Button A covers x 560 to 760 and B covers 1160 to 1360, so each point is well inside its
        // own button and x = 960 lies between them.
        var onA = new Vector2(960 - 300, 540);
        var onB = new Vector2(960 + 300, 540);
        var nowhere = new Vector2(960, 900);

        Press(w, onA);
        Assert.Equal(0, a); // nothing on the press
        Assert.True(ba.IsPressed);
        Release(w, onA);
        Assert.Equal(1, a);

        Press(w, onA);
        Release(w, onB); // dragged off to another button
        Press(w, nowhere);
        Release(w, onA); // released onto a button pressed elsewhere
        // Neither the drag from A to B nor the press on empty space released over A may count, so
        // A still has its single click.
        Assert.Equal((1, 0), (a, b));
        Assert.False(ba.IsPressed);

        // A disabled button swallows the whole press and release, and shows its state through the
        // tint of its target graphic.
        ba.Interactable = false;
        Press(w, onA);
        Release(w, onA);
        Assert.Equal(1, a);
        Assert.Equal(ba.DisabledColor, ba.TargetGraphic!.Tint);
    }

    [Fact]
    public void TopmostRaycastTargetTakesTheClickAndEventsBubbleToTheButton()
    {
        using var w = new TestWorld();
        var back = UiBuilder.Canvas("Back");
        var front = UiBuilder.Canvas("Front", sortingOrder: 1);
        var log = new List<string>();
        var under = UiBuilder.Button(back.SceneObject, "Under", null, Vector2.Zero, new Vector2(400, 400));
        // Both buttons are centred on the same canvas, and the one added later lies on top. Over
        // covers x 860 to 1060 and Under covers 760 to 1160.
        var over = UiBuilder.Button(back.SceneObject, "Over", null, Vector2.Zero, new Vector2(200, 200));
        under.OnClick.AddListener(() => log.Add("under"));
        over.OnClick.AddListener(() => log.Add("over"));
        // A child image inside the top button: the click goes up to the button.
        UiBuilder.Image(over.SceneObject, "Icon", Vector2.Zero, new Vector2(50, 50));
        var centre = new Vector2(960, 540);

        w.Host.Click(centre.X, centre.Y);
        // The icon was hit first but has no click handler, so the event climbed to its parent
        // button. Under, a sibling below, gets nothing.
        Assert.Equal(new[] { "over" }, log);
        w.Host.Click(960 + 150, 540); // outside the top one, inside the lower one
        Assert.Equal(new[] { "over", "under" }, log);

        // A decoration that does not take the pointer lets clicks through...
        var deco = UiBuilder.Image(front.SceneObject, "Deco", Vector2.Zero, new Vector2(1920, 1080));
        deco.RaycastTarget = false;
        w.Host.Click(centre.X, centre.Y);
        // The count rises to 3 because the click passed through the decoration to Over, and it
        // must stay there once the decoration blocks.
        Assert.Equal(3, log.Count);
        // ...one that does blocks everything below, also on a lower canvas.
        deco.RaycastTarget = true;
        w.Host.Click(centre.X, centre.Y);
        Assert.Equal(3, log.Count);
        // Hidden graphics take nothing.
        deco.Enabled = false;
        w.Host.Click(centre.X, centre.Y);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void HoverTintsAndEnterExitEventsFollowThePointer()
    {
        using var w = new TestWorld();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas.SceneObject, "Entry", "选项", Vector2.Zero, new Vector2(200, 100));
        var probe = button.SceneObject.AddComponent<EventProbe>();
        var image = button.TargetGraphic!;
        var on = new Vector2(960, 540);
        var label = button.SceneObject.Find("Text")!.GetComponent<UiText>()!;

        // Starting away from the button makes the first move onto it a real enter.
        Move(w, new Vector2(10, 10));
        Assert.Equal(button.NormalColor, image.Tint);
        Move(w, on);
        Assert.Equal(button.HighlightedColor, image.Tint);
        Move(w, on + new Vector2(20, 0)); // moving within the button sends nothing new
        Press(w, on);
        // The pointer is still over the button, so the pressed colour has to win over the
        // highlighted one while it is held.
        Assert.Equal(button.PressedColor, image.Tint);
        Assert.Equal(Color.White, label.Tint); // only the target graphic is tinted
        Release(w, on);
        Move(w, new Vector2(10, 10));
        Assert.Equal(button.NormalColor, image.Tint);
        // The label took the ray; the button above it gets the events.
        Assert.Equal(new[] { "enter", "click@Text", "exit" }, probe.Calls);

        // Hiding the hovered object counts as leaving it.
        Move(w, on);
        button.SceneObject.SetActive(false);
        // The pointer itself does not move here. The frame has to notice that the object under it
        // is gone and send the exit.
        w.Step();
        Assert.Equal("exit", probe.Calls[^1]);
    }

    [Fact]
    public void MovingTheTransformMovesTheRectangleAndWorldPositionIsScreenPixels()
    {
        using var w = new TestWorld();
        w.Runtime.Screen.ReportSize(1280, 720);
        var canvas = UiBuilder.Canvas();
        var map = UiBuilder.Rect(canvas.SceneObject, "Map", new Vector2(100, 50), new Vector2(600, 400));
        var icon = UiBuilder.Image(map.SceneObject, "Icon", Vector2.Zero, new Vector2(20, 20));
        var marker = UiBuilder.Image(map.SceneObject, "Marker", new Vector2(-120, 80), new Vector2(10, 10));
        float s = 1280f / 1920f;

        // As the radar does: copy a marker's local position onto an icon, plus an offset.
        icon.Transform.LocalPosition = marker.Transform.LocalPosition + new Vector3(7, -3, 0);
        // The marker's (−120, 80) plus (7, −3) gives (−113, 77), so writing the local position
        // must also update the anchored position.
        Assert.Equal(new Vector2(-113, 77), icon.RectTransform.AnchoredPosition);
        // Offsets add up through the parent before scaling. With s = 2/3 this is 640 − 13 · 2/3 ≈
        // 631.3 and 360 + 127 · 2/3 ≈ 444.7.
        AssertNear(new Vector2(640 + (100 - 113) * s, 360 + (50 + 77) * s), icon.RectTransform.GetScreenRect().Center);
        var world = icon.Transform.Position;
        AssertNear(icon.RectTransform.GetScreenRect().Center, new Vector2(world.X, world.Y));

        // Placing a UI object at a screen point through its world position.
        icon.Transform.Position = new Vector3(200, 300, 0);
        AssertNear(new Vector2(200, 300), icon.RectTransform.GetScreenRect().Center);

        // An object placed before it gets its rectangle stays where it was.
        var placed = new SceneObject("Placed");
        // At this point the object has a plain transform. The rectangle added below must take over
        // its local position instead of resetting it to zero.
        placed.SetParent(map.SceneObject, keepWorldPose: false);
        placed.Transform.LocalPosition = new Vector3(40, -30, 0);
        var prt = placed.AddComponent<RectTransform>();
        Assert.Equal(new Vector2(40, -30), prt.AnchoredPosition);
        Assert.Equal(new Vector3(40, -30, 0), placed.Transform.LocalPosition);

        // The local position of a stretched child follows the parent's size.
        var bar = UiBuilder.Panel(map.SceneObject, "Bar").GetComponent<RectTransform>()!;
        bar.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 30));
        // The map is 600 × 400 about its centre, so its top edge is at y = 200, and the offset of
        // −10 gives 190. The middle pivot of the stretched bar lies at x = 0.
        Assert.Equal(new Vector3(0, 190, 0), bar.LocalPosition);
        // The size is the anchored span plus the size delta: 600 + 0 across, and 0 + 30 in height,
        // where both anchors share one y.
        Assert.Equal(new Vector2(600, 30), bar.Size);
    }

    [Fact]
    public void CopiesOfAButtonTemplateStartWithoutTheTemplatesListeners()
    {
        using var w = new TestWorld();
        var canvas = UiBuilder.Canvas();
        var template = SceneObject.CreateTemplate("Btn");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
        template.AddComponent<UiImage>();
        var tb = template.AddComponent<UiButton>();
        int templateClicks = 0;
        // This listener is added before the copy is made, so it would run on the copy's click if
        // listeners were carried over.
        tb.OnClick.AddListener(() => templateClicks++);

        var copy = template.Instantiate(canvas.SceneObject).GetComponent<UiButton>()!;
        int copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        // The target graphic was not set by hand. The copy must use its own image, or its tints
        // would land on the template's.
        Assert.Same(copy.SceneObject.GetComponent<UiImage>(), copy.TargetGraphic);
        w.Host.Click(960, 540);
        Assert.Equal((0, 1), (templateClicks, copyClicks));
        // Adding a listener to the copy must not reach the template either, so its list still
        // holds the one entry.
        Assert.Equal(1, tb.OnClick.ListenerCount);
    }

    [Fact]
    public void InputFieldEditsWhileFocusedAndReportsTheEnd()
    {
        using var w = new TestWorld();
        var canvas = UiBuilder.Canvas();
        var field = UiBuilder.InputField(canvas.SceneObject, "Name", Vector2.Zero, new Vector2(400, 80), "名字");
        field.CharacterLimit = 4;
        var changes = new List<string>();
        string? ended = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(t => ended = t);
        w.Step();
        // An empty field shows its placeholder.
        Assert.True(field.Placeholder!.SceneObject.ActiveSelf);

        foreach (var ch in "ab") w.Runtime.Input.QueueText(ch);
        w.Step();
        Assert.Equal("", field.Text); // not focused: typing goes nowhere

        w.Host.Click(960, 540);
        Assert.True(field.IsFocused);
        foreach (var ch in "小明ab\ncd") w.Runtime.Input.QueueText(ch);
        w.Step();
        // The line break is dropped without using up a place, so four characters fit and the c and
        // d after it are refused.
        Assert.Equal("小明ab", field.Text); // limit 4, control characters dropped
        Assert.Equal("小明ab", field.TextComponent!.Text);
        Assert.False(field.Placeholder.SceneObject.ActiveSelf);
        w.Host.PressKey(Key.Backspace);
        Assert.Equal("小明a", field.Text);

        // The field covers x 760 to 1160 and y 500 to 580, so (100, 100) is well outside it.
        w.Host.Click(100, 100); // a press elsewhere ends the edit
        Assert.False(field.IsFocused);
        Assert.Equal("小明a", ended);
        // Text typed within one frame is reported as one change, not one per character. Backspace
        // adds the second, and ending the edit adds none.
        Assert.Equal(new[] { "小明ab", "小明a" }, changes);
    }

    [Fact]
    public void FillAmountClampsAndPreserveAspectCentresTheSprite()
    {
        // The texture is twice as wide as high, so keeping its shape leaves a margin in both
        // rectangles below.
        var tex = new Texture(200, 100);
        var img = new UiImage { Sprite = Sprite.FromTexture(tex), PreserveAspect = true };
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = float.NaN;
        // NaN fails each ordered comparison, so a plain clamp could let it through. Here it must
        // become 0.
        Assert.Equal(0f, img.FillAmount);
        // Width is the limit: 100 wide means 50 high, and the spare 50 is split into 25 above and
        // below.
        Assert.Equal(new Zelvar.Engine.UI.Rect(0, 25, 100, 50), img.DrawRect(new Zelvar.Engine.UI.Rect(0, 0, 100, 100)));
        // Height is the limit now: 25 high means 50 wide, with 25 left over on each side.
        Assert.Equal(new Zelvar.Engine.UI.Rect(25, 0, 50, 25), new UiImage { Sprite = Sprite.FromTexture(tex), PreserveAspect = true }.DrawRect(new Zelvar.Engine.UI.Rect(0, 0, 100, 25)));
    }

    [Fact]
    public void ABusyUiFrameAllocatesNothingOnceWarm()
    {
        using var w = new TestWorld(frameTime: 1f / 60f);
        var canvas = UiBuilder.Canvas();
        int clicks = 0;
        var anim = canvas.SceneObject.AddComponent<Zelvar.Engine.Animation.Animator>();
        var pulse = new Zelvar.Engine.Animation.AnimationClip("Pulse", 1f, loop: true);
        for (int i = 0; i < 10; i++)
        {
            // Centres run from −900 to 720 in steps of 180. At 160 wide, the buttons leave gaps of
            // 20 for the pointer to cross.
            var b = UiBuilder.Button(canvas.SceneObject, "B" + i, "按钮" + i, new Vector2(-900 + i * 180, 300), new Vector2(160, 80));
            b.OnClick.AddListener(() => clicks++);
            UiBuilder.Text(canvas.SceneObject, "T" + i, "文字", new Vector2(-900 + i * 180, 0), new Vector2(160, 80));
            UiBuilder.FilledImage(canvas.SceneObject, "F" + i, new Vector2(-900 + i * 180, -300), new Vector2(100, 100), FillMethod.Radial360, 0.5f);
            // The clip finds its target by name, so this string has to match the name given to the
            // filled image above.
            pulse.Alpha("F" + i, (0, 1f), (0.5f, 0.2f), (1, 1f));
        }
        anim.AddState("Pulse", pulse);
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // Sweep across the buttons (enter, exit, tints) and click now and then.
                var p = w.Runtime.MapCanvasToScreen(new Vector2(60 + (f * 37) % 1800, 240));
                // Height 240 from the top is the button row. The release comes two frames later
                // and 74 units on, so some presses end on the same button and others slip off: 60
                // to 134 stays on the first, but 800 to 874 ends in a gap.
                if (f % 20 == 0) w.Runtime.Input.QueuePointerDown(p);
                else if (f % 20 == 2) w.Runtime.Input.QueuePointerUp(p);
                else w.Runtime.Input.QueuePointerMove(p);
                w.Step();
            }
        }
        // The warm-up lets buffers and caches grow to their working size, so that first-time
        // allocations stay out of the measured run.
        Frames(500);
        // The counter covers the current thread only, and it includes the test's own loop.
        // Anything added to Frames must therefore not allocate, or the test fails without the UI
        // being at fault.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without clicks, a zero below could merely mean that the input never reached the buttons.
        Assert.True(clicks > 0);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Scaled positions carry float error, so points are compared by distance, by default within a
    /// hundredth of a pixel.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
