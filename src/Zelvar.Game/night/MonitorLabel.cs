using Zelvar.Game.Map;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>Shows the number and name of the security camera on the tablet's bezel.</summary>
public sealed class MonitorLabel : Behaviour
{
    private UiText? _text;
    private string[] _labels = Array.Empty<string>();
    private int _shown = -1;

    private SchoolMap? _map;

    public void Bind(UiText text, SchoolMap map)
    {
        _text = text;
        _map = map;
        Word();
        Zelvar.Game.Texts.Lang.Changed += Word;
    }

    /// <summary>The labels in the language shown (again after a switch).</summary>
    private void Word()
    {
        var map = _map!;
        _labels = new string[map.Cameras.Count + 1];
        _labels[0] = "";
        for (int i = 0; i < map.Cameras.Count; i++)
        {
            _labels[i + 1] = "CAM " + map.Cameras[i].Number + "  " + Zelvar.Game.Texts.Lang.Named("camera." + map.Cameras[i].Number, map.Cameras[i].Name);
            // Into the font atlas now, not on the frame the tablet first comes up.
            UiGlyphs.Require(_labels[i + 1]);
        }
        _shown = -1;
    }

    protected override void Update()
    {
        var manager = WndManager.Instance;
        if (_text == null || manager == null) return;
        int index = manager.nowCameraIndex;
        if (index == _shown) return;
        _shown = index;
        // An index outside the table blanks the label.
        _text.Text = index > 0 && index < _labels.Length ? _labels[index] : "";
    }
}
