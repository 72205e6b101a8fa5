using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A button of the death screen: start the level over, or go back to the castle.</summary>
public sealed class OnDeathButton : Behaviour
{
    [Setting] public bool castle;
    [Setting] public bool restartLevel;
    [Setting] public GameObject? deathCanvas;
    [Setting] public GameObject? pointer;

    public const string PointerName = "PointerMain";

    public override void Awake() => pointer = Find(PointerName);

    public override void Update()
    {
        if (!pointer.Exists()) pointer = Find(PointerName);
    }

    public void OnVRTriggerDown()
    {
        var e = Engine!;
        if (castle)
        {
            if (deathCanvas.Exists()) deathCanvas.SetActive(false);
            e.LoadScene("CastleTutorial");
        }
        if (restartLevel)
        {
            if (deathCanvas.Exists()) deathCanvas.SetActive(false);
            if (e.ActiveScene is { } s) e.LoadScene(s.buildIndex);
        }
    }
}
