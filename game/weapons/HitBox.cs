using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>What a hit box's contact may cause.</summary>
[Flags]
public enum HitKind { None = 0, Damage = 1, Recoil = 2 }

/// <summary>
/// A weapon's hit volume. It reports the bodies it touches to its attack component. The
/// player's sword is always live and goes dead for a moment after striking an enemy, so one
/// swing through a body counts once; an enemy blade that meets the player's sword goes dead too.
/// </summary>
public sealed class HitBox : Behaviour
{
    public MeleeAttack? attackObject;
    public Collider? trigger;
    [ValueRange(0, 1000)] public int damagePercentage = 50;
    public HitKind triggerType = HitKind.Damage | HitKind.Recoil;
    public bool canHit;
    [ValueRange(0, 60)] public float playerCooldownTime = 0.15f;
    public bool notFound = true;

    public const string PlayerWeaponTag = "PlayerWeapon";
    public const string PlayerWeaponName = "PlayerWeapon";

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
    }

    public override void Update()
    {
        if (attackObject.Exists() || !gameObject.CompareTag(PlayerWeaponTag)) return;
        attackObject = Find(PlayerWeaponName)?.GetComponent<MeleeAttack>();
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Only contacts of this box's own volume count, not those of other colliders on the object.
        if (!canHit || !attackObject.Exists()) return;
        var body = other.gameObject;
        var manager = attackObject.meleeManager;
        if (manager.Exists() && body == manager) return;
        if (manager.Exists() && body.transform.IsChildOf(manager.transform) && !body.CompareTag(PlayerWeaponTag)) return;
        bool mine = gameObject.CompareTag(PlayerWeaponTag);
        if (mine && (body.CompareTag("Player") || body.CompareTag("BodyPart"))) return;

        attackObject.OnHit(this, other);

        if (body.CompareTag(PlayerWeaponTag))
        {
            // Struck by the player's sword: blocked.
            StopAllRoutines();
            if (trigger.Exists()) trigger.enabled = false;
            StartRoutine(PlayerWait());
        }
        else if (mine && body.CompareTag("Enemy"))
        {
            StopAllRoutines();
            if (trigger.Exists() && trigger.enabled) trigger.enabled = false;
            StartRoutine(PlayerWait());
        }
    }

    /// <summary>The cooldown: the box comes back to life after a moment.</summary>
    private WaitSeconds? cooldown;

    public IEnumerator PlayerWait()
    {
        if (cooldown is null || cooldown.seconds != playerCooldownTime) cooldown = new WaitSeconds(playerCooldownTime);
        yield return cooldown;
        if (trigger.Exists()) trigger.enabled = true;
    }
}
