namespace Quiver.Engine;

/// <summary>
/// The 32 named layers of a world. Names come from content (layers.json); until then
/// the defaults below stand. Masks are bit sets of layer indices.
/// </summary>
public sealed class LayerTable
{
    private readonly string[] _names = new string[32];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "IgnoreRaycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public string? this[int i] => i is >= 0 and < 32 ? _names[i] : null;

    public void Set(int index, string? name)
    {
        if (index is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(index), "layers are 0..31");
        _names[index] = string.IsNullOrWhiteSpace(name) ? null! : name;
    }

    /// <summary>-1 when no layer has that name.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);
    public string LayerToName(int i) => this[i] ?? "";

    public int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) m |= 1 << i;
        }
        return m;
    }

    public const int Everything = -1;
}

/// <summary>Layers of the current world, for components.</summary>
public static class Layers
{
    public static int NameToLayer(string name) => World.Current.Layers.NameToLayer(name);
    public static string LayerToName(int i) => World.Current.Layers.LayerToName(i);
    public static int GetMask(params string[] names) => World.Current.Layers.GetMask(names);
}
