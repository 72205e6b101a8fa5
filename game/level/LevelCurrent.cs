using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Says which level this scene is: the castle or city level 1 to 6.</summary>
public sealed class LevelCurrent : Behaviour
{
    public bool levelCastle;
    public bool level1, level2, level3, level4, level5, level6;

    /// <summary>Only the first set flag counts, in the order castle, 1 … 6.</summary>
    public override void Awake()
    {
        bool seen = false;
        levelCastle = Keep(levelCastle, ref seen);
        level1 = Keep(level1, ref seen);
        level2 = Keep(level2, ref seen);
        level3 = Keep(level3, ref seen);
        level4 = Keep(level4, ref seen);
        level5 = Keep(level5, ref seen);
        level6 = Keep(level6, ref seen);
    }

    private static bool Keep(bool flag, ref bool seen)
    {
        if (!flag || seen) return false;
        seen = true;
        return true;
    }

    public bool IsCityLevel => level1 || level2 || level3 || level4 || level5 || level6;

    /// <summary>0 for the castle, 1 … 6 for a city level, -1 for none.</summary>
    public int Number => levelCastle ? 0 : level1 ? 1 : level2 ? 2 : level3 ? 3 : level4 ? 4 : level5 ? 5 : level6 ? 6 : -1;
}
