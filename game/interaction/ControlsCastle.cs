using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The help panel's quit button: a click ends the game when <see cref="castle"/> is set.</summary>
public sealed class ControlsCastle : Behaviour
{
    [Setting] public bool castle;

    public void OnVRTriggerDown()
    {
        if (castle) Engine!.Quit();
    }
}
