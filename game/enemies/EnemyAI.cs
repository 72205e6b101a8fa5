using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A skeleton's fighting: once it has risen from the ground it walks over the ground to the
/// player, stops at reach, raises its weapon (the tell), swings with its hit boxes live only
/// during the swing, recovers, and repeats at its attack rate. A swing that meets the player's
/// sword throws it back. The body follows through the animator's parameters: a trigger as each
/// phase begins ("tell", "strike", "recover", "recoil", "hit"), "dead", and "speed", the
/// ground speed in body heights a second, so the stride matches the ground at any size.
/// </summary>
public sealed partial class EnemyAI : Behaviour
{
    public enum State { Idle, Chase, WindUp, Swing, Recover, Recoil, Dead, Staggered }

    [Setting] [ValueRange(0, 100)] public float speed = 1.6f;
    [Setting] [ValueRange(0, 100)] public float reach = 1.1f;
    /// <summary>Seconds from one attack's start to the next one's, at the least.</summary>
    [Setting] [ValueRange(0.05, 3600)] public float attackRate = 1.8f;
    [Setting] [ValueRange(0, 60)] public float windUpTime = 0.55f;
    [Setting] [ValueRange(0, 60)] public float swingTime = 0.3f;
    [Setting] [ValueRange(0, 60)] public float recoverTime = 0.5f;
    [Setting] [ValueRange(0, 60)] public float recoilTime = 0.6f;
    [Setting] [ValueRange(0, 36000)] public float turnSpeed = 240f;
    [Setting] [ValueRange(0, 10000)] public float sightRange = 60f;
    [Setting] public MeleeAttack? melee;
    public Animator? animator;

    [NonSerialized] public State state;
    private float stateTime, nextAttack;
    private CharacterController? cc;
    private Transform? target;
    private Health? health;
    private Spawner? spawner;
    private float fall, groundSpeed;
    // The shove of the last blow taken, dying away over StaggerTime.
    private Vector3 knock;
    private float knockLeft;

    /// <summary>How long a blow's shove lasts, and how fast it starts, in metres a second.</summary>
    public const float StaggerTime = 0.25f, StaggerSpeed = 2.2f;
    private Vector3 lastPosition;
    private readonly EnemySteering steering = new();
    public EnemySteering Steering => steering;
    public float BodyRadius => steering.Radius;

    public override void Awake()
    {
        cc = GetComponent<CharacterController>();
        health = GetComponent<Health>();
        if (!animator.Exists()) animator = GetComponent<Animator>();
        spawner = GetComponent<Spawner>();
        if (melee.Exists()) melee.owner = this;
    }

    /// <summary>How far below where it first stood a skeleton may fall before it is put back there.</summary>
    public const float FallLimit = 20f;
    private Vector3 home;

    public override void Start()
    {
        home = transform.position;
        lastPosition = home;
        steering.Begin(this);
        Tactics.Apply(this);
    }

    /// <summary>Still climbing out of the ground: it neither walks nor strikes until its rise has ended.</summary>
    public bool Rising => spawner.Exists() && !spawner.isSpawned && animator.Exists() && animator.controller is not null;

    private void Enter(State s)
    {
        state = s;
        stateTime = 0;
        if (s == State.WindUp) poiseTaken = 0;
        if (melee.Exists()) melee.SetLive(s == State.Swing);
        if (animator.Exists())
        {
            switch (s)
            {
                case State.WindUp:
                    // A flinch still waiting would play after the blow.
                    animator.ResetTrigger("hit");
                    animator.SetTrigger("tell");
                    break;
                case State.Swing: animator.SetTrigger("strike"); break;
                case State.Recover: animator.SetTrigger("recover"); break;
                case State.Recoil: animator.SetTrigger("recoil"); break;
                // A parry throws it back as a block does; a broken tell is a flinch.
                case State.Staggered: animator.SetTrigger(staggerOpen ? "recoil" : "hit"); break;
                case State.Dead: animator.SetBool("dead", true); break;
            }
            animator.SetBool("walking", s == State.Chase);
        }
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        stateTime += dt;
        if (state == State.Dead)
        {
            // A figure with clips of its own falls apart in its death clip.
            if (animator.Exists() && animator.controller is not null) return;
            // Topples over where it fell.
            fall = MathF.Min(90, fall + 180 * dt);
            transform.localRotation = Quaternion.Normalize(MathUtil.FromEuler(0, transform.eulerAngles.Y, 0) * MathUtil.FromEuler(-fall, 0, 0));
            return;
        }
        if (health.Exists() && health.dead)
        {
            Die();
            return;
        }
        // One that fell out of the world would hold up its wave for ever: back where it came in.
        if (transform.position.Y < home.Y - FallLimit)
        {
            transform.position = home;
            Engine!.Trace.Emit("fell-back", gameObject.name);
        }
        TellSpeed(dt);
        steering.Watch(this, !Rising);
        if (Rising) return;
        if (target.Exists() && target.GetComponent<Health>() is { dead: true }) target = null;
        if (!target.Exists()) target = FindPlayer();
        Vector3 move = Vector3.Zero;
        float distance = float.MaxValue;
        if (target.Exists())
        {
            var to = target.position - transform.position;
            to.Y = 0;
            distance = to.Length();
            if (distance > 1e-3f && !(state == State.Chase && steering.Travelling)) Face(to, dt);
        }
        switch (state)
        {
            case State.Idle:
                if (target.Exists() && distance < sightRange) Enter(State.Chase);
                break;
            case State.Chase:
                if (!target.Exists()) { Enter(State.Idle); break; }
                if (distance > sightRange) break;
                move = steering.Move(this, target.position, distance, speed, reach);
                if (steering.Travelling && move.LengthSquared() > 1e-4f) Face(move, dt);
                if (distance <= reach && Time.Now >= nextAttack && !Waits() && steering.MayStrike(this)) { nextAttack = Time.Now + attackRate; Enter(State.WindUp); }
                break;
            case State.WindUp:
                if (stateTime >= windUpTime) Enter(State.Swing);
                break;
            case State.Swing:
                if (stateTime >= swingTime) Enter(State.Recover);
                break;
            case State.Recover:
                if (stateTime >= recoverTime) Enter(State.Chase);
                break;
            case State.Recoil:
                // Thrown back by the block.
                move = -transform.forward * 2.5f * MathF.Max(0, 1 - stateTime / recoilTime);
                if (stateTime >= recoilTime) Enter(State.Chase);
                break;
            case State.Staggered:
                move = Staggering();
                break;
        }
        if (state == State.Chase && Waits()) move = HoldOff(move, distance);
        if (knockLeft > 0)
        {
            move += knock * (knockLeft / StaggerTime);
            knockLeft -= dt;
        }
        if (cc.Exists()) cc.SimpleMove(move);
    }

    /// <summary>
    /// Struck by the player: a short shove, away from the striker and leaning the way the blade
    /// swept; the flinch itself comes with the damage notification (<see cref="Hurt"/>).
    /// </summary>
    public void Stagger(Vector3 bladeVelocity, Vector3 striker)
    {
        if (state == State.Dead) return;
        var away = transform.position - striker;
        away.Y = 0;
        var along = bladeVelocity;
        along.Y = 0;
        var push = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -transform.forward;
        // Mostly away from the striker, leaning the way the blade swept.
        if (along.LengthSquared() > 1e-6f) push = Vector3.Normalize(push * 2 + Vector3.Normalize(along));
        knock = push * StaggerSpeed;
        knockLeft = StaggerTime;
    }

    /// <summary>How fast it really went over the ground since the last frame, for the stride.</summary>
    private void TellSpeed(float dt)
    {
        var p = transform.position;
        var d = p - lastPosition;
        d.Y = 0;
        lastPosition = p;
        if (dt <= 0) return;
        // Smoothed a little, so one frame of sliding along a wall does not break the stride.
        groundSpeed += (d.Length() / dt - groundSpeed) * 0.25f;
        if (animator.Exists()) animator.SetFloat("speed", groundSpeed / MathF.Max(0.1f, transform.lossyScale.Y));
    }

    private void Face(Vector3 to, float dt)
        => transform.rotation = MathUtil.FromEuler(0, MathUtil.TurnToward(transform.eulerAngles.Y, to, turnSpeed * dt), 0);

    /// <summary>One search for the player per frame, shared by every skeleton that has lost it.</summary>
    private sealed class PlayerLookup
    {
        public long frame = -1;
        public int version;
        public Transform? player;
    }

    private Transform? FindPlayer()
    {
        var e = Engine!;
        var seen = e.Slot<PlayerLookup>();
        if (seen.frame == e.Time.FrameCount && seen.version == e.StructureVersion && (seen.player is null || Usable(seen.player.gameObject)))
            return seen.player;
        seen.frame = e.Time.FrameCount;
        seen.version = e.StructureVersion;
        seen.player = null;
        var all = e.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (Usable(all[i])) return seen.player = all[i].transform;
        return null;
    }

    private static bool Usable(GameObject go)
        => go.activeInHierarchy && go.IsAlive && go.CompareTag("Player") && go.GetComponent<Health>() is { dead: false };

    /// <summary>The player's sword met this skeleton's blade.</summary>
    public void Recoil()
    {
        if (state is State.Dead or State.Recoil) return;
        Enter(State.Recoil);
    }

    /// <summary>Bound to the damage notification: flinches when the blow lands between its own attacks.</summary>
    public void Hurt()
    {
        if (state is State.Idle or State.Chase && animator.Exists()) animator.SetTrigger("hit");
    }

    /// <summary>Bound to the death notification: stops fighting and falls.</summary>
    public void Die()
    {
        if (state == State.Dead) return;
        Enter(State.Dead);
        steering.Watch(this, false);
        if (cc.Exists()) cc.enabled = false;
    }
}
