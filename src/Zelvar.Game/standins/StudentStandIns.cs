// Stand-in for the students' controller and attribute data until they are on main; the students
// engineer deletes this file when landing UnitController and UnitData_SO.
using Zelvar.Engine;

namespace Zelvar.Game.Students
{
    public sealed class UnitData_SO
    {
        public string S_physicalMax = "C", S_ignoble = "C", S_mysterious = "C", S_speed = "C";
    }

    public sealed class UnitController : Behaviour
    {
        public UnitData_SO? attribute;
    }
}
