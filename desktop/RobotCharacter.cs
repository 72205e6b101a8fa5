using Gatewatch.Game;
using Gatewatch.Platform;
using Gatewatch.Robot;

namespace Gatewatch.Desktop;

/// <summary>Reads the character out of the running game for the robot's report (the robot itself knows nothing of the game).</summary>
public static class RobotCharacter
{
    public static CharacterSnapshot? Read(Engine engine)
    {
        if (engine.FindObjectOfType<MoneyManager>() is not { } m) return null;
        int n = engine.FindObjectOfType<WeaponSelect>()?.currentWeapon ?? 0;
        var catalogue = engine.Scenes is ContentLibrary lib && lib.HasFile(WeaponCatalogue.File) ? WeaponCatalogue.Entries(lib) : null;
        string weapon = catalogue is not null && n >= 0 && n < catalogue.Count ? catalogue[n].weaponName : $"weapon {n}";
        return new CharacterSnapshot(m.currentLevel, m.strength, m.maxHealth, weapon, m.money);
    }
}
