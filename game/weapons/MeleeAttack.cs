using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A character's melee attack: its hit boxes report what they touch here, and this applies the
/// damage (attack damage × the box's share) or, when a blade meets the player's sword, the recoil.
/// The player's attack takes the equipped weapon's damage plus the live strength.
/// </summary>
public sealed class MeleeAttack : Behaviour
{
    /// <summary>This is the player's attack (on the object named "PlayerWeapon").</summary>
    [Setting] public bool isPlayer;
    [Setting] public HitBox?[] hitBoxes = Array.Empty<HitBox?>();
    /// <summary>Damage of one full hit (the player's comes from the weapon and strength instead).</summary>
    [Setting] [ValueRange(0, 100000)] public int damage = 10;
    /// <summary>The character this attack belongs to; its own body is never hit.</summary>
    [Setting] public GameObject? meleeManager;
    /// <summary>Told when a swing is blocked by the player's sword.</summary>
    public EnemyAI? owner;

    private readonly Damage hitRecord = new();
    private AudioSource? voice;
    private AudioClip? cutClip, ringClip;
    // The pitch of each blow's sound varies a little; its own dice, so sounds never move the waves.
    private readonly GameRandom pitchDice = new(1414);

    public const string CutClip = "Hit0", RingClip = "Knife Hit Wall 4";
    /// <summary>How far a blow's sound may stray from its own pitch, either way.</summary>
    public const float PitchSpread = 0.08f;
    private WeaponSelect? weaponSelect;
    private MoneyManager? moneyManager;

    public override void Start()
    {
        if (isPlayer)
        {
            var storage = FindObjectOfType<HitBoxStorage>();
            if (storage.Exists())
            {
                if (hitBoxes.Length < WeaponSelect.Slots) Array.Resize(ref hitBoxes, WeaponSelect.Slots);
                for (int n = 0; n < WeaponSelect.Slots; n++)
                    hitBoxes[n] = storage.Get(n)?.GetComponent<HitBox>();
            }
            return;
        }
        foreach (var box in hitBoxes)
            if (box.Exists()) box.attackObject = this;
        // The hits still reach this attack; it has nothing to do every frame.
        enabled = false;
    }

    /// <summary>Switches the hit volumes of an enemy's weapon on for a swing, and off again.</summary>
    public void SetLive(bool live)
    {
        foreach (var box in hitBoxes)
            if (box.Exists() && box.trigger.Exists()) box.trigger.enabled = live;
    }

    /// <summary>Damage this attack deals with a full hit.</summary>
    public int BaseDamage()
    {
        if (!isPlayer) return damage;
        if (!weaponSelect.Exists()) weaponSelect = FindObjectOfType<WeaponSelect>();
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        int weapon = damage;
        if (weaponSelect.Exists())
        {
            int n = weaponSelect.currentWeapon;
            if (n >= 0 && n < weaponSelect.weapons.Length && weaponSelect.weapons[n] is { } w) weapon = w.damage;
        }
        return CharacterLimits.Add(weapon, moneyManager.Exists() ? moneyManager.strength : 0, int.MinValue, int.MaxValue);
    }

    /// <summary>A hit box touched a body: damage its character, or recoil from the player's sword.</summary>
    public void OnHit(HitBox box, Collider other)
    {
        var body = other.gameObject;
        if (body.CompareTag(HitBox.PlayerWeaponTag))
        {
            if ((box.triggerType & HitKind.Recoil) != 0 && owner.Exists() && owner.state is not (EnemyAI.State.Dead or EnemyAI.State.Recoil or EnemyAI.State.Staggered))
                Block(box, other);
            return;
        }
        if ((box.triggerType & HitKind.Damage) == 0) return;
        var target = body.GetComponentInParent<Health>();
        if (!target.Exists() || target.gameObject == meleeManager) return;
        // The undead fight the player, not each other.
        if (!isPlayer && !target.gameObject.CompareTag("Player")) return;
        float share = box.damagePercentage / 100f;
        // The player's cut deals what the swing puts into it; an opened foe takes more.
        if (isPlayer)
        {
            share *= box.lastStrokeShare;
            if (!stamina.Exists()) stamina = FindObjectOfType<Stamina>();
            if (stamina.Exists() && stamina.Tired) share *= Stamina.TiredShare;
            if (target.GetComponent<EnemyAI>() is { } opened && opened.IsAlive) share *= opened.DamageTakenScale;
        }
        int amount = CharacterLimits.ToInt(MathF.Round(BaseDamage() * share));
        if (amount < 1) amount = 1;
        // One record per attack, filled in for each hit: the health reads it only while it takes the hit.
        hitRecord.damage = amount;
        hitRecord.attacker = meleeManager ?? gameObject;
        hitRecord.hitBox = box;
        hitRecord.speed = isPlayer ? box.lastStrokeSpeed : -1;
        hitRecord.point = box.ContactPoint(other);
        hitRecord.from = meleeManager.Exists() ? meleeManager.transform.position : transform.position;
        bool wasAlive = !target.dead;
        target.TakeDamage(hitRecord);
        if (!wasAlive) return;
        var events = HitEvents.Of(Engine!);
        if (isPlayer)
        {
            Play(cutClip ??= Engine!.Audio.LoadClip(CutClip), 0.9f);
            events.Add(HitEventKind.Cut, Time.PreciseTime, hitRecord.point, hitRecord.from, target.gameObject, box.lastStrokeShare);
            // The blow throws it back a little along the way the blade went.
            if (target.GetComponent<EnemyAI>() is { } enemy && enemy.IsAlive)
            {
                enemy.Stagger(box.trigger.Exists() ? box.trigger.velocity : Vector3.Zero, hitRecord.from);
                // A tired arm's cut is not solid enough to break a tell.
                enemy.TookCut(stamina.Exists() && stamina.Tired ? box.lastStrokeShare * Stamina.TiredShare : box.lastStrokeShare);
            }
        }
        else
        {
            events.Add(HitEventKind.PlayerStruck, Time.PreciseTime, hitRecord.point, hitRecord.from, target.gameObject);
            // The blow is felt: a thud at the one struck.
            AudioSource.PlayOnNewEmitter(target.gameObject, hurtClip ??= Engine!.Audio.LoadClip(HurtClip), 0.9f);
        }
    }

    private Guard? guard;
    private Stamina? stamina;
    private AudioClip? parryClip;
    public const string ParryClip = "Parry", HurtClip = "Hurt";
    private AudioClip? hurtClip;

    /// <summary>
    /// This skeleton's blade met the player's sword. Met by a guard only just raised, or by a
    /// blade in the middle of a stroke, it is a parry: its own ring and a bigger spark.
    /// </summary>
    private void Block(HitBox box, Collider sword)
    {
        if (!guard.Exists()) guard = FindObjectOfType<Guard>();
        if (!stamina.Exists()) stamina = FindObjectOfType<Stamina>();
        var swordBox = sword.GetComponent<HitBox>();
        bool parry = owner!.Striking && ((guard.Exists() && guard.Fresh) || (swordBox.Exists() && swordBox.Tracked && swordBox.swing.CanCut));
        owner.Blocked(parry);
        if (stamina.Exists()) stamina.Blocked(parry);
        var at = box.ContactPoint(sword);
        var from = meleeManager.Exists() ? meleeManager.transform.position : at;
        // Steel on steel: it rings and sparks where the blades met; a parry rings out harder.
        if (parry) Play(parryClip ??= Engine!.Audio.LoadClip(ParryClip), 1f);
        else Play(ringClip ??= Engine!.Audio.LoadClip(RingClip), 0.8f);
        HitEvents.Of(Engine!).Add(parry ? HitEventKind.Parry : HitEventKind.Block, Time.PreciseTime, at, from, meleeManager);
    }

    /// <summary>A blow's sound from this attack, its pitch a little off each time.</summary>
    private void Play(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        if (!voice.Exists())
        {
            voice = gameObject.AddComponent<AudioSource>();
            voice.playOnAwake = false;
        }
        voice.pitch = 1 + pitchDice.Range(-PitchSpread, PitchSpread);
        voice.PlayOneShot(clip, volume);
    }
}
