using Zelvar.Engine.Assets;
using Zelvar.Engine.UI;
using static Zelvar.Game.Tests.Windows.ScreensWorld;

namespace Zelvar.Game.Tests.Windows;

/// <summary>
/// A story's pictures are held decoded only around its own showing: it names them for decoding ahead
/// as it opens, and those the player skipped past let their pixels go when it ends.
/// </summary>
public class StoryPictureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zelvar-story-pictures-" + Guid.NewGuid().ToString("N"));

    public StoryPictureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A picture in a file, made on first use as the game's content pictures are.</summary>
    private Sprite FilePicture(string name, byte shade)
    {
        var t = new Texture(6, 4, name);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++)
                t.SetPixel(x, y, Color.FromBytes(shade, (byte)(x * 40), (byte)(y * 60), 255));
        t.Apply();
        var file = Path.Combine(_dir, name + ".png");
        File.WriteAllBytes(file, Png.Encode(t));
        var later = Png.DecodeFileLater(file, out var error, name, ahead: false);
        Assert.Null(error);
        return Sprite.FromTexture(later!);
    }

    private static PlotNode Shows(Sprite? background, Sprite? portrait)
    {
        var n = Line("老周", "今晚也要小心。");
        n.BackGround = background;
        n.role = portrait;
        return n;
    }

    [Fact]
    public void A_story_names_each_background_and_portrait_once_in_the_order_they_first_show()
    {
        var gate = FilePicture("Gate", 10);
        var gym = FilePicture("Gym", 20);
        var zhou = FilePicture("OldZhou", 30);
        var echo = FilePicture("Echo", 40);
        var story = MakeStory("第一夜", Shows(gate, zhou), Shows(gate, echo), Shows(null, null), Shows(gym, zhou), Shows(gym, echo));
        Assert.Equal(new[] { gate.Texture, zhou.Texture, echo.Texture, gym.Texture }, story.Pictures());
        Assert.Empty(MakeStory("空", Shows(null, null)).Pictures());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    public void Pictures_of_lines_the_player_skipped_let_their_pixels_go_when_the_story_ends(float frameTime)
    {
        var gate = FilePicture("Gate", 10);
        var gym = FilePicture("Gym", 20);
        var zhou = FilePicture("OldZhou", 30);
        using var w = new ScreensWorld(frameTime);
        w.Plot.polt[0] = MakeStory("第一夜", Shows(gate, zhou), Shows(gym, null), Shows(gym, zhou));
        w.Manager.ToPlot(1);
        w.Seconds(1.05f);
        // What decoding ahead does in a window: the pictures are made behind the title card.
        foreach (var t in new[] { gate.Texture, gym.Texture, zhou.Texture }) _ = t.Pixels;
        w.ClickStory();
        Assert.Same(gate, w.Plot.backGround!.Sprite);
        w.Click("WindowCanvas/PlotRoot/PlotOther/B_skip");
        w.Seconds(2.5f);
        Assert.False(w.Plot.SceneObject.ActiveSelf);
        Assert.False(gate.Texture.HasPixels);
        Assert.False(gym.Texture.HasPixels);
        Assert.False(zhou.Texture.HasPixels);
        // Shown again, a picture is the same, made anew from its file.
        Assert.Equal(Color.FromBytes(20, 40, 60, 255), gym.Texture.GetPixel(1, 1));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 60f)]
    public void A_picture_another_screen_also_shows_keeps_its_pixels_when_the_story_ends(float frameTime)
    {
        var gate = FilePicture("Gate", 10);
        var shared = FilePicture("Shared", 50);
        using var w = new ScreensWorld(frameTime);
        // The title shows one of the story's pictures too (a file is one texture for every screen).
        w.Runtime.Find("WindowCanvas/FrontWnd/Background")!.GetComponent<UiImage>()!.Sprite = shared;
        w.Plot.polt[0] = MakeStory("第一夜", Shows(gate, shared));
        w.Manager.ToPlot(1);
        w.Seconds(1.05f);
        foreach (var t in new[] { gate.Texture, shared.Texture }) _ = t.Pixels;
        w.ClickStory();
        w.Click("WindowCanvas/PlotRoot/PlotOther/B_skip");
        w.Seconds(2.5f);
        Assert.False(w.Plot.SceneObject.ActiveSelf);
        Assert.False(gate.Texture.HasPixels);
        Assert.True(shared.Texture.HasPixels);
    }
}
