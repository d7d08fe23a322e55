/*
 * Pins down how money amounts become short text and how amount text is accepted. Show formats a
 * value through SaveManagerFarm.NumDispose under a chosen culture, with a log the test can
 * inspect, while Round and TryParseAmount are called directly. The cases cover rounding, the ends
 * of the unit table, negative amounts and the decimal separator.
 */
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class NumberDisplayTests
{
    private static readonly CultureInfo Comma = MakeCommaCulture();

    private static CultureInfo MakeCommaCulture()
    {
        // The invariant culture is read-only, so a clone is changed. The group separator moves to
        // a point to keep it distinct from the decimal comma.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    private static string Show(string value, CultureInfo culture, GameLog log = null)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return SaveManagerFarm.NumDispose(BigInteger.Parse(value), 1, log ?? GameLog.Memory()); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The unit is chosen before rounding to two decimals, so 999999 becomes 999.999 and then 1000K
    /// rather than 1M. Trailing zeros are dropped: 1999 is 1.999, rounds to 2.00 and reads 2K.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0")]
    [InlineData("7", "7", "7")]
    [InlineData("999", "999", "999")]
    [InlineData("1000", "1K", "1K")]
    [InlineData("1234", "1.23K", "1,23K")]
    [InlineData("1999", "2K", "2K")]
    [InlineData("12345", "12.35K", "12,35K")]
    [InlineData("99999", "100K", "100K")]
    [InlineData("999999", "1000K", "1000K")]
    [InlineData("1000000", "1M", "1M")]
    [InlineData("1500000", "1.5M", "1,5M")]
    [InlineData("123456789", "123.46M", "123,46M")]
    [InlineData("1000000000", "1B", "1B")]
    [InlineData("1000000000000", "1T", "1T")]
    [InlineData("2005000000000000", "2.01aa", "2,01aa")]
    [InlineData("100000000000000000000000000000000000000", "100ah", "100ah")]
    [InlineData("999999999999999999999999999999999999999", "1000ah", "1000ah")]
    public void WorkedValuesInBothSeparators(string value, string invariant, string comma)
    {
        Assert.Equal(invariant, Show(value, CultureInfo.InvariantCulture));
        Assert.Equal(comma, Show(value, Comma));
    }

    /// <summary>
    /// The last unit, ah, stands for 10^36, so 10^39 is the first amount that would need a larger
    /// one. It comes back unshortened, with a log entry.
    /// </summary>
    [Theory]
    [InlineData("1000000000000000000000000000000000000000")]
    [InlineData("123456789012345678901234567890123456789012345")]
    public void PastTheUnitTableShowsPlainDigitsAndLogs(string value)
    {
        var log = GameLog.Memory();
        Assert.Equal(value, Show(value, CultureInfo.InvariantCulture, log));
        Assert.True(log.Contains("超出单位表中的最大单位"));
    }

    [Fact]
    public void OneMillionLeavesADebugLine()
    {
        var log = GameLog.Memory();
        Show("1000000", CultureInfo.InvariantCulture, log);
        Assert.True(log.Contains("1+++:1M"));
        var quiet = GameLog.Memory();
        Show("1000001", CultureInfo.InvariantCulture, quiet);
        Assert.False(quiet.Contains("1+++"));
    }

    /// <summary>
    /// The sign keeps an amount out of the unit table: -1000 stays as it is, while 1000 becomes 1K.
    /// </summary>
    [Theory]
    [InlineData("-5", "-5")]
    [InlineData("-1000", "-1000")]
    [InlineData("-123456789", "-123456789")]
    public void NegativeAmountsCarryNoUnit(string value, string text)
    {
        Assert.Equal(text, Show(value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A float holds whole numbers exactly only up to 2^24 = 16777216, so 16777217 loses its last
    /// unit whatever the digit count.
    /// </summary>
    [Theory]
    [InlineData(0L, 2, 0f)]
    [InlineData(5L, 2, 5f)]
    [InlineData(123L, 1, 123f)]
    [InlineData(-7L, 0, -7f)]
    [InlineData(16777217L, 0, 16777216f)]
    public void RoundWorksInSinglePrecision(long value, int digits, float expected)
    {
        Assert.Equal(expected, SaveManagerFarm.Round(value, digits));
    }

    /// <summary>
    /// Stricter than BigInteger's default parsing, which would take the leading space and the plus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("-12", true)]
    [InlineData("00012", true)]
    [InlineData("", false)]
    [InlineData("-", false)]
    [InlineData("12a", false)]
    [InlineData(" 12", false)]
    [InlineData("1,000", false)]
    [InlineData("1e5", false)]
    [InlineData("+5", false)]
    public void AmountTextIsDigitsWithAnOptionalMinus(string text, bool ok)
    {
        Assert.Equal(ok, SaveManagerFarm.TryParseAmount(text, out _));
    }
}
