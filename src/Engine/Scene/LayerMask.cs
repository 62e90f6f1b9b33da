namespace Engine.Scene;

/// <summary>A set of layers as a bit mask, with the engine's layer-name table (32 slots).</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal readonly string[] Names = DefaultNames();
    }

    private static Statics S => Engine.Core.EngineState.Current.Layers;

    private static string[] Names => S.Names;

    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The layer index of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or the empty text for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a layer slot (the host sets the project's table at start-up).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? "";
    }

    /// <summary>Restores the default table: the engine's ten named layers at 0..9, the rest unnamed.</summary>
    public static void ResetNames() => DefaultNames().CopyTo(Names, 0);

    private static string[] DefaultNames()
    {
        string[] defaults = ["Default", "TransparentFX", "Ignore Raycast", "Water", "UI", "WidgetUI", "Effects", "Fashion", "Npc", "RolePlayer"];
        var names = new string[32];
        for (int i = 0; i < names.Length; i++) names[i] = i < defaults.Length ? defaults[i] : "";
        return names;
    }

    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}
