namespace Triform.Engine;

/// <summary>A set of the 32 layers as bits; converts to and from int.</summary>
public struct LayerMask
{
    private static readonly string[] s_names = CreateNames();
    private static readonly object s_lock = new();

    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    private static string[] CreateNames()
    {
        var n = new string[32];
        n[0] = "Default";
        n[Physics.IgnoreRaycastLayerIndex] = "Ignore Raycast";
        return n;
    }

    /// <summary>Names a layer for the whole process (content does this once at start-up).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (s_lock) s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_lock)
            for (int i = 0; i < 32; i++)
                if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (s_lock) return s_names[layer] ?? "";
    }

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
