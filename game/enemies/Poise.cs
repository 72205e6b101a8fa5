using Gatewatch.Platform;

namespace Gatewatch.Game;

// What a skeleton's guard against the player's sword is worth, both ways: a blade the sword
// stops is thrown back and comes again later; one stopped just as it started down (a parry)
// leaves the skeleton staggered and open; a solid cut into its tell breaks the strike.
public sealed partial class EnemyAI
{
    /// <summary>Solid cuts into one tell that break the strike (a skeleton one, the boss three).</summary>
    [Setting] [ValueRange(1, 100)] public int poise = 1;

    /// <summary>How long a parried skeleton reels, open.</summary>
    public const float StaggerSeconds = 1.0f;
    /// <summary>How much later than it would have, at the least, the next strike comes after a block, and after a parry (from the parry).</summary>
    public const float BlockDelay = 1.0f, ParryDelay = 2.6f;
    /// <summary>After a broken tell, the next strike waits at least this long.</summary>
    public const float InterruptDelay = 1.2f;
    /// <summary>How much more a staggered skeleton takes from a cut.</summary>
    public const float OpenScale = 1.5f;
    /// <summary>The share of a weapon's damage from which a cut is solid enough to count against poise.</summary>
    public const float SolidShare = 0.6f;

    /// <summary>How long a broken tell leaves it flinching where it stands.</summary>
    public const float InterruptSeconds = 0.45f;

    private int poiseTaken;
    // How long this stagger lasts, and whether it is a parry's (open, reeling back) or a broken tell's (a flinch on the spot).
    private float staggerFor;
    private bool staggerOpen;

    /// <summary>Reeling from a parry, open to the next cuts.</summary>
    public bool Open => state == State.Staggered && staggerOpen;

    /// <summary>How much a cut's damage is scaled for it now: more while it reels from a parry.</summary>
    public float DamageTakenScale => Open ? OpenScale : 1;

    /// <summary>Seconds since its present state began.</summary>
    public float StateAge => stateTime;

    /// <summary>Whether its blade is coming now (a block in this state stops a real blow).</summary>
    public bool Striking => state == State.Swing;

    /// <summary>
    /// Its blade met the player's sword. A parry staggers it; any block throws it back and puts
    /// its next strike off. Says which in the trace.
    /// </summary>
    public void Blocked(bool parry)
    {
        if (state is State.Dead or State.Recoil or State.Staggered) return;
        var e = Engine!;
        if (parry)
        {
            e.Trace.Emit("parry", gameObject.name);
            staggerFor = StaggerSeconds;
            staggerOpen = true;
            Enter(State.Staggered);
            nextAttack = MathF.Max(nextAttack, Time.Now + ParryDelay);
        }
        else
        {
            e.Trace.Emit("block", gameObject.name);
            Enter(State.Recoil);
            nextAttack = MathF.Max(nextAttack + BlockDelay, Time.Now + recoilTime + BlockDelay);
        }
    }

    /// <summary>A cut of the player's landed with this share of the weapon's damage: in a tell, a solid one counts against its poise.</summary>
    public void TookCut(float share)
    {
        if (state != State.WindUp || share < SolidShare) return;
        poiseTaken++;
        if (poiseTaken < poise) return;
        Engine!.Trace.Emit("interrupt", gameObject.name);
        staggerFor = InterruptSeconds;
        staggerOpen = false;
        Enter(State.Staggered);
        nextAttack = MathF.Max(nextAttack, Time.Now + InterruptDelay);
    }

    private LevelAndXp? targetLevels;
    private Transform? levelsOf;

    /// <summary>
    /// The level-up choice is a moment out of the fight: the player's sword is put away, so the
    /// undead hold their strikes while the panel is open, begin none until it closes, and keep
    /// back far enough that the panel is clear to point at.
    /// </summary>
    private bool Waits()
    {
        if (!target.Exists()) return false;
        if (levelsOf != target) { levelsOf = target; targetLevels = target.GetComponent<LevelAndXp>(); }
        return targetLevels.Exists() && targetLevels.Choosing;
    }

    /// <summary>How far off the undead keep while the level-up panel is open, so it stays clear to point at.</summary>
    public const float HoldOffDistance = 2.6f;

    /// <summary>While the player chooses, it keeps its distance: no nearer than <see cref="HoldOffDistance"/>, backing off if it was.</summary>
    private System.Numerics.Vector3 HoldOff(System.Numerics.Vector3 move, float distance)
    {
        float keep = HoldOffDistance * MathF.Max(1, transform.lossyScale.Y);
        if (distance < keep - 0.2f) return -transform.forward * speed * 0.6f;
        return distance < keep ? System.Numerics.Vector3.Zero : move;
    }

    /// <summary>Reeling from a parry: a drift backwards that dies away, then back to the fight.</summary>
    private System.Numerics.Vector3 Staggering()
    {
        var move = staggerOpen ? -transform.forward * 1.2f * MathF.Max(0, 1 - stateTime / (staggerFor * 0.5f)) : System.Numerics.Vector3.Zero;
        if (stateTime >= staggerFor) Enter(State.Chase);
        return move;
    }
}
