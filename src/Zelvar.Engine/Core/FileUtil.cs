using System.Runtime.InteropServices;

namespace Zelvar.Engine;

public static class FileUtil
{
    /// <summary>The most a data file of the folder (save, preferences, settings, progress) may hold: real ones hold a few hundred bytes.</summary>
    public const long DataFileLimit = 1 << 20;

    /// <summary>The refusal of <see cref="ReadLimited"/> for a folder where a file should be.</summary>
    public const string IsDirectory = "is a directory";

    /// <summary>
    /// Reads a file whole, refusing what is not a regular file (a folder, a pipe that would hang the
    /// start, a device such as /dev/zero that never ends, also behind a link) and what is larger than
    /// <paramref name="maxBytes"/>. Returns the bytes; none with <paramref name="refusal"/> null when the
    /// file is missing, none with the reason ("is a directory", "is larger than 1 MB", ...) when refused.
    /// Errors of reading itself are thrown as IOException or UnauthorizedAccessException.
    /// </summary>
    public static byte[]? ReadLimited(string path, long maxBytes, out string? refusal)
    {
        refusal = null;
        if (Directory.Exists(path))
        {
            refusal = IsDirectory;
            return null;
        }
        if (!File.Exists(path)) return null;
        switch (KindOf(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Other:
                refusal = "is not a regular file (a device, a pipe or a socket)";
                return null;
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        long length = fs.Length;
        if (length > maxBytes)
        {
            refusal = $"is larger than {DescribeSize(maxBytes)} ({length} bytes), more than any real one";
            return null;
        }
        // Read at most one byte past the limit: a file growing while read is caught as well.
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length, 4096))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    refusal = $"is larger than {DescribeSize(maxBytes)}, more than any real one";
                    return null;
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes)
        {
            refusal = $"is larger than {DescribeSize(maxBytes)}, more than any real one";
            return null;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary><see cref="ReadLimited"/> as UTF-8 text.</summary>
    public static string? ReadTextLimited(string path, long maxBytes, out string? refusal)
    {
        var bytes = ReadLimited(path, maxBytes, out refusal);
        return bytes == null ? null : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>"1 MB", "256 MB", "64 KB".</summary>
    public static string DescribeSize(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    private enum FileKind { Regular, Missing, Other }

    // The file's type behind any link. The runtime's own native library reports it on Unix (its
    // status record starts with flags and the mode); Windows has no pipes or devices among files.
    private static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return FileKind.Regular;
        try
        {
            var status = new byte[512];
            if (SystemStat(path, status) != 0) return FileKind.Missing;
            int mode = BitConverter.ToInt32(status, 4);
            return (mode & 0xF000) == 0x8000 ? FileKind.Regular : FileKind.Other;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return FileKind.Regular;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int SystemStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    /// <summary>Writes a file through a temporary file in the same folder, then replaces the old one in one step.</summary>
    public static void WriteAllTextAtomic(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryPath(path, Environment.ProcessId);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>The temporary file that <see cref="WriteAllTextAtomic"/> writes for <paramref name="path"/> in process <paramref name="processId"/>.</summary>
    public static string TemporaryPath(string path, int processId)
    {
        var full = System.IO.Path.GetFullPath(path);
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full)!, "." + System.IO.Path.GetFileName(full) + "." + processId + ".tmp");
    }

    /// <summary>
    /// Deletes the temporary files of atomic writes (".NAME.PID.tmp") in <paramref name="folder"/> that
    /// belong to processes no longer running: a run killed while saving leaves its file behind. Files of
    /// this process and of any live process are left alone. Returns the names deleted.
    /// </summary>
    public static List<string> RemoveStaleTemporaryFiles(string folder, Func<int, bool>? isRunning = null)
    {
        isRunning ??= ProcessIsRunning;
        var removed = new List<string>();
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return removed;
            files = Directory.GetFiles(folder, ".*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"leftover temporary files in {folder} could not be listed: {e.Message}");
            return removed;
        }
        foreach (var file in files)
        {
            var name = System.IO.Path.GetFileName(file);
            // ".NAME.PID.tmp": the process number sits between the last two dots.
            int end = name.Length - ".tmp".Length;
            int dot = name.LastIndexOf('.', end - 1);
            if (dot <= 1 || dot + 1 >= end) continue;
            if (!int.TryParse(name.AsSpan(dot + 1, end - dot - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || isRunning(pid)) continue;
            try
            {
                File.Delete(file);
                removed.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"leftover temporary file {file} could not be deleted: {e.Message}");
            }
        }
        return removed;
    }

    private static bool ProcessIsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false; // no such process
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return true; // cannot tell: keep the file
        }
    }

    /// <summary>
    /// The cause of a failed write of <paramref name="path"/> in a few words ("permission denied", "is a
    /// directory", "disk full", ...). The platform reports a directory in the way as "access denied",
    /// so the path itself and its temporary file are looked at.
    /// </summary>
    public static string DescribeWriteFailure(Exception e, string path)
    {
        try
        {
            if (Directory.Exists(path) || Directory.Exists(TemporaryPath(path, Environment.ProcessId))) return "is a directory";
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null && File.Exists(dir)) return "the data folder is a file";
        }
        catch (Exception probe) when (probe is IOException or UnauthorizedAccessException or ArgumentException) { }
        int code = e.HResult;
        // Unix reports errno in the result; Windows its own codes under 0x8007xxxx.
        return (e, code) switch
        {
            (_, 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027)) => "disk full",
            (_, 30) => "read-only file system",
            (UnauthorizedAccessException, _) => "permission denied",
            (_, 13 or 1) => "permission denied",
            (_, 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021)) => "file in use by another process",
            (DirectoryNotFoundException, _) => "folder not found",
            (PathTooLongException, _) => "path too long",
            _ => "input/output error",
        };
    }

    /// <summary>A persistent data folder named <paramref name="folderName"/> in the user's local application
    /// data: %LOCALAPPDATA% on Windows; on Linux $XDG_DATA_HOME, else ~/.local/share (where saves have always been).</summary>
    public static string DefaultDataDir(string folderName) =>
        DefaultDataDir(folderName, OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The same rule with the system, its environment and its known folders given.</summary>
    public static string DefaultDataDir(string folderName, bool windows, Func<string, string?> environment, Func<Environment.SpecialFolder, string> knownFolder)
    {
        string? root;
        if (windows)
        {
            root = knownFolder(Environment.SpecialFolder.LocalApplicationData);
        }
        else
        {
            // What .NET answers for the local application data on Linux, spelled out so it can be checked.
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, folderName);
            var home = knownFolder(Environment.SpecialFolder.UserProfile);
            root = string.IsNullOrEmpty(home) ? null : System.IO.Path.Combine(home, ".local", "share");
        }
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(root, folderName);
    }
}
