using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// A straw training dummy: every weapon hit makes it flinch and puff hay; at no health left it
/// bursts. A cut counted while the blade was already inside it (no new contact) is a hit too.
/// </summary>
public sealed class hitDummy : Behaviour
{
    public Health? health;
    public Animator? DummyAnimator;
    [Setting] public GameObject? hay;

    public const float BurstDelay = 0.1f;

    // The health as last seen, and whether a contact has answered since: a cut that no contact
    // brought still flinches, and one a contact brought is not answered twice.
    private float seenHealth = float.NaN;
    private bool answered, burst;

    public override void Awake()
    {
        health = GetComponent<Health>();
        DummyAnimator = GetComponent<Animator>();
    }

    public override void OnTriggerEnter(Collider other) => Struck(other.gameObject);

    public override void OnCollisionEnter(Collision collision) => Struck(collision.gameObject);

    public override void Update()
    {
        if (!health.Exists()) return;
        float now = health.currentHealth;
        if (!float.IsNaN(seenHealth) && now < seenHealth && !answered) React();
        else if (now <= 0 && !burst && !float.IsNaN(seenHealth)) Burst();
        seenHealth = now;
        answered = false;
    }

    private void Struck(GameObject other)
    {
        if (!other.CompareTag("PlayerWeapon") && !other.CompareTag("Weapon")) return;
        answered = true;
        React();
    }

    private void React()
    {
        if (DummyAnimator.Exists()) DummyAnimator.SetTrigger("hit");
        if (hay.Exists()) Instantiate(hay, transform.position + Vector3.UnitY, Quaternion.Identity);
        if (health.Exists() && health.currentHealth <= 0 && !burst) Burst();
    }

    private void Burst()
    {
        burst = true;
        if (hay.Exists()) Instantiate(hay, transform.position + Vector3.UnitY, Quaternion.Identity);
        Destroy(gameObject, BurstDelay);
    }
}
