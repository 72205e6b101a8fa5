/*
 * On waking, looks up the level's LevelCurrent and, unless it is missing or marks the castle,
 * starts an endless routine that plays randomly picked clips at the skeleton.
 */
using System.Collections;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>Lets a skeleton squeak every 8 to 12 seconds in the city levels.</summary>
public sealed class SkeletonSounds : Behaviour
{
    [Setting] public AudioClip?[] skeleSounds = Array.Empty<AudioClip?>();
    public LevelCurrent? levelCurrent;

    public override void Awake()
    {
        levelCurrent = FindObjectOfType<LevelCurrent>();
        if (!levelCurrent.Exists() || levelCurrent.levelCastle) return;
        StartRoutine(Squeak());
    }

    private IEnumerator Squeak()
    {
        while (true)
        {
            yield return new WaitSeconds(Random.Range(8, 13));
            // The wait comes first, so an empty list idles through each round instead of spinning.
            if (skeleSounds.Length == 0) continue;
            AudioSource.PlayOnNewEmitter(gameObject, skeleSounds[Random.Range(0, skeleSounds.Length)], 0.5f);
        }
    }
}
