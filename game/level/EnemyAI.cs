using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A skeleton's fighting: it walks over the ground to the player, stops at reach, raises its
/// weapon (the tell), swings with its hit boxes live only during the swing, recovers, and
/// repeats at its attack rate. A swing that meets the player's sword throws it back.
/// </summary>
public sealed class EnemyAI : Behaviour
{
    public enum State { Idle, Chase, WindUp, Swing, Recover, Recoil, Dead }

    [ValueRange(0, 100)] public float speed = 1.6f;
    [ValueRange(0, 100)] public float reach = 1.1f;
    /// <summary>Seconds from one attack's start to the next one's, at the least.</summary>
    [ValueRange(0.05, 3600)] public float attackRate = 1.8f;
    [ValueRange(0, 60)] public float windUpTime = 0.55f;
    [ValueRange(0, 60)] public float swingTime = 0.3f;
    [ValueRange(0, 60)] public float recoverTime = 0.5f;
    [ValueRange(0, 60)] public float recoilTime = 0.6f;
    [ValueRange(0, 36000)] public float turnSpeed = 240f;
    [ValueRange(0, 10000)] public float sightRange = 60f;
    /// <summary>The weapon arm: raised for the tell, swept down for the swing.</summary>
    public Transform? arm;
    public float armRest = 60f, armRaised = -110f, armStruck = 70f;
    public MeleeAttack? melee;
    public Animator? animator;

    [NonSerialized] public State state;
    private float stateTime, nextAttack;
    private CharacterController? cc;
    private Transform? target;
    private Health? health;
    private float fall;

    public override void Awake()
    {
        cc = GetComponent<CharacterController>();
        health = GetComponent<Health>();
        if (!animator.Exists()) animator = GetComponent<Animator>();
        if (melee.Exists()) melee.owner = this;
    }

    /// <summary>How far below where it first stood a skeleton may fall before it is put back there.</summary>
    public const float FallLimit = 20f;
    private Vector3 home;

    public override void Start()
    {
        SetArm(armRest);
        home = transform.position;
    }

    private void Enter(State s)
    {
        state = s;
        stateTime = 0;
        if (melee.Exists()) melee.SetLive(s == State.Swing);
        if (animator.Exists())
        {
            switch (s)
            {
                case State.WindUp: animator.SetTrigger("attack"); break;
                case State.Recoil: animator.SetTrigger("hit"); break;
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
        if (target.Exists() && target.GetComponent<Health>() is { dead: true }) target = null;
        if (!target.Exists()) target = FindPlayer();
        Vector3 move = Vector3.Zero;
        float distance = float.MaxValue;
        if (target.Exists())
        {
            var to = target.position - transform.position;
            to.Y = 0;
            distance = to.Length();
            if (distance > 1e-3f) Face(to, dt);
        }
        switch (state)
        {
            case State.Idle:
                if (target.Exists() && distance < sightRange) Enter(State.Chase);
                break;
            case State.Chase:
                if (!target.Exists()) { Enter(State.Idle); break; }
                if (distance > sightRange) break;
                if (distance > reach) move = transform.forward * speed;
                else if (Time.Now >= nextAttack) { nextAttack = Time.Now + attackRate; Enter(State.WindUp); }
                break;
            case State.WindUp:
                SetArm(Blend(armRest, armRaised, stateTime / windUpTime));
                if (stateTime >= windUpTime) Enter(State.Swing);
                break;
            case State.Swing:
                SetArm(Blend(armRaised, armStruck, stateTime / swingTime));
                if (stateTime >= swingTime) Enter(State.Recover);
                break;
            case State.Recover:
                SetArm(Blend(armStruck, armRest, stateTime / recoverTime));
                if (stateTime >= recoverTime) Enter(State.Chase);
                break;
            case State.Recoil:
                // Thrown back by the block, arm flung up.
                move = -transform.forward * 2.5f * MathF.Max(0, 1 - stateTime / recoilTime);
                SetArm(Blend(armRaised, armRest, stateTime / recoilTime));
                if (stateTime >= recoilTime) Enter(State.Chase);
                break;
        }
        if (cc.Exists()) cc.SimpleMove(move);
    }

    private static float Blend(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    private void SetArm(float pitch)
    {
        if (arm.Exists()) arm.localRotation = MathUtil.FromEuler(pitch, 0, 0);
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

    /// <summary>Bound to the death notification: stops fighting and falls.</summary>
    public void Die()
    {
        if (state == State.Dead) return;
        Enter(State.Dead);
        if (cc.Exists()) cc.enabled = false;
    }
}
