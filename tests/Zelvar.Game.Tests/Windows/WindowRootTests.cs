/*
 * Checks the base behaviour that windows inherit from WindowRoot: the steps run on showing and
 * hiding, image fades, part lookup, and the helpers that set text, sprites and active flags.
 * Fixture builds a small canvas with one ProbeWnd, whose public methods pass straight through to
 * the protected helpers and whose counters record the life-cycle steps. Tests that depend on time
 * advance the world frame by frame with a fixed frame time, so the expected alpha values can be
 * worked out by hand. Each test disposes its own fixture, and the world with it.
 */
using System.Globalization;

namespace Zelvar.Game.Tests.Windows;

public class WindowRootTests
{
    /// <summary>A window that counts its life-cycle steps and opens its helpers to the tests.</summary>
    private sealed class ProbeWnd : WindowRoot
    {
        /// <summary>
        /// Raised after the base step returns, so a base step that throws is not counted.
        /// </summary>
        public int First, Init, UnInit;
        public WndManager? Manager => wndManager;
        public bool Already => already;

        protected override void FirstInitWnd() { base.FirstInitWnd(); First++; }
        protected override void InitWnd() { base.InitWnd(); Init++; }
        protected override void UnInitWnd() { base.UnInitWnd(); UnInit++; }

        public void FadeIn(UiImage img) => SetFadeIn(img);
        public void FadeOut(UiImage img) => SetFadeOut(img);
        public Transform? Trans(Transform? t, string name) => GetTrans(t, name);
        public UiImage? Image(Transform? t, string path) => GetImage(t, path);
        public UiImage? Image(Transform? t) => GetImage(t);
        public UiText? Text(Transform? t, string path) => GetText(t, path);
        public void Sprite(Transform t, Sprite s) => SetSprite(t, s);
        public void Number(Transform t, int n) => SetText(t, n);
        public void Number(UiText t, int n) => SetText(t, n);
        public void Words(Transform t, string s) => SetText(t, s);
        public void Show(SceneObject o, bool on) => SetActive(o, on);
        public void Show(Transform o, bool on) => SetActive(o, on);
        public void Show(RectTransform o, bool on) => SetActive(o, on);
        public void Show(UiImage o, bool on) => SetActive(o, on);
        public void Show(UiText o, bool on) => SetActive(o, on);
        public void Show(UiInputField o, bool on) => SetActive(o, on);
    }

    /// <summary>A canvas holding a window "Wnd" with an image "Panel/Icon" and a text "Panel/Label".</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld World;
        public readonly ProbeWnd Wnd;
        public readonly UiImage Icon;
        public readonly UiText Label;

        /// <summary>
        /// A quarter second frame moves a fade by 0.25, a value floats hold exactly, so alphas can
        /// be compared without rounding. Pass startShown as false when the test must make the first
        /// showing itself.
        /// </summary>
        public Fixture(float frameTime = 0.25f, bool startShown = true)
        {
            World = new TestWorld(frameTime);
            var canvas = UiBuilder.Canvas();
            var wndObject = UiBuilder.Panel(canvas.SceneObject, "Wnd");
            Wnd = wndObject.AddComponent<ProbeWnd>();
            var panel = UiBuilder.Panel(wndObject, "Panel");
            // Three different colour channels, so a fade that altered or swapped any of them would
            // be noticed.
            Icon = UiBuilder.Image(panel, "Icon", Vector2.Zero, new Vector2(64, 64), new Color(0.2f, 0.4f, 0.6f, 1f));
            Label = UiBuilder.Text(panel, "Label", "", Vector2.Zero, new Vector2(200, 40));
            if (!startShown) wndObject.SetActive(false);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The numbers are the expected counts of first-time set-up, set-up and tear-down. For
    /// "show,hide,show" the first show runs both set-ups (1, 1, 0), the hide tears down (1, 1, 1),
    /// and the second show repeats only the ordinary set-up (1, 2, 1). Repeating a state is not
    /// skipped: "show,show" gives two set-ups.
    /// </summary>
    [Theory]
    [InlineData("show,show", true, 1, 2, 0)]
    [InlineData("hide", false, 0, 0, 1)] // a window never shown still runs its tear-down
    [InlineData("hide,hide", false, 0, 0, 2)]
    [InlineData("show,hide,show", true, 1, 2, 1)]
    [InlineData("hide,show,hide", false, 1, 1, 2)]
    public void EveryCallRunsItsStepAndTheFirstShowingRunsOnce(string calls, bool shown, int first, int init, int uninit)
    {
        using var f = new Fixture(startShown: false);
        foreach (var c in calls.Split(',')) f.Wnd.SetWndState(c == "show");
        Assert.Equal(shown, f.Wnd.SceneObject.ActiveSelf);
        Assert.Equal((first, init, uninit), (f.Wnd.First, f.Wnd.Init, f.Wnd.UnInit));
        // The flag follows the first showing, not the current state: it stays set after a hide,
        // and hiding alone does not set it.
        Assert.Equal(first > 0, f.Wnd.Already);
    }

    [Fact]
    public void ShowingBindsTheWindowManager()
    {
        using var f = new Fixture(startShown: false);
        // The manager has to exist before the window is shown, since showing is what picks it up;
        // the hide in between proves that tear-down does not bind it.
        var manager = new SceneObject("WndManager").AddComponent<WndManager>();
        Assert.Null(f.Wnd.Manager);
        f.Wnd.SetWndState(false);
        Assert.Null(f.Wnd.Manager);
        f.Wnd.SetWndState(true);
        Assert.Same(manager, f.Wnd.Manager);
    }

    [Fact]
    public void AFadeInActivatesAtOnceAndRisesByEachFramesDuration()
    {
        using var f = new Fixture(frameTime: 0.25f);
        // Hidden beforehand, so that only the fade itself can make the image active.
        f.Icon.SceneObject.SetActive(false);
        f.World.Step();
        f.Wnd.FadeIn(f.Icon);
        Assert.True(f.Icon.SceneObject.ActiveSelf);
        Assert.Equal(0.25f, f.Icon.Color.A, 5); // the first pass, inside the call
        var alphas = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            f.World.Step();
            alphas.Add(f.Icon.Color.A);
        }
        // The call already gave 0.25, so three frames reach 1; the fourth shows that alpha stays
        // there and gives the routine time to end before the count below.
        Assert.Equal(new[] { 0.5f, 0.75f, 1f, 1f }, alphas);
        Assert.Equal((0.2f, 0.4f, 0.6f), (f.Icon.Color.R, f.Icon.Color.G, f.Icon.Color.B));
        Assert.Equal(0, f.World.Runtime.RunningRoutineCount);
    }

    [Fact]
    public void AFadeOutStepsDownThenHidesTheImageFullyOpaque()
    {
        using var f = new Fixture(frameTime: 0.25f);
        f.World.Step();
        var seen = new List<string>();
        // The first step is taken inside the call, 1 - 0.25 = 0.75. The third frame would reach 0,
        // and there the image is hidden and its alpha put back to 1, so a later plain activation
        // shows it opaque.
        f.Wnd.FadeOut(f.Icon);
        seen.Add(f.Icon.Color.A.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 3; i++)
        {
            f.World.Step();
            seen.Add(f.Icon.SceneObject.ActiveSelf ? f.Icon.Color.A.ToString(CultureInfo.InvariantCulture) : "hidden@" + f.Icon.Color.A);
        }
        Assert.Equal(new[] { "0.75", "0.5", "0.25", "hidden@1" }, seen);
    }

    [Fact]
    public void HidingTheWindowStopsItsFadeWhereItIs()
    {
        using var f = new Fixture(frameTime: 0.25f);
        f.World.Step();
        f.Wnd.FadeOut(f.Icon);
        f.World.Step();
        // Alpha is 0.5 here: 0.75 from the call, then one frame. Hiding ends the routine for good,
        // so neither the eight frames hidden nor the eight after showing again move it.
        f.Wnd.SetWndState(false);
        f.World.Step(8);
        f.Wnd.SetWndState(true);
        f.World.Step(8);
        Assert.Equal(0.5f, f.Icon.Color.A, 5);
        Assert.True(f.Icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void FadesOnTheSameImageRunTogether()
    {
        using var f = new Fixture(frameTime: 0.25f);
        f.World.Step();
        f.Wnd.FadeIn(f.Icon);  // 0.25
        f.Wnd.FadeOut(f.Icon); // resets to 1, then 0.75
        f.World.Step();        // in: +0.25 -> 1.0; out: -0.25 -> 0.75
        Assert.Equal(0.75f, f.Icon.Color.A, 5);
        // Starting the second fade does not cancel the first. Both change the same alpha, in the
        // order they were started, so a caller that wants only one must stop the other.
        Assert.Equal(2, f.World.Runtime.RunningRoutineCount);
    }

    [Fact]
    public void PartsAreFoundUnderTheGivenTransformOrUnderTheWindow()
    {
        using var f = new Fixture();
        var panel = f.Wnd.Transform.Find("Panel")!;
        // A null transform means the search starts at the window itself; otherwise the path is
        // relative to the transform given.
        Assert.Same(f.Icon, f.Wnd.Image(null, "Panel/Icon"));
        Assert.Same(f.Icon, f.Wnd.Image(panel, "Icon"));
        // Without a path the component is taken from the transform itself.
        Assert.Same(f.Icon, f.Wnd.Image(f.Icon.Transform));
        Assert.Same(f.Label, f.Wnd.Text(null, "Panel/Label"));
        Assert.Same(panel, f.Wnd.Trans(null, "Panel"));
        Assert.Null(f.Wnd.Trans(null, "Icon")); // not a direct child of the window
        // The object exists but carries a text, not an image; the next case has no such object.
        // Both give null rather than an exception.
        Assert.Null(f.Wnd.Image(null, "Panel/Label"));
        Assert.Null(f.Wnd.Text(panel, "Missing"));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-42, "-42")]
    [InlineData(24000, "24000")]
    [InlineData(int.MinValue, "-2147483648")]
    public void NumbersAreWrittenInPlainDecimal(int n, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture with its own minus sign and digit grouping (made by hand: the game runs without ICU, where
        // no named culture can be created, and a player's locale must not change how numbers read anyway).
        var foreign = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Under this culture a culture-aware conversion would write -42 with U+2212, so the plain
        // hyphen expected above proves that the current culture is not used.
        foreign.NumberFormat.NegativeSign = "\u2212";
        foreign.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = foreign;
        try
        {
            using var f = new Fixture();
            f.Wnd.Number(f.Label.Transform, n);
            Assert.Equal(text, f.Label.Text);
            // Cleared so that the second overload has to write the text itself and cannot pass on
            // what the first one left.
            f.Label.Text = "";
            f.Wnd.Number(f.Label, n);
            Assert.Equal(text, f.Label.Text);
        }
        finally
        {
            // Restored even when an assertion fails, so the altered culture does not leak into
            // code that runs afterwards.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void SettingASpriteAddsAnImageWhenTheObjectHasNone()
    {
        using var f = new Fixture();
        var sprite = Sprite.FromTexture(new Texture(2, 2, "dot"));
        var bare = new SceneObject("Bare");
        bare.SetParent(f.Wnd.SceneObject, keepWorldPose: false);
        f.Wnd.Sprite(bare.Transform, sprite);
        f.Wnd.Sprite(f.Icon.Transform, sprite);
        Assert.Same(sprite, bare.GetComponent<UiImage>()!.Sprite);
        Assert.Same(sprite, f.Icon.Sprite);
        // The icon already had an image, so its sprite must be replaced in place; exactly one
        // image shows that no second one was added.
        var images = new List<UiImage>();
        f.Icon.SceneObject.GetComponents(images);
        Assert.Single(images);
    }

    [Fact]
    public void EveryShowHelperSetsTheFlagOfTheObjectCarryingThePart()
    {
        using var f = new Fixture();
        var field = UiBuilder.InputField(f.Wnd.SceneObject, "Name", Vector2.Zero, new Vector2(300, 50));
        // One row per overload, paired with the object whose flag must change. Several rows share
        // the icon, which works because each pass of the loop ends with its target active again.
        var parts = new (Action<bool> Set, SceneObject Target)[]
        {
            (on => f.Wnd.Show(f.Icon.SceneObject, on), f.Icon.SceneObject),
            (on => f.Wnd.Show(f.Icon.Transform, on), f.Icon.SceneObject),
            (on => f.Wnd.Show(f.Label.RectTransform, on), f.Label.SceneObject),
            (on => f.Wnd.Show(f.Icon, on), f.Icon.SceneObject),
            (on => f.Wnd.Show(f.Label, on), f.Label.SceneObject),
            (on => f.Wnd.Show(field, on), field.SceneObject),
        };
        foreach (var (set, target) in parts)
        {
            set(false);
            Assert.False(target.ActiveSelf);
            set(true);
            Assert.True(target.ActiveSelf);
        }
    }

    [Fact]
    public void MissingTargetsAreLoggedNotThrown()
    {
        using var f = new Fixture();
        // The window object has no text of its own, so this logs one error, and the null image
        // below logs the other. An exception from either call would fail the test before the
        // count. The cast on null is needed to choose among the Show overloads.
        f.Wnd.Words(f.Wnd.Transform, "no text here");
        f.Wnd.Show((UiImage)null!, true);
        Assert.Equal(2, f.World.Lines(LogLevel.Error).Count);
    }
}
