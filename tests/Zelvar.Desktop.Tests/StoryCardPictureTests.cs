namespace Zelvar.Desktop.Tests;

/// <summary>
/// The story window's own big pictures (its title card, its border, the dialogue's frame) are decoded
/// as a story opens, not ahead from the start: the title does not hold them, and the card still shows
/// them on its first showing.
/// </summary>
public class StoryCardPictureTests
{
    private static readonly string[] StoryOwn = { "TitleBorder", "TitlePicture", "Frame_Dialog" };

    [SkippableFact]
    public void TheTitleHoldsNoneOfTheStorysOwnPicturesAndTheCardShowsThemWhenTheStoryOpens()
    {
        var window = GameProcess.RequireWindow();
        var dir = Directory.CreateTempSubdirectory("zelvar-story-card-");
        try
        {
            // 0: the title after the notice, its memory reported; 1: a new game's story with its card up.
            string[] scripts =
            {
                "3.5 click PublisherCanvas/Splash/policy/Box/B_Agree\n",
                "3.5 click PublisherCanvas/Splash/policy/Box/B_Agree\n4 click WindowCanvas/FrontWnd/B_NewGame\n",
            };
            var outputs = new string[2];
            Parallel.For(0, 2, i =>
            {
                var script = Path.Combine(dir.FullName, $"run{i}.txt");
                File.WriteAllText(script, scripts[i]);
                var args = new List<string> { "--script", script, "--frames", i == 0 ? "420" : "330", "--render-scale", "100", "--data-dir", Path.Combine(dir.FullName, $"data{i}") };
                if (i == 0) args.Add("--memory-report");
                else args.AddRange(new[] { "--screenshot", Path.Combine(dir.FullName, "card.png") });
                var (code, output) = window.Run(args, TimeSpan.FromMinutes(3));
                Assert.True(code == 0, $"run {i}: exit {code}\n{output}");
                outputs[i] = output;
            });

            // The report names the five largest pictures held decoded: the card's border (2.5 MB) would be among them.
            var line = outputs[0].Split('\n').FirstOrDefault(l => l.Contains("memory: pictures (managed pixels)"));
            Assert.True(line != null, "no memory report:\n" + outputs[0]);
            Assert.Contains("largest", line);
            foreach (var name in StoryOwn) Assert.DoesNotContain(name + " ", line);

            // The card as it comes up: the border's red corner brackets and the picture inside them.
            var card = PngImage.Load(Path.Combine(dir.FullName, "card.png"));
            Assert.Equal((1280, 720), (card.Width, card.Height));
            var corner = card[300, 100];
            Assert.True(corner.R > 120 && corner.G < 80 && corner.B < 80, $"the border's corner is {corner}");
            long lit = 0, n = 0;
            for (int y = 150; y < 420; y += 4)
                for (int x = 360; x < 920; x += 4, n++)
                {
                    var p = card[x, y];
                    if (p.R + p.G + p.B > 90) lit++;
                }
            Assert.True(lit > n / 4, $"only {lit} of {n} pixels of the card's picture are lit");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
