/*
 * Checks how coin and diamond balances are read, changed and shown, mostly through the wallet of
 * an EconomyFixture and once through a running TestGame scene. The tests put balance text straight
 * into the settings store, make a change, then compare the stored text, the label text and the
 * events raised. The change events are static members of SaveManagerFarm, so a handler has to be
 * detached before its test ends, or it would go on counting changes made by later tests.
 */
using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class WalletTests
{
    /// <summary>
    /// Both money events are recorded in one list, so a test can check their order as well as their
    /// number. Create it with using, because Dispose is what detaches the handlers.
    /// </summary>
    private sealed class Refreshes : IDisposable
    {
        public readonly List<string> Calls = new();
        public readonly List<LevelDataFarm> Levels = new();
        public Refreshes()
        {
            SaveManagerFarm.LevelMoneyChanged += OnLevel;
            SaveManagerFarm.MoneyChanged += OnUi;
        }
        private void OnLevel(LevelDataFarm l) { Calls.Add("level"); Levels.Add(l); }
        private void OnUi() => Calls.Add("ui");
        public void Dispose()
        {
            SaveManagerFarm.LevelMoneyChanged -= OnLevel;
            SaveManagerFarm.MoneyChanged -= OnUi;
        }
    }

    /// <summary>
    /// A spend that would end below zero is refused: 100 - 101 leaves 100. Income is accepted even
    /// if the sum stays negative, so -50 + 20 is stored as -30, while -50 - 1 is refused. A change
    /// of zero is accepted and still raises both events.
    /// </summary>
    [Theory]
    [InlineData("100", "-100", "0", true)]
    [InlineData("100", "-101", "100", false)]
    [InlineData("100", "-1", "99", true)]
    [InlineData("-50", "20", "-30", true)]
    [InlineData("-50", "-1", "-50", false)]
    [InlineData("0", "0", "0", true)]
    [InlineData("5", "123456789012345678901234567890", "123456789012345678901234567895", true)]
    public void UpdateMoneyRefusesANegativeResult(string stored, string change, string after, bool refreshed)
    {
        using var f = new EconomyFixture();
        f.Store.SetString("FarmMoney", stored);
        // Fills the label from the stored amount first, so that a refused change has a known text
        // to leave untouched.
        f.Wallet.UpdateMoneyText();
        string textBefore = f.Wallet.MoneyTextValue;
        using var r = new Refreshes();

        f.Wallet.UpdateMoney(BigInteger.Parse(change));

        Assert.Equal(after, f.Store.GetString("FarmMoney"));
        if (refreshed)
        {
            Assert.Equal(new[] { "level", "ui" }, r.Calls);
            Assert.Same(f.Level, r.Levels[0]);
            Assert.Equal(SaveManagerFarm.NumDispose(BigInteger.Parse(after), 1), f.Wallet.MoneyTextValue);
        }
        else
        {
            Assert.Empty(r.Calls);
            Assert.Equal(textBefore, f.Wallet.MoneyTextValue);
        }
    }

    [Fact]
    public void EveryReadParsesTheStoreAgain()
    {
        using var f = new EconomyFixture();
        f.Store.SetString("FarmMoney", "1500");
        Assert.Equal(1500, (int)f.Wallet.MyMoney());
        // Changes the store without telling the wallet. The result must be 20 - 15 = 5; a balance
        // remembered from the first read would give 1485.
        f.Store.SetString("FarmMoney", "20");
        f.Wallet.UpdateMoney(-15);
        Assert.Equal("5", f.Store.GetString("FarmMoney"));
    }

    /// <summary>
    /// The text is compared, not its value: "00" equals zero as a number but still counts as having
    /// money, and so does "-3".
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("00", true)]
    [InlineData("1", true)]
    [InlineData("-3", true)]
    public void HaveMoneyComparesTheText(string stored, bool have)
    {
        using var f = new EconomyFixture();
        f.Store.SetString("FarmMoney", stored);
        f.Store.SetString("FarmDiamond", stored);
        Assert.Equal(have, f.Wallet.HaveMoney());
        Assert.Equal(have, f.Wallet.HaveDiamond());
    }

    [Theory]
    [InlineData("lots")]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData("12 ")]
    public void UnreadableMoneyReadsAsZeroAndIsReported(string stored)
    {
        using var f = new EconomyFixture();
        f.Store.SetString("FarmMoney", stored);
        Assert.Equal(BigInteger.Zero, f.Wallet.MyMoney());
        f.Wallet.UpdateMoneyText();
        Assert.Equal("0", f.Wallet.MoneyTextValue);
        Assert.True(f.Log.Contains("FarmMoney"));
        // a payment cannot go below the zero it reads; income still lands
        f.Wallet.UpdateMoney(-1);
        // The refused payment writes nothing, so the unreadable text itself is still stored; the
        // accepted income then replaces it with 0 + 10.
        Assert.Equal(stored, f.Store.GetString("FarmMoney"));
        f.Wallet.UpdateMoney(10);
        Assert.Equal("10", f.Store.GetString("FarmMoney"));
    }

    [Fact]
    public void StoredTextIsPlainDigitsWhateverTheLocale()
    {
        using var f = new EconomyFixture();
        var old = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so a clone is altered. Its odd signs would show up in the
        // stored text if the current culture were used to write it.
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NegativeSign = "~";
        odd.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = odd;
        var label = f.World.CreateEntity("money").AddComponent<UiText>();
        var gems = f.World.CreateEntity("diamonds").AddComponent<UiText>();
        f.Wallet.moneyText = label;
        f.Wallet.diamondText = gems;
        try
        {
            f.Store.SetString("FarmMoney", "1000");
            f.Wallet.UpdateMoney(-1001);
            f.Wallet.UpdateMoney(234);
            Assert.Equal("1234", f.Store.GetString("FarmMoney"));
            // The label does follow the culture: 1000 - 1001 is refused, 1000 + 234 gives 1234,
            // and that is shown in thousands with the comma as decimal separator.
            Assert.Equal("1,23K", label.text);
            f.Store.SetString("FarmDiamond", "3");
            f.Wallet.UpdateDiamond(-10);
            Assert.Equal("3", f.Store.GetString("FarmDiamond"));
            f.Wallet.UpdateDiamond(2);
            Assert.Equal("5", gems.text);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void DiamondsRefreshOnlyTheirText()
    {
        using var f = new EconomyFixture();
        f.Store.SetString("FarmDiamond", "1");
        f.Store.SetString("FarmMoney", "7");
        using var r = new Refreshes();
        int diamondEvents = 0;
        void OnDiamond() => diamondEvents++;
        SaveManagerFarm.DiamondChanged += OnDiamond;
        try
        {
            // 1 + 1999 makes a round 2000, which is shown as "2K" with no decimals.
            f.Wallet.UpdateDiamond(1999);
            Assert.Equal("2000", f.Store.GetString("FarmDiamond"));
            Assert.Equal("2K", f.Wallet.DiamondTextValue);
            Assert.Equal(1, diamondEvents);
            Assert.Empty(r.Calls);
            Assert.Equal("7", f.Store.GetString("FarmMoney"));
        }
        finally { SaveManagerFarm.DiamondChanged -= OnDiamond; }
    }

    /// <summary>Diamonds earned where the farm's wallet is not (a cleaning scene) reach the same balance.</summary>
    [Theory]
    [InlineData("level0Farm", "4", 2, "6")]
    [InlineData("RugCleaning", "4", 1, "5")]
    [InlineData("RugCleaning", null, 1, "1")]
    [InlineData("RugCleaning", "4", 0, "4")]
    public void DiamondsAreAddedFromAnyScene(string scene, string stored, int count, string after)
    {
        var store = new MemorySettingsStore();
        if (stored != null) store.SetString("FarmDiamond", stored);
        using var g = new TestGame(scene, store);
        g.Step();
        // Written again after the first step, so the addition starts from the given balance
        // whatever the scene's start did to it. With null nothing is stored, and the count is
        // added to zero.
        if (stored != null) store.SetString("FarmDiamond", stored);
        int events = 0;
        void OnDiamond() => events++;
        SaveManagerFarm.DiamondChanged += OnDiamond;
        try
        {
            SaveManagerFarm.AddDiamonds(g.World, count);
            Assert.Equal(after, store.GetString("FarmDiamond"));
            // Adding zero diamonds raises no event, unlike a zero change of money through
            // UpdateMoney.
            Assert.Equal(count > 0 ? 1 : 0, events);
            // The label is compared only if the scene has a wallet instance; the stored balance
            // must be right either way.
            if (SaveManagerFarm.instance) Assert.Equal(after, SaveManagerFarm.instance.DiamondTextValue);
        }
        finally { SaveManagerFarm.DiamondChanged -= OnDiamond; }
    }
}
