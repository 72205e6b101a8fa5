/*
 * Holds the set of known tags and maps layer names to the numbers 0 to 31, which double as bit
 * positions in the masks GetMask builds. Names compare exactly, including case.
 */
namespace Gatewatch.Platform;

/// <summary>The project's tags and its 32 named layers.</summary>
public sealed class TagsAndLayers
{
    public const string Untagged = "Untagged";
    public const string IgnoreRaycastLayerName = "Ignore Raycast";
    private readonly HashSet<string> tags = new(StringComparer.Ordinal) { Untagged, "MainCamera", "Respawn", "Finish", "EditorOnly", "GameController" };
    /// <summary>
    /// A null slot is an unnamed layer, such as 3 after construction; LayerToName gives "" for it.
    /// </summary>
    private readonly string?[] layers = new string?[32];

    public TagsAndLayers()
    {
        layers[0] = "Default";
        layers[1] = "TransparentFX";
        layers[2] = IgnoreRaycastLayerName;
        layers[4] = "Water";
        layers[5] = "UI";
    }

    public void AddTag(string tag) => tags.Add(tag);
    public bool IsTag(string tag) => tags.Contains(tag);
    public IEnumerable<string> AllTags => tags;

    public void SetLayer(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index), "layers are numbered 0 to 31");
        layers[index] = name;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        // When two layers share a name, the lowest number wins.
        for (int i = 0; i < layers.Length; i++)
            if (layers[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? layers[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // "Default" and "UI" give 1 | 32 = 33. Layer 31 sets the sign bit, so a mask can be
            // negative.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}
