namespace Gatewatch.Game;

/// <summary>One value a loaded record had that the game could not play with, and what it plays with instead.</summary>
public readonly record struct Correction(string Field, string Was, string Now);

/// <summary>
/// The ranges the character's values are played in. A loaded record is brought into them, and
/// every gain stops at the top instead of wrapping round: a hand-edited or damaged save can
/// make the game dull, never broken.
/// </summary>
public static class CharacterLimits
{
    /// <summary>Gold stays below 2^24, where every whole amount is still exact in a float.</summary>
    public const float MaxGold = 10_000_000f;
    /// <summary>Bombs in the arena take gold, so a purse can go below zero; not this far.</summary>
    public const float MinGold = -MaxGold;
    public const int MaxHealth = 1_000_000_000;
    /// <summary>Well below the top of an int, so a threshold can always lie above any experience.</summary>
    public const int MaxExperience = 1_000_000_000;
    public const int MaxStrength = 100_000;
    public const int MaxLevel = int.MaxValue;
    public const int MaxRequiredExperience = int.MaxValue;

    /// <summary><paramref name="value"/> + <paramref name="gain"/>, held inside min…max.</summary>
    public static int Add(int value, int gain, int min, int max) => (int)Math.Clamp((long)value + gain, min, max);

    /// <summary>Gold after a gain or a cost, held inside the range a save loads (a cost may take the purse below zero).</summary>
    public static float AddGold(float gold, float gain)
    {
        float sum = gold + gain;
        return float.IsNaN(sum) ? gold : Math.Clamp(sum, MinGold, MaxGold);
    }

    /// <summary>A float amount as an int, the ends held instead of overflowing.</summary>
    public static int ToInt(float value, int min = int.MinValue, int max = int.MaxValue)
    {
        if (float.IsNaN(value)) return min;
        if (value >= max) return max;
        if (value <= min) return min;
        return (int)value;
    }

    /// <summary>
    /// Brings every value of <paramref name="d"/> into its range; each change made is added to
    /// <paramref name="corrections"/>.
    /// </summary>
    public static void Correct(CharacterData d, List<Correction>? corrections = null)
    {
        foreach (var m in CharacterData.Members) m.Correct(d, corrections);
    }

    /// <summary>
    /// The live threshold of a character at earned level <paramref name="level"/>: 100 at level 1,
    /// then grown as each level-up grows it.
    /// </summary>
    public static int RequiredFor(int level)
    {
        int r = 100;
        for (int l = 1; l < level; l++)
        {
            float g = LevelAndXp.NextThreshold(r);
            // From here on each level adds the same, so the rest is counted, not stepped through.
            if (g >= r + 1500f - 0.5f)
                return (int)Math.Min((long)r + 1500L * (level - l), MaxRequiredExperience);
            r = (int)g;
        }
        return r;
    }

    /// <summary>The earned level whose threshold is <paramref name="required"/> (the nearest below; 1 for less than the first).</summary>
    public static int LevelForRequired(int required)
    {
        int level = 1, r = 100;
        while (true)
        {
            float g = LevelAndXp.NextThreshold(r);
            // Past the ×1.65 part every level is 1500 more: the rest is a division.
            if (g >= r + 1500f - 0.5f)
            {
                long more = ((long)required - r) / 1500;
                return more <= 0 ? level : (int)Math.Min(level + more, int.MaxValue);
            }
            int next = (int)g;
            if (next > required) return level;
            level++;
            r = next;
        }
    }

    /// <summary>The level the experience total <paramref name="experience"/> has earned.</summary>
    public static int LevelForExperience(int experience)
    {
        // One level more than the thresholds the total has reached.
        return experience < RequiredFor(1) ? 1 : (int)Math.Min(LevelForRequired(experience) + 1L, int.MaxValue);
    }

    /// <summary>
    /// Gives each member the file did not give a value that fits the others: the levels from the
    /// threshold or the experience (the shown level never above the earned one), the threshold
    /// and the experience from the level, health and strength from the level-up choices the level
    /// leaves, the castle won when a city is, the last city's prize owned when it is won (a weapon in hand
    /// is not taken as bought: it is swapped for the recruit's). What no other member says
    /// anything about takes the value of <paramref name="backup"/> (the last clean record) when
    /// there is one, else a new character's.
    /// </summary>
    public static void FillMissing(CharacterData d, Func<string, bool> missing, CharacterData? backup = null)
    {
        if (backup is not null)
        {
            if (missing("money")) d.money = backup.money;
            if (missing("currentWeapon")) d.currentWeapon = backup.currentWeapon;
            if (missing("weapon0Owned")) d.weaponsOwned[0] = backup.weaponsOwned[0];
            for (int i = 0; i < d.levelsComplete.Length; i++)
                if (missing($"level{i + 1}Complete")) d.levelsComplete[i] = backup.levelsComplete[i];
        }
        bool cur = missing("currentLevel"), act = missing("actualLevel"), req = missing("requiredExperience"), xp = missing("experience");
        if (act)
        {
            int earned = !req ? LevelForRequired(d.requiredExperience) : !xp ? LevelForExperience(d.experience) : 1;
            d.actualLevel = Math.Max(earned, cur ? 1 : d.currentLevel);
        }
        if (cur) d.currentLevel = d.actualLevel;
        if (req) d.requiredExperience = RequiredFor(Math.Max(1, d.actualLevel));
        if (xp) d.experience = d.actualLevel > 1 ? RequiredFor(d.actualLevel - 1) : 0;

        // Every level-up past the first gave +10 health or +2 strength.
        long choices = Math.Max(0, (long)d.currentLevel - 1);
        bool hp = missing("maxHealth"), str = missing("strength");
        if (hp && str)
        {
            d.strength = 3;
            d.maxHealth = (int)Math.Min(100 + 10 * choices, MaxHealth);
        }
        else if (hp) d.maxHealth = (int)Math.Min(100 + 10 * Math.Max(0, choices - Math.Max(0, (d.strength - 3L) / 2)), MaxHealth);
        else if (str) d.strength = (int)Math.Min(3 + 2 * Math.Max(0, choices - Math.Max(0, (d.maxHealth - 100L) / 10)), MaxStrength);

        if (missing("levelCastleComplete"))
        {
            d.levelCastleComplete = backup?.levelCastleComplete ?? false;
            foreach (var won in d.levelsComplete) d.levelCastleComplete |= won;
        }
        for (int n = 1; n < d.weaponsOwned.Length; n++)
            if (missing($"weapon{n}Owned"))
                d.weaponsOwned[n] = (n == d.weaponsOwned.Length - 1 && d.levelsComplete[^1]) || (backup?.weaponsOwned[n] ?? false);
    }
}
