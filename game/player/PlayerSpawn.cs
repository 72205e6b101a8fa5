/*
 * Instantiates the player template on Awake, unrotated, at the spawn point's position; without a
 * point it uses the value already in spawn, and without a template it creates nothing.
 */
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Creates the player rig at the scene's spawn point.</summary>
public sealed class PlayerSpawn : Behaviour
{
    [Setting] public GameObject? playerTemplate;
    [Setting] public GameObject? playerSpawnPoint;
    public Vector3 spawn;

    public override void Awake()
    {
        if (playerSpawnPoint.Exists()) spawn = playerSpawnPoint.transform.position;
        if (playerTemplate.Exists()) Instantiate(playerTemplate, spawn, Quaternion.Identity);
    }
}
