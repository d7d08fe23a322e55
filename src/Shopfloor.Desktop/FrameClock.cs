using Shopfloor.Engine;
using Shopfloor.Game;

namespace Shopfloor.Desktop;

/// <summary>
/// The window's game clock: the wall time that passed is owed to the game and paid in whole fixed steps
/// (<see cref="GameOptions.FixedStep"/>, the headless mode's step), the rest carried to the next frame. So a
/// seeded game plays the same in the window as headless whatever the frame rate, and its logic does not
/// follow the frame rate. The steps of one frame are bounded: a machine that cannot keep up sees the game
/// slow down instead of spending ever longer frames catching up.
/// </summary>
internal sealed class FixedSteps
{
    public const float Step = GameOptions.FixedStep;
    /// <summary>The most steps one drawn frame takes (a third of a second of game time).</summary>
    public const int MaxStepsPerFrame = 40;
    /// <summary>Time that passed while nothing was drawn beyond this (the machine slept) is not caught up.</summary>
    public const double CatchUpLimit = 5.0;
    /// <summary>The most steps one look at a hidden window takes: the whole catch-up limit.</summary>
    public static readonly int MaxStepsHidden = (int)Math.Ceiling(CatchUpLimit / Step);

    private readonly double? _end;
    private double _owed;

    /// <param name="end">The game time at which the run ends (--seconds), or null.</param>
    public FixedSteps(double? end = null)
    {
        _end = end;
        // the first frame shows the world after one step
        _owed = Step;
    }

    /// <summary>The run has come to its end time: no step is taken any more.</summary>
    public bool Ended { get; private set; }

    /// <summary>
    /// Adds <paramref name="elapsed"/> seconds of wall time and takes the steps now owed, at most
    /// <paramref name="maxSteps"/>; the time beyond that bound is dropped. Returns the steps taken.
    /// </summary>
    public int Advance(World world, double elapsed, int maxSteps)
    {
        if (elapsed > 0)
        {
            if (elapsed > CatchUpLimit)
                world.Log.Info($"{elapsed:0.#} s passed between two steps (the machine slept?); the game goes on from now.");
            _owed = Math.Min(_owed + elapsed, maxSteps * (double)Step);
        }
        int n = 0;
        // a microsecond of slack: the step is 1/120 s rounded up to a float, and a second of wall time is still
        // 120 steps, not 119
        while (_owed >= Step - 1e-6 && n < maxSteps)
        {
            if (_end.HasValue && GameHost.PastEnd(world, _end.Value, Step)) { Ended = true; break; }
            world.Step(Step);
            _owed -= Step;
            n++;
        }
        if (_end.HasValue && GameHost.PastEnd(world, _end.Value, Step)) Ended = true;
        return n;
    }
}

/// <summary>
/// How fast the window draws: the player's "Frame rate" choice (the display's own rate, 30, 60 or 120 frames a
/// second), vertical sync wherever the choice does not ask for more frames than the display shows, and at
/// most 30 frames a second while another window has the focus.
/// </summary>
internal static class FramePacing
{
    /// <summary>The display's rate when the system does not say it.</summary>
    public const int AssumedDisplayRate = 60;

    /// <param name="choice">The stored choice: 0 for the display's rate, else frames a second.</param>
    /// <param name="displayRate">The display's refresh rate, 0 when unknown.</param>
    /// <returns>The frame-rate cap for raylib's timer (0: none) and whether to wait for the display's refresh.</returns>
    public static (int fps, bool vsync) Choose(int choice, int displayRate, bool focused, bool uncapped)
    {
        if (uncapped) return (0, false);
        int display = displayRate > 0 ? displayRate : AssumedDisplayRate;
        int wanted = GameMenu.IsFrameRateChoice(choice) && choice > 0 ? choice : display;
        // the cap stays beside vertical sync: where the system does not wait for the display, the timer does
        int fps = focused ? wanted : Math.Min(wanted, DesktopWindow.UnfocusedFrameRate);
        return (fps, wanted <= display);
    }
}
