using System.Globalization;
using Zelvar.Engine.Audio;

namespace Zelvar.Engine;

/// <summary>
/// What the process holds, by kind: managed pictures and sound samples (from the engine), the managed
/// heap, what a host keeps on the GPU (textures, render targets, meshes: hosts add those), and the
/// process's resident memory. Printed by <c>--memory-report</c>; read when a change is meant to save memory.
/// </summary>
public static class MemoryReport
{
    /// <summary>One line of the report: a kind of thing held, how many, and their bytes.</summary>
    public readonly record struct Entry(string Kind, int Count, long Bytes, string Note = "");

    private static readonly List<Func<IEnumerable<Entry>>> Sources = new();

    /// <summary>Adds a source of lines (a host's GPU resources); disposing the result takes it away again.</summary>
    public static IDisposable AddSource(Func<IEnumerable<Entry>> source)
    {
        lock (Sources) Sources.Add(source);
        return new Removal(source);
    }

    private sealed class Removal(Func<IEnumerable<Entry>> source) : IDisposable
    {
        public void Dispose()
        {
            lock (Sources) Sources.Remove(source);
        }
    }

    /// <summary>The report now: the engine's own lines, each source's, then the managed heap and the process.</summary>
    public static List<Entry> Take()
    {
        var list = new List<Entry>();
        var pictures = Texture.Held(largest: 5);
        var largest = string.Join(", ", pictures.Largest.Select(p => $"{p.Name} {Mb(p.Bytes)}"));
        list.Add(new Entry("pictures (managed pixels)", pictures.WithPixels, pictures.Bytes,
            $"{pictures.Alive} textures alive" + (largest.Length > 0 ? "; largest " + largest : "")));
        var sounds = AudioClip.Held();
        list.Add(new Entry("sound samples", sounds.Made, sounds.Bytes, $"{sounds.Alive} clips alive, {sounds.BytesPerSample * 8}-bit"));
        Func<IEnumerable<Entry>>[] sources;
        lock (Sources) sources = Sources.ToArray();
        foreach (var s in sources) list.AddRange(s());
        var gc = GC.GetGCMemoryInfo();
        list.Add(new Entry("managed heap (live)", 0, GC.GetTotalMemory(false)));
        list.Add(new Entry("managed heap (committed)", 0, gc.TotalCommittedBytes, $"fragmented {Mb(gc.FragmentedBytes)}"));
        foreach (var (name, bytes) in ProcessMemory()) list.Add(new Entry(name, 0, bytes));
        return list;
    }

    /// <summary>The process's resident memory (Linux: resident now, its peak, anonymous and file-backed; elsewhere the working set).</summary>
    public static List<(string Name, long Bytes)> ProcessMemory()
    {
        var list = new List<(string, long)>();
        try
        {
            if (File.Exists("/proc/self/status"))
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    string? name = line.StartsWith("VmRSS:", StringComparison.Ordinal) ? "process resident (RSS)"
                        : line.StartsWith("VmHWM:", StringComparison.Ordinal) ? "process resident at its peak"
                        : line.StartsWith("RssAnon:", StringComparison.Ordinal) ? "process resident, anonymous"
                        : line.StartsWith("RssFile:", StringComparison.Ordinal) ? "process resident, mapped files"
                        : null;
                    if (name == null) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)) list.Add((name, kb * 1024));
                }
                return list;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall back to the portable figure below.
        }
        list.Add(("process working set", Environment.WorkingSet));
        return list;
    }

    public static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>The report as lines ("memory: KIND  COUNT  MB  NOTE").</summary>
    public static IEnumerable<string> Format(IEnumerable<Entry> entries)
    {
        foreach (var e in entries)
        {
            var count = e.Count > 0 ? e.Count.ToString(CultureInfo.InvariantCulture) : "";
            var note = e.Note.Length > 0 ? "  (" + e.Note + ")" : "";
            yield return $"memory: {e.Kind,-34} {count,5} {Mb(e.Bytes),10}{note}";
        }
    }
}
