/*
 * Pins the arithmetic behind station prices and upgrade milestones with tables of inputs and
 * expected results. The functions are static members of LevelDataFarm and are called directly,
 * with no game world or save. Large amounts are written as strings because they exceed what an
 * attribute argument can hold as a number.
 */
using System.Numerics;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class StationFormulaTests
{
    /// <summary>
    /// A fraction is rounded up at each step, not once at the end: 5 grows to 5.4, taken as 6, then
    /// to 6.48, taken as 7, whereas 5 * 1.08 * 1.08 = 5.83 would end at 6.
    /// </summary>
    [Theory]
    // rate 1 + 0.08 in single precision
    [InlineData(0.08f, 1, "100", "108")]
    [InlineData(0.08f, 2, "100", "117")]
    [InlineData(0.08f, 9, "100", "205")]
    [InlineData(0.08f, 1, "5", "6")]
    [InlineData(0.08f, 2, "5", "7")]
    [InlineData(0.08f, 10, "5", "17")]
    // level 0's upgrade growth, and the other levels'
    [InlineData(0.26f, 1, "10", "13")]
    [InlineData(0.26f, 2, "10", "17")]
    [InlineData(0.26f, 5, "10", "36")]
    [InlineData(0.2f, 1, "10", "12")]
    [InlineData(0.2f, 2, "10", "15")]
    [InlineData(0.2f, 5, "10", "27")]
    // no steps: the start comes back exactly, even past a double's precision
    [InlineData(0.08f, 0, "123456789012345678901234567890", "123456789012345678901234567890")]
    // negative steps: only the trip through a double, which truncates toward zero
    [InlineData(0.08f, -3, "100", "100")]
    [InlineData(0.08f, -1, "123456789012345678901", "123456789012345667584")]
    public void BigPowGrowsThroughADouble(float growth, int times, string start, string expected)
    {
        float rate = 1f + growth;
        Assert.Equal(BigInteger.Parse(expected), LevelDataFarm.BigPow(rate, times, BigInteger.Parse(start)));
    }

    [Fact]
    public void BigPowPastADoubleDoesNotFail()
    {
        // 10^400 lies beyond the largest double, about 1.8 * 10^308. Two steps of 1.2 multiply by
        // 1.44, so the result is only held between 1.43 and 1.45 times the start.
        var huge = BigInteger.Pow(10, 400);
        var grown = LevelDataFarm.BigPow(1f + 0.2f, 2, huge);
        Assert.True(grown > huge * 143 / 100 && grown < huge * 145 / 100);
    }

    /// <summary>
    /// Digits below the leading group of one to three become zeros without rounding, so 999999
    /// gives 999000. Negative values come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1000")]
    [InlineData("1001", "1000")]
    [InlineData("123456", "123000")]
    [InlineData("999999", "999000")]
    [InlineData("1000001", "1000000")]
    [InlineData("123456789", "123000000")]
    [InlineData("-123456", "-123456")]
    public void GetRundIntKeepsTheLeadingGroup(string value, string expected)
    {
        Assert.Equal(BigInteger.Parse(expected), LevelDataFarm.GetRundInt(BigInteger.Parse(value)));
    }

    [Theory]
    //            level grade  reveal double station income
    [InlineData(0, 10, true, true, true, true)]
    [InlineData(1, 10, true, true, true, true)]
    [InlineData(0, 25, false, true, false, true)]
    [InlineData(1, 25, true, true, false, true)]
    [InlineData(0, 50, true, true, true, true)]
    [InlineData(1, 50, false, true, true, true)]
    [InlineData(3, 75, false, true, false, true)]
    [InlineData(1, 100, true, true, true, true)]
    [InlineData(4, 150, false, true, false, true)]
    [InlineData(0, 11, false, false, false, false)]
    [InlineData(1, 2, false, false, false, false)]
    public void MilestoneTable(int level, int grade, bool reveal, bool doubled, bool station, bool income)
    {
        // One comparison covers all four flags, so a row fails if any of them differs.
        Assert.Equal(new LevelDataFarm.Milestone(reveal, doubled, station, income), LevelDataFarm.MilestoneFor(level, grade));
    }
}
