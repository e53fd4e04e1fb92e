using BaseLibrary;
using Zelvar.Engine;
using Zelvar.Engine.UI;
using Zelvar.Game.Scene;
using Zelvar.Engine.Assets;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>Shows the number and name of the security camera on the tablet's bezel.</summary>
public sealed class MonitorLabel : Behaviour
{
    private UiText? _text;
    private string[] _labels = Array.Empty<string>();

    public void Bind(UiText text, SchoolMap map)
    {
        _text = text;
        _labels = new string[map.Cameras.Count + 1];
        _labels[0] = "";
        for (int i = 0; i < map.Cameras.Count; i++)
            _labels[i + 1] = "CAM " + map.Cameras[i].Number + "  " + map.Cameras[i].Name;
    }

    protected override void Start() => EventManager.Add<Camera>("ToCamera", OnCamera);

    private void OnCamera(Camera camera)
    {
        if (_text == null) return;
        var manager = WndManager.Instance;
        int index = manager == null ? -1 : manager.cameras.IndexOf(camera);
        _text.Text = index > 0 && index < _labels.Length ? _labels[index] : "";
    }
}
