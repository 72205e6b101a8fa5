using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Says which level this scene is: the castle or city level 1 to 6.</summary>
public sealed class LevelCurrent : Behaviour
{
    public const int Cities = 6;
    [Setting] public bool levelCastle;
    [Setting] [Numbered("level{0}", 1, Cities)] public bool[] levels = new bool[Cities];

    /// <summary>Only the first set flag counts, in the order castle, 1 … 6.</summary>
    public override void Awake()
    {
        bool seen = false;
        levelCastle = Keep(levelCastle, ref seen);
        for (int i = 0; i < levels.Length; i++) levels[i] = Keep(levels[i], ref seen);
    }

    private static bool Keep(bool flag, ref bool seen)
    {
        if (!flag || seen) return false;
        seen = true;
        return true;
    }

    public bool IsCityLevel => Number > 0;

    /// <summary>0 for the castle, 1 … 6 for a city level (the first flag set), -1 for none.</summary>
    public int Number
    {
        get
        {
            if (levelCastle) return 0;
            for (int i = 0; i < levels.Length; i++)
                if (levels[i]) return i + 1;
            return -1;
        }
    }
}
