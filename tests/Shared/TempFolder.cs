namespace Zelvar.Tests.Shared;

/// <summary>A new folder below the system's temporary folder, deleted with all it holds when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public void Dispose() => Directory.Delete(Path, true);
}
