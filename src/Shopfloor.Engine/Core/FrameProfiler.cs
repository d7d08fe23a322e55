using System.Diagnostics;
using System.Text;

namespace Shopfloor.Engine;

/// <summary>
/// Opt-in breakdown of where the frames go: wall time and heap bytes per frame section, per component type
/// (steps, late steps, routines, delayed calls) and per frame hook. Set <see cref="World.Profiler"/> to one to
/// start measuring; with none set the frame pays a single null test per section.
/// </summary>
public sealed class FrameProfiler
{
    public sealed class Entry
    {
        public string Name;
        public long Ticks;
        public long Calls;
        public long Bytes;
        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    private readonly Dictionary<object, Entry> _entries = new();
    public long Frames { get; internal set; }
    /// <summary>Also per component type and hook (costs some time per call); off: the frame phases only.</summary>
    public bool Detail { get; set; } = true;

    /// <summary>Every measured section, largest time first.</summary>
    public IEnumerable<Entry> Entries => _entries.Values.OrderByDescending(e => e.Ticks);

    internal Entry For(object key, Func<object, string> name)
    {
        if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry { Name = name(key) };
        return e;
    }

    private readonly Dictionary<(Type, string), Entry> _typed = new();

    /// <summary>The entry of one component type in one kind of section ("step: ", "routine: ", ...).</summary>
    internal Entry ForType(Type t, string kind)
    {
        if (!_typed.TryGetValue((t, kind), out var e)) _typed[(t, kind)] = e = For(kind + t.Name, k => (string)k);
        return e;
    }

    internal static long Now() => Stopwatch.GetTimestamp();
    internal static long Bytes() => GC.GetAllocatedBytesForCurrentThread();

    internal void Add(Entry e, long t0, long b0)
    {
        e.Ticks += Stopwatch.GetTimestamp() - t0;
        e.Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        e.Calls++;
    }

    public void Clear() { _entries.Clear(); _typed.Clear(); Frames = 0; }

    /// <summary>A table of the sections: microseconds and bytes per frame, calls per frame.</summary>
    public string Report(int top = 40)
    {
        var sb = new StringBuilder();
        double f = Math.Max(1, Frames);
        sb.AppendLine($"{"section",-56} {"us/frame",10} {"B/frame",10} {"calls/frame",12}");
        foreach (var e in Entries.Take(top))
            sb.AppendLine($"{e.Name,-56} {e.Milliseconds * 1000 / f,10:F2} {e.Bytes / f,10:F0} {e.Calls / f,12:F1}");
        return sb.ToString();
    }
}
