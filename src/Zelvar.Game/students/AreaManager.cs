using Zelvar.Game.Map;

namespace Zelvar.Game.Students;

/// <summary>
/// Knows the map's points: the area points students move between (the children of its object, plus
/// any set in the scene), the attack points in front of the doors, the play point (the office), and
/// the school map they were built from (its jump-scare spot and walk).
/// </summary>
public sealed class AreaManager : Singleton<AreaManager>
{
    private List<SceneObject> attackPoint = new();
    private List<SceneObject> areaPoint = new();
    public SceneObject? playPoint;
    public SchoolMap? map;

    public static List<SceneObject> AttackPoint => Instance!.attackPoint;
    public static List<SceneObject> AreaPoint => Instance!.areaPoint;
    public static SceneObject? PlayPoint => Instance!.playPoint;
    /// <summary>The school map of the scene, when there is an area manager and it was given one.</summary>
    public static SchoolMap? Map => isInit() ? Instance!.map : null;

    /// <summary>Scene set-up: the attack points, and area points that come before the children.</summary>
    public void SetPoints(IEnumerable<SceneObject> attackPoints, IEnumerable<SceneObject>? areaPoints = null)
    {
        attackPoint = new List<SceneObject>(attackPoints);
        if (areaPoints != null) areaPoint = new List<SceneObject>(areaPoints);
    }

    protected override void Start()
    {
        var own = SceneObject;
        for (int i = 0; i < own.ChildCount; i++)
        {
            var child = own.GetChild(i);
            areaPoint.Add(child);
            var draw = child.GetComponent<AreaPointDraw>();
            if (draw == null)
            {
                Log.Error($"map point {child.Name} has no area box");
                continue;
            }
            draw.toPlayerDis = playPoint == null ? 0f : UnitController.ToPointDis(child.Transform.Position, playPoint.Transform.Position, false, 0.5f);
        }
    }
}

/// <summary>The box of a map point and its walking distance to the office.</summary>
public sealed class AreaPointDraw : Behaviour
{
    public Vector3 min;
    public Vector3 max;
    public float toPlayerDis;

    /// <summary>Whether a point lies in the box from position − min to position + max (the surface counts as inside).</summary>
    public bool InArea(Vector3 vector)
    {
        var p = Transform.Position;
        var lo = p - min;
        var hi = p + max;
        return vector.X >= lo.X && vector.X <= hi.X && vector.Y >= lo.Y && vector.Y <= hi.Y && vector.Z >= lo.Z && vector.Z <= hi.Z;
    }
}
