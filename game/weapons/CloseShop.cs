using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The shop's quit button: saves the character, then ends the game.</summary>
public sealed class CloseShop : Behaviour
{
    [Setting] public SaveLoad? saveLoad;

    public void OnVRTriggerDown()
    {
        if (!saveLoad.Exists()) saveLoad = FindObjectOfType<SaveLoad>();
        if (saveLoad.Exists()) saveLoad.Save();
        Engine!.Quit();
    }
}
