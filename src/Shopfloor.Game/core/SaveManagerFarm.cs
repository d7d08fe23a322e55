using System.Globalization;
using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The farm wallet. Money and diamonds live only in the save, as decimal text: every read parses the
/// stored text again and every change is written back at once, so nothing here can drift from the save.
/// It also owns the short number display used all over the game ("1.23K", "2.01aa").
/// </summary>
public partial class SaveManagerFarm : Component
{
    // each world holds its own; this reads the world running on this thread
    public static SaveManagerFarm instance { get => WorldSlot<SaveManagerFarm>.Current; set => WorldSlot<SaveManagerFarm>.Current = value; }

    /// <summary>Unit suffixes by unit index: one step per factor of 1000.</summary>
    public static readonly string[] symbol = { "", "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah" };

    /// <summary>Where the money and diamond balances are shown.</summary>
    public UiText moneyText;
    public UiText diamondText;
    /// <summary>Parent of flying coins; kept for the scene, not read.</summary>
    public Entity flyroot;

    /// <summary>
    /// Raised after an applied money change, once the money text shows the new balance, with the level found
    /// through "JustLevel" (or null when no farm level is loaded). The level re-checks its upgrade signs and
    /// first-unlock signs here. Raised before <see cref="MoneyChanged"/>.
    /// </summary>
    public static event Action<LevelDataFarm> LevelMoneyChanged { add => GameEvents.Current.LevelMoneyChanged += value; remove { if (GameEvents.CurrentOrNone is { } e) e.LevelMoneyChanged -= value; } }

    /// <summary>
    /// Raised after an applied money change, after the level's refresh: the interface updates its task rows,
    /// the level-up reminder and the open upgrade panel, in that order.
    /// </summary>
    public static event Action MoneyChanged { add => GameEvents.Current.MoneyChanged += value; remove { if (GameEvents.CurrentOrNone is { } e) e.MoneyChanged -= value; } }

    /// <summary>Raised when the diamond balance changed and its text was refreshed.</summary>
    public static event Action DiamondChanged { add => GameEvents.Current.DiamondChanged += value; remove { if (GameEvents.CurrentOrNone is { } e) e.DiamondChanged -= value; } }

    /// <summary>The last money and diamond texts shown (also when no text widget is set).</summary>
    public string MoneyTextValue { get; private set; } = "";
    public string DiamondTextValue { get; private set; } = "";

    private string _reportedBadMoney, _reportedBadDiamond;

    public override void OnCreate() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---------------- balances ----------------

    private ISettingsStore Store => World.Settings;

    /// <summary>Any stored money text other than exactly "0" counts as money (also "00").</summary>
    public bool HaveMoney() => Store.GetString(SaveKeys.Money) != "0";

    // a balance not stored yet reads as 0 like every missing key, with nothing to report
    public BigInteger MyMoney() => !Store.HasKey(SaveKeys.Money) ? BigInteger.Zero : ParseBalance(Store.GetString(SaveKeys.Money), SaveKeys.Money, ref _reportedBadMoney, World.Log);

    public bool HaveDiamond() => Store.GetString(SaveKeys.Diamond) != "0";

    public BigInteger MyDiamond() => !Store.HasKey(SaveKeys.Diamond) ? BigInteger.Zero : ParseBalance(Store.GetString(SaveKeys.Diamond), SaveKeys.Diamond, ref _reportedBadDiamond, World.Log);

    /// <summary>Reads a stored balance from the given store; text that is not a whole number reads as 0.</summary>
    public static BigInteger ReadBalance(ISettingsStore store, string key, GameLog log = null)
    {
        if (!store.HasKey(key)) return BigInteger.Zero;
        string reported = null;
        return ParseBalance(store.GetString(key), key, ref reported, log);
    }

    /// <summary>
    /// Parses stored balance text (optional minus sign, digits). Anything else is logged once per distinct
    /// text and read as 0, so a damaged save never stops the game.
    /// </summary>
    private static BigInteger ParseBalance(string text, string key, ref string reported, GameLog log)
    {
        if (TryParseAmount(text, out var v)) return v;
        if (reported != text)
        {
            reported = text;
            log?.Warning($"Setting '{key}' holds \"{text}\", which is not a whole number; read as 0.");
        }
        return BigInteger.Zero;
    }

    /// <summary>Decimal integer text: an optional leading minus and digits only, nothing else.</summary>
    public static bool TryParseAmount(string text, out BigInteger value)
    {
        value = BigInteger.Zero;
        if (string.IsNullOrEmpty(text)) return false;
        int start = text[0] == '-' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
            if (text[i] < '0' || text[i] > '9') return false;
        return BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The save's form of an amount: optional minus sign and digits, whatever the player's locale.</summary>
    public static string AmountText(BigInteger v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds a change to the money. A change that would leave a negative balance is refused whole: nothing is
    /// written and nothing refreshes. Otherwise the new balance is stored, the money text refreshes, then the
    /// level and the interface re-check what depends on the balance.
    /// </summary>
    public void UpdateMoney(BigInteger change)
    {
        if (!TryWriteMoney(Store, MyMoney(), change)) return;
        UpdateMoneyText();
        LevelDataFarm level = World.Find("JustLevel")?.GetComponent<LevelDataFarm>();
        var events = GameEvents.Of(World);
        events.LevelMoneyChanged?.Invoke(level);
        events.MoneyChanged?.Invoke();
    }

    /// <summary>As <see cref="UpdateMoney"/> on the diamonds; only the diamond text refreshes.</summary>
    public void UpdateDiamond(BigInteger change)
    {
        if (!TryWrite(Store, SaveKeys.Diamond, MyDiamond(), change)) return;
        UpdateDiamondText();
        GameEvents.Of(World).DiamondChanged?.Invoke();
    }

    /// <summary>
    /// Adds diamonds to the balance of a world's save from anywhere in the game, with or without the farm's wallet in
    /// the scene (the cleaning scenes have none): the one way diamonds are earned. The wallet's text refreshes when it
    /// is there, and the world's listeners hear of the change.
    /// </summary>
    public static void AddDiamonds(World world, int count)
    {
        if (world == null || count <= 0) return;
        AddAnywhere(world, SaveKeys.Diamond, count, w => w.UpdateDiamond(count), e => e.DiamondChanged?.Invoke());
    }

    /// <summary>As <see cref="AddDiamonds"/> for coins (a cleaning scene's pay).</summary>
    public static void AddMoney(World world, BigInteger amount)
    {
        if (world == null || amount.Sign <= 0) return;
        AddAnywhere(world, SaveKeys.Money, amount, w => w.UpdateMoney(amount), null);
    }

    private static void AddAnywhere(World world, string key, BigInteger change, Action<SaveManagerFarm> viaWallet, Action<GameEvents> tell)
    {
        var wallet = WorldSlot<SaveManagerFarm>.Of(world);
        if (wallet) { viaWallet(wallet); return; }
        TryWrite(world.Settings, key, ReadBalance(world.Settings, key, world.Log), change);
        tell?.Invoke(GameEvents.Of(world));
    }

    /// <summary>
    /// Stores a balance changed by <paramref name="change"/>; a change that would leave it negative is refused
    /// whole (false, nothing written). Every wallet of the game writes its balances this one way.
    /// </summary>
    internal static bool TryWrite(ISettingsStore s, string key, BigInteger current, BigInteger change)
    {
        if (change.Sign < 0 && (current + change).Sign < 0) return false;
        s.SetString(key, AmountText(current + change));
        return true;
    }

    /// <summary>As <see cref="TryWrite"/> on the money, counted in the season's earnings: a wallet's sale or payment.</summary>
    internal static bool TryWriteMoney(ISettingsStore s, BigInteger current, BigInteger change)
    {
        if (!TryWrite(s, SaveKeys.Money, current, change)) return false;
        FarmSeason.Earned(s, change);
        return true;
    }

    public void UpdateMoneyText()
    {
        MoneyTextValue = NumDispose(MyMoney(), 1, World.Log);
        if (moneyText) moneyText.text = MoneyTextValue;
    }

    public void UpdateDiamondText()
    {
        DiamondTextValue = NumDispose(MyDiamond(), 1, World.Log);
        if (diamondText) diamondText.text = DiamondTextValue;
    }

    public void StartInit()
    {
        UpdateMoneyText();
        UpdateDiamondText();
    }

    // ---------------- number display ----------------

    private static GameLog DefaultLog => instance?.World?.Log;

    /// <summary>
    /// The short text of an amount. Past the last unit of the table (10^39 and more) the units go on in the
    /// same two-letter order ("ai" ... "az", "ba", ...), so every amount keeps its short form; the log says
    /// once per run that the table was passed. The digits argument does not change the text.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameLog, object> _unitOverflowReported = new();

    public static string NumDispose(BigInteger value, int digits, GameLog log = null)
    {
        log ??= DefaultLog;
        if (UnitIndex(value) >= symbol.Length)
        {
            // once per run's log: a wallet past the table is shown every frame and would flood the log
            if (log != null && _unitOverflowReported.TryAdd(log, null))
                log.Error("超出单位表中的最大单位");
        }
        return NumDispose2(value, log);
    }

    /// <summary>
    /// The short text: the leading group of up to three digits, a fraction of two decimals taken from the next
    /// group, and the unit suffix. Below 1000 the amount shows as it is. Formatting follows the current culture.
    /// </summary>
    public static string NumDispose2(BigInteger value, GameLog log = null)
    {
        var culture = CultureInfo.CurrentCulture;
        // A negative amount never gets a unit; written in plain digits it stays exact.
        if (value.Sign < 0) return value.ToString(culture);
        BigInteger b = value;
        int i = 0;
        while (b >= 1000) { b /= 1000; i++; }
        BigInteger d = value;
        while (d >= 1000000) d /= 1000;
        float fr = 0f;
        if (i != 0)
        {
            float df = (float)d;
            float scaled = df / 1000f;
            float f = scaled - (int)b;
            string two = f.ToString("0.00", culture);
            fr = float.Parse(two, NumberStyles.Float, culture);
        }
        float x = fr + (float)b;
        string text = x.ToString("G7", culture) + UnitSymbol(i);
        if (value == 1000000) (log ?? DefaultLog)?.Info("1+++:" + text);
        return text;
    }

    // the letter units: "aa" is the first of them, then "ab" ... "az", "ba" ... "zz", then three letters
    private const int FirstLetterUnit = 5;

    /// <summary>The suffix of a unit index: the table's own, then further letter pairs in the same order.</summary>
    public static string UnitSymbol(int index) => index < symbol.Length ? symbol[index] : LetterUnit(index - FirstLetterUnit);

    // n = 0 -> "aa", 25 -> "az", 26 -> "ba", 675 -> "zz", 676 -> "aaa"
    private static string LetterUnit(int n)
    {
        int letters = 2;
        int span = 26 * 26;
        while (n >= span) { n -= span; letters++; span *= 26; }
        var chars = new char[letters];
        for (int k = letters - 1; k >= 0; k--) { chars[k] = (char)('a' + n % 26); n /= 26; }
        return new string(chars);
    }

    /// <summary>How many factors of 1000 the amount holds (0 below 1000).</summary>
    public static int UnitIndex(BigInteger value)
    {
        int i = 0;
        while (value >= 1000) { value /= 1000; i++; }
        return i;
    }

    /// <summary>(value × 10^digits + 0.5) rounded down, as an int, divided by 10^digits; in single precision.</summary>
    public static float Round(long value, int digits)
    {
        long p = 1;
        for (int k = 0; k < digits; k++) p *= 10;
        float scaled = (float)(value * p) + 0.5f;
        int whole = (int)MathF.Floor(scaled);
        return whole / (float)p;
    }
}

