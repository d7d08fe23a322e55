namespace Shopfloor.Engine;

public enum LogLevel { Trace = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The debug log: game.log in the data folder, and the last lines in memory. A disk that refuses the file's
/// writes (full, gone) does not stop the game: the lines wait in memory and the file is opened again, at
/// most once a second, when lines come. Warnings and errors reach the disk at once, the other lines within a
/// second (a clock flushes what waits), so a killed game loses at most its last second of log.
/// </summary>
public sealed class GameLog : IDisposable
{
    private StreamWriter _file;
    /// <summary>Lines given to the writer since its last flush: lost with the writer when the disk refuses them.</summary>
    private readonly List<string> _unflushed = new();
    private readonly Queue<string> _waiting = new();
    private long _reopenAt;
    private bool _closed;
    private const int WaitingMax = 1000;
    private readonly Queue<string> _recent = new();
    private readonly object _lock = new();
    private const int RecentMax = 2000;
    /// <summary>Flushes lines that wait in the writer once a second; null for a log in memory.</summary>
    private readonly Timer _flusher;
    public const int FlushMilliseconds = 1000;

    private GameLog(string path)
    {
        Path = path;
        if (path != null)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = OpenFile(path);
            _flusher = new Timer(_ => FlushWaiting(), null, FlushMilliseconds, FlushMilliseconds);
        }
    }

    /// <summary>The clock's flush: only when lines wait, and never blocking a writer for long.</summary>
    private void FlushWaiting()
    {
        if (!Monitor.TryEnter(_lock, 50)) return;
        try
        {
            if (_closed || Path == null) return;
            if (_file == null) { if (_waiting.Count > 0) ToFile(null, flush: true); }
            else if (_unflushed.Count > 0) { _file.Flush(); _unflushed.Clear(); }
        }
        catch (IOException) { Refused(); }
        catch (ObjectDisposedException) { }
        finally { Monitor.Exit(_lock); }
    }

    private static StreamWriter OpenFile(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };

    public static GameLog ToFile(string path) => new(path);
    public static GameLog Memory() => new(null);

    public string Path { get; }
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public bool EchoToConsole { get; set; }
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Trace(string m) => Write(LogLevel.Trace, m);
    public void Info(string m) => Write(LogLevel.Info, m);
    public void Warning(string m) => Write(LogLevel.Warning, m);
    public void Error(string m) => Write(LogLevel.Error, m);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}";
        lock (_lock)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            _recent.Enqueue(line);
            while (_recent.Count > RecentMax) _recent.Dequeue();
            ToFile(line, flush: level >= LogLevel.Warning);
        }
        if (EchoToConsole) Console.Error.WriteLine(line);
    }

    public IReadOnlyList<string> Recent { get { lock (_lock) return _recent.ToArray(); } }
    public bool Contains(string text) { lock (_lock) return _recent.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>Under the lock: the line to the file, or to the waiting lines while the disk refuses it.</summary>
    private void ToFile(string line, bool flush)
    {
        if (Path == null || _closed) return;
        if (_file == null)
        {
            if (line != null) _waiting.Enqueue(line);
            while (_waiting.Count > WaitingMax) _waiting.Dequeue();
            if (Environment.TickCount64 < _reopenAt) return;
            try { _file = OpenFile(Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _reopenAt = Environment.TickCount64 + 1000; return; }
            try
            {
                while (_waiting.Count > 0) { _unflushed.Add(_waiting.Peek()); _file.WriteLine(_waiting.Dequeue()); }
                _file.Flush();
                _unflushed.Clear();
            }
            catch (IOException) { Refused(); }
            return;
        }
        try
        {
            _unflushed.Add(line);
            _file.WriteLine(line);
            if (flush) { _file.Flush(); _unflushed.Clear(); }
            else if (_unflushed.Count > 200) _unflushed.RemoveRange(0, 100);
        }
        catch (IOException) { Refused(); }
    }

    private void Refused()
    {
        try { _file.Dispose(); } catch (IOException) { }
        _file = null;
        foreach (var l in _unflushed) _waiting.Enqueue(l);
        _unflushed.Clear();
        while (_waiting.Count > WaitingMax) _waiting.Dequeue();
        _reopenAt = Environment.TickCount64 + 1000;
    }

    public void Flush()
    {
        lock (_lock)
        {
            if (_file == null) return;
            try { _file.Flush(); _unflushed.Clear(); }
            catch (IOException) { Refused(); }
        }
    }

    public void Dispose()
    {
        _flusher?.Dispose();
        lock (_lock)
        {
            Flush();
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
            _closed = true;
        }
    }
}
