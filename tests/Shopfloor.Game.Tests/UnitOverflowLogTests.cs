/*
 * Checks that formatting an amount beyond the largest known unit still returns text, and that the
 * complaint about it is logged once per log passed in, however often the same amount is formatted.
 */
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class UnitOverflowLogTests
{
    [Fact]
    public void AnAmountPastTheUnitTableIsReportedOncePerRunNotEveryFrame()
    {
        var log = GameLog.Memory();
        var huge = BigInteger.Pow(10, 40);
        for (int frame = 0; frame < 100; frame++) Assert.Equal("10ai", SaveManagerFarm.NumDispose(huge, 1, log));
        Assert.Equal(1, log.Recent.Count(l => l.Contains("超出单位表中的最大单位")));
        var next = GameLog.Memory(); // the next run says it again
        SaveManagerFarm.NumDispose(huge, 1, next);
        Assert.True(next.Contains("超出单位表中的最大单位"));
    }
}
