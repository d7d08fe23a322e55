namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The folders a test makes for its saves, logs and pictures, taken away when the test is done, so that a
/// developer's /tmp does not fill up run after run. A folder still in use by a game that did not end is
/// left (deleting is tried, not insisted on).
/// </summary>
internal sealed class ScratchDirs : IDisposable
{
    private readonly List<string> _dirs = new();

    /// <summary>A new empty folder in the temporary folder, named from the prefix.</summary>
    public string Make(string prefix)
    {
        var d = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        lock (_dirs) _dirs.Add(d);
        return d;
    }

    public void Dispose()
    {
        lock (_dirs)
        {
            foreach (var d in _dirs)
                try { Directory.Delete(d, true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            _dirs.Clear();
        }
    }
}
