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
            // Drawn once ahead while the title or a story covers the view, so the night's first frame
            // and the tablet's first camera find their shaders and buffers made.
            ViewsAhead.Add(c);
        }
        office.Controls.list.AddRange(school.Cameras);
        AddAmbience(map, office.Root);
        return parts;
    }

    /// <summary>The school's own sounds: a room tone in the office, a generator that can die, and three far emitters that wander the rooms.</summary>
    private static void AddAmbience(SchoolMap map, SceneObject officeRoot)
    {
        var o = new SceneObject("Ambience");
        o.SetParent(officeRoot, false);
        var ambience = o.AddComponent<NightAmbience>();
        // Only rooms away from the office: the corridors beside it carry the students' steps, not the building's noises.
        var office = map.Rooms.FirstOrDefault(r => r.Kind == "office" && r.Rect is { Length: 4 });
        foreach (var r in map.Rooms)
            if (r.Kind != "office" && r.Rect is { Length: 4 } && (office == null || Vector2.Distance(r.Centre, office.Centre) >= NightAmbience.LeastRoomDistance))
                ambience.rooms.Add(new Vector3(r.Centre.X, 2f, r.Centre.Y));
        AudioSource Emitter(string name, SceneObject parent, float blend)
        {
            var e = new SceneObject(name);
            e.SetParent(parent, false);
            var s = e.AddComponent<AudioSource>();
            s.SpatialBlend = blend;
            s.RolloffMode = AudioRolloffMode.Logarithmic;
            s.MinDistance = 8f;
            s.MaxDistance = 60f;
            Zelvar.Game.Audio.GameAudio.Route(s, Zelvar.Game.Audio.GameMixer.SoundGroup);
            return s;
        }
        ambience.tone = Emitter("RoomTone", o, 0f);
        ambience.tone.Clip = AssetStore.Load<AudioClip>("Audio/Effect/RoomTone");
        ambience.tone.Volume = 0.5f;
        ambience.power = Emitter("Generator", o, 0f);
        // The far emitters hang under the school, not the office, and are moved to a room before each sound.
        var farRoot = new SceneObject("FarSounds");
        farRoot.SetParent(officeRoot.Transform.Parent?.SceneObject, false);
        for (int i = 0; i < 3; i++) ambience.far.Add(Emitter("Far" + (i + 1), farRoot, 1f));

        // The tablet lets the shown camera's room be heard; the cameras come in the map's order after the office.
        var tablet = o.AddComponent<TabletSound>();
        tablet.rooms.Add(null);
        foreach (var c in map.Cameras)
            tablet.rooms.Add(map.FindRoom(c.Room)?.Rect is { Length: 4 } r ? r : null);
    }
}
