/*
 * Runs one endless spawning routine while the player is inside the trigger. Entry starts
 * SpawnThings by name and exit stops it by the same name; started, set by the routine and cleared
 * on exit, keeps another entry from starting a second loop. Each pass copies a random template,
 * gives it speed and spin, places it near the spawner, then waits.
 */
using System.Collections;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>While the player defends the arena, throws a random piece of trash every 0.6 to 1.7 seconds.</summary>
public sealed class ThrownThings : Behaviour
{
    [Setting] public GameObject?[] thrownThings = Array.Empty<GameObject?>();
    [Setting] public GameObject? spawner;
    [Setting] public float xSpeed;
    [Setting] public float ySpeed = 10f;
    [Setting] public float zSpeed = 10f;
    [Setting] public Collider? start;
    public bool started;

    public const string Loop = nameof(SpawnThings);

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player") && !started) StartRoutine(Loop);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        StopRoutine(Loop);
        started = false;
    }

    public IEnumerator SpawnThings()
    {
        started = true;
        while (true)
        {
            // An empty list or a missing entry skips this throw only; the wait below lies outside
            // the check, so the loop still pauses on each pass.
            if (thrownThings.Length > 0 && thrownThings[Random.Range(0, thrownThings.Length)] is { } template && template.Exists())
            {
                var piece = Instantiate(template);
                if (piece.GetComponent<Rigidbody>() is { } rb)
                {
                    rb.velocity = new Vector3(xSpeed, ySpeed, zSpeed);
                    float ax = Random.Range(-5f, 5f);
                    rb.angularVelocity = new Vector3(ax, 2f, Random.Range(-5f, 5f));
                    rb.useGravity = true;
                }
                var at = spawner.Exists() ? spawner.transform.position : transform.position;
                // Spreads the pieces up to 2 units either way along X; without a spawner they
                // start from this object.
                piece.transform.position = at + new Vector3(Random.Range(-2f, 2f), 0, 0);
            }
            yield return new WaitSeconds(Random.Range(0.6f, 1.7f));
        }
    }
}
