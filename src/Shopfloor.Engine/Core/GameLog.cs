namespace Shopfloor.Engine;

public enum LogLevel { Trace = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>The debug log: game.log in the data folder, and the last lines in memory.</summary>
public sealed class GameLog : IDisposable
{
    private readonly StreamWriter _file;
    private readonly Queue<string> _recent = new();
    private readonly object _lock = new();
    private const int RecentMax = 2000;

    private GameLog(string path)
    {
        Path = path;
        if (path != null)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        }
    }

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
            if (_file != null)
            {
                // a full or failing disk must not end the game: the line stays in Recent
                try
                {
                    _file.WriteLine(line);
                    if (level >= LogLevel.Warning) _file.Flush();
                }
                catch (IOException) { }
            }
        }
        if (EchoToConsole) Console.Error.WriteLine(line);
    }

    public IReadOnlyList<string> Recent { get { lock (_lock) return _recent.ToArray(); } }
    public bool Contains(string text) { lock (_lock) return _recent.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    public void Flush() { lock (_lock) { try { _file?.Flush(); } catch (IOException) { } } }
    public void Dispose()
    {
        lock (_lock)
        {
            try { _file?.Flush(); } catch (IOException) { }
            try { _file?.Dispose(); } catch (IOException) { }
        }
    }
}
