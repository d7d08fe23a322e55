/*
 * Checks how money amounts are turned into short text, how values are rounded, and which strings
 * count as an amount. The display cases go through `Show`, which parses a decimal string under a
 * chosen culture and hands it to `SaveManagerFarm.NumDispose`, so one value can be compared with a
 * point and with a comma. The tests share only the read-only use of `Comma`; where log lines
 * matter, a test passes its own in-memory log.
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
        // The invariant culture is read-only, so its separators can be changed only on a clone;
        // assigning to the shared instance would throw.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        // The invariant group separator is a comma, which would now equal the decimal separator,
        // so it is moved to a point to keep the two distinct.
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    private static string Show(string value, CultureInfo culture, GameLog log = null)
    {
        // The current culture outlives this call on the thread, so the old one is put back in
        // `finally`; otherwise a failing conversion would leave the comma culture to later code.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try { return SaveManagerFarm.NumDispose(BigInteger.Parse(value), 1, log ?? GameLog.Memory()); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The unit is chosen before rounding: 999999 is 999.999 thousand, rounds to 1000 and stays
    /// "1000K" instead of becoming "1M". At most two decimals are kept and trailing zeros go, so
    /// 1999 gives 1.999, then 2.00, then "2K". A half in the third decimal goes up, as 2.005 to
    /// "2.01aa". "aa" stands for 10^15 and "ah" for 10^36.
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

    // past "ah" the units go on in the same order: one more letter unit per factor of 1000
    [Theory]
    [InlineData(39, "1", "1ai", "1ai")]
    [InlineData(42, "1", "1aj", "1aj")]
    [InlineData(36, "123456789", "123.46aj", "123,46aj")]
    [InlineData(90, "1", "1az", "1az")]
    [InlineData(90, "123456", "123.46ba", "123,46ba")]
    [InlineData(90, "45678", "45.68ba", "45,68ba")]
    [InlineData(96, "1", "1bb", "1bb")]
    [InlineData(120, "1", "1bj", "1bj")]
    [InlineData(120, "999999", "1000bi", "1000bi")]
    [InlineData(2040, "1", "1zz", "1zz")]
    [InlineData(2043, "1", "1aaa", "1aaa")]
    public void PastTheUnitTableTheLetterUnitsGoOnAndTheLogSaysSo(int exponent, string lead, string invariant, string comma)
    {
        // lead x 10^exponent; all nines stands for the amount just under 10^exponent
        var value = lead.All(c => c == '9')
            ? BigInteger.Pow(10, exponent) - 1
            : BigInteger.Parse(lead) * BigInteger.Pow(10, exponent);
        // Only the invariant call writes to this log, so the message must come from that one
        // conversion. Units count like spreadsheet columns from "aa" at 10^15: "az" is 25 steps
        // on, at 10^90, "ba" follows at 10^93, and "zz" at 10^2040 is followed by "aaa".
        var log = GameLog.Memory();
        Assert.Equal(invariant, Show(value.ToString(), CultureInfo.InvariantCulture, log));
        Assert.Equal(comma, Show(value.ToString(), Comma));
        Assert.True(log.Contains("超出单位表中的最大单位"));
    }

    [Fact]
    public void EveryAmountUpTo10To120ReadsInAtMostEightCharacters()
    {
        // each power of ten, the amount just under it, and the widest shapes (three leading digits, two decimals)
        for (int k = 0; k <= 120; k++)
        {
            // For small k the integer division just truncates, giving 123, 1234 and 12345 for k =
            // 0, 1 and 2. Higher up, 123.456 and 999.994 fill all eight characters, as in
            // "123.46aa", while 999.996 rounds up to a four-digit "1000" with no decimals.
            var p = BigInteger.Pow(10, k);
            foreach (var v in new[] { p, p - 1, p * 123456 / 1000, p * 999994 / 1000, p * 999996 / 1000 })
                foreach (var culture in new[] { CultureInfo.InvariantCulture, Comma })
                {
                    string text = Show(v.ToString(), culture);
                    Assert.True(text.Length <= 8, $"{v} reads \"{text}\"");
                    // A text made of digits alone may have four characters at most; anything
                    // longer must contain a unit or a separator.
                    Assert.False(text.Length > 4 && text.All(char.IsDigit), $"{v} is shown in plain digits");
                }
        }
    }

    /// <summary>
    /// The debug line belongs to the exact value 1000000, not to the text "1M": 1000001 also rounds
    /// to "1M" but must leave no such line. The second check looks for the shorter "1+++" so that
    /// it catches the line whatever follows the marker.
    /// </summary>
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
    /// Negative amounts skip both scaling and rounding, so -1000 stays "-1000" and does not turn
    /// into "-1K".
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
    /// 16777217 is 2^24 + 1, which a float cannot hold, so the result is the neighbouring 16777216.
    /// The other rows are whole numbers that fit exactly and come back unchanged for any of the
    /// digit counts given.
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
    /// Leading zeros pass, but a plus sign, a space, a group separator, an exponent, a lone minus
    /// and empty text are refused, so the parser is stricter than `BigInteger.Parse`, which takes "
    /// 12" and "+5".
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
