using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A straw training dummy: every weapon hit makes it flinch and puff hay; at no health left it bursts.</summary>
public sealed class hitDummy : Behaviour
{
    public Health? health;
    public Animator? DummyAnimator;
    [Setting] public GameObject? hay;

    public const float BurstDelay = 0.1f;

    public override void Awake()
    {
        health = GetComponent<Health>();
        DummyAnimator = GetComponent<Animator>();
    }

    public override void OnTriggerEnter(Collider other) => Struck(other.gameObject);

    public override void OnCollisionEnter(Collision collision) => Struck(collision.gameObject);

    private void Struck(GameObject other)
    {
        if (!other.CompareTag("PlayerWeapon") && !other.CompareTag("Weapon")) return;
        if (DummyAnimator.Exists()) DummyAnimator.SetTrigger("hit");
        var at = transform.position + Vector3.UnitY;
        if (hay.Exists()) Instantiate(hay, at, Quaternion.Identity);
        if (health.Exists() && health.currentHealth <= 0)
        {
            if (hay.Exists()) Instantiate(hay, at, Quaternion.Identity);
            Destroy(gameObject, BurstDelay);
        }
    }
}
