/*
 * Ends an arrow through flags that contacts set and Update reads. Any trigger contact sets
 * chopped, and the next Update turns that into played and destroy, so Removal takes the object
 * away a second later. A solid collision sets destroy itself and calls Removal at once. Awake
 * caches the body and collider that the trigger handler changes.
 */
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A flying arrow: the sword knocks it away spinning, a body stops it, the ground ends it.</summary>
public sealed class ArrowDestroyer : Behaviour
{
    public bool chopped;
    public bool played;
    public bool destroy;
    public GameObject? vfx;
    public BoxCollider? boxCollider;
    public Rigidbody? rigidBody;

    public override void Awake()
    {
        rigidBody = GetComponent<Rigidbody>();
        boxCollider = GetComponent<BoxCollider>();
        chopped = false;
        played = false;
    }

    private void Removal()
    {
        // Without destroy nothing is removed, so sinking below 0.2 by itself only shows the
        // effect. played picks the delay: one second once Update has handled a trigger contact,
        // none for a plain collision.
        if (!destroy) return;
        if (played) Destroy(gameObject, 1f);
        else Destroy(gameObject);
    }

    public override void Update()
    {
        if (transform.position.Y < 0.2f)
        {
            if (vfx.Exists()) vfx.SetActive(true);
            Removal();
        }
        if (chopped)
        {
            played = true;
            destroy = true;
            Removal();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Set before the tag is checked, so a contact with neither tag below also leads to
        // removal.
        chopped = true;
        var go = other.gameObject;
        if (go.CompareTag("PlayerWeapon"))
        {
            var clip = Engine!.Audio.LoadClip("Knife Hit Wall 4");
            if (rigidBody.Exists())
            {
                rigidBody.isKinematic = false;
                rigidBody.velocity = new Vector3(Random.Range(-5f, 5f), Random.Range(-5f, 5f), Random.Range(0f, 7f));
                rigidBody.angularVelocity = new Vector3(Random.Range(-5f, 5f), 2f, Random.Range(-5f, 5f));
                rigidBody.useGravity = true;
            }
            AudioSource.PlayOnNewEmitter(gameObject, clip, 1f);
            if (vfx.Exists()) vfx.SetActive(true);
            if (boxCollider.Exists()) boxCollider.enabled = false;
        }
        else if (go.CompareTag("BodyPart"))
        {
            if (rigidBody.Exists()) rigidBody.isKinematic = true;
            if (boxCollider.Exists()) boxCollider.enabled = false;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        destroy = true;
        Removal();
    }
}
