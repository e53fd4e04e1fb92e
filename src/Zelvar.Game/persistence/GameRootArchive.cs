using Zelvar.Game.Persistence;

namespace BaseLibrary;

// The game root's part that loads and publishes the save archive in the root's creation step.
public abstract partial class GameRootBase<T>
{
    /// <summary>The game's save archive; overwritten at creation with the loaded one.</summary>
    public ArchivesData_SO? ShowArchive;

    partial void LoadArchive()
    {
        var archive = (ArchivesData_SO)ArchivesDataBase_SO.Load();
        ShowArchive = archive;
        ArchivesData_SO.playArchive = archive;
        // The comfort settings (flashing, captions, quality) come from their own file.
        GameSettings.Load();
        // The by-name property list is built once the first scene's creation steps have all run.
        var runtime = Runtime;
        if (runtime != null && runtime.IsBuilding) runtime.AfterCreation += ArchivesData_SO.InitRef2;
        else ArchivesData_SO.InitRef2();
    }
}
