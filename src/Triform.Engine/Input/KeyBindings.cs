namespace Triform.Engine;

/// <summary>
/// One key a player can rebind: a button row of <see cref="DesktopControls.Table"/>, or one
/// direction of its movement row (<see cref="Direction"/> 0 up, 1 left, 2 down, 3 right; -1 for a button).
/// </summary>
public sealed record KeyAction(string Id, string Label, int Row, int Direction)
{
    public string InputName => DesktopControls.Table[Row].InputName;
}

/// <summary>What a rebinding did, as the options panel says it.</summary>
public enum RebindOutcome { Bound, Swapped, Unchanged, Refused }

/// <summary>The result of <see cref="KeyBindings.Rebind"/>: for a swap, the action that took the old key.</summary>
public readonly record struct RebindResult(RebindOutcome Outcome, string Message, KeyAction Other = null, string OtherKey = null);

/// <summary>
/// The player's keys, a layer over the default table of <see cref="DesktopControls"/> (the one place
/// the defaults are written). Each action keeps its default keys except the first, which the player
/// can change; a key already used by another action swaps with it, a key the game keeps for itself
/// is refused. Only the changed actions are stored, so a new default reaches every player who did
/// not change that action.
/// </summary>
public sealed class KeyBindings
{
    private const int Button = -1;
    private static readonly (string Id, string Label)[] Directions = { ("MoveUp", "Move up"), ("MoveLeft", "Move left"), ("MoveDown", "Move down"), ("MoveRight", "Move right") };

    /// <summary>
    /// Keys the game reads under their own name for something of its own: never bound to an action,
    /// so one key does not do two things. A key the table gives an action is that action's instead.
    /// </summary>
    public static readonly (string Key, string Does)[] Reserved = new (string Key, string Does)[]
    {
        ("Escape", "back"), ("F1", "key help"), ("C", "crouch"),
        ("P", "the robot's flame"), ("F", "the dragon's flame"), ("E", "the dragon's fire ball"),
    }.Where(r => !DesktopControls.Table.Any(row => row.Keys.Contains(r.Key))).ToArray();

    /// <summary>Every rebindable action, in the table's order (the movement row split by direction).</summary>
    public static readonly KeyAction[] Actions = BuildActions();

    private static KeyAction[] BuildActions()
    {
        var list = new List<KeyAction>();
        for (int row = 0; row < DesktopControls.Table.Length; row++)
        {
            var r = DesktopControls.Table[row];
            if (r.Keys.Length == 0 || !r.Keys.All(k => DesktopControls.KeyName(k) != null)) continue; // the look row is a mouse button
            if (row == DesktopControls.MoveRow)
                for (int d = 0; d < 4; d++) list.Add(new KeyAction(Directions[d].Id, Directions[d].Label, row, d));
            else list.Add(new KeyAction(r.InputName, LabelOf(r.InputName), row, Button));
        }
        return list.ToArray();
    }

    /// <summary>How the options and the key help name an input: its name, "Zoom" with what it does.</summary>
    public static string LabelOf(string inputName) => inputName == "Zoom" ? "Zoom (aim)" : inputName;

    public static KeyAction Find(string id)
    {
        foreach (var a in Actions) if (string.Equals(a.Id, id, StringComparison.OrdinalIgnoreCase)) return a;
        return null;
    }

    /// <summary>The table's keys of an action (the movement row lists its keys up, left, down, right, set after set).</summary>
    public static string[] DefaultKeys(KeyAction a)
    {
        var keys = DesktopControls.Table[a.Row].Keys;
        return a.Direction == Button ? keys.ToArray() : keys.Where((_, i) => i % 4 == a.Direction).ToArray();
    }

    private readonly string[][] _keys = new string[Actions.Length][];
    private readonly string[][] _rowKeys = new string[DesktopControls.Table.Length][];
    private readonly string[][] _directionKeys = new string[4][];

    /// <summary>Bumped on every change, so a screen showing the keys knows to refresh.</summary>
    public int Version { get; private set; }
    public event Action Changed;

    public KeyBindings() { ResetAll(notify: false); }

    public string[] KeysOf(KeyAction a) => _keys[Index(a)];
    public string[] KeysOf(string id) => KeysOf(Find(id) ?? throw new ArgumentException($"No key action '{id}'."));
    public string PrimaryKey(KeyAction a) => KeysOf(a)[0];
    public bool IsDefault(KeyAction a) => KeysOf(a).SequenceEqual(DefaultKeys(a));

    /// <summary>Keys of a table row as they are bound now (button rows; the look row keeps its own).</summary>
    internal string[] RowKeys(int row) => _rowKeys[row] ?? DesktopControls.Table[row].Keys;
    /// <summary>Keys of a movement direction: 0 up, 1 left, 2 down, 3 right.</summary>
    internal string[] DirectionKeys(int direction) => _directionKeys[direction];

    /// <summary>Gives the action <paramref name="key"/> as its first key.</summary>
    public RebindResult Rebind(KeyAction action, string key)
    {
        int ai = Index(action);
        var name = DesktopControls.KeyName(key ?? "");
        if (name == null) return new RebindResult(RebindOutcome.Refused, $"{key} is not a key the game reads.");
        foreach (var (k, does) in Reserved)
            if (k == name) return new RebindResult(RebindOutcome.Refused, $"{Display(name)} is kept for {does}.");
        var mine = _keys[ai];
        if (mine[0] == name) return new RebindResult(RebindOutcome.Unchanged, $"{action.Label} already uses {Display(name)}.");
        string old = mine[0];

        // A key of another action: that action takes this one's old key in its place.
        for (int i = 0; i < Actions.Length; i++)
        {
            if (i == ai) continue;
            int at = Array.IndexOf(_keys[i], name);
            if (at < 0) continue;
            var theirs = _keys[i].ToArray();
            if (Array.IndexOf(theirs, old) >= 0) theirs = theirs.Where(k => k != name).ToArray();
            else theirs[at] = old;
            if (theirs.Length == 0) theirs = new[] { old };
            _keys[i] = theirs;
            SetFirst(ai, name);
            Rebuild();
            return new RebindResult(RebindOutcome.Swapped,
                $"{Display(name)} was {Actions[i].Label}'s key: {Actions[i].Label} now uses {Display(old)}.", Actions[i], old);
        }
        SetFirst(ai, name);
        Rebuild();
        return new RebindResult(RebindOutcome.Bound, $"{action.Label} now uses {Display(name)}.");
    }

    public RebindResult Rebind(string id, string key) => Rebind(Find(id) ?? throw new ArgumentException($"No key action '{id}'."), key);

    private void SetFirst(int ai, string name)
    {
        var list = _keys[ai].Where(k => k != name).ToList();
        if (list.Count > 0) list[0] = name; else list.Add(name);
        // The replaced first key is gone; a second key that was the new one moved up.
        _keys[ai] = list.ToArray();
    }

    /// <summary>Every action back to the table's keys.</summary>
    public void ResetAll() => ResetAll(notify: true);

    private void ResetAll(bool notify)
    {
        for (int i = 0; i < Actions.Length; i++) _keys[i] = DefaultKeys(Actions[i]);
        if (notify) Rebuild(); else RebuildTables();
    }

    // ---- stored form: "Jump=K;MoveUp=I,UpArrow", only the actions that differ from the table ----

    public string Save()
    {
        var parts = new List<string>();
        for (int i = 0; i < Actions.Length; i++)
            if (!IsDefault(Actions[i])) parts.Add(Actions[i].Id + "=" + string.Join(",", _keys[i]));
        return string.Join(";", parts);
    }

    /// <summary>Reads a stored form over the defaults. Unknown actions and keys are skipped; each entry goes through <see cref="Rebind"/>, so a hand-edited clash cannot bind one key twice.</summary>
    public void Load(string text)
    {
        ResetAll(notify: false);
        if (!string.IsNullOrWhiteSpace(text))
        {
            foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int eq = entry.IndexOf('=');
                if (eq <= 0) continue;
                var action = Find(entry[..eq].Trim());
                var key = entry[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries)[0];
                if (action != null) Rebind(action, key);
            }
        }
        Rebuild();
    }

    /// <summary>How the game writes a key for a player: "Left Shift", "Up arrow", "Space".</summary>
    public static string Display(string key) => key switch
    {
        "LeftShift" => "Left Shift", "LeftControl" => "Left Ctrl",
        "UpArrow" => "Up arrow", "DownArrow" => "Down arrow", "LeftArrow" => "Left arrow", "RightArrow" => "Right arrow",
        null => "",
        _ => key,
    };

    private static int Index(KeyAction a)
    {
        int i = Array.IndexOf(Actions, a);
        if (i < 0) i = Array.FindIndex(Actions, x => x.Id == a?.Id);
        return i >= 0 ? i : throw new ArgumentException($"No key action '{a?.Id}'.");
    }

    private void Rebuild()
    {
        RebuildTables();
        Version++;
        Changed?.Invoke();
    }

    private void RebuildTables()
    {
        Array.Clear(_rowKeys);
        for (int d = 0; d < 4; d++) _directionKeys[d] = Array.Empty<string>();
        for (int i = 0; i < Actions.Length; i++)
        {
            var a = Actions[i];
            if (a.Direction == Button) _rowKeys[a.Row] = _keys[i];
            else _directionKeys[a.Direction] = _keys[i];
        }
    }
}
