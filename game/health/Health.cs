using System.Collections;
using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>One hit: how much damage, and who dealt it with what.</summary>
public sealed class Damage
{
    public int damage;
    public GameObject? attacker;
    public HitBox? hitBox;
    /// <summary>How fast the player's blade moved against the body, in metres a second; negative when not measured.</summary>
    public float speed = -1;
    /// <summary>Where the blow landed, and where the one who dealt it stood.</summary>
    public System.Numerics.Vector3 point, from;
}

/// <summary>
/// The health of every character (player, enemy, training dummy). It counts damage down to
/// death and fires the death notification; an enemy's death pays its gold and experience;
/// the player regenerates when unhurt and starts the death sequence at zero.
/// </summary>
public sealed class Health : Behaviour
{
    // The character's own state.
    public float currentHealth;
    [Setting] [ValueRange(1, 1e6)] public int maxHealth = 100;
    public bool dead;
    [Setting] [ValueRange(0, 1e6)] public float recoveryRate;
    [Setting] [ValueRange(0, 3600)] public float recoveryDelay;
    public float recoveryCounter;
    /// <summary>Fires with each hit taken.</summary>
    [Setting] public GameEvent onDamage = new();
    /// <summary>Fires once when the health reaches zero (an enemy's BossDead listens).</summary>
    [Setting] public GameEvent onDied = new();

    // What the game adds.
    [Setting] public ScreenFade? screenFade;
    public HUDAlpha? alpha;
    public MoneyManager? moneyManager;
    public Behaviour? onDeath;
    [Setting] [ValueRange(0, 1e6)] public float loot = 10;
    [Setting] [ValueRange(0, 1e6)] public int xP = 20;
    public bool notHit = true;
    public bool notWaiting = true;
    public bool gotLoot;
    public bool playerDead;

    /// <summary>The hit being handled, for the damage notification's listeners.</summary>
    [NonSerialized] public Damage? lastDamage;
    private Routine? recovery;

    public const float RegenerationWait = 7f, RegenerationStep = 10f, HitCooldown = 5f;
    private static readonly WaitSeconds RegenerationPause = new(RegenerationWait), CooldownPause = new(HitCooldown);

    public bool IsPlayer => gameObject.CompareTag("Player");

    public override void Awake()
    {
        moneyManager = FindObjectOfType<MoneyManager>();
        alpha = FindObjectOfType<HUDAlpha>();
        playerDead = false;
        dead = false;
        if (IsPlayer)
        {
            // The player can be created before the game manager in the same scene load.
            SaveLoad.EnsureLoaded(moneyManager);
            if (moneyManager.Exists()) maxHealth = moneyManager.maxHealth;
            onDeath = FindDeathHandler();
        }
        currentHealth = maxHealth;
        recoveryCounter = recoveryDelay;
    }

    private Behaviour? FindDeathHandler()
    {
        foreach (var c in gameObject.Components)
            if (c is IPlayerDeath && c is Behaviour b && b.IsAlive) return b;
        return null;
    }

    public override void Update()
    {
        if (IsPlayer)
        {
            if (notHit && notWaiting)
            {
                StartRoutine(HealPlayer());
                notWaiting = false;
            }
            else if (!notHit && notWaiting)
            {
                StartRoutine(WaitTillNotHit());
                notWaiting = false;
            }
            if (!onDeath.Exists()) onDeath = FindDeathHandler();
        }
        if (!alpha.Exists()) alpha = FindObjectOfType<HUDAlpha>();
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
    }

    /// <summary>The regeneration step: +10 after 7 seconds, up to the maximum.</summary>
    public IEnumerator HealPlayer()
    {
        yield return RegenerationPause;
        if (!playerDead && currentHealth < maxHealth)
        {
            currentHealth = MathF.Min(currentHealth + RegenerationStep, maxHealth);
            if (!alpha.Exists()) alpha = FindObjectOfType<HUDAlpha>();
            if (alpha.Exists()) alpha.UIQuickFlash();
        }
        notWaiting = true;
    }

    /// <summary>The hit cooldown: 5 seconds without regeneration.</summary>
    public IEnumerator WaitTillNotHit()
    {
        yield return CooldownPause;
        StopAllRoutines();
        notHit = true;
        notWaiting = true;
    }

    /// <summary>The character's own gradual recovery (a rate per second after a delay).</summary>
    private IEnumerator Recovery()
    {
        while (currentHealth > 0 && (recoveryRate != 0 || currentHealth >= maxHealth))
        {
            float dt = Time.DeltaTime;
            if (recoveryCounter > 0) recoveryCounter -= dt;
            else
            {
                if (currentHealth > maxHealth) currentHealth = maxHealth;
                if (currentHealth < maxHealth) currentHealth = MathF.Min(maxHealth, currentHealth + recoveryRate * dt);
            }
            yield return null;
        }
    }

    public void TakeDamage(Damage? d)
    {
        if (d is null) return;
        var engine = Engine!;
        lastDamage = d;
        recoveryCounter = currentHealth > 0 ? recoveryDelay : 0;
        if (d.damage >= 1 && (recovery is null || recovery.IsFinished)) recovery = StartRoutine(Recovery());
        if (currentHealth > 0)
        {
            currentHealth -= d.damage;
            notHit = false;
            if (engine.Trace.Enabled)
                engine.Trace.Emit("hit", d.speed >= 0
                    ? string.Create(CultureInfo.InvariantCulture, $"{d.attacker?.name ?? "?"} {gameObject.name} {d.damage} {d.speed:0.00}")
                    : string.Create(CultureInfo.InvariantCulture, $"{d.attacker?.name ?? "?"} {gameObject.name} {d.damage}"));
            if (currentHealth <= 0 && !dead)
            {
                dead = true;
                engine.Trace.Emit("died", gameObject.name);
                onDied.Invoke();
            }
        }
        onDamage.Invoke();
        if (currentHealth <= 0)
        {
            if (!screenFade.Exists()) PayKillReward();
            else if (screenFade.Exists() && !playerDead)
            {
                // The fallen die once: a blow that lands after the fall runs no second death.
                playerDead = true;
                if (onDeath.Exists() && onDeath is IPlayerDeath pd) pd.PlayerDead();
                screenFade.FadeOut();
            }
        }
        if (IsPlayer && playerDead && currentHealth < 0) currentHealth = 0;
        if (IsPlayer && !playerDead)
        {
            if (!alpha.Exists()) alpha = FindObjectOfType<HUDAlpha>();
            if (alpha.Exists()) alpha.UIFlash();
        }
    }

    public void TakeDamage(int amount) => TakeDamage(new Damage { damage = amount });

    private void PayKillReward()
    {
        if (gotLoot) return;
        gotLoot = true;
        Engine!.Trace.Emit("reward", string.Create(CultureInfo.InvariantCulture, $"{loot} {xP}"));
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        if (moneyManager.Exists())
        {
            moneyManager.money = CharacterLimits.AddGold(moneyManager.money, loot);
            moneyManager.experience = CharacterLimits.Add(moneyManager.experience, xP, 0, CharacterLimits.MaxExperience);
            moneyManager.ShowGold();
        }
        if (!alpha.Exists()) alpha = FindObjectOfType<HUDAlpha>();
        if (alpha.Exists()) alpha.UIFlash();
    }

    /// <summary>The level-up choice of more health: the maximum grows here and in the live values.</summary>
    public void ChangeMaxHealth(int n)
    {
        maxHealth = CharacterLimits.Add(maxHealth, n, 0, CharacterLimits.MaxHealth);
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        if (moneyManager.Exists()) moneyManager.maxHealth = maxHealth;
    }
}
