/*
 * Builds its children once, in Awake, in list order: an entry that is null still gets its own
 * object and Image, and icon is left holding the last one made.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Lays out one image child per sprite of its list.</summary>
public sealed class IconPreview : Behaviour
{
    [Setting] public Sprite?[] icons = Array.Empty<Sprite?>();
    public GameObject? icon;

    public override void Awake()
    {
        for (int i = 0; i < icons.Length; i++)
        {
            var go = Engine!.CreateObject("icon" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), transform);
            go.AddComponent<RectTransform>();
            go.AddComponent<Image>().sprite = icons[i];
            icon = go;
        }
    }
}
