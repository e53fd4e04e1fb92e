namespace Zelvar.Desktop.Tests;

/// <summary>Runs the built game in a real window (under a virtual display when there is none) and checks its screenshot.</summary>
public class DesktopSmokeTests
{
    [SkippableFact]
    public void TheGameDrawsARealPictureAndExitsCleanly()
    {
        // CI installs the virtual display: there the test must run.
        using var server = GameProcess.HasDisplay ? null : XServer.Start();

        var dir = Directory.CreateTempSubdirectory("zelvar-smoke-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var data = Path.Combine(dir.FullName, "data");
            var psi = GameProcess.StartInfo(["--frames", "120", "--screenshot", shot, "--data-dir", data]);
            if (server != null) psi.Environment["DISPLAY"] = server.Display;

            using var process = Process.Start(psi)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not quit within 3 minutes");
            }
            string output = stdout.Result + stderr.Result;
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written\n" + output);

            var png = PngImage.Load(shot);
            Assert.True(png.Width >= 320 && png.Height >= 200, $"screenshot of {png.Width} × {png.Height}");
            // Real content: many colours (drawn, anti-aliased shapes), and more than a few stray pixels off the background.
            Assert.True(png.DistinctColours() >= 8, $"the screenshot has only {png.DistinctColours()} colours");
            double commonest = png.ShareOfCommonestColour();
            Assert.True(commonest < 0.999, $"the screenshot is one flat colour ({commonest:P2} of it)");

            var log = File.ReadAllText(Path.Combine(data, "Zelvar.log"));
            Assert.Contains("window closed after 120 frames", log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
