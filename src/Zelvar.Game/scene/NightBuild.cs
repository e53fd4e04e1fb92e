using Zelvar.Engine.Rendering;
using Zelvar.Game.Night;
using Zelvar.Game.Windows;
using Zelvar.Game.Map;

namespace Zelvar.Game.Scene;

/// <summary>Builds the school, the office and the night's screens, and ties them together.</summary>
public static class NightBuild
{
    /// <summary>Builds the night into the scene and binds it to the window manager.</summary>
    public static NightParts? Attach(Runtime runtime, WndManager manager, SceneObject? ears = null, SchoolMap? map = null)
    {
        var parts = Build(map);
        if (parts == null) return null;
        if (ears != null)
        {
            var follow = ears.GetOrAddComponent<ListenerFollow>();
            follow.target = parts.Office.Camera.Transform;
            follow.Follow();
        }
        manager.basicRoot = parts.Window;
        manager.cameras.Clear();
        manager.cameras.AddRange(parts.Cameras);
        manager.urd = parts.Renderer;
        manager.material = parts.FeedMaterial;
        return parts;
    }

    /// <summary>None (with an error line) when the content's map is unusable. A map already read is used as it is.</summary>
    public static NightParts? Build(SchoolMap? map = null)
    {
        map ??= GameContent.Current.Map;
        if (map == null) return null;
        var blocks = new Blocks();
        var school = MapBuilder.Build(map, blocks);
        var office = OfficeBuilder.Build(blocks, school.Root);
        var window = NightUiBuilder.Build(map);
        var feedMaterial = MyVolumeFeature.CreateFeedMaterial();
        var feed = new MyVolumeFeature { Material = feedMaterial, name = "CameraFeed" };
        feed.Create();
        feed.SetActive(false);
        var renderer = new RendererData { Name = "NightRenderer" };
        renderer.rendererFeatures.Add(feed);
        var parts = new NightParts { School = school, Office = office, Window = window, Renderer = renderer, FeedMaterial = feedMaterial };
        parts.Cameras.Add(office.Camera);
        parts.Cameras.AddRange(school.Cameras);
        foreach (var c in parts.Cameras)
        {
            c.RendererData = renderer;
            c.Depth = 1f; // the night's views draw over the title's backdrop camera
        }
        office.Controls.list.AddRange(school.Cameras);
        return parts;
    }
}
