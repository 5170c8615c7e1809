using Isledig.Engine.Storage;

namespace Isledig.Game.Foundation;

/// <summary>The stored player values; each prefs key is the member's name.</summary>
public enum PlayerInfo
{
    Level_info = 0,
    Money_info = 1,
    Items_info = 2,
}

/// <summary>The item-id string format: each id as decimal text followed by the separator.</summary>
public static class PlayerItemsParser
{
    public const char Separator = '.';

    public static string CreateNewItem(int itemId) => itemId.ToString(System.Globalization.CultureInfo.InvariantCulture) + Separator;
}

/// <summary>
/// The player's level (islands reached; never wraps), money and item string. Every change is
/// written to the prefs store at once, but for the steady trickle of <see cref="EarnQuietly"/>, which
/// (given a <see cref="WriteBehind"/>) is written once a short time after the first of a burst.
/// </summary>
public class PlayerData
{
    /// <summary>Money a fresh install starts with.</summary>
    public const int StartingMoney = 180;

    private readonly IPrefsStore _prefs;
    private readonly WriteBehind? _later;
    private readonly Action _saveMoney;

    public PlayerData(IPrefsStore prefs) : this(prefs, null)
    {
    }

    public PlayerData(IPrefsStore prefs, WriteBehind? later)
    {
        _prefs = prefs;
        _later = later;
        _saveMoney = SaveMoney;
        if (!_prefs.HasKey(nameof(PlayerInfo.Money_info))) UpdateMoney(StartingMoney);
        CurrentLevel = GetDataFromPrefs(PlayerInfo.Level_info, 1);
        CurrentMoney = GetDataFromPrefs(PlayerInfo.Money_info, 0);
        CurrentItems = GetDataFromPrefs(PlayerInfo.Items_info, "");
    }

    public int CurrentLevel { get; private set; }
    public int CurrentMoney { get; private set; }
    public string CurrentItems { get; private set; }

    public int PreviousLevel => CurrentLevel <= 1 ? 1 : CurrentLevel - 1;

    public event Action? OnMoneyChanged;

    /// <summary>True while <see cref="EarnQuietly"/> pays: listeners may leave that change unannounced.</summary>
    public bool IsQuietChange { get; private set; }

    public void UpdateLevel()
    {
        CurrentLevel += 1;
        _prefs.SetInt(nameof(PlayerInfo.Level_info), CurrentLevel);
    }

    /// <summary>
    /// Money that trickles in on its own (a miner's blows), so steady that a coin sound for each
    /// would grate: the same as <see cref="UpdateMoney"/>, flagged for its listeners.
    /// </summary>
    public void EarnQuietly(int addValue)
    {
        if (_later is null)
        {
            IsQuietChange = true;
            try { UpdateMoney(addValue); }
            finally { IsQuietChange = false; }
            return;
        }
        CurrentMoney += addValue;
        _later.Schedule(_saveMoney);
        IsQuietChange = true;
        try { OnMoneyChanged?.Invoke(); }
        finally { IsQuietChange = false; }
    }

    public void UpdateMoney(int addValue)
    {
        CurrentMoney += addValue;
        SaveMoney();
        OnMoneyChanged?.Invoke();
    }

    /// <summary>Writes the money as it is now, taking any quiet earnings still held with it.</summary>
    private void SaveMoney()
    {
        _later?.Cancel(_saveMoney);
        _prefs.SetInt(nameof(PlayerInfo.Money_info), CurrentMoney);
    }

    public void UpdateItems(int addId)
    {
        CurrentItems += PlayerItemsParser.CreateNewItem(addId);
        _prefs.SetString(nameof(PlayerInfo.Items_info), CurrentItems);
    }

    protected T GetDataFromPrefs<T>(PlayerInfo type, T defaultValue)
    {
        var kind = typeof(T);
        if (kind != typeof(int) && kind != typeof(float) && kind != typeof(string))
            throw new ArgumentException(string.Format("Cant support '{0}' prefs type", kind.Name));
        var key = type.ToString();
        if (!_prefs.HasKey(key)) return defaultValue;
        object value = defaultValue switch
        {
            int => _prefs.GetInt(key),
            float => _prefs.GetFloat(key),
            _ => _prefs.GetString(key),
        };
        return (T)value;
    }
}
