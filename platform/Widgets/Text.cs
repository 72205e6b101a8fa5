/*
 * Holds a label's words and look as plain data; Autoplay reads game state, such as gold, from
 * text.
 */
namespace Gatewatch.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Component
{
    public string text = "";
    public Color color = Color.Black;
    [ValueRange(1, 1000)] public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
}
