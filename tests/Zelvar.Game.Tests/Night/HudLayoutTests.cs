namespace Zelvar.Game.Tests.Night;

/// <summary>Where the night's HUD panels lie against the office's doorways.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// From every look between the two doors, no HUD panel (the clock, the power, the pause button,
    /// the tablet bar) covers any part of a doorway on screen: the frame's glow tape and the lamp
    /// above it, where a student shows itself, stay clear.
    /// </summary>
    [Theory]
    [InlineData(CursorManager.MinYaw)]
    [InlineData(165f)]
    [InlineData(OfficeCameraPose.Yaw)]
    [InlineData(195f)]
    [InlineData(CursorManager.MaxYaw)]
    public void NoHudPanelCoversADoorway(float yaw)
    {
        using var f = new NightFixture();
        f.StartNight(1);
        f.Step();
        var camera = f.Office.list[0];
        var e = camera.Transform.EulerAngles;
        camera.Transform.EulerAngles = new Vector3(e.X, yaw, e.Z);
        var hud = f.Runtime.Find("NightCanvas/PlayWnd/HUD")!;
        var panels = new List<(string Name, Rect Rect)>();
        foreach (var child in hud.Children)
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rect) panels.Add((child.Name, rect.GetScreenRect()));
        Assert.Contains(panels, p => p.Name == "PowerPanel");
        var screen = f.Runtime.Screen;
        foreach (var side in new[] { "Left", "Right" })
        {
            var frame = f.Runtime.Find("School/Office/DoorFrame" + side)!;
            var meshes = new List<MeshRenderer>();
            frame.GetComponentsInChildren(meshes, false);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            // Points along each piece of the frame; only those inside the window count, so a doorway
            // half off the screen is measured by its visible part.
            foreach (var m in meshes)
            {
                var t = m.SceneObject.Transform;
                var half = t.LossyScale * 0.5f;
                const int N = 12;
                for (int i = 0; i <= N; i++)
                    for (int j = 0; j <= N; j++)
                        for (int k = 0; k <= 1; k++)
                        {
                            var local = new Vector3(-half.X + 2 * half.X * i / N, -half.Y + 2 * half.Y * j / N, k == 0 ? -half.Z : half.Z);
                            var p = camera.WorldToScreenPoint(t.Position + local);
                            if (p.Z <= 0.05f || p.X < 0 || p.Y < 0 || p.X > screen.Width || p.Y > screen.Height) continue;
                            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                        }
            }
            if (maxX <= minX || maxY <= minY) continue;
            foreach (var (name, r) in panels)
            {
                bool overlap = r.X < maxX && r.X + r.Width > minX && r.Y < maxY && r.Y + r.Height > minY;
                Assert.False(overlap, $"{name} ({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}) covers the {side} doorway ({minX:0},{minY:0})-({maxX:0},{maxY:0}) at yaw {yaw}");
            }
        }
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    /// <summary>
    /// On the open tablet nothing lies over the map: the hacker's portrait and its band stand beside
    /// it, and the map stays clear of the clock, the power and the tablet bar.
    /// </summary>
    [Fact]
    public void TheMapStaysClearOfTheHackerOverlayAndTheHud()
    {
        using var f = NightFixture.TabletUp(0.05f);
        var o = new SceneObject("黑客");
        o.SetParent(f.Play.students, false);
        var unit = o.AddComponent<UnitController>();
        unit.attribute = new UnitData_SO { name = "黑客", icon3 = Sprite.FromTexture(new Texture(4, 4, "icon3")) };
        f.Play.HackerAttack(unit);
        f.Step();
        Rect Of(string path) => (f.Runtime.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path)).GetComponent<RectTransform>()!.GetScreenRect();
        var map = Of("NightCanvas/PlayWnd/MonitoRoot/Map");
        foreach (var other in new[] { "HackerImage", "HackerImage/Band", "HUD/NightPanel", "HUD/PowerPanel", "HUD/Btn_Monitoring" })
        {
            var r = Of("NightCanvas/PlayWnd/" + other);
            Assert.False(Overlap(map, r), $"{other} ({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}) lies over the map ({map.X:0},{map.Y:0} {map.Width:0}x{map.Height:0})");
        }
    }

    /// <summary>
    /// The map's button folds it down to a strip that covers little of the camera's picture (its
    /// camera buttons gone with it; the keys still switch cameras) and unfolds it again; the choice
    /// is saved and holds on the next night and after the settings are read again.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void TheMapFoldsAndTheChoiceIsKept(float frameTime)
    {
        using var f = NightFixture.TabletUp(frameTime);
        const string Map = "NightCanvas/PlayWnd/MonitoRoot/Map";
        var map = f.Runtime.Find(Map)!;
        var open = map.GetComponent<RectTransform>()!.GetScreenRect();
        void Click()
        {
            // The button rides on the map's top edge, wherever the fold has put it.
            var at = f.Runtime.ResolveUiPoint!(Map + "/B_Fold");
            Assert.NotNull(at);
            f.Runtime.Input.QueuePointerDown(at!.Value);
            f.Step();
            f.Runtime.Input.QueuePointerUp(at.Value);
            f.Step();
        }
        Click();
        var folded = map.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(folded.Height < open.Height * 0.2f, $"the folded map is {folded.Height:0} high, open {open.Height:0}");
        Assert.False(f.Runtime.Find(Map + "/Markers")!.ActiveInHierarchy);
        Assert.Equal(1, f.Manager.nowCameraIndex);
        Assert.True(GameSettings.Current.MapFolded);
        Assert.Contains("\"mapFolded\":true", File.ReadAllText(Path.Combine(f.DataDir, GameSettings.FileName)));

        // Read again from the file, and on the next night: still folded.
        GameSettings.Load();
        f.Release(Key.Q);
        f.Run(0.5f);
        f.Manager.Tofront();
        f.Step();
        f.StartNight(2);
        f.OpenTablet();
        Assert.True(map.GetComponent<MapFold>()!.Folded);
        Assert.True(map.GetComponent<RectTransform>()!.GetScreenRect().Height < open.Height * 0.2f);

        Click();
        Assert.Equal(open.Height, map.GetComponent<RectTransform>()!.GetScreenRect().Height, 1);
        Assert.True(f.Runtime.Find(Map + "/Markers")!.ActiveInHierarchy);
        Assert.False(GameSettings.Current.MapFolded);
    }

    /// <summary>
    /// The fold's key (M, or the pad's Back) folds and opens the map as its button does, and with the map
    /// folded (its camera buttons hidden) the cameras' keys still switch the picture.
    /// </summary>
    [Theory]
    [InlineData(Key.M, 1f / 30f)]
    [InlineData(Key.M, 1f / 144f)]
    [InlineData(Key.PadBack, 1f / 60f)]
    public void TheFoldKeyFoldsTheMapAndTheCamerasStillComeByTheirKeys(Key fold, float frameTime)
    {
        using var f = new NightFixture(frameTime: frameTime);
        f.StartNight(1);
        f.Release(Key.Q);
        f.Run(1f);
        var folding = f.Runtime.Find("NightCanvas/PlayWnd/MonitoRoot/Map")!.GetComponent<MapFold>()!;
        Assert.False(folding.Folded);
        f.Release(fold);
        Assert.True(folding.Folded);
        Assert.True(GameSettings.Current.MapFolded);
        Assert.False(f.Manager.basicRoot!.btnList[2].IsActiveAndEnabled);
        f.Release(Key.Alpha3);
        Assert.Equal(3, f.Manager.nowCameraIndex);
        f.Release(Key.Right);
        Assert.Equal(4, f.Manager.nowCameraIndex);
        f.Release(fold);
        Assert.False(folding.Folded);
        Assert.False(GameSettings.Current.MapFolded);
        Assert.Equal(4, f.Manager.nowCameraIndex);
        // In the office the key does nothing.
        f.Release(Key.Q);
        f.Run(1f);
        Assert.Equal(0, f.Manager.nowCameraIndex);
        f.Release(fold);
        Assert.False(GameSettings.Current.MapFolded);
    }
}
