/*
 * Decides how a thrown piece ends. The contact handlers set chopped, and for the sword also settle
 * gold and sound; Update then acts on that flag, or on the piece sinking below ArenaHeight, by
 * showing the effect and calling Destroy(). That hides and freezes the piece at once but removes
 * it later, which leaves the effect time to show. audioPlayed is shared by the sword handler and
 * Update so that a piece sounds only once.
 */
using System.Globalization;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A piece of thrown trash: struck by the sword it pays 5 gold (a bomb costs 10); reaching the
/// arena it pops; it breaks when struck, landed or touching anything solid.
/// </summary>
public sealed class ThrownThingsDestroy : Behaviour
{
    public bool chopped;
    public bool played;
    [Setting] public bool isBomb;
    public GameObject? vfx;
    public CapsuleCollider? capsuleCollider;
    public BoxCollider? boxCollider;
    public SphereCollider? sphereCollider;
    public bool audioPlayed;
    public Renderer? mesh;
    public Rigidbody? rigid;
    public MoneyManager? moneyManager;
    public HUDAlpha? alpha;

    public const float ArenaHeight = 2.2f;
    /// <summary>
    /// Set on the first Destroy() call, so the removal is scheduled once however often Update
    /// repeats the call.
    /// </summary>
    private bool broken;
    // Everything drawn of the piece (a bomb's fuse is a part of its own), but not its break effect.
    private readonly List<Renderer> parts = new();

    public override void Start()
    {
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        if (!alpha.Exists()) alpha = FindObjectOfType<HUDAlpha>();
        capsuleCollider = GetComponent<CapsuleCollider>();
        boxCollider = GetComponent<BoxCollider>();
        sphereCollider = GetComponent<SphereCollider>();
        mesh = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>();
        rigid = GetComponent<Rigidbody>();
        gameObject.GetComponentsInChildren(parts, includeInactive: true);
        // The effect's renderers are taken out so that Destroy() does not hide them with the
        // piece. Going backwards keeps the indexes still to visit valid after RemoveAt.
        if (vfx.Exists())
            for (int i = parts.Count - 1; i >= 0; i--)
                if (parts[i].transform.IsChildOf(vfx.transform)) parts.RemoveAt(i);
    }

    private void Sound(string clip) => AudioSource.PlayOnNewEmitter(gameObject, Engine!.Audio.LoadClip(clip), 1f);

    public override void Update()
    {
        // Tried again each frame until found, so the piece can start before the money manager or
        // the HUD exists.
        if (!moneyManager.Exists()) moneyManager = FindObjectOfType<MoneyManager>();
        if (!alpha.Exists()) alpha = FindObjectOfType<HUDAlpha>();
        if (transform.position.Y < ArenaHeight)
        {
            if (vfx.Exists()) vfx.SetActive(true);
            if (!audioPlayed)
            {
                // The + binds before the ?:, so a bomb plays plain Bang and other pieces play Pop0
                // to Pop4.
                Sound(isBomb ? "Bang" : "Pop" + Random.Range(0, 5).ToString(CultureInfo.InvariantCulture));
                audioPlayed = true;
            }
            Destroy();
        }
        if (chopped)
        {
            if (vfx.Exists()) vfx.SetActive(true);
            Destroy();
            foreach (var c in Colliders()) c.isTrigger = true;
        }
    }

    private IEnumerable<Collider> Colliders()
    {
        // Disabled colliders are still yielded, so Update can reach them after Destroy() has
        // switched them off.
        if (capsuleCollider.Exists()) yield return capsuleCollider;
        if (boxCollider.Exists()) yield return boxCollider;
        if (sphereCollider.Exists()) yield return sphereCollider;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("PlayerWeapon")) return;
        chopped = true;
        var m = moneyManager;
        if (isBomb)
        {
            if (!audioPlayed) { Sound("Bang"); audioPlayed = true; }
            if (m.Exists())
            {
                m.money -= 10;
                m.ShowGold();
            }
            if (alpha.Exists()) alpha.UIQuickFlash();
            Engine!.Trace.Emit("trash", "-10");
            return;
        }
        // Marking the sound as played keeps Update from adding a Pop when the struck piece is also
        // below ArenaHeight.
        if (!audioPlayed) { Sound("Coins" + Random.Range(0, 3).ToString(CultureInfo.InvariantCulture)); audioPlayed = true; }
        if (m.Exists())
        {
            m.money += 5;
            m.ShowGold();
        }
        Engine!.Trace.Emit("trash", "5");
    }

    /// <summary>
    /// A solid contact breaks the piece without gold and without a sound of its own.
    /// </summary>
    public override void OnCollisionEnter(Collision collision) => chopped = true;

    /// <summary>Breaks the piece: no more contacts, gone from sight, still, and removed 0.4 s later.</summary>
    public void Destroy()
    {
        foreach (var c in Colliders()) c.enabled = false;
        if (mesh.Exists()) mesh.enabled = false;
        foreach (var r in parts)
            if (r.Exists()) r.enabled = false;
        if (rigid.Exists()) rigid.isKinematic = true;
        if (broken) return;
        broken = true;
        Destroy(gameObject, 0.4f);
    }
}
