using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// How the undead share the fight, as the content sets it (the template "Tactics"): how many
/// may strike at once, how far the others wait round the player, and what each difficulty
/// changes. Read once per game; a content without the template plays by these defaults.
/// </summary>
public sealed class Tactics : Behaviour
{
    public const string TemplateName = "Tactics";

    /// <summary>Enemies allowed in their strike at one time, by difficulty (Story, Normal, Hard).</summary>
    [Setting] public int[] attackers = [1, 2, 3];
    /// <summary>How far from the player those without a striking place circle, in metres.</summary>
    [Setting] [ValueRange(0.5, 30)] public float ringDistance = 2.6f;
    /// <summary>Seconds a skeleton waits after its strike before it asks for a place again, so the others get their turn.</summary>
    [Setting] [ValueRange(0, 30)] public float restAfterStrike = 1.4f;
    /// <summary>Enemy damage, by difficulty, as a share of the content's own.</summary>
    [Setting] public float[] damage = [0.55f, 1f, 1.35f];
    /// <summary>How long a tell shows, by difficulty, as a share of the content's own.</summary>
    [Setting] public float[] tell = [1.4f, 1f, 0.8f];

    private sealed class Loaded
    {
        public ISceneSource? source;
        public Tactics? tactics;
    }

    /// <summary>The content's tactics for this game.</summary>
    public static Tactics Of(Engine engine)
    {
        var slot = engine.Slot<Loaded>();
        if (slot.tactics is not null && ReferenceEquals(slot.source, engine.Scenes)) return slot.tactics;
        slot.source = engine.Scenes;
        slot.tactics = engine.Scenes?.Template(TemplateName)?.GetComponent<Tactics>() ?? new Tactics();
        return slot.tactics;
    }

    /// <summary>The value of a per-difficulty list for the difficulty being played (Normal where the list is short).</summary>
    public static T Pick<T>(T[] byDifficulty, Difficulty d, T normal)
    {
        int i = (int)d;
        return i >= 0 && i < byDifficulty.Length ? byDifficulty[i] : byDifficulty.Length > 1 ? byDifficulty[1] : normal;
    }

    public int Attackers(Difficulty d) => Math.Max(1, Pick(attackers, d, 2));
    public float DamageScale(Difficulty d) => Math.Max(0, Pick(damage, d, 1f));
    public float TellScale(Difficulty d) => Math.Max(0.1f, Pick(tell, d, 1f));

    /// <summary>Scales an enemy's blows and tell for the difficulty, once, as it comes into play.</summary>
    public static void Apply(EnemyAI ai)
    {
        var e = ai.Engine!;
        var d = e.Slot<GameSettings>().Difficulty;
        if (d == Difficulty.Normal) return;
        var t = Of(e);
        if (ai.melee.Exists()) ai.melee.damage = Math.Max(1, (int)MathF.Round(ai.melee.damage * t.DamageScale(d)));
        ai.windUpTime *= t.TellScale(d);
    }
}
