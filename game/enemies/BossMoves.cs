using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// What makes a boss more than a big skeleton. It has two attacks, each with a tell and a cry
/// of its own: the smash from above (both hands over the crown, a long tell, a heavy blow) and
/// the sweep from the right at the hip (a shorter tell, a longer reach, a lighter blow). It
/// picks the next one as the last ends, never the same three times running. At half health it
/// roars, its eyes burn red, and it comes on faster with shorter tells.
/// </summary>
public sealed class BossMoves : Behaviour
{
    public enum Move { Smash, Sweep }

    [Setting] [ValueRange(0, 60)] public float smashTell = 0.85f;
    [Setting] [ValueRange(0, 10)] public float smashDamage = 1f;
    [Setting] [ValueRange(0, 60)] public float sweepTell = 0.6f;
    [Setting] [ValueRange(0, 10)] public float sweepDamage = 0.75f;
    /// <summary>How much further the sweep reaches than the smash, in metres.</summary>
    [Setting] [ValueRange(0, 10)] public float sweepReach = 0.5f;
    /// <summary>After the roar: tells and the time between attacks as a share of before, and the walk as a multiple.</summary>
    [Setting] [ValueRange(0.1, 1)] public float ragedTells = 0.75f;
    [Setting] [ValueRange(0.1, 1)] public float ragedRate = 0.75f;
    [Setting] [ValueRange(1, 5)] public float ragedSpeed = 1.25f;
    /// <summary>
    /// Its stride crossing the town to the player, in metres a second: faster than it stalks the
    /// player once there (its own walking speed), so it arrives while the fight is still on.
    /// </summary>
    [Setting] [ValueRange(0, 100)] public float marchSpeed = 2.2f;
    /// <summary>Shown at the roar (the burning eyes).</summary>
    [Setting] public GameObject? rage;

    public const string SmashSound = "BossSmash", SweepSound = "BossSweep", RageSound = "BossRage";

    private EnemyAI? ai;
    private Health? health;
    private Animator? animator;
    private int baseDamage;
    private float baseReach, tellScale = 1, stalkSpeed;
    private EnemyAI.State last;
    private int sameInARow;

    [NonSerialized] public Move next;
    [NonSerialized] public bool raged;

    public override void Start()
    {
        ai = GetComponent<EnemyAI>();
        health = GetComponent<Health>();
        animator = GetComponent<Animator>();
        if (rage.Exists()) rage.SetActive(false);
        if (!ai.Exists()) return;
        // The difficulty has already scaled the tell and the blow as the skeleton came in.
        baseDamage = ai.melee.Exists() ? ai.melee.damage : 0;
        baseReach = ai.reach;
        stalkSpeed = ai.speed;
        tellScale = ai.windUpTime > 0 ? ai.windUpTime / 0.7f : 1;
        Plan(Move.Smash);
    }

    public override void Update()
    {
        if (!ai.Exists() || ai.state == EnemyAI.State.Dead) return;
        if (!raged && health.Exists() && health.currentHealth > 0 && health.currentHealth <= health.maxHealth * 0.5f) Rage();
        ai.speed = (ai.Steering.Travelling ? MathF.Max(marchSpeed, stalkSpeed) : stalkSpeed) * (raged ? ragedSpeed : 1);
        var s = ai.state;
        if (s == EnemyAI.State.WindUp && last != EnemyAI.State.WindUp)
        {
            AudioSource.PlayOnNewEmitter(gameObject, Engine!.Audio.LoadClip(next == Move.Smash ? SmashSound : SweepSound), 1f);
            Engine!.Trace.Emit("boss-move", next == Move.Smash ? gameObject.name + " smash" : gameObject.name + " sweep");
        }
        // The attack is over (or was thrown back): choose the next and set its tell, reach and weight now.
        if (s is EnemyAI.State.Recover or EnemyAI.State.Recoil && last is EnemyAI.State.WindUp or EnemyAI.State.Swing)
        {
            var pick = Random.Range(0f, 1f) < 0.5f ? Move.Smash : Move.Sweep;
            if (pick == next && sameInARow >= 2) pick = pick == Move.Smash ? Move.Sweep : Move.Smash;
            Plan(pick);
        }
        last = s;
    }

    private void Plan(Move m)
    {
        sameInARow = m == next ? sameInARow + 1 : 1;
        next = m;
        Apply(m);
    }

    private void Apply(Move m)
    {
        if (!ai.Exists()) return;
        float rage = raged ? ragedTells : 1;
        ai.windUpTime = (m == Move.Smash ? smashTell : sweepTell) * tellScale * rage;
        ai.reach = m == Move.Sweep ? baseReach + sweepReach : baseReach;
        if (ai.melee.Exists()) ai.melee.damage = Math.Max(1, (int)MathF.Round(baseDamage * (m == Move.Smash ? smashDamage : sweepDamage)));
        if (animator.Exists()) animator.SetBool("sweep", m == Move.Sweep);
    }

    /// <summary>Half its bones gone: the roar, the burning eyes, and a faster fight.</summary>
    public void Rage()
    {
        if (raged || !ai.Exists()) return;
        raged = true;
        ai.attackRate *= ragedRate;
        if (rage.Exists()) rage.SetActive(true);
        AudioSource.PlayOnNewEmitter(gameObject, Engine!.Audio.LoadClip(RageSound), 1f);
        Engine!.Trace.Emit("boss-phase", gameObject.name + " 2");
        // The tell of the attack already chosen shortens at once, unless it is being shown now.
        if (ai.state is not (EnemyAI.State.WindUp or EnemyAI.State.Swing)) Apply(next);
    }
}
