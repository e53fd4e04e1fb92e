namespace Zelvar.Engine;

public static class FileUtil
{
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

    /// <summary>A persistent data folder named <paramref name="folderName"/>: under $XDG_DATA_HOME, else under ~/.local/share.</summary>
    public static string DefaultDataDir(string folderName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, folderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", folderName);
    }
}
