using System.Diagnostics.CodeAnalysis;

// The roster reader keeps its field-name lists beside the known-field set it checks files against;
// remove these lines when those lists go.
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:Zelvar.Game.Students.RosterLoader.RankFields")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:Zelvar.Game.Students.RosterLoader.FlagFields")]
[assembly: SuppressMessage("Style", "IDE0052", Scope = "member", Target = "~F:Zelvar.Game.Students.RosterLoader.ClipListFields")]
