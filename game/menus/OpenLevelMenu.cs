using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>The level gate. While <see cref="canUse"/> is set, walking into it brings up the level panel.</summary>
public sealed class OpenLevelMenu : Behaviour
{
    public GameObject? levelPanel;
    public LevelCurrent? levelCurrent;
    public LevelComplete? levelComplete;
    public GameObject? modePanel;
    public Transform? panelSpawnPoint;
    public GameObject? levelPanelArrow;
    public bool canUse;
    public bool castle;
}
