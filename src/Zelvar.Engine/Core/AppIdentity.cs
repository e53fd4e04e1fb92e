namespace Zelvar.Engine;

/// <summary>
/// What the host calls the product and its files: the name it shows, the folder under the user's data
/// home that holds the save file, the preferences and the log, and the log file's name. The executable
/// hands it to the runtime at start; the engine names no product of its own.
/// </summary>
public sealed record AppIdentity(string ProductName, string DataFolderName, string LogFileName)
{
    /// <summary>The default data folder of this product: &lt;folder&gt; in %LOCALAPPDATA% on Windows, in $XDG_DATA_HOME or ~/.local/share on Linux.</summary>
    public string DefaultDataDir() => FileUtil.DefaultDataDir(DataFolderName);
}
