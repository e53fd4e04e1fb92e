using Zelvar.Engine.Audio;
using Zelvar.Game.Persistence;
using Zelvar.Game.Scene;

namespace Zelvar.Game.Tests.Night;

/// <summary>
/// The office's life while a night runs: the view's drift, the monitor wall's pictures, the room
/// lamp's waver and buzz. None of it may change what the rules or the player's clicks meet.
/// </summary>
public class OfficeLifeTests
{
    /// <summary>
    /// Held still through half a minute of night, the drawn view drifts (the desk moves on screen by a
    /// few pixels) by game time alone (the same at every frame rate, half as far with reduced
    /// flashing), while the camera itself stays put: the rays through the door and light buttons'
    /// places still hit those buttons, and what the night hears and sees from the chair is unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, false)]
    [InlineData(1f / 60f, false)]
    [InlineData(1f / 144f, false)]
    [InlineData(1f / 60f, true)]
    public void TheViewDriftsByGameTimeAndTheButtonsStayUnderThePointer(float frameTime, bool reduced)
    {
        using var f = new NightFixture(frameTime: frameTime);
        GameSettings.Current.ReducedFlashing = reduced;
        f.StartNight(1);
        f.Step();
        var cam = f.Manager.cameras[0];
        var rest = cam.Transform.Position;
        var buttons = new[] { f.Office.Btn_doorLeft!, f.Office.Btn_lightLeft!, f.Office.Btn_doorRight!, f.Office.Btn_lightRight! };
        var aimed = buttons.Select(b => cam.WorldToScreenPoint(b.Transform.Position)).ToArray();
        var desk = f.Runtime.Find("School/Office/Desk/Top")!.Transform.Position;
        var deskAtRest = cam.WorldToScreenPoint(desk);
        float deskMoved = 0f;
        for (int step = 0; step < 60; step++)
        {
            f.Run(0.5f);
            // The drift is the one the game clock gives, whatever the frame rate.
            var expected = OfficeSway.At((float)Time.time, reduced);
            Assert.True(Vector3.Distance(expected, cam.ViewOffset) < 1e-6f, $"at {Time.time:0.00} s the view is off by {cam.ViewOffset}, the drift gives {expected}");
            Assert.Equal(rest, cam.Transform.Position);
            // Where the desk is drawn: the view moved by the drift is the world moved the other way.
            var d = cam.WorldToScreenPoint(desk - (cam.DrawnPosition - cam.Transform.Position)) - deskAtRest;
            deskMoved = MathF.Max(deskMoved, new Vector2(d.X, d.Y).Length());
            for (int i = 0; i < buttons.Length; i++)
            {
                var ray = cam.ScreenPointToRay(new Vector2(aimed[i].X, aimed[i].Y));
                Assert.True(Physics.Raycast(ray, out var hit) && hit.Collider.SceneObject == buttons[i],
                    $"at {Time.time:0.00} s the pointer on {buttons[i].Name}'s place hits {(Physics.Raycast(ray, out var h2) ? h2.Collider.SceneObject.Name : "nothing")}");
            }
        }
        // A pixel on a screen 1080 high is about 0.06°: the desk, under a metre away, moves by a few.
        float screenFactor = f.Runtime.Screen.Height / 1080f;
        Assert.True(deskMoved > 1.5f * screenFactor * (reduced ? 0.5f : 1f), $"the desk moved {deskMoved:0.00} px at most");
        Assert.True(deskMoved < 12f * screenFactor, $"the desk moved {deskMoved:0.00} px: a sway, not a swing");
    }

    /// <summary>The drift: zero at the start, within its reach, the same for the same time, half with reduced flashing.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.3f)]
    [InlineData(17.5f)]
    [InlineData(611.25f)]
    public void TheDriftIsAFunctionOfTimeWithinItsReach(float t)
    {
        var a = OfficeSway.At(t, false);
        Assert.Equal(a, OfficeSway.At(t, false));
        Assert.Equal(a * 0.5f, OfficeSway.At(t, true));
        Assert.True(MathF.Abs(a.X) <= OfficeSway.Reach.X && MathF.Abs(a.Y) <= OfficeSway.Reach.Y && MathF.Abs(a.Z) <= OfficeSway.Reach.Z, $"{a} at {t}");
        if (t == 0f) Assert.True(a.Length() < 0.01f);
    }

    /// <summary>
    /// While the office is on screen the wall asks for the cameras' pictures in turn, camera n in cell
    /// n − 1, at its rate of game time; nothing while the tablet is up, nor once the power is gone.
    /// The renderer's part is played here by taking each frame's ask.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void TheWallPaintsEachCameraInItsCellInTurnOnlyWhileTheOfficeShows(float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime);
        f.StartNight(1);
        var screens = f.Runtime.Find("School/Office/ScreensLit")!;
        var atlas = screens.GetComponent<ViewAtlas>()!;
        var painted = new List<(int Cell, Camera Camera)>();
        void Frames(float seconds)
        {
            int n = (int)MathF.Round(seconds / frameTime);
            for (int i = 0; i < n; i++)
            {
                f.Step();
                if (ViewAtlas.All.Contains(atlas) && atlas.TakePending(out int cell, out var cam)) painted.Add((cell, cam));
            }
        }
        Frames(3f);
        Assert.InRange(painted.Count, (int)(3f * MonitorFeeds.PaintsPerSecond) - 1, (int)(3f * MonitorFeeds.PaintsPerSecond) + 1);
        for (int i = 0; i < painted.Count; i++)
        {
            Assert.Equal(i % 8, painted[i].Cell);
            Assert.Same(f.Manager.cameras[painted[i].Cell + 1], painted[i].Camera);
        }
        // The tablet up: the office is not drawn, nothing is painted.
        f.Release(Key.Q);
        f.Run(1f);
        // (the last ask before the tablet came up, which a renderer would have painted then)
        atlas.TakePending(out _, out _);
        painted.Clear();
        Frames(2f);
        Assert.Empty(painted);
        f.Release(Key.Q);
        f.Run(1f);
        Frames(1f);
        Assert.NotEmpty(painted);
        // The power out: the screens are dead, the wall is no longer asked for.
        f.Play.CostPower((int)f.Play.RemainPower);
        Frames(0.2f);
        painted.Clear();
        Frames(2f);
        Assert.Empty(painted);
        Assert.False(screens.ActiveInHierarchy);
    }

    /// <summary>
    /// The room lamp flickers as it is drawn while its intensity, which the rules and the hacker read,
    /// stays exactly as the night set it; with reduced flashing only a gentle waver. Its buzz sounds
    /// while the night runs (ducked under the warnings, centred, faint) and stops with the lamp.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 30f)]
    [InlineData(false, 1f / 60f)]
    [InlineData(true, 1f / 60f)]
    public void TheRoomLampWaversAsDrawnAndBuzzesWhileItsIntensityStays(bool reduced, float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime);
        GameSettings.Current.ReducedFlashing = reduced;
        var room = f.Office.lightRoom!;
        var buzz = f.Runtime.Find("School/Office/Lights/RoomLamp/Buzz")!.GetComponent<AudioSource>()!;
        // Behind the title the office is silent.
        f.Run(0.5f);
        Assert.False(buzz.IsActiveAndEnabled);
        f.StartNight(1);
        float low = 1f, high = 0f;
        for (int i = 0; i < (int)(30f / frameTime); i++)
        {
            f.Step();
            Assert.Equal(1f, room.Intensity);
            low = MathF.Min(low, room.Waver);
            high = MathF.Max(high, room.Waver);
        }
        Assert.True(high - low > 0.02f, $"the lamp only moved between {low:0.000} and {high:0.000}");
        Assert.InRange(low, reduced ? 0.94f : 0.6f, 1.01f);
        Assert.InRange(high, 0.9f, 1.01f);
        Assert.True(buzz.IsActiveAndEnabled && buzz.IsPlaying);
        Assert.Equal(AudioRole.Ducked, buzz.Clip!.Role);
        Assert.True(buzz.Loop && buzz.SpatialBlend == 0f && buzz.Volume <= 0.2f);
        // The power out: the lamp goes, its buzz with it, and the drawn lamp is the rules' lamp again.
        f.Play.CostPower((int)f.Play.RemainPower);
        f.Run(0.2f);
        Assert.False(room.Enabled);
        Assert.False(buzz.IsActiveAndEnabled);
        Assert.Equal(1f, room.Waver);
    }
}
