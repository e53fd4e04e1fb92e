using Zelvar.Engine;
using Zelvar.Engine.Animation;

namespace Zelvar.Game.Windows;

/// <summary>Holds the cut overlay that plays when the tablet is being opened.</summary>
public sealed class CutToRoot : Behaviour
{
    public Animator? animator;

    public void Play() => animator?.Play("cutto", -1, 0f);
}
