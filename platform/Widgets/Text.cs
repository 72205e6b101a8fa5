/*
 * Holds a label's words and look as plain settings, with no drawing code here.
 */
namespace Gatewatch.Platform;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Component
{
    /// <summary>
    /// The robot's ReadNumber takes the first run of digits here, so "$120" gives 120.
    /// </summary>
    [Setting] public string text = "";
    [Setting] public Color color = Color.Black;
    [Setting] [ValueRange(1, 1000)] public int fontSize = 14;
    [Setting] public TextAnchor alignment = TextAnchor.UpperLeft;
}
