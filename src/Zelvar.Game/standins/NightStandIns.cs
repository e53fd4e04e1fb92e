// Stand-in for the night window and the office controls until they are on main; the night
// engineer deletes this file when landing PlayWnd and CursorManager.
using Zelvar.Engine;
using Zelvar.Engine.UI;
using Zelvar.Game.Windows;

namespace Zelvar.Game.Night
{
    public sealed class CursorManager : BaseLibrary.Singleton<CursorManager>
    {
        public Light? lightBase;
        public void Init() { }
    }

    public sealed class PlayWnd : WindowRoot
    {
        public float RemainPower = 24000f;
        public int day = 1;
        public int hour = 12;
        public int startPower = 24000;
        public List<UiButton> btnList = new();

        protected override void InitWnd()
        {
            base.InitWnd();
            day = (wndManager?.plotRoot?.nowPlot ?? 0) + 1;
        }

        protected override void UnInitWnd() => BaseLibrary.EventManager.Trigger("ToTitle");
    }
}
