using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// On every enemy: at its death a coin sound and removal five seconds later; on the level's
/// boss it also wins the level.
/// </summary>
public sealed class isBoss : Behaviour
{
    public Animator? bossAnimator;
    public LevelComplete? levelComplete;
    public OpenLevelMenu? openLevelMenu;
    [Setting] public AudioClip?[] cashSound = Array.Empty<AudioClip?>();
    [Setting] public bool boss;
    public bool castle;
    public bool dead;

    public const float RemoveAfterSeconds = 5f;

    public override void Awake()
    {
        levelComplete = FindObjectOfType<LevelComplete>();
        openLevelMenu = FindObjectOfType<OpenLevelMenu>();
        bossAnimator = GetComponent<Animator>();
        if (boss && bossAnimator.Exists()) bossAnimator.SetBool("isBoss", true);
    }

    public override void Update()
    {
        if (!levelComplete.Exists()) levelComplete = FindObjectOfType<LevelComplete>();
        if (!openLevelMenu.Exists()) openLevelMenu = FindObjectOfType<OpenLevelMenu>();
    }

    /// <summary>Bound to the enemy's death notification; a second call is ignored.</summary>
    public void BossDead()
    {
        if (dead) return;
        dead = true;
        CampaignFigures.Of(Engine!).kills++;
        if (boss)
        {
            if (levelComplete.Exists()) levelComplete.LevelCompleted();
            if (openLevelMenu.Exists()) openLevelMenu.canUse = true;
            CrumbleTheRest();
        }
        if (cashSound.Length >= 1)
        {
            // The last clip of the list is never drawn: the range ends before it.
            int i = Random.Range(0, cashSound.Length - 1);
            AudioSource.PlayOnNewEmitter(gameObject, cashSound[i], 0.8f);
        }
        Destroy(gameObject, RemoveAfterSeconds);
    }

    /// <summary>How long a crumbled skeleton's bones lie before they are gone.</summary>
    public const float CrumbleSeconds = 3f;

    // With their champion gone the rest of the undead fall apart where they stand, for no reward.
    private void CrumbleTheRest()
    {
        var all = Engine!.FindObjectsOfType<isBoss>();
        foreach (var other in all)
            if (!ReferenceEquals(other, this) && other.gameObject.activeInHierarchy) other.Crumble();
    }

    /// <summary>Falls to pieces without a blow: no coins, no reward, gone a little later.</summary>
    public void Crumble()
    {
        if (dead) return;
        dead = true;
        if (GetComponent<Health>() is { } h)
        {
            h.gotLoot = true;
            h.currentHealth = 0;
            h.dead = true;
        }
        GetComponent<EnemyAI>()?.Die();
        Engine!.Trace.Emit("crumble", gameObject.name);
        Destroy(gameObject, CrumbleSeconds);
    }
}
