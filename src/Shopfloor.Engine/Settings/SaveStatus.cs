using Microsoft.Data.Sqlite;

namespace Shopfloor.Engine;

/// <summary>Why the save's commits are failing at the moment.</summary>
public enum SaveTrouble { None, DiskFull, ReadOnly, DiskError, Other }

/// <summary>
/// What a store can tell the interface about the save: whether progress reaches the disk, and what happened
/// to the file when the game opened it.
/// </summary>
public interface ISaveStatus
{
    /// <summary>Why commits fail now; None while they succeed.</summary>
    SaveTrouble Trouble { get; }
    /// <summary>A short text for the player about the file as it was opened (restored, started again), or null.</summary>
    string OpenNotice { get; }
}

public static class SaveTroubles
{
    /// <summary>The line the interface shows while progress is not reaching the disk.</summary>
    public static string Notice(SaveTrouble t) => t == SaveTrouble.None ? null : "Progress is not being saved: " + Cause(t);

    public static string Cause(SaveTrouble t) => t switch
    {
        SaveTrouble.DiskFull => "the disk is full",
        SaveTrouble.ReadOnly => "the save cannot be written to",
        SaveTrouble.DiskError => "the disk reports an error",
        SaveTrouble.None => "",
        _ => "the save file refuses the changes",
    };

    /// <summary>SQLite's primary result codes that mean the write failed, not that the file is damaged.</summary>
    public static SaveTrouble Of(Exception ex) => ex switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) switch
        {
            13 => SaveTrouble.DiskFull,       // SQLITE_FULL
            8 or 3 => SaveTrouble.ReadOnly,   // SQLITE_READONLY, SQLITE_PERM
            10 or 14 => SaveTrouble.DiskError, // SQLITE_IOERR, SQLITE_CANTOPEN
            _ => SaveTrouble.Other,
        },
        UnauthorizedAccessException => SaveTrouble.ReadOnly,
        IOException io when IsNoSpace(io) => SaveTrouble.DiskFull,
        IOException => SaveTrouble.DiskError,
        _ => SaveTrouble.Other,
    };

    private static bool IsNoSpace(IOException io)
    {
        // ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows
        int code = io.HResult & 0xFFFF;
        return code == 28 && !OperatingSystem.IsWindows() || code == 112 || code == 39;
    }

    /// <summary>SQLite's own verdict that a file is damaged: corrupt or not a database at all.</summary>
    public static bool IsDamage(Exception ex) =>
        ex is InvalidDataException || ex is SqliteException s && (s.SqliteErrorCode & 0xFF) is 11 or 26;
}
