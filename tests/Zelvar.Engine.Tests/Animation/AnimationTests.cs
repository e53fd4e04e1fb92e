/*
 * Runs animation clips on a stepped clock and checks what an Animator reports and what it does to
 * the objects beneath it. Each test makes its TestWorld first and builds the scene after it.
 * States are then added to an Animator on the parent object, and Step moves the clock by a whole
 * number of fixed frames. Clips reach their targets by child name, so "Door" in a clip must match
 * the name given to the child. Expected values follow from frames × frame time ÷ clip length,
 * which gives the normalised time.
 */
using Zelvar.Engine.Animation;

namespace Zelvar.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// The animator sits on the root and the door is its child, so a clip track named "Door"
    /// resolves to the returned door. No state is added here: the first one a test adds becomes the
    /// state its layer starts in.
    /// </summary>
    private static (SceneObject Root, Animator Animator, SceneObject Door) Rig()
    {
        var root = new SceneObject("Office");
        var door = new SceneObject("Door");
        door.SetParent(root, false);
        var anim = root.AddComponent<Animator>();
        return (root, anim, door);
    }

    /// <summary>
    /// Normalised time and pose are checked apart, because past the end of a clip that does not
    /// loop the time goes on while the pose stops.
    /// </summary>
    [Fact]
    public void NormalisedTimeAdvancesWithGameTimeAndThePoseHoldsAtTheEnd()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var (_, anim, door) = Rig();
        anim.AddState("Up", new AnimationClip("Up").LocalPosition("Door", (0, Vector3.Zero), (1, new Vector3(0, 3, 0))));
        // No length is given, so it comes from the last key: 2 s, as info.Length confirms below.
        anim.AddState("Down", new AnimationClip("Down").LocalPosition("Door", (0, new Vector3(0, 3, 0)), (2, Vector3.Zero)));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Up")); // the first state is where a layer starts

        anim.Play("Down");
        // Five frames of 0.1 s are 0.5 s of a 2 s clip, so the normalised time is 0.25 and Y has
        // fallen from 3 by a quarter, to 2.25.
        w.Step(5);
        var info = anim.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Down"));
        Assert.Equal(0.25f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length);
        Assert.Equal(2.25f, door.Transform.LocalPosition.Y, 4);

        // Thirty frames in all make 3 s, and 3 ÷ 2 = 1.5.
        w.Step(25);
        Assert.Equal(1.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 3); // keeps counting past the end
        Assert.Equal(0f, door.Transform.LocalPosition.Y, 4);                 // but the pose stays on the last key

        // Playing from a normalised time puts the pose there at once.
        anim.Play("Down", 0, 0.5f);
        // No Step comes between Play and these checks, so the pose must be written by Play itself:
        // half of 2 s is 1 s, where Y is 1.5.
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1.5f, door.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// Three ways time can stand still or move on are tried on one running state, so each expected
    /// value builds on the time reached before it.
    /// </summary>
    [Fact]
    public void DisabledOrFrozenAnimatorsHoldAndLoopingClipsWrap()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var (_, anim, door) = Rig();
        var spin = new AnimationClip("Look", 1f, loop: true).LocalEuler("Door", (0, Vector3.Zero), (1, new Vector3(0, 360, 0)));
        anim.AddState("Look", spin);
        // Play is not called: "Look" is the first state added, so it is already running and
        // reaches 0.3 of its 1 s length.
        w.Step(3);
        Assert.Equal(0.3f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);

        anim.Enabled = false;
        w.Step(5);
        Assert.Equal(0.3f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        anim.Enabled = true;
        // The animator is enabled again, so from here only the zero time scale holds it.
        w.Runtime.Time.TimeScale = 0;
        w.Step(5);
        Assert.Equal(0.3f, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        // Unscaled time ignores the zero scale: nine frames add 0.9 to the held 0.3, giving 1.2.
        // The reported time is not wrapped for a looping clip, only the pose is.
        anim.UnscaledTime = true;
        w.Step(9);
        Assert.Equal(1.2f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(72f, door.Transform.LocalEulerAngles.Y, 1); // 0.2 of a turn into the second pass
    }

    /// <summary>
    /// One clip drives five kinds of property on two children, with quarter-second frames so that
    /// the samples fall on round fractions of its 1 s length.
    /// </summary>
    [Fact]
    public void ClipsDriveScaleColourAlphaAndActiveOfChildren()
    {
        using var w = new TestWorld(frameTime: 0.25f);
        var canvas = UiBuilder.Canvas();
        var pop = UiBuilder.Text(canvas.SceneObject, "Cost", "-1200", Vector2.Zero, new Vector2(200, 50));
        var flash = UiBuilder.Image(canvas.SceneObject, "Flash", Vector2.Zero, new Vector2(10, 10), Color.Black);
        var anim = canvas.SceneObject.AddComponent<Animator>();
        // Added first, this zero-length state with no tracks is where the layer rests, and playing
        // it changes nothing on the children.
        anim.AddState("Empty", new AnimationClip("Empty", 0));
        var clip = new AnimationClip("CostPower")
            .LocalScale("Cost", (0, Vector3.One), (1, new Vector3(2, 2, 1)))
            .Color("Cost", (0, Color.White), (1, new Color(1, 0, 0, 0)))
            .Alpha("Flash", (0, 1f), (1, 0.5f))
            .Active("Flash", (0, true), (0.5f, false))
            .AnchoredPosition("Cost", (0, Vector2.Zero), (1, new Vector2(0, 100)));
        // Next names the state to enter when the clip ends, without another call to Play.
        anim.AddState("CostPower", clip).Next = "Empty";

        anim.Play("CostPower");
        // At a quarter of the way, scale is 1 + 0.25, green, blue and alpha are 1 − 0.25, the
        // flash's alpha is 1 − 0.25 × 0.5 = 0.875 and the position is 25 of 100.
        w.Step(1); // 0.25 s
        Assert.Equal(1.25f, pop.Transform.LocalScale.X, 4);
        Assert.Equal(new Color(1, 0.75f, 0.75f, 0.75f), pop.Color);
        Assert.Equal(0.875f, flash.Color.A, 4);
        Assert.Equal(0f, flash.Color.R); // alpha alone keeps the colour
        Assert.True(flash.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 25), pop.RectTransform.AnchoredPosition);
        // Active switches at its key instead of blending: still on at 0.25 s, off exactly at 0.5
        // s.
        w.Step(1); // 0.5 s
        Assert.False(flash.SceneObject.ActiveSelf);

        w.Step(2); // the end: back to the resting state
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Empty"));
        // "Empty" has no scale track, so the last value the finished clip wrote stays.
        Assert.Equal(2f, pop.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void PlayFindsTheLayerHoldingTheStateAndUnknownStatesAreReported()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var (_, anim, door) = Rig();
        anim.AddState("Rest", new AnimationClip("Rest", 1, loop: true));
        anim.AddState("cutto", new AnimationClip("cutto").Alpha("Door", (0, 0f), (1, 1f)), layer: 1);
        // With no layer given, the state is looked up across the layers and starts on layer 1,
        // leaving layer 0 in "Rest".
        anim.Play("cutto");
        Assert.True(anim.GetCurrentStateInfo(1).IsName("cutto"));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Rest"));
        // Asking for a layer that does not exist gives a state info that matches no such name, not
        // an exception.
        Assert.False(anim.GetCurrentStateInfo(5).IsName("cutto"));

        anim.Play("Attack");
        // An explicit layer limits the search: "cutto" lives on layer 1 only, so this fails like
        // the unknown "Attack". Both log a warning and leave the running states alone.
        anim.Play("cutto", layer: 0);
        Assert.Equal(2, w.Runtime.Logger.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no state")));
        Assert.True(anim.GetCurrentStateInfo(1).IsName("cutto"));
    }

    [Fact]
    public void EventsFireOncePerPassAndCopiesPlayOnTheirOwn()
    {
        using var w = new TestWorld(frameTime: 0.1f);
        var template = SceneObject.CreateTemplate("Student");
        var body = SceneObject.CreateTemplate("Body");
        body.SetParent(template, false);
        var anim = template.AddComponent<Animator>();
        // Both copies' events add to this one captured counter, so the total also shows whether
        // the template itself was animated: it would add two more.
        int steps = 0;
        anim.AddState("Move", new AnimationClip("Move", 0.5f, loop: true)
            .LocalPosition("Body", (0, Vector3.Zero), (0.5f, Vector3.UnitX))
            .Event(0.25f, _ => steps++));

        var a = template.Instantiate(null);
        var b = template.Instantiate(null);
        w.Step(10); // one second: two passes
        Assert.Equal(4, steps); // two copies × two passes
        // Only b is moved: half of 0.5 s is 0.25 s, where X is 0.5. Copy a has just completed its
        // second pass and wrapped to the start, so its X is 0.
        b.GetComponent<Animator>()!.Play("Move", 0, 0.5f);
        Assert.Equal(0.5f, b.Find("Body")!.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, a.Find("Body")!.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, body.Transform.LocalPosition.X); // the template is untouched
    }
}
