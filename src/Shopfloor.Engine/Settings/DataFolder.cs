namespace Shopfloor.Engine;

/// <summary>
/// The game will not start: the message is the whole line the player reads (no log file is named, since the
/// log may be the very thing that could not be written).
/// </summary>
public class StartRefusedException : Exception
{
    public StartRefusedException(string message) : base(message) { }
}

/// <summary>Another running game holds the data folder.</summary>
public sealed class AlreadyRunningException : StartRefusedException
{
    public AlreadyRunningException(string dir) : base($"Shopfloor is already running with the data folder {dir}") { Folder = dir; }
    public string Folder { get; }
}

/// <summary>
/// The folder of the save and the log. One game at a time uses it: the running game holds an OS lock on
/// settings.db.lock for its whole life, so a second copy cannot interleave its writes with the first, and
/// the OS lets go of the lock when the process ends in any way (a kill leaves no stale lock behind).
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "settings.db.lock";

    private FileStream _lock;

    private DataFolder(string path, FileStream held) { Path = path; _lock = held; }

    public string Path { get; }
    public bool Held => _lock != null;

    /// <summary>Makes the folder when it is missing and checks it can hold files; refuses with the reason.</summary>
    public static string Prepare(string dir)
    {
        string full = System.IO.Path.GetFullPath(dir);
        if (File.Exists(full)) throw Unusable(full, "it is a file");
        for (var up = System.IO.Path.GetDirectoryName(full); !string.IsNullOrEmpty(up); up = System.IO.Path.GetDirectoryName(up))
            if (File.Exists(up)) throw Unusable(full, $"it cannot be made ({up} is a file)");
        try { Directory.CreateDirectory(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Unusable(full, "it cannot be made (" + Reason(ex, full) + ")");
        }
        return full;
    }

    /// <summary>Prepares the folder and takes its lock; refuses when another game holds it.</summary>
    public static DataFolder Claim(string dir)
    {
        string full = Prepare(dir);
        string file = System.IO.Path.Combine(full, LockFileName);
        FileStream held;
        try
        {
            // FileShare.None is an exclusive lock the OS keeps for this open file (flock on Unix, a share mode on Windows)
            held = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw Unusable(full, "it cannot be written to (" + Reason(ex, full) + ")");
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new AlreadyRunningException(full);
        }
        catch (IOException ex)
        {
            throw Unusable(full, "it cannot be written to (" + Reason(ex, full) + ")");
        }
        return new DataFolder(full, held);
    }

    private static bool IsHeldElsewhere(IOException ex)
    {
        // ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION; .NET reports a held flock on Unix the same way
        int code = ex.HResult & 0xFFFF;
        return code is 32 or 33 || ex.HResult == 11 /* EWOULDBLOCK */;
    }

    private static StartRefusedException Unusable(string dir, string why) =>
        new($"the data folder {dir} cannot be used: {why}");

    /// <summary>The OS's reason in a few words, without the path the message names already.</summary>
    private static string Reason(Exception ex, string dir)
    {
        if (ex is UnauthorizedAccessException) return "permission denied";
        // .NET names the path in quotes ("Read-only file system : '/x/settings.db.lock'"): the message names it already
        string m = System.Text.RegularExpressions.Regex.Replace(ex.Message, @"\s*:?\s*'[^']*'", "").Trim().TrimEnd('.').Trim();
        return m.Length == 0 ? ex.GetType().Name : char.ToLowerInvariant(m[0]) + m[1..];
    }

    public void Dispose()
    {
        var l = _lock;
        _lock = null;
        l?.Dispose();
    }
}
