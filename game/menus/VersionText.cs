using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Writes the game's version after the text its widget holds (the title's credits).</summary>
public sealed class VersionText : Behaviour
{
    public string prefix = "Version ";

    public override void Start()
    {
        var t = GetComponent<Text>();
        if (t.Exists()) t.text = prefix + GameVersion.Text;
    }
}
