using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Clears the four lines of the debug overlay when it starts.</summary>
public sealed class Debugger : Behaviour
{
    [Setting] public Text? text1;
    [Setting] public Text? text2;
    [Setting] public Text? text3;
    [Setting] public Text? text4;

    public override void Start()
    {
        text1!.text = "";
        text2!.text = "";
        text3!.text = "";
        text4!.text = "";
    }
}
