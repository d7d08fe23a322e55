namespace Shopfloor.Game;

/// <summary>The directors' countdowns: customers arriving, the dispatch of waiting work.</summary>
public static class RepeatTimer
{
    /// <summary>Counts the timer down by dt; when it runs out it starts again at the interval and says so.</summary>
    public static bool Elapsed(ref float timer, float dt, float interval)
    {
        timer -= dt;
        if (!(timer <= 0f)) return false;
        timer = interval;
        return true;
    }
}
