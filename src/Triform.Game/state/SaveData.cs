namespace Triform.Game;

/// <summary>The progress record: the one piece of progress kept between runs.</summary>
[Serializable]
public class SaveData
{
    /// <summary>The shared record of this process (not part of the stored text).</summary>
    public static SaveData Instance
    {
        get => SessionSlots.Current.Save;
        set => SessionSlots.Current.Save = value;
    }

    public bool RemoveAds;
    public float TargetInLevel = 200;
    public int Level = 1;
    public int Coins;
    public int Germs;
    public List<PlayerSaveableAttributes> players = new();
    /// <summary>
    /// The record's digest as text. A save keeps it as characters, so a pickup's save makes no new
    /// string; the string is made when someone reads it.
    /// </summary>
    public string hashOfSaveData
    {
        get => _digestText ??= _digestLength > 0 ? new string(_digestChars, 0, _digestLength) : null;
        set { _digestText = value; _digestLength = 0; }
    }

    private string _digestText;
    private char[] _digestChars;
    private int _digestLength;

    /// <summary>The digest's characters (empty when absent), without making a string.</summary>
    internal ReadOnlySpan<char> DigestChars => _digestText != null ? _digestText.AsSpan() : _digestChars.AsSpan(0, _digestLength);

    /// <summary>Takes a new digest into the record's own character buffer.</summary>
    internal void SetDigest(ReadOnlySpan<char> digest)
    {
        if (_digestText == null && _digestLength > 0 && digest.SequenceEqual(DigestChars)) return;
        if (_digestChars == null || _digestChars.Length < digest.Length) _digestChars = new char[Math.Max(64, digest.Length)];
        digest.CopyTo(_digestChars);
        _digestLength = digest.Length;
        _digestText = digest.Length == 0 ? "" : null;
    }
    public Korvo_DailyRewardsSaveableData dailyRewardsData;

    public SaveData() { }

    public SaveData(bool ads, int levels, float collectAbleCash, int coins, int germs,
        List<PlayerSaveableAttributes> players, Korvo_DailyRewardsSaveableData dailyRewardsData)
    {
        RemoveAds = ads;
        Level = levels;
        TargetInLevel = collectAbleCash;
        Coins = coins;
        Germs = germs;
        this.players = players;
        this.dailyRewardsData = dailyRewardsData;
    }
}

/// <summary>Ownership and colour locks of one character, matched to the character list by position.</summary>
[Serializable]
public struct PlayerSaveableAttributes
{
    public string Name;
    public List<bool> colors;
    public int SelectedColor;
    public bool Locked;

    public PlayerSaveableAttributes(string name, List<bool> colors, int selectedColor, bool locked)
    {
        Name = name;
        this.colors = colors;
        SelectedColor = selectedColor;
        Locked = locked;
    }
}

/// <summary>Daily-reward progress: one entry per card and the time of the last claim.</summary>
[Serializable]
public class Korvo_DailyRewardsSaveableData
{
    private const string TimeFormat = "yyyy'-'MM'-'dd' 'HH':'mm':'ss'.'fffffff";

    public List<Korvo_DailyRewardSaveableAttributes> rewards = new();
    public string lastRewardClaimTime = TimeToText(DateTime.MinValue);

    /// <summary>The claim time as stored: local date and time to the tick, so it reads back exactly.</summary>
    public static string TimeToText(DateTime time)
        => time.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads a stored claim time; a text it cannot read counts as never claimed.</summary>
    public static DateTime TextToTime(string text)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (DateTime.TryParseExact(text, TimeFormat, inv, System.Globalization.DateTimeStyles.None, out var t)) return t;
        if (DateTime.TryParse(text, inv, System.Globalization.DateTimeStyles.None, out t)) return t;
        return DateTime.MinValue;
    }

    public DateTime LastClaimTime
    {
        get => TextToTime(lastRewardClaimTime);
        set => lastRewardClaimTime = TimeToText(value);
    }
}

[Serializable]
public struct Korvo_DailyRewardSaveableAttributes
{
    public string name;
    public bool isClaimed;

    public Korvo_DailyRewardSaveableAttributes(string name, bool isClaimed)
    {
        this.name = name;
        this.isClaimed = isClaimed;
    }
}
