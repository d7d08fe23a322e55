/*
 * Turns the argument array into a GameOptions, or reports the first thing wrong with it by
 * throwing CommandLineException. Parse walks the array once from left to right, and its local
 * function Next moves the same index on when an option takes a value. Rules that involve a
 * finished set of options are checked after the walk. The caller has three outcomes to tell apart:
 * null for help, the shared VersionAsked instance for the version, and any other object for a run.
 */
using System.Globalization;
using Shopfloor.Game;

namespace Shopfloor.Desktop;

/// <summary>
/// Main catches this type around Parse, prints the message and then the usage text to standard
/// error, and returns exit code 2.
/// </summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string m) : base(m) { }
}

public static class CommandLine
{
    /// <summary>The smallest and largest window side, in pixels, that the game opens (and remembers).</summary>
    public const int MinSide = 64, MaxSide = 16384;

    /// <summary>
    /// The sizes and defaults in this text are typed by hand, so a changed default or a new case in
    /// Parse must be repeated here.
    /// </summary>
    public const string Usage =
        "usage: Shopfloor [--data-dir DIR] [--scene NAME] [--headless] [--size WxH] [--seconds N] [--step S]\n" +
        "                 [--seed N] [--autoplay] [--screenshot FILE] [--dev] [--version] [--help]\n" +
        "  --data-dir DIR     folder of the save (settings.db), the log (game.log) and files the game writes\n" +
        "  --scene NAME       start in that scene instead of the loading screen\n" +
        "  --headless         run without a window, with a fixed frame time\n" +
        "  --size WxH         window size in pixels (default 540x960)\n" +
        "  --seconds N        end cleanly after N seconds of game time\n" +
        "  --step S           the fixed frame time in headless mode (default 0.008333)\n" +
        "  --seed N           seed the game's random source\n" +
        "  --autoplay         a bot plays the game through the same touches a player makes\n" +
        "  --screenshot FILE  write the last drawn frame as PNG when the run ends (window mode)\n" +
        "  --dev              development shortcut keys\n" +
        "  --version          print the version and exit\n" +
        "  --help             this text";

    /// <summary>What <see cref="Parse"/> hands back for --version.</summary>
    public static readonly GameOptions VersionAsked = new();

    /// <summary>"Shopfloor 1.2.3", from the executable's own version.</summary>
    public static string VersionLine
    {
        get
        {
            var asm = typeof(CommandLine).Assembly;
            var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            var v = info ?? asm.GetName().Version?.ToString(3) ?? "?";
            // Build metadata after a plus sign is cut off: "1.2.3+abc" becomes "1.2.3". A plus in
            // first place is left alone, as cutting there would leave nothing.
            int plus = v.IndexOf('+');
            return "Shopfloor " + (plus > 0 ? v[..plus] : v);
        }
    }

    /// <summary>Parses the arguments; null means --help was asked for.</summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                // A following argument that starts with two dashes counts as a missing value, so
                // "--scene --dev" fails instead of taking "--dev" as the name. A single dash
                // passes: "--seconds -5" gets as far as the number check.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) throw new CommandLineException($"{a} needs a value");
                // Advancing the loop's own index keeps the value from being read as an option in
                // the next round.
                return args[++i];
            }
            switch (a)
            {
                // Returns at once: arguments after it go unchecked, while a bad one before it has
                // already thrown.
                case "--help": case "-h": return null;
                // Main recognises this by reference, so the shared instance itself must be
                // returned, not an equal copy or the options filled so far.
                case "--version": return VersionAsked;
                case "--data-dir": o.DataDir = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--size":
                {
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    // NumberStyles.None admits digits only, so signs and spaces fail. "540x"
                    // splits into "540" and an empty part, which does not parse.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
                        throw new CommandLineException($"--size wants WxH with two whole numbers from {MinSide} to {MaxSide}, not '{v}'");
                    o.Width = w; o.Height = h; o.SizeGiven = true;
                    break;
                }
                case "--seconds":
                {
                    var v = Next();
                    // Written as !(s > 0) so that NaN, for which every comparison is false, is
                    // refused along with zero and negatives.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || float.IsInfinity(s))
                        throw new CommandLineException($"--seconds wants a positive number, not '{v}'");
                    o.Seconds = s;
                    break;
                }
                case "--step":
                {
                    var v = Next();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 1f)
                        throw new CommandLineException($"--step wants a frame time above 0 and at most 1 second, not '{v}'");
                    o.Step = s;
                    break;
                }
                case "--seed":
                {
                    var v = Next();
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var s))
                        throw new CommandLineException($"--seed wants a whole number, not '{v}'");
                    o.Seed = s;
                    break;
                }
                case "--autoplay": o.Autoplay = true; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--dev": o.Dev = true; break;
                default: throw new CommandLineException($"unknown option '{a}'");
            }
        }
        // Checked after the loop, so a repeated --scene is judged by its last value.
        if (o.Scene != null && (o.Scene.Contains('/') || o.Scene.Contains('\\') || o.Scene.Contains("..")))
            throw new CommandLineException($"--scene wants a scene name, not a path: '{o.Scene}'");
        // Waiting until all arguments are read makes the two options clash in either order.
        if (o.Screenshot != null && o.Headless)
            throw new CommandLineException("--screenshot needs the window; it cannot be used with --headless");
        return o;
    }
}
