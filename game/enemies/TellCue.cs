using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>A kind of undead's own cry as its tell begins, so the ear knows what is coming before the eye does.</summary>
public sealed class TellCue : Behaviour
{
    [Setting] public AudioClip? cue;
    [Setting] [ValueRange(0, 1)] public float volume = 0.9f;

    private EnemyAI? ai;
    private EnemyAI.State last;

    public override void Start() => ai = GetComponent<EnemyAI>();

    public override void Update()
    {
        if (!ai.Exists()) return;
        var s = ai.state;
        if (s == EnemyAI.State.WindUp && last != EnemyAI.State.WindUp && cue is not null)
            AudioSource.PlayOnNewEmitter(gameObject, cue, volume);
        last = s;
    }
}
