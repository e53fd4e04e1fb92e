using Zelvar.Engine.Rendering;

namespace Zelvar.Game.Tests.Persistence;

/// <summary>A setting reaches its users one way: the settings raise one change, and the mixer, the renderer's scale and the captions follow it.</summary>
public class SettingsChangeTests
{
    [Fact]
    public void The_archive_s_volumes_are_announced_as_a_change_of_the_settings_and_the_mixer_follows()
    {
        using var f = new NightFixture();
        var mixer = AudioManaqer.Instance!.audioMixer!;
        int changes = 0;
        GameSettings.Changed += _ => changes++;
        f.Manager.archives!.V_Sound = -6f;
        Assert.Equal(1, changes);
        Assert.True(mixer.GetFloat(GameMixer.SoundVolume, out float sound));
        Assert.True(mixer.GetFloat(GameMixer.StudentVolume, out float students));
        Assert.Equal((-6f, -6f), (sound, students));
        f.Manager.archives["V_Music"] = -12f;
        Assert.Equal(2, changes);
        Assert.True(mixer.GetFloat(GameMixer.MusicVolume, out float music));
        Assert.Equal(-12f, music);
    }

    [Theory]
    // pinned by the run, the setting, the scale after the change
    [InlineData(false, 50, RenderScaleMode.Percent50)]
    [InlineData(false, 0, RenderScaleMode.Auto)]
    [InlineData(true, 50, RenderScaleMode.Percent100)]
    [InlineData(true, 0, RenderScaleMode.Percent100)]
    public void The_render_scale_follows_the_setting_unless_the_run_pinned_its_own(bool pinned, int setting, RenderScaleMode expected)
    {
        using var w = new TestWorld();
        GameSettings.Load();
        RenderScale.Mode = RenderScaleMode.Percent100;
        RenderScale.Pinned = pinned;
        GameSettings.Current.RenderScale = setting == 0 ? 75 : 0; // a first change, so the one under test is a change too
        RenderScale.Mode = RenderScaleMode.Percent100;
        GameSettings.Current.RenderScale = setting;
        Assert.Equal(expected, RenderScale.Mode);
    }

    [Fact]
    public void Captions_switched_off_take_the_line_on_screen_with_them()
    {
        using var f = new NightFixture(frameTime: 1f / 30f);
        GameSettings.Current.Captions = true;
        f.StartNight(1);
        Captions.Say(Captions.PowerDied);
        f.Step();
        Assert.Equal(Lang.T(Captions.PowerDied), Captions.Shown);
        GameSettings.Current.Captions = false;
        Assert.Equal("", Captions.Shown);
        Assert.False(f.Runtime.Find("CaptionCanvas/Captions/T_Caption")!.ActiveInHierarchy);
    }
}
