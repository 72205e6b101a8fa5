using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The guard: while the guard button is held, the sword hand is brought across the line of the
/// blow that is coming (the nearest of the undead in its tell or its strike, within a few steps)
/// and kept there, between its blade and the player's chest; with none coming it is held high
/// across the face. The hand goes there and back over a moment, and a guarding blade never cuts.
/// Raised just before a blade lands (<see cref="ParryWindow"/>), the block is a parry. Holding
/// it costs stamina; with none left the guard falls.
/// </summary>
public sealed class Guard : Behaviour
{
    /// <summary>How far away a foe in its tell still draws the guard toward it.</summary>
    [Setting] [ValueRange(0, 100)] public float watchRange = 3.5f;
    /// <summary>How far in front of the chest the blade is held, along the line of the blow.</summary>
    [Setting] [ValueRange(0, 2)] public float holdOut = 0.55f;

    /// <summary>How long the hand takes to come across into the guard, and to go back.</summary>
    public const float RaiseSeconds = 0.12f;
    /// <summary>A block this soon after the guard went up is a parry.</summary>
    public const float ParryWindow = 0.2f;

    private CameraRig? rig;
    private Health? health;
    private LevelAndXp? levels;
    private Stamina? stamina;
    private HitBoxStorage? storage;
    private WeaponSelect? weapons;
    private float weight;
    private double raisedAt = -1;
    private bool wanted;

    /// <summary>The guard is up (the hand is in it, or on its way).</summary>
    public bool Up => weight > 0;

    /// <summary>Whether a block now would be a parry: the guard went up only a moment ago.</summary>
    public bool Fresh => wanted && raisedAt >= 0 && Time.PreciseTime - raisedAt <= ParryWindow;

    /// <summary>The foe the guard is held against, if one is coming.</summary>
    public EnemyAI? Against { get; private set; }

    public override void Awake()
    {
        health = GetComponent<Health>();
        levels = GetComponent<LevelAndXp>();
        stamina = GetComponent<Stamina>();
    }

    public override void OnEnable()
    {
        if (!rig.Exists()) rig = GetComponentInChildren<CameraRig>();
        if (rig.Exists()) rig.UpdatedAnchors += Hold;
    }

    public override void OnDisable()
    {
        if (rig.Exists()) rig.UpdatedAnchors -= Hold;
    }

    private bool CanGuard()
        => !(health.Exists() && (health.dead || health.playerDead)) && !(levels.Exists() && levels.Choosing)
           && (!stamina.Exists() || stamina.CanGuard);

    /// <summary>After the rig has put the hands where the headset says: the guarding hand goes across the blow.</summary>
    private void Hold(CameraRig r)
    {
        var hs = Engine!.Headset;
        bool want = hs.Held(VrButton.Guard) && CanGuard();
        if (want && !wanted) raisedAt = Time.PreciseTime;
        if (!want) raisedAt = -1;
        wanted = want;
        float dt = Time.DeltaTime;
        weight = Math.Clamp(weight + (want ? dt : -dt) / RaiseSeconds, 0f, 1f);
        if (stamina.Exists() && want) stamina.Guarding(dt);
        if (weight <= 0)
        {
            Against = null;
            return;
        }
        var hand = hs.ActiveRemote == Remote.Left ? r.leftHandAnchor : r.rightHandAnchor;
        var eye = r.centerEyeAnchor;
        if (!hand.Exists() || !eye.Exists()) return;
        var box = HeldBox(hs);
        Against = Coming(eye.position);
        var (at, along) = GuardLine(eye, Against);
        // Where the blade's middle sits in the hand: the hand is placed so that it comes to the guard point.
        var middleLocal = box.Exists() && box.trigger is BoxCollider b
            ? hand.InverseTransformPoint(box.transform.TransformPoint(b.center))
            : new Vector3(0, 0, 0.45f);
        var rot = MathUtil.LookRotation(along, Vector3.Normalize(at - eye.position + new Vector3(0, 0.3f, 0)));
        var handAt = at - Vector3.Transform(middleLocal, rot);
        float w = weight * weight * (3 - 2 * weight);
        hand.SetPositionAndRotation(Vector3.Lerp(hand.position, handAt, w), Quaternion.Normalize(Quaternion.Slerp(hand.rotation, rot, w)));
        // The game moved the hand: none of it is a swing.
        if (box.Exists()) box.handPlaced = true;
    }

    private HitBox? HeldBox(IHeadsetRuntime hs)
    {
        if (!storage.Exists()) storage = FindObjectOfType<HitBoxStorage>();
        if (!weapons.Exists()) weapons = FindObjectOfType<WeaponSelect>();
        if (!storage.Exists()) return null;
        int n = weapons.Exists() ? weapons.currentWeapon : 0;
        var go = storage.Get(n);
        return go.Exists() ? go.GetComponent<HitBox>() : null;
    }

    /// <summary>
    /// The blow that comes first: of the undead near enough to matter, the one whose blade is
    /// already coming down, else the one whose tell is nearest its end; the nearer if alike.
    /// </summary>
    private readonly List<EnemyAI> undead = new();

    private EnemyAI? Coming(Vector3 eye)
    {
        EnemyAI? best = null;
        float bestDue = float.MaxValue, bestD = float.MaxValue;
        // The engine's own list of the undead's fighting, not a walk over every object.
        undead.Clear();
        Engine!.FindObjectsOfType(undead);
        for (int i = 0; i < undead.Count; i++)
        {
            var ai = undead[i];
            var go = ai.gameObject;
            if (!go.CompareTag("Enemy") || ai.state is not (EnemyAI.State.WindUp or EnemyAI.State.Swing)) continue;
            var d = go.transform.position - eye;
            d.Y = 0;
            float scale = MathF.Max(1, go.transform.lossyScale.Y);
            float dist = d.Length() / scale;
            if (dist > watchRange) continue;
            // Seconds until its blade falls: none left once it swings.
            float due = ai.state == EnemyAI.State.Swing ? -1 : ai.windUpTime - ai.StateAge;
            if (due < bestDue - 0.05f || (MathF.Abs(due - bestDue) <= 0.05f && dist < bestD))
            {
                best = ai;
                bestDue = due;
                bestD = dist;
            }
        }
        return best;
    }

    /// <summary>
    /// Where the guarding blade's middle goes and which way it lies: out from the chest toward the
    /// foe's blade, crossing that line level; with no foe, high across the face.
    /// </summary>
    private (Vector3 at, Vector3 along) GuardLine(Transform eye, EnemyAI? foe)
    {
        var chest = eye.position - new Vector3(0, 0.3f, 0);
        Vector3 toward;
        if (foe.Exists())
        {
            var blade = FoeBlade(foe);
            toward = blade - chest;
            // Blows come down from above: meet them high, never below the chest.
            if (toward.Y < 0.15f) toward.Y = 0.15f;
        }
        else
        {
            toward = eye.forward;
            toward.Y = MathF.Max(toward.Y, 0) + 0.4f;
        }
        if (toward.LengthSquared() < 1e-6f) toward = eye.forward;
        toward = Vector3.Normalize(toward);
        var flat = new Vector3(toward.X, 0, toward.Z);
        if (flat.LengthSquared() < 1e-6f) flat = new Vector3(eye.forward.X, 0, eye.forward.Z);
        flat = Vector3.Normalize(flat);
        // Across the line: level, at right angles to it.
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
        return (chest + toward * holdOut, across);
    }

    /// <summary>Where the foe's weapon is now (its hit box), else high in front of it.</summary>
    private static Vector3 FoeBlade(EnemyAI foe)
    {
        var m = foe.melee;
        if (m.Exists())
            foreach (var box in m.hitBoxes)
                if (box.Exists()) return box.transform.position;
        return foe.transform.position + new Vector3(0, 1.6f * foe.transform.lossyScale.Y, 0);
    }
}
