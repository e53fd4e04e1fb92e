namespace Zelvar.Desktop.Tests;

/// <summary>
/// Where the real game keeps its saves on Linux: in the user's local application data, which is
/// $XDG_DATA_HOME when that is an absolute path, else ~/.local/share: the folder it has always used.
/// </summary>
public class DataFolderTests
{
    public static TheoryData<string?, string> Homes() => new()
    {
        // XDG_DATA_HOME (relative to the temporary home; null: unset), the data folder under the home
        { "xdg", "xdg/Zelvar" },
        { null, ".local/share/Zelvar" },
        { "", ".local/share/Zelvar" },
    };

    [SkippableTheory]
    [MemberData(nameof(Homes))]
    public void The_game_saves_into_the_users_data_home(string? xdg, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the Linux rule");
        var home = Directory.CreateTempSubdirectory("zelvar-home-").FullName;
        try
        {
            var psi = GameProcess.StartInfo(["--headless", "--frames", "5"]);
            psi.Environment["HOME"] = home;
            if (xdg == null) psi.Environment.Remove("XDG_DATA_HOME");
            else psi.Environment["XDG_DATA_HOME"] = xdg.Length == 0 ? "" : Path.Combine(home, xdg);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not quit");
            Assert.True(p.ExitCode == 0, output.Result + errors.Result);
            var folder = Path.Combine(home, expected);
            Assert.True(File.Exists(Path.Combine(folder, "Zelvar.log")), $"no Zelvar.log in {folder}: {output.Result}");
            Assert.True(File.Exists(Path.Combine(folder, "ZelvarArchives.json")), $"no save in {folder}");
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
