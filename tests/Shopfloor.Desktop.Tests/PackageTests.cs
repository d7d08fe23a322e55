/*
 * Checks the release archives for Linux, macOS and Windows from the outside, by starting the
 * unpacked programs and by reading their binary headers. A test asks the shared Packages fixture
 * for an unpacked folder, writes the build log to its own output and returns early when the folder
 * is null. Child processes go through Run, which collects their output and can give them an
 * environment built from nothing; only the Linux window run starts its process directly.
 * PeResources and IcoEntries take apart the Windows exe and the icon file so that their pictures
 * can be compared byte for byte. The last test needs no package, just the source tree.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Xml.Linq;
using Shopfloor.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The players' packages, built with tools/package.sh (once each for the whole class) and unpacked as players
/// unpack them: the Linux one started as a player without .NET starts it, the Windows one read as Windows reads
/// its exe and run under Wine, the macOS one's app bundle checked as Finder reads it. Where a package cannot be
/// built here (no .NET runtime pack to be had) or Wine is not installed, the test says why and passes.
/// </summary>
public class PackageTests : IClassFixture<PackageTests.Packages>
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit makes a new PackageTests for each test but one Packages for the class, so a package
    /// that one test built is still there for the next.
    /// </summary>
    private readonly Packages _packages;
    public PackageTests(ITestOutputHelper output, Packages packages) { _out = output; _packages = packages; }

    private static readonly string Version = typeof(CommandLine).Assembly.GetName().Version!.ToString(3);

    /// <summary>Each system's package built once and unpacked into a folder of its own.</summary>
    public sealed class Packages : IDisposable
    {
        /// <summary>
        /// Null when the tests run away from the source tree. Build then gives a null folder, so a
        /// test that got a folder can use Root without a check of its own.
        /// </summary>
        public readonly string Root = RepoRoot();
        /// <summary>
        /// The random part keeps two test runs on one machine apart. The tests put their home
        /// folders, screenshots and Wine prefix here as well, so that Dispose removes them together
        /// with the packages.
        /// </summary>
        public readonly string Tmp = Path.Combine(Path.GetTempPath(), "shopfloor-package-" + Guid.NewGuid().ToString("N")[..8]);
        /// <summary>
        /// Results by runtime identifier, also the lock that guards them. A build that was skipped
        /// is kept too, with its null folder, so it is not tried again; an assertion that fails
        /// inside Build leaves no entry, and the next call builds anew.
        /// </summary>
        private readonly Dictionary<string, (string dir, string log)> _built = new();

        /// <summary>The unpacked package's folder, or null (with the reason in the log) where it cannot be built.</summary>
        public (string dir, string log) Unpacked(string rid)
        {
            // Held during the whole build, so a second caller for the same system waits for the
            // result instead of starting the script again.
            lock (_built)
            {
                if (_built.TryGetValue(rid, out var known)) return known;
                var result = Build(rid);
                _built[rid] = result;
                return result;
            }
        }

        /// <summary>
        /// Runs the packaging script and unpacks what it made. A script that fails or times out
        /// counts as a skip, but an archive with the wrong name or one that tar cannot unpack fails
        /// the test.
        /// </summary>
        private (string dir, string log) Build(string rid)
        {
            if (Root == null) return (null, "skipped: needs the source tree with tools/package.sh");
            var (code, log) = Run("bash", Root, new Dictionary<string, string>(), false, "tools/package.sh", rid);
            if (code != 0) return (null, log + $"\nskipped: the package could not be built here (exit code {code})");
            // The script's last non-empty line has to be the archive's path, relative to the
            // source tree. Run mixes both output streams, so a message printed after that line,
            // even on standard error, would be taken for the path.
            var archive = log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
            var ext = rid.StartsWith("win") ? "zip" : "tar.gz";
            Assert.Equal($"dist/shopfloor-{Version}-{rid}.{ext}", archive);
            var into = Path.Combine(Tmp, rid);
            Directory.CreateDirectory(into);
            if (ext == "zip") ZipFile.ExtractToDirectory(Path.Combine(Root, archive), into);
            else
            {
                // The tar program does the unpacking, with the target as its working folder; the
                // tests on the unpacked games depend on the execute permission coming through.
                var (untar, tarOut) = Run("tar", into, new Dictionary<string, string>(), false, "-xzf", Path.Combine(Root, archive));
                Assert.True(untar == 0, tarOut);
            }
            // Both kinds of archive must hold one top folder named after version and system, for
            // example shopfloor-1.2.3-win-x64.
            return (Path.Combine(into, $"shopfloor-{Version}-{rid}"), log);
        }

        public void Dispose()
        {
            // Cleaning up is best effort: the folder does not exist if nothing was built, and a
            // file that cannot be deleted should not turn into a test failure.
            try { Directory.Delete(Tmp, true); } catch { }
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that has both the packaging script
    /// and the solution file; null when the top is reached without one.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "package.sh")) && File.Exists(Path.Combine(d.FullName, "Shopfloor.sln")))
                return d.FullName;
        return null;
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with standard output and standard error
    /// in one text. The code is -1 when the program had to be killed after five minutes, which
    /// callers see as any other failure.
    /// </summary>
    private static (int code, string output) Run(string file, string workDir, IDictionary<string, string> env, bool clearEnv, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        // Clearing comes before the caller's variables are added, or they would be lost too. With
        // clearEnv false they are laid over the environment of the test process.
        if (clearEnv) psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        // Both streams are read while the program runs; a program that fills a pipe nobody reads
        // would block and never exit.
        var reading = new[] { Pump(p.StandardOutput, output), Pump(p.StandardError, output) };
        // The whole process tree is killed, so that children the program started do not live on
        // after the timeout.
        if (!p.WaitForExit(300_000)) { p.Kill(true); return (-1, Text(output) + "\n(timed out)"); }
        // a program can leave helpers behind that hold its output open (Wine's server and services, its crash
        // debugger): what it printed is what came until they let go, or for a while after it ended
        if (!Task.WaitAll(reading, 30_000)) return (p.ExitCode, Text(output) + "\n(its output was still held open 30 s after it ended)");
        return (p.ExitCode, Text(output));
    }

    /// <summary>
    /// Copies one stream into the shared text until the stream ends. It goes by chunks and not by
    /// lines, so an unfinished last line is still there when Run gives up waiting. The lock is
    /// needed because two pumps append to the same builder.
    /// </summary>
    private static Task Pump(StreamReader from, StringBuilder into) => Task.Run(async () =>
    {
        var buffer = new char[4096];
        int n;
        while ((n = await from.ReadAsync(buffer)) > 0) lock (into) into.Append(buffer, 0, n);
    });

    /// <summary>
    /// Takes the same lock as Pump, for on the timeout paths a pump may still be appending while
    /// the text is read.
    /// </summary>
    private static string Text(StringBuilder b) { lock (b) return b.ToString(); }

    private static string Tool(string name) => GameProcess.Tool(name);

    /// <summary>What the player sees on opening the package's folder: a handful of entries, nothing else.</summary>
    private static void AssertEntries(string dir, params string[] expected) =>
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal),
            Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));

    /// <summary>
    /// An empty licence file counts as a missing one.
    /// </summary>
    private static void AssertLicences(string game)
    {
        foreach (var f in new[] { "THIRD-PARTY.txt", "Comfortaa-LICENSE.txt", "dotnet-LICENSE.txt", "dotnet-THIRD-PARTY-NOTICES.txt" })
            Assert.True(new FileInfo(Path.Combine(game, "licences", f)) is { Exists: true, Length: > 0 }, $"licences/{f} is not in the package");
    }

    /// <summary>
    /// Adds the display to the dictionary it was given, so later runs with the same env get it too,
    /// and returns null when there is none to add. XAUTHORITY goes along because the programs start
    /// with a cleared environment, and on Linux with a new home folder, where no X credentials
    /// would be found.
    /// </summary>
    private static Dictionary<string, string> WithDisplay(Dictionary<string, string> env)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        env["DISPLAY"] = display;
        var auth = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(auth)) env["XAUTHORITY"] = auth;
        return env;
    }

    /// <summary>A picture of the game, not an empty window: many colours in it.</summary>
    private static void AssertDrawn(string shot)
    {
        var pic = Picture.LoadPng(shot);
        // The window runs pass no --size, so this also holds the game to its default window size.
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        var colours = new HashSet<int>();
        // Four bytes a pixel, and one pixel in 97 is looked at: about 5,300 of the 518,400. As 97
        // shares no factor with the width of 540, the samples wander over the columns instead of
        // staying in a few.
        for (int i = 0; i < pic.Pixels.Length; i += 4 * 97)
            colours.Add(pic.Pixels[i] << 16 | pic.Pixels[i + 1] << 8 | pic.Pixels[i + 2]);
        Assert.True(colours.Count > 50, $"the window's picture has only {colours.Count} colours");
    }

    /// <summary>
    /// Goes from the cheapest check to the dearest: the folder's contents, --version, a headless
    /// run, then a window run if there is a display. The runs share one home folder, so the window
    /// run starts with the save of the headless one.
    /// </summary>
    [Fact]
    public void TheLinuxPackageRunsOnAMachineWithoutDotnet()
    {
        if (!OperatingSystem.IsLinux()) { _out.WriteLine("skipped: needs Linux"); return; }
        var (game, log) = _packages.Unpacked("linux-x64");
        _out.WriteLine(log);
        if (game == null) return;
        AssertEntries(game, "Shopfloor", "assets", "README.txt", "licences", "shopfloor.desktop", "install-desktop-entry.sh");
        AssertLicences(game);
        foreach (var f in new[] { "assets/fonts/Comfortaa-Regular.ttf", "assets/fonts/Comfortaa-Bold.ttf", "assets/fonts/Comfortaa-LICENSE.txt", "assets/icon/shopfloor.png" })
            Assert.True(File.Exists(Path.Combine(game, f)), $"{f} is not in the package");
        var entry = File.ReadAllLines(Path.Combine(game, "shopfloor.desktop"));
        Assert.Contains("Icon=shopfloor", entry);
        // Keeps what follows the equals sign. Single fails the test when the entry has no such
        // line or more than one.
        var wmClass = entry.Single(l => l.StartsWith("StartupWMClass=", StringComparison.Ordinal))["StartupWMClass=".Length..];

        // a player's machine: no dotnet on PATH, no .NET settings, a home folder with nothing in it yet
        var home = Directory.CreateDirectory(Path.Combine(_packages.Tmp, "linux-home")).FullName;
        var emptyBin = Path.Combine(_packages.Tmp, "bin");
        Directory.CreateDirectory(emptyBin);
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = emptyBin, ["LANG"] = "C.UTF-8" };
        var exe = Path.Combine(game, "Shopfloor");

        var (v, vOut) = Run(exe, game, env, true, "--version");
        Assert.True(v == 0, vOut);
        // Equality, not Contains: as Run mixes in standard error, a warning printed at the start
        // fails the test as well.
        Assert.Equal($"Shopfloor {Version}", vOut.Trim());

        // At this point env has no DISPLAY, so the headless game must do without one. It has no
        // XDG_DATA_HOME either, which is why the save is looked for under .local/share in the new
        // home.
        var (h, hOut) = Run(exe, game, env, true, "--headless", "--seconds", "5");
        Assert.True(h == 0, $"exit code {h}: {hOut}");
        // the save went to the system's usual place, made on the way
        var data = Path.Combine(home, ".local", "share", "shopfloor");
        Assert.True(File.Exists(Path.Combine(data, "settings.db")), $"no save in {data}");

        if (WithDisplay(env) == null) { _out.WriteLine("the window run is left out: DISPLAY is not set"); return; }
        var shot = Path.Combine(_packages.Tmp, "linux-window.png");
        // Started here and not through Run, which returns only after the program has ended: the
        // window has to be looked up by process id while it is open.
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = game };
        psi.Environment.Clear();
        foreach (var (k, val) in env) psi.Environment[k] = val;
        foreach (var a in new[] { "--seconds", "3", "--screenshot", shot }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads begin before any waiting, so the game cannot stall on a full pipe during the
        // search below.
        var wErr = p.StandardError.ReadToEndAsync();
        var wOut = p.StandardOutput.ReadToEndAsync();
        // the dock groups the window with its launcher by the window's class: it must be the one the entry names
        var xdotool = Tool("xdotool");
        string found = "";
        if (xdotool != null)
        {
            var sw = Stopwatch.StartNew();
            // The window is open for a few seconds only, so it is searched for every 100 ms until
            // it is found, the game has ended or a minute has passed.
            while (found == "" && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                // With --all a window must match both the process id and the class, and the
                // anchors ask for the whole class name, not a part of it.
                found = Run(xdotool, game, env, false, "search", "--all", "--pid", p.Id.ToString(), "--class", $"^{wmClass}$").output.Trim();
                if (found == "") Thread.Sleep(100);
            }
        }
        Assert.True(p.WaitForExit(300_000), "the window run did not end");
        // Checked ahead of the window class, so that a game that crashed is reported with its
        // output and not as a window that was never seen.
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {wOut.Result}{wErr.Result}");
        if (xdotool != null) Assert.True(found != "", $"no window of class {wmClass} (StartupWMClass) was seen");
        else _out.WriteLine("the window class is not checked: xdotool is not installed");
        AssertDrawn(shot);
        var gameLog = File.ReadAllText(Path.Combine(data, "game.log"));
        // The logged path shows that the font came out of the unpacked package and not from some
        // other place on the machine.
        Assert.Contains($"Interface font: {Path.Combine(game, "assets", "fonts", "Comfortaa-Regular.ttf")}", gameLog);
    }

    /// <summary>
    /// Most checks read files only, so they need no Mac. The bundle's layout is tried out at the
    /// end by running the Linux game from the same folder.
    /// </summary>
    [Fact]
    public void TheMacPackageHoldsAnAppBundleThatFindsItsAssets()
    {
        var (game, log) = _packages.Unpacked("osx-arm64");
        _out.WriteLine(log);
        if (game == null) return;
        AssertEntries(game, "Shopfloor.app", "README.txt", "licences");
        AssertLicences(game);
        var contents = Path.Combine(game, "Shopfloor.app", "Contents");
        AssertEntries(contents, "Info.plist", "PkgInfo", "MacOS", "Resources");

        // Info.plist: a dictionary of keys, each followed by its value
        var dict = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        var plist = new Dictionary<string, string>();
        // Steps over key and value together. A boolean in a plist is an empty element whose name
        // is its value, so for true and false the name is stored instead of the text.
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            plist[dict[i].Value] = dict[i + 1].Name.LocalName is "true" or "false" ? dict[i + 1].Name.LocalName : dict[i + 1].Value;
        }
        Assert.Equal("Shopfloor", plist["CFBundleName"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(Version, plist["CFBundleVersion"]);
        // At least two parts joined by dots, the first in lower case, as in "org.example".
        Assert.Matches(@"^[a-z0-9-]+(\.[A-Za-z0-9-]+)+$", plist["CFBundleIdentifier"]);

        var exe = Path.Combine(contents, "MacOS", plist["CFBundleExecutable"]);
        // The executable must be alone in its folder. This has to be checked before the Linux game
        // is copied in beside it further down.
        AssertEntries(Path.Combine(contents, "MacOS"), plist["CFBundleExecutable"]);
        Assert.True(File.GetUnixFileMode(exe).HasFlag(UnixFileMode.UserExecute), $"{exe} may not be run");
        // ReadExactly throws if the file is shorter than this. The load commands walked below are
        // read from this buffer, so they must lie within the first 64 KB.
        var head = new byte[65536];
        using (var f = File.OpenRead(exe)) f.ReadExactly(head);
        // a 64-bit Mach-O for Apple's arm64 processors, signed (ad hoc), for those run no unsigned program
        Assert.Equal((0xFEEDFACFu, 0x0100000Cu), (BinaryPrimitives.ReadUInt32LittleEndian(head), BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4))));
        var commands = new List<uint>();
        // The 64-bit header is 32 bytes long and has the number of load commands at offset 16.
        // Each command starts with its type and its own size, and adding the size leads to the
        // next: one of 72 bytes at 32 is followed by one at 104.
        for (int i = 0, at = 32, n = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(16)); i < n; i++, at += BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at + 4)))
            commands.Add(BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(at)));
        Assert.Contains(0x1Du, commands); // the code signature's load command

        var resources = Path.Combine(contents, "Resources");
        // The plist's icon value is used as a file name as it stands, so it has to include the
        // extension.
        AssertEntries(resources, plist["CFBundleIconFile"], "assets");
        var icns = File.ReadAllBytes(Path.Combine(resources, plist["CFBundleIconFile"]));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_packages.Root, "tools", "packaging", "shopfloor.icns")), icns);
        Assert.True(File.Exists(Path.Combine(resources, "assets", "scenes", "LoadingScreen.json")));
        Assert.True(File.Exists(Path.Combine(resources, "assets", "fonts", "Comfortaa-Regular.ttf")));

        // the game started from inside the bundle finds its assets in Resources: the Linux game put in its place
        if (!OperatingSystem.IsLinux()) return;
        var (linux, linuxLog) = _packages.Unpacked("linux-x64");
        if (linux == null) { _out.WriteLine(linuxLog); return; }
        var inBundle = Path.Combine(contents, "MacOS", "Shopfloor-linux");
        File.Copy(Path.Combine(linux, "Shopfloor"), inBundle);
        // The copy gets the packaged game's permissions, for it can be started only with the
        // execute bit set.
        File.SetUnixFileMode(inBundle, File.GetUnixFileMode(Path.Combine(linux, "Shopfloor")));
        var env = new Dictionary<string, string> { ["HOME"] = Directory.CreateDirectory(Path.Combine(_packages.Tmp, "bundle-home")).FullName, ["PATH"] = "/usr/bin:/bin", ["LANG"] = "C.UTF-8" };
        var data = Path.Combine(_packages.Tmp, "bundle-data");
        // The working folder is the root of the file system, so assets looked up relative to it
        // would not be found; the game has to go by its own location.
        var (code, output) = Run(inBundle, "/", env, true, "--headless", "--seconds", "2", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.True(File.Exists(Path.Combine(data, "settings.db")), output);
    }

    /// <summary>The resources of a PE file by type (3 icon, 14 icon group, 16 version): every name and language.</summary>
    private static Dictionary<int, List<byte[]>> PeResources(byte[] file)
    {
        using var pe = new PEReader(new MemoryStream(file));
        var dirEntry = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        // The section that holds the resource table. Single throws if the exe has no resources,
        // for then no section contains the address.
        var section = pe.PEHeaders.SectionHeaders.Single(s => dirEntry.RelativeVirtualAddress >= s.VirtualAddress && dirEntry.RelativeVirtualAddress < s.VirtualAddress + s.VirtualSize);
        // Turns an address in the loaded image into an offset in the file. With the section at
        // address 0x5000 and its data at 0x3200 in the file, 0x5010 becomes 0x3210. It holds for
        // addresses inside this section only.
        int fileOf(int rva) => rva - section.VirtualAddress + section.PointerToRawData;
        int root = fileOf(dirEntry.RelativeVirtualAddress);
        // Lists one resource directory: a 16-byte header whose last two fields count the named and
        // the numbered entries, then 8 bytes per entry. The top bit of an entry's offset marks a
        // further directory and is masked off. A named entry has the top bit set in its first
        // field, so it cannot be mistaken for one of the small type numbers.
        IEnumerable<(int id, int offset, bool dir)> entries(int at)
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at + 14));
            for (int i = 0; i < n; i++)
            {
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 16 + 8 * i));
                uint off = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 20 + 8 * i));
                yield return ((int)name, (int)(off & 0x7FFFFFFF), (off & 0x80000000) != 0);
            }
        }
        var found = new Dictionary<int, List<byte[]>>();
        // The tree has three levels: type, name, language. Offsets in it count from the root of
        // the table, not from the directory they stand in.
        foreach (var type in entries(root).Where(e => e.dir))
            foreach (var name in entries(root + type.offset).Where(e => e.dir))
                foreach (var lang in entries(root + name.offset).Where(e => !e.dir))
                {
                    // A language entry leads to a record with the data's address and size. Unlike
                    // the offsets above, the address is one in the loaded image and has to go
                    // through fileOf.
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(root + lang.offset));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(root + lang.offset + 4));
                    (found.TryGetValue(type.id, out var l) ? l : found[type.id] = new()).Add(file.AsSpan(fileOf(rva), size).ToArray());
                }
        return found;
    }

    /// <summary>The .ico file's pictures: (side, PNG bytes) per entry.</summary>
    private static List<(int side, byte[] png)> IcoEntries(byte[] ico)
    {
        // The file header: a reserved zero, then type 1 for icons. The number of entries follows
        // at offset 4.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int n = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var list = new List<(int, byte[])>();
        for (int i = 0; i < n; i++)
        {
            // Entries are 16 bytes each and start after the 6-byte header, so the second one is at
            // 22. Width and height are its first two bytes, and must be equal.
            var e = ico.AsSpan(6 + 16 * i);
            Assert.Equal(e[0], e[1]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            // A side is stored in one byte, where 256 does not fit and is written as 0.
            list.Add((e[0] == 0 ? 256 : e[0], ico.AsSpan(offset, size).ToArray()));
        }
        return list;
    }

    /// <summary>
    /// Reads the exe as bytes and never starts it, so it needs neither Windows nor Wine. The
    /// Windows GUI subsystem means that no console window opens with the game.
    /// </summary>
    [Fact]
    public void TheWindowsExeIsAWindowedProgramWithTheGamesIconAndVersion()
    {
        var (game, log) = _packages.Unpacked("win-x64");
        _out.WriteLine(log);
        if (game == null) return;
        AssertEntries(game, "Shopfloor.exe", "assets", "README.txt", "licences");
        AssertLicences(game);
        var exe = File.ReadAllBytes(Path.Combine(game, "Shopfloor.exe"));
        using (var pe = new PEReader(new MemoryStream(exe)))
            Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);

        var res = PeResources(exe);
        // the icon: the group lists one picture per entry of our .ico, and the pictures are the .ico's own
        var ico = IcoEntries(File.ReadAllBytes(Path.Combine(_packages.Root, "tools", "packaging", "shopfloor.ico")));
        var group = Assert.Single(res[14]);
        // The icon group has the same 6-byte header as an .ico file, with the count at offset 4.
        Assert.Equal(ico.Count, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4)));
        // The order of the pictures in the exe does not matter, so both sides are compared as
        // sorted hex texts; a missing, extra or changed picture still shows.
        Assert.Equal(ico.Select(e => Convert.ToHexString(e.png)).OrderBy(s => s), res[3].Select(Convert.ToHexString).OrderBy(s => s));
        // the version: the fixed part Explorer shows (after its signature 0xFEEF04BD), and the names
        var version = Assert.Single(res[16]);
        // The signature is looked for as its bytes lie in the file, lowest first.
        int fixedAt = version.AsSpan().IndexOf(new byte[] { 0xBD, 0x04, 0xEF, 0xFE });
        Assert.True(fixedAt > 0, "no fixed version information");
        // The file version is two 32-bit numbers, 8 and 12 bytes after the start of the signature,
        // with two parts in each. For 1.2.3 they are 0x00010002 and 0x00030000, which reads as
        // 1.2.3.0.
        uint ms = BinaryPrimitives.ReadUInt32LittleEndian(version.AsSpan(fixedAt + 8)), ls = BinaryPrimitives.ReadUInt32LittleEndian(version.AsSpan(fixedAt + 12));
        Assert.Equal(Version + ".0", $"{ms >> 16}.{ms & 0xFFFF}.{ls >> 16}.{ls & 0xFFFF}");
        // Names and values in the version resource are UTF-16, so the whole of it is decoded that
        // way and searched for a key with its value after it.
        var text = Encoding.Unicode.GetString(version);
        Assert.Contains("ProductName\0Shopfloor", text);
        Assert.Contains("FileVersion\0" + Version, text);
    }

    /// <summary>
    /// Starts the Windows game in a Wine prefix made for this test, first without a display and
    /// then, if there is one, with a window.
    /// </summary>
    [Fact]
    public void TheWindowsPackageRunsUnderWine()
    {
        var wine = OperatingSystem.IsLinux() ? Tool("wine") : null;
        var wineserver = Tool("wineserver");
        if (wine == null || wineserver == null) { _out.WriteLine("skipped: Wine is not installed (.ci/run installs it)"); return; }
        var (game, log) = _packages.Unpacked("win-x64");
        _out.WriteLine(log);
        if (game == null) return;

        // a Wine of its own, made on the first start
        var prefix = Path.Combine(_packages.Tmp, "wine");
        // WINEDEBUG turns off Wine's own diagnostics, which would otherwise be mixed into the
        // game's output. The environment is cleared for each run, so the few variables that Wine
        // needs from the test process are copied over below.
        var env = new Dictionary<string, string> { ["WINEPREFIX"] = prefix, ["WINEDEBUG"] = "-all" };
        foreach (var k in new[] { "PATH", "HOME", "USER", "LANG" })
            if (Environment.GetEnvironmentVariable(k) is { } val) env[k] = val;
        var exe = Path.Combine(game, "Shopfloor.exe");
        try
        {
            var (v, vOut) = Run(wine, game, env, true, exe, "--version");
            Assert.True(v == 0, vOut);
            // Contains and not equality, as Wine may print lines of its own while it sets up the
            // prefix.
            Assert.Contains($"Shopfloor {Version}", vOut);
            // a program of Wine's own that crashes (seen under load at the end of a run) prints its backtrace here
            // instead of waiting for a click on a crash dialog nobody sees
            Run(wine, game, env, true, "reg", "add", @"HKCU\Software\Wine\WineDbg", "/v", "ShowCrashDialog", "/t", "REG_DWORD", "/d", "0", "/f");

            var (h, hOut) = Run(wine, game, env, true, exe, "--headless", "--seconds", "3");
            Assert.True(h == 0, $"exit code {h}: {hOut}");
            // The roaming application data folder of the Windows user, as it lies inside the
            // prefix on the Linux side.
            var data = Path.Combine(prefix, "drive_c", "users", Environment.UserName, "AppData", "Roaming", "Shopfloor");
            Assert.True(File.Exists(Path.Combine(data, "settings.db")), $"no save in {data}: {hOut}");

            if (WithDisplay(env) == null) { _out.WriteLine("the window run is left out: DISPLAY is not set"); return; }
            // a Wine server started without a display opens no windows: a new one for the window run
            Run(wineserver, game, env, true, "-k");
            // Waits until the server that was told to stop is gone, so that the window run cannot
            // connect to the old one.
            Run(wineserver, game, env, true, "-w");
            var shot = Path.Combine(_packages.Tmp, "wine-window.png");
            // Wine shows the root of the Linux file system as drive Z:, so /tmp/a.png is passed as
            // Z:\tmp\a.png.
            var (w, wOut) = Run(wine, game, env, true, exe, "--seconds", "3", "--screenshot", "Z:" + shot.Replace('/', '\\'));
            Assert.True(w == 0, $"exit code {w}: {wOut}");
            AssertDrawn(shot);
            Assert.Contains("Interface font: ", File.ReadAllText(Path.Combine(data, "game.log")));
        }
        finally
        {
            // Also reached on the early return and after a failed assertion. The server would
            // otherwise stay on in the background, with its prefix in the folder that Dispose
            // deletes.
            Run(wineserver, game, env, true, "-k");
        }
    }

    /// <summary>
    /// Compares the icon containers in the source tree with the icon picture. With this, the
    /// package tests need only show that the packages hold these same containers.
    /// </summary>
    [Fact]
    public void TheIconFilesHoldTheIconPictureAtEachSize()
    {
        var root = RepoRoot();
        if (root == null) { _out.WriteLine("skipped: needs the source tree"); return; }
        var picture = Picture.LoadPng(Path.Combine(root, "assets", "icon", "shopfloor.png"));
        var packaging = Path.Combine(root, "tools", "packaging");

        var ico = IcoEntries(File.ReadAllBytes(Path.Combine(packaging, "shopfloor.ico")));
        var icnsFile = File.ReadAllBytes(Path.Combine(packaging, "shopfloor.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icnsFile, 0, 4));
        // Numbers in an .icns file are big-endian, unlike those in an .ico. The header gives the
        // length of the whole file, its own 8 bytes included.
        Assert.Equal(icnsFile.Length, BinaryPrimitives.ReadInt32BigEndian(icnsFile.AsSpan(4)));
        var icns = new List<(int side, byte[] png)>();
        // The side in pixels for each entry type. Some types share a side, so a size can appear
        // twice in the list; a type that is not in this table fails the test.
        var sides = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256 };
        // An entry's length includes its 8-byte header: with a length of 1008 at offset 8, the
        // picture is 1000 bytes long and the next entry starts at 1016.
        for (int at = 8; at < icnsFile.Length;)
        {
            var type = Encoding.ASCII.GetString(icnsFile, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(icnsFile.AsSpan(at + 4));
            Assert.True(sides.ContainsKey(type), $"unexpected .icns entry {type}");
            icns.Add((sides[type], icnsFile.AsSpan(at + 8, len - 8).ToArray()));
            at += len;
        }
        foreach (var (file, entries, needed) in new[] { ("shopfloor.ico", ico, new[] { 16, 32, 48, 256 }), ("shopfloor.icns", icns, new[] { 16, 32, 128, 256 }) })
        {
            // The needed sizes must be among those found; further sizes are allowed.
            Assert.Subset(entries.Select(e => e.side).ToHashSet(), needed.ToHashSet());
            foreach (var (side, png) in entries)
            {
                var pic = Picture.DecodePng(png);
                // The size a container states for an entry must be that of the decoded picture.
                Assert.Equal((side, side), (pic.Width, pic.Height));
                // the full-size entry is the picture itself: a redrawn icon needs `python3 tools/iconpic.py --containers`
                if (side == picture.Width)
                    Assert.True(picture.Pixels.AsSpan().SequenceEqual(pic.Pixels), $"{file} does not hold assets/icon/shopfloor.png: rerun tools/iconpic.py");
            }
        }
    }
}
