using Zelvar.Engine;
using Zelvar.Game.Night;

namespace Zelvar.Game.Scene;

/// <summary>Everything the night brings into the scene, for the window manager to bind.</summary>
public sealed class NightParts
{
    public required SchoolScene School { get; init; }
    public required OfficeScene Office { get; init; }
    public required PlayWnd Window { get; init; }
    /// <summary>The office camera first, then the security cameras in tablet order.</summary>
    public List<Camera> Cameras { get; } = new();
    public CursorManager Controls => Office.Controls;
}

/// <summary>Builds the school, the office and the night's screens, and ties them together.</summary>
public static class NightBuild
{
    /// <summary>None (with an error line) when the map file is unusable.</summary>
    public static NightParts? Build(string contentRoot)
    {
        var map = SchoolMap.Load(contentRoot);
        if (map == null) return null;
        var blocks = new Blocks();
        var school = MapBuilder.Build(map, blocks);
        var office = OfficeBuilder.Build(blocks, school.Root);
        var window = NightUiBuilder.Build(map);
        var parts = new NightParts { School = school, Office = office, Window = window };
        parts.Cameras.Add(office.Camera);
        parts.Cameras.AddRange(school.Cameras);
        office.Controls.list.AddRange(school.Cameras);
        return parts;
    }
}
