using Zelvar.Game.Night;
using Zelvar.Game.Windows;
using EngineColor = Zelvar.Engine.Color;

namespace Zelvar.Desktop.Tests;

/// <summary>
/// The office's 3D view drawn in a real window (under a virtual display when there is none) from the
/// `office-live` stage, whose night goes on: frame by frame, what the monitor wall shows and how
/// calmly the view changes.
/// </summary>
public class OfficeWallTests
{
    private const int W = 640, H = 360;

    /// <summary>The game built in this process into the live office, drawn by the window's 3D layer.</summary>
    private sealed class LiveOffice : IDisposable
    {
        private readonly VirtualDisplay _display;
        private readonly DirectoryInfo _dir;
        public readonly Runtime Runtime;
        public readonly Render3DLayer Layer = null!;
        private readonly float _frameTime;

        public LiveOffice(float frameTime, bool reducedFlashing)
        {
            _frameTime = frameTime;
            _display = VirtualDisplay.Acquire();
            _dir = Directory.CreateTempSubdirectory("zelvar-office-wall-");
            if (reducedFlashing) File.WriteAllText(Path.Combine(_dir.FullName, Zelvar.Game.Persistence.GameSettings.FileName), "{\"reducedFlashing\":true}");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(W, H, "office wall test");
            Runtime = new Runtime(new RuntimeOptions { DataDir = _dir.FullName, LogToConsole = false, LogToFile = false, Seed = 7 });
            if (!Raylib.IsWindowReady()) return;
            Runtime.Screen.ReportSize(W, H);
            Zelvar.Tools.Stages.StageCatalog.Build(Runtime, "office-live");
            Layer = new Render3DLayer();
        }

        public bool Ready => Raylib.IsWindowReady();

        /// <summary>One frame of game time, drawn; its picture when asked for.</summary>
        public Image? Frame(bool keep)
        {
            Runtime.Tick(_frameTime);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Layer.Draw(Runtime, W, H);
            Rlgl.DrawRenderBatchActive();
            Image? shot = keep ? Raylib.LoadImageFromScreen() : null;
            Raylib.EndDrawing();
            return shot;
        }

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / _frameTime); i++) Frame(false);
        }

        public void Dispose()
        {
            Layer?.Dispose();
            Runtime.Dispose();
            Raylib.CloseWindow();
            _dir.Delete(recursive: true);
            _display.Dispose();
        }
    }

    /// <summary>Mean brightness (0–255) of a rectangle of the picture (rows from the top), every other pixel.</summary>
    private static double Luma(Image img, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        long n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y += 2)
            for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x += 2, n++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                sum += 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>The screen that shows camera <paramref name="camera"/>, as a rectangle of the picture (its inner two thirds).</summary>
    private static (int X0, int Y0, int X1, int Y1) ScreenOf(Runtime runtime, int camera)
    {
        var feeds = runtime.Find("School/Office/ScreensLit")!.GetComponent<MonitorFeeds>()!;
        var office = WndManager.Instance!.cameras[0];
        var c = feeds.screenCentres[camera - 1];
        var a = office.WorldToScreenPoint(c + new Vector3(0.27f, 0.19f, 0f));
        var b = office.WorldToScreenPoint(c - new Vector3(0.27f, 0.19f, 0f));
        int x0 = (int)MathF.Min(a.X, b.X), x1 = (int)MathF.Max(a.X, b.X);
        // Screen points count from the bottom, picture rows from the top.
        int y0 = H - (int)MathF.Max(a.Y, b.Y), y1 = H - (int)MathF.Min(a.Y, b.Y);
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// A pale figure steps into the room camera 4 watches: within a couple of seconds the wall's screen
    /// for camera 4 brightens, while the screen of camera 8 (another room) stays as it was.
    /// </summary>
    [SkippableTheory]
    [InlineData(4, 8, 1f / 60f)]
    [InlineData(5, 1, 1f / 30f)]
    public void AScreenOfTheWallShowsWhatItsCameraSees(int watched, int other, float frameTime)
    {
        using var office = new LiveOffice(frameTime, reducedFlashing: false);
        Skip.IfNot(office.Ready, "no window could be opened");
        office.Run(2.5f);
        var screenW = ScreenOf(office.Runtime, watched);
        var screenO = ScreenOf(office.Runtime, other);
        Assert.True(screenW.X1 - screenW.X0 > 20 && screenW.Y1 - screenW.Y0 > 12, $"camera {watched}'s screen is {screenW}");
        (double W, double O) Look()
        {
            double w = 0, o = 0;
            // A few frames: the static over the pictures steps a dozen times a second.
            for (int i = 0; i < 6; i++)
            {
                var shot = office.Frame(true)!.Value;
                w += Luma(shot, screenW.X0, screenW.Y0, screenW.X1, screenW.Y1);
                o += Luma(shot, screenO.X0, screenO.Y0, screenO.X1, screenO.Y1);
                Raylib.UnloadImage(shot);
            }
            return (w / 6, o / 6);
        }
        var before = Look();
        // The figure, 3 m in front of the camera on the floor, facing it.
        var cam = WndManager.Instance!.cameras[watched].Transform;
        var ahead = new Vector3(cam.Forward.X, 0f, cam.Forward.Z);
        ahead = Vector3.Normalize(ahead);
        var figure = new SceneObject("PaleFigure");
        figure.Transform.Position = new Vector3(cam.Position.X, 0.85f, cam.Position.Z) + ahead * 3f;
        figure.Transform.LocalScale = new Vector3(0.7f, 1.7f, 0.7f);
        var r = figure.AddComponent<MeshRenderer>();
        r.Mesh = Zelvar.Engine.Mesh.GetPrimitive(PrimitiveType.Box);
        r.Material = new Zelvar.Engine.Material(Shaders.Lit, "Pale") { Color = new EngineColor(0.95f, 0.95f, 0.9f), Unlit = true };
        int painted = office.Layer.AtlasCellsPainted;
        office.Run(2f);
        Assert.True(office.Layer.AtlasCellsPainted >= painted + 8, $"{office.Layer.AtlasCellsPainted - painted} cells painted in two seconds");
        var after = Look();
        Assert.True(after.W > before.W + 6, $"camera {watched}'s screen: brightness {before.W:0.0} before the figure, {after.W:0.0} after");
        Assert.True(Math.Abs(after.O - before.O) < 3, $"camera {other}'s screen: brightness {before.O:0.0} before, {after.O:0.0} after");
    }

    /// <summary>
    /// With reduced flashing, frame by frame over four seconds, neither the whole view nor the monitor
    /// wall nor any one screen changes its brightness by a large step (a fifth of its brightest) more
    /// than three times in any second; and the view still lives: ten seconds on, much of it has changed.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void WithReducedFlashingTheOfficeChangesCalmlyButChanges(float frameTime)
    {
        using var office = new LiveOffice(frameTime, reducedFlashing: true);
        Skip.IfNot(office.Ready, "no window could be opened");
        office.Run(2f);
        var regions = new List<(string Name, (int X0, int Y0, int X1, int Y1) Rect)> { ("the view", (0, 0, W, H)) };
        for (int c = 1; c <= 8; c++) regions.Add(($"camera {c}'s screen", ScreenOf(office.Runtime, c)));
        var wall = (regions.Skip(1).Min(r => r.Rect.X0), regions.Skip(1).Min(r => r.Rect.Y0), regions.Skip(1).Max(r => r.Rect.X1), regions.Skip(1).Max(r => r.Rect.Y1));
        regions.Add(("the monitor wall", wall));
        int frames = (int)MathF.Round(4f / frameTime);
        var series = regions.Select(_ => new List<double>()).ToArray();
        Image first = default;
        for (int i = 0; i < frames; i++)
        {
            var shot = office.Frame(true)!.Value;
            for (int k = 0; k < regions.Count; k++)
            {
                var (x0, y0, x1, y1) = regions[k].Rect;
                series[k].Add(Luma(shot, x0, y0, x1, y1));
            }
            if (i == 0) first = shot;
            else Raylib.UnloadImage(shot);
        }
        int perSecond = (int)MathF.Round(1f / frameTime);
        for (int k = 0; k < regions.Count; k++)
        {
            var v = series[k];
            double step = 0.2 * v.Max();
            // A change counts when the brightness has moved a large step from where the last one left it.
            var at = new List<int>();
            double level = v[0];
            for (int i = 1; i < v.Count; i++)
                if (Math.Abs(v[i] - level) >= step)
                {
                    at.Add(i);
                    level = v[i];
                }
            int most = 0;
            for (int i = 0; i < at.Count; i++) most = Math.Max(most, at.Count(j => j >= at[i] && j < at[i] + perSecond));
            Assert.True(most <= 3, $"{regions[k].Name}: {most} large changes of brightness in one second with reduced flashing");
        }
        office.Run(6f);
        var later = office.Frame(true)!.Value;
        long changed = 0, n = 0;
        for (int y = 0; y < H; y += 2)
            for (int x = 0; x < W; x += 2, n++)
            {
                var p = Raylib.GetImageColor(first, x, y);
                var q = Raylib.GetImageColor(later, x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) >= 3) changed++;
            }
        Raylib.UnloadImage(first);
        Raylib.UnloadImage(later);
        Assert.True(changed > 0.1 * n, $"only {changed * 100.0 / n:0.0} % of the view changed over ten seconds with reduced flashing");
    }
}
