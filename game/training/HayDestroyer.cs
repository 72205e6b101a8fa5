using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A puff of hay: a soft hit sound, gone two seconds later.</summary>
public sealed class HayDestroyer : Behaviour
{
    public override void Awake()
    {
        var clip = Engine!.Audio.LoadClip("Hit" + Random.Range(0, 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        AudioSource.PlayOnNewEmitter(gameObject, clip, 0.1f);
        Destroy(gameObject, 2f);
    }
}
