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
    public const int MaxHealth = 1_000_000_000;
    /// <summary>Well below the top of an int, so a threshold can always lie above any experience.</summary>
    public const int MaxExperience = 1_000_000_000;
    public const int MaxStrength = 100_000;
    public const int MaxLevel = int.MaxValue;
    public const int MaxRequiredExperience = int.MaxValue;

    /// <summary><paramref name="value"/> + <paramref name="gain"/>, held inside min…max.</summary>
    public static int Add(int value, int gain, int min, int max) => (int)Math.Clamp((long)value + gain, min, max);

    /// <summary>Gold after a gain or a cost; only the top is held (a cost may take the purse below zero).</summary>
    public static float AddGold(float gold, float gain)
    {
        float sum = gold + gain;
        return float.IsNaN(sum) ? gold : MathF.Min(sum, MaxGold);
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
}
