using Zelvar.Game.Persistence;
using Zelvar.Game.Story;
using Zelvar.Game.Students;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night;

/// <summary>
/// The night's rare pupil is seldom met at a door: the first time a security camera shows it, its
/// bond story is unlocked. Watches the shown camera while the night window is up.
/// </summary>
public sealed class RareSighting : Behaviour
{
    private PlotData_SO? plotSeen;
    private string rareId = "";

    protected override void Update()
    {
        var m = WndManager.Instance;
        if (m == null || m.nowCameraIndex <= 0 || m.nowCameraIndex >= m.cameras.Count || m.plotRoot == null) return;
        var plot = m.plotRoot.GetPlotData();
        if (!ReferenceEquals(plot, plotSeen))
        {
            plotSeen = plot;
            rareId = plot.rareStudents?.GetComponent<UnitController>()?.attribute?.kindId ?? "";
        }
        if (rareId.Length == 0) return;
        var progress = BondProgress.Current;
        if (progress.IsUnlocked(rareId)) return;
        var camera = m.cameras[m.nowCameraIndex];
        var list = m.students;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null || s.IsDestroyed || s.attribute == null || s.attribute.kindId != rareId) continue;
            if (!CameraSight.Sees(camera, s.Transform.Position)) continue;
            progress.Unlock(rareId);
            return;
        }
    }
}
