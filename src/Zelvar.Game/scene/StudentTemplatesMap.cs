using Zelvar.Game.Students;
using Zelvar.Game.Map;

namespace Zelvar.Game.Scene;

/// <summary>The students' view of the school: the map areas on the points the school's build made.</summary>
public static partial class StudentTemplates
{
    public const string AreaPointsPath = "School/AreaPoints";
    public const string AttackPointsPath = "School/AttackPoints";
    public const string PlayPointPath = "School/PlayPoint";

    /// <summary>
    /// Puts the area manager on "School/AreaPoints" and a box on every route point and attack point,
    /// with the reach the map file gives them; the office ("School/PlayPoint") is the goal of the
    /// walking distances. Does nothing (one line) when the school is not in the scene, and leaves
    /// parts that are already there alone, so it may run after a build that made some of them.
    /// </summary>
    public static AreaManager? AttachMapAreas(SchoolMap? map = null)
    {
        var runtime = Runtime.Current;
        var areaRoot = runtime?.Find(AreaPointsPath);
        if (runtime == null || areaRoot == null)
        {
            Log.Info("学生地图：场景里没有学校，未放置区域点");
            return null;
        }
        map ??= GameContent.Current.Map;
        var manager = areaRoot.GetOrAddComponent<AreaManager>();
        manager.playPoint ??= runtime.Find(PlayPointPath);
        manager.map ??= map;

        for (int i = 0; i < areaRoot.ChildCount; i++)
        {
            var child = areaRoot.GetChild(i);
            var box = child.GetOrAddComponent<AreaPointDraw>();
            var p = Find(map?.Points, child.Name);
            if (p != null) SetReach(box, p);
        }

        var attackRoot = runtime.Find(AttackPointsPath);
        var attacks = new List<SceneObject>();
        if (attackRoot != null)
            for (int i = 0; i < attackRoot.ChildCount; i++)
            {
                var child = attackRoot.GetChild(i);
                var box = child.GetOrAddComponent<AreaPointDraw>();
                var p = Find(map?.AttackPoints, child.Name);
                if (p != null) SetReach(box, p);
                attacks.Add(child);
            }
        if (attacks.Count == 0) Log.Warning("学生地图：没有攻击点，学生到不了门口");
        manager.SetPoints(attacks);
        return manager;
    }

    private static MapPoint? Find(List<MapPoint>? list, string name)
    {
        if (list == null) return null;
        foreach (var p in list)
            if (p.Name == name) return p;
        return null;
    }

    private static void SetReach(AreaPointDraw box, MapPoint p)
    {
        if (p.Min is { Length: 3 }) box.min = new Vector3(p.Min[0], p.Min[1], p.Min[2]);
        if (p.Max is { Length: 3 }) box.max = new Vector3(p.Max[0], p.Max[1], p.Max[2]);
    }
}
