using Zelvar.Game.Persistence;
using Zelvar.Game.Windows;
using Zelvar.Tools.Stages;

namespace Zelvar.Game.Tests.Tools.Stages;

/// <summary>
/// A camera stage shows its camera whether the player's map is open or folded (a folded map hides the
/// buttons the stage clicks); the player's choice is left as it was.
/// </summary>
public class CameraStageTests
{
    [Theory]
    [InlineData("camera-3", 3, false, 1f / 60f)]
    [InlineData("camera-3", 3, true, 1f / 60f)]
    [InlineData("camera-8-student", 8, true, 1f / 30f)]
    [InlineData("camera-1", 1, true, 1f / 144f)]
    public void ACameraStageShowsItsCameraWithTheMapFoldedOrNot(string stage, int camera, bool folded, float frameTime)
    {
        var dir = Directory.CreateTempSubdirectory("zelvar-camerastage-").FullName;
        try
        {
            if (folded) File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "{\"mapFolded\":true}");
            using var runtime = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, LogToFile = false, Seed = 7 });
            var host = new HeadlessHost(runtime, frameTime);
            StageCatalog.Build(runtime, stage);
            Assert.Equal(folded, GameSettings.Current.MapFolded);
            host.RunFor(2.5f);
            Assert.Equal(camera, WndManager.Instance!.nowCameraIndex);
            Assert.Equal(folded, GameSettings.Current.MapFolded);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
