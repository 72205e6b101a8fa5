using System.Collections;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>What a hit box's contact may cause.</summary>
[Flags]
public enum HitKind { None = 0, Damage = 1, Recoil = 2 }

/// <summary>
/// A weapon's hit volume. It reports the bodies it touches to its attack component. The
/// player's sword is always live, but it only wounds what it is swung into: at the contact the
/// blade must move faster than <see cref="strokeSpeed"/> both against the body and against the
/// one who holds it, so a sword held still, pushed in slowly or carried by walking only blocks.
/// A counted cut goes dead for a moment, and the same body can be cut again only once the blade
/// has left it, or has come to rest in it (the stroke is over): one swing through a body counts once. An enemy blade that meets the player's
/// sword goes dead too.
/// </summary>
public sealed class HitBox : Behaviour
{
    public MeleeAttack? attackObject;
    public Collider? trigger;
    [Setting] [ValueRange(0, 1000)] public int damagePercentage = 50;
    [Setting] public HitKind triggerType = HitKind.Damage | HitKind.Recoil;
    public bool canHit;
    [Setting] [ValueRange(0, 60)] public float playerCooldownTime = 0.15f;
    public bool notFound = true;
    /// <summary>
    /// The slowest the middle of the player's blade may move, in metres a second, and still cut.
    /// A deliberate stroke moves it at several metres a second; a hand held out in front of a
    /// walking body, or a skeleton walking onto a still blade, stays well under this.
    /// </summary>
    [Setting] [ValueRange(0, 1000)] public float strokeSpeed = DefaultStrokeSpeed;

    public const float DefaultStrokeSpeed = 1.5f;
    public const string PlayerWeaponTag = "PlayerWeapon";
    public const string PlayerWeaponName = "PlayerWeapon";

    /// <summary>A body the player's blade is in, whether this pass through it has already cut, and how long the blade has been still in it.</summary>
    private struct Contact
    {
        public Collider body;
        public Health? health;
        public bool counted;
        public float still;
    }

    // The bodies the blade is in now; the ones it had cut when it went dead, until it is live again.
    private readonly List<Contact> inside = new();
    private readonly List<Contact> cut = new();
    private bool rearmed;
    private Collider? wielderBody;
    private Health? wielderHealth;
    private LevelAndXp? wielderLevels;
    private GameObject? wielder;

    /// <summary>How fast the blade moved against the body it last cut, in metres a second.</summary>
    [NonSerialized] public float lastStrokeSpeed;
    /// <summary>The share of the weapon's damage the last cut dealt, from its speed and the stroke's length.</summary>
    [NonSerialized] public float lastStrokeShare = 1;

    /// <summary>The swing of the player's blade in the hand that holds it; untracked for a blade no headset hand holds.</summary>
    public readonly BladeSwing swing = new();
    private CameraRig? rig;
    private Transform? hand;
    /// <summary>Set by whatever moves the hand on the game's own account (the guard): not a swing either.</summary>
    [NonSerialized] public bool handPlaced;

    /// <summary>Whether a headset hand holds this blade, so its swing is measured from the hand's own motion.</summary>
    public bool Tracked => hand.Exists();

    public override void OnEnable()
    {
        trigger = GetComponent<Collider>();
        if (!trigger.Exists()) trigger = gameObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // Enemy boxes are switched on by their attack during a swing.
        trigger.enabled = false;
        if (gameObject.CompareTag(PlayerWeaponTag)) trigger.enabled = true;
        int ignore = Engine!.Tags.NameToLayer(TagsAndLayers.IgnoreRaycastLayerName);
        if (ignore >= 0) gameObject.layer = ignore;
        canHit = triggerType != HitKind.None;
        // Put away and drawn again: whatever it was in, it has left.
        inside.Clear();
        cut.Clear();
        rearmed = false;
    }

    public override void OnDisable()
    {
        inside.Clear();
        cut.Clear();
    }

    private bool Mine => gameObject.CompareTag(PlayerWeaponTag);

    private const int MaxPending = 8;
    private readonly List<Collider> pending = new(MaxPending);
    private long blockedFrame = -1;

    /// <summary>The blows of this physics step that the sword did not stop, delivered.</summary>
    private void DeliverPending()
    {
        if (pending.Count == 0) return;
        bool blocked = blockedFrame == Time.FrameCount;
        for (int i = 0; i < pending.Count; i++)
            if (!blocked && attackObject.Exists() && pending[i].Exists()) attackObject.OnHit(this, pending[i]);
        pending.Clear();
    }

    public override void Update()
    {
        DeliverPending();
        if (!Mine) return;
        if (!attackObject.Exists()) attackObject = Find(PlayerWeaponName)?.GetComponent<MeleeAttack>();
        SampleSwing();
        if (rearmed)
        {
            // The first step after coming back to life has told which cut bodies the blade is still in.
            rearmed = false;
            cut.Clear();
        }
        // A blade that rested in a body and is then swung cuts it, once.
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            // A cut that sends the blade dead empties the list.
            if (i >= inside.Count) continue;
            var c = inside[i];
            if (!c.body.Exists() || !c.body.IsLive) { inside.RemoveAt(i); continue; }
            if (!c.counted) { TryCut(i); continue; }
            // A foe toe to toe keeps the resting blade in its ribs: once the blade has come to rest
            // in it for the dead time, that stroke is over and the next one is a new pass.
            c.still = StrokeSpeedAgainst(c.body) < strokeSpeed ? c.still + Time.DeltaTime : 0;
            if (c.still >= playerCooldownTime) { c.counted = false; c.still = 0; }
            inside[i] = c;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Only contacts of this box's own volume count, not those of other colliders on the object.
        if (!canHit || !attackObject.Exists()) return;
        var body = other.gameObject;
        var manager = attackObject.meleeManager;
        if (manager.Exists() && body == manager) return;
        if (manager.Exists() && body.transform.IsChildOf(manager.transform) && !body.CompareTag(PlayerWeaponTag)) return;
        bool mine = Mine;
        if (mine && (body.CompareTag("Player") || body.CompareTag("BodyPart"))) return;

        if (mine)
        {
            Enter(other);
            return;
        }

        if (!body.CompareTag(PlayerWeaponTag))
        {
            // A blow waits for the end of the physics step: a blade that meets the sword in the
            // same step as the body it was swung at is stopped by the sword, and lands nothing.
            if (pending.Count < MaxPending) pending.Add(other);
            return;
        }
        attackObject.OnHit(this, other);

        if (body.CompareTag(PlayerWeaponTag))
        {
            blockedFrame = Time.FrameCount;
            // Struck by the player's sword: blocked. The blade stays dead until its attack
            // swings it again, so a recoiling skeleton never lands the blow the sword stopped.
            StopAllRoutines();
            if (trigger.Exists()) trigger.enabled = false;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        // Exits while the blade is dead are only its own switching off, not the blade leaving.
        if (!Mine || !trigger.Exists() || !trigger.enabled) return;
        for (int i = inside.Count - 1; i >= 0; i--)
            if (inside[i].body == other) inside.RemoveAt(i);
    }

    /// <summary>Follows the blade's middle relative to the controller's resting place, one frame at a time.</summary>
    private void SampleSwing()
    {
        var hs = Engine!.Headset;
        FindHand(hs);
        if (!hand.Exists() || !trigger.Exists())
        {
            swing.Reset();
            return;
        }
        var held = hs.ControllerHeld;
        if (held is not { } own || hs.ControllerPlaced || handPlaced)
        {
            swing.Reset();
            handPlaced = false;
            return;
        }
        var centre = transform.TransformPoint(trigger is BoxCollider b ? b.center : Vector3.Zero);
        var local = hand.InverseTransformPoint(centre);
        swing.Sample(own.position + Vector3.Transform(local, own.rotation), Time.PreciseTime, Time.DeltaTime, strokeSpeed);
    }

    private void FindHand(IHeadsetRuntime hs)
    {
        if (!rig.Exists()) rig = FindObjectOfType<CameraRig>();
        if (!rig.Exists()) { hand = null; return; }
        var anchor = hs.ActiveRemote == Remote.Left ? rig.leftHandAnchor : rig.rightHandAnchor;
        hand = anchor.Exists() && transform.IsChildOf(anchor) ? anchor : null;
    }

    private void Enter(Collider other)
    {
        for (int i = 0; i < inside.Count; i++)
            if (inside[i].body == other) return;
        var health = other.GetComponentInParent<Health>();
        // Still in a body it cut on this pass (or cut before it went dead): nothing new.
        bool counted = (rearmed && Holds(cut, other, health)) || HoldsCounted(other, health);
        inside.Add(new Contact { body = other, health = health, counted = counted });
        if (!counted) TryCut(inside.Count - 1);
    }

    private static bool Holds(List<Contact> list, Collider body, Health? health)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].body == body || (health is not null && list[i].health == health)) return true;
        return false;
    }

    private bool HoldsCounted(Collider body, Health? health)
    {
        for (int i = 0; i < inside.Count; i++)
            if (inside[i].counted && (inside[i].body == body || (health is not null && inside[i].health == health))) return true;
        return false;
    }

    /// <summary>Counts the contact as a cut when the blade moves fast enough and its wielder can fight.</summary>
    private void TryCut(int index)
    {
        var c = inside[index];
        if (!attackObject.Exists() || !WielderCanFight()) return;
        float speed = StrokeSpeedAgainst(c.body);
        if (speed < strokeSpeed) return;
        // In a headset hand only a stroke cuts: a blade that has not yet come far is still a nudge.
        if (Tracked && !swing.CanCut) return;
        c.counted = true;
        inside[index] = c;
        lastStrokeSpeed = speed;
        // A blade no hand swings (a scene without the headset's rig) deals the weapon's damage as it is.
        lastStrokeShare = Tracked ? BladeSwing.DamageShare(speed, swing.Length, strokeSpeed) : 1;
        swing.Impact();
        attackObject.OnHit(this, c.body);
        if (c.body.Exists() && c.body.gameObject.CompareTag("Enemy"))
        {
            StopAllRoutines();
            if (trigger.Exists() && trigger.enabled) trigger.enabled = false;
            // What it had cut stays cut while it is dead; what it merely touched is forgotten.
            cut.Clear();
            for (int i = 0; i < inside.Count; i++)
                if (inside[i].counted) cut.Add(inside[i]);
            inside.Clear();
            rearmed = false;
            StartRoutine(PlayerWait());
        }
    }

    /// <summary>
    /// How fast the blade's middle moved over the last physics step against the body and against
    /// the one who holds it, whichever is slower: a walk carries both blade and wielder, and a
    /// skeleton walking onto a still blade moves with the body.
    /// </summary>
    public float StrokeSpeedAgainst(Collider body)
    {
        if (!trigger.Exists()) return 0;
        // In a headset hand the blade's own motion is what counts, whatever carries it.
        if (Tracked) return swing.Speed;
        var blade = trigger.velocity;
        float speed = (blade - (body.Exists() ? body.velocity : Vector3.Zero)).Length();
        var holder = WielderBody();
        if (holder.Exists()) speed = MathF.Min(speed, (blade - holder.velocity).Length());
        return speed;
    }

    /// <summary>Where on the blade the body was met: the point of its length nearest the body's middle.</summary>
    public Vector3 ContactPoint(Collider body)
    {
        var t = transform;
        var (min, max) = body.Exists() ? body.bounds : (t.position, t.position);
        var middle = (min + max) * 0.5f;
        var centre = t.TransformPoint(trigger is BoxCollider b ? b.center : Vector3.Zero);
        float half = trigger is BoxCollider box ? box.size.Z * MathF.Abs(t.lossyScale.Z) * 0.5f : 0;
        var along = t.forward;
        return centre + along * Math.Clamp(Vector3.Dot(middle - centre, along), -half, half);
    }

    private Collider? WielderBody()
    {
        var manager = attackObject.Exists() ? attackObject.meleeManager : null;
        if (!manager.Exists()) return null;
        if (manager != wielder || !wielderBody.Exists())
        {
            wielder = manager;
            wielderBody = (Collider?)manager.GetComponent<CharacterController>() ?? manager.GetComponent<Collider>();
            wielderHealth = manager.GetComponent<Health>();
            wielderLevels = manager.GetComponent<LevelAndXp>();
        }
        return wielderBody;
    }

    /// <summary>The dead do not fight, nor does one choosing a reward with the sword put away.</summary>
    private bool WielderCanFight()
    {
        WielderBody();
        if (wielderHealth.Exists() && (wielderHealth.dead || wielderHealth.playerDead)) return false;
        if (wielderLevels.Exists() && wielderLevels.Choosing) return false;
        return true;
    }

    /// <summary>The cooldown: the box comes back to life after a moment.</summary>
    private WaitSeconds? cooldown;

    public IEnumerator PlayerWait()
    {
        if (cooldown is null || cooldown.seconds != playerCooldownTime) cooldown = new WaitSeconds(playerCooldownTime);
        yield return cooldown;
        if (trigger.Exists()) trigger.enabled = true;
        rearmed = Mine;
    }
}
