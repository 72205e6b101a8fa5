/*
 * Makes its own collider a trigger and, when a collider tagged Player enters it, moves the rig to
 * the spawn point. Awake looks up both by name, and Update repeats either search while its object
 * is missing.
 */
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A volume where the player must not go: touching it puts the player back at the spawn point.</summary>
public sealed class OutOfBounds : Behaviour
{
    public Collider? thisCollider;
    public GameObject? playerController;
    public Transform? playerSpawn;

    public const string RigName = "ZephPlayerController(Clone)";
    public const string SpawnPointName = "PlayerSpawnPoint";

    public override void Awake()
    {
        thisCollider = GetComponent<Collider>();
        playerController = Find(RigName);
        playerSpawn = Find(SpawnPointName)?.transform;
        if (thisCollider.Exists()) thisCollider.isTrigger = true;
    }

    public override void Update()
    {
        if (!playerController.Exists()) playerController = Find(RigName);
        if (!playerSpawn.Exists()) playerSpawn = Find(SpawnPointName)?.transform;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        if (!playerController.Exists() || !playerSpawn.Exists()) return;
        var s = playerSpawn.position;
        // Only X and Z come from the spawn point; the height is the teleport's landing height, so
        // raising the spawn point changes nothing here.
        playerController.transform.position = new Vector3(s.X, Teleport.LandingHeight, s.Z);
        Engine!.Trace.Emit("out-of-bounds");
    }
}
