using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Drives a character's "isSpawned" animation state; an animation event marks it spawned.</summary>
public sealed class Spawner : Behaviour
{
    public Animator? anim;
    [Setting] public bool isSpawned;

    public override void Awake()
    {
        anim = GetComponent<Animator>();
        if (!isSpawned && anim.Exists()) anim.SetBool("isSpawned", false);
    }

    public void IsSpawned(string ignored)
    {
        if (anim.Exists()) anim.SetBool("isSpawned", true);
        isSpawned = true;
    }
}
