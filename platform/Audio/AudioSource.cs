namespace Gatewatch.Platform;

/// <summary>
/// A sound emitter on an object. With <see cref="playOnAwake"/> it starts its clip each time it
/// is enabled; disabling it stops what it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Setting] public AudioClip? clip;
    [Setting] [ValueRange(0, 1)] public float volume = 1f;
    [Setting] [ValueRange(0.01, 100)] public float pitch = 1f;
    [Setting] public bool loop;
    /// <summary>Play the clip whenever the source becomes enabled.</summary>
    [Setting] public bool playOnAwake = true;
    /// <summary>The mixer group whose volume scales this source ("" for none).</summary>
    [Setting] public string outputGroup = "";
    /// <summary>
    /// Heard from where the object is, relative to the listener's head; off for music and the
    /// interface, which play the same in both ears at every distance.
    /// </summary>
    [Setting] public bool spatial;
    /// <summary>Metres within which a positional source plays at its full volume.</summary>
    [Setting] [ValueRange(0.01, 1000)] public float nearDistance = DefaultNear;
    /// <summary>Metres beyond which a positional source is no longer heard.</summary>
    [Setting] [ValueRange(0.02, 10000)] public float farDistance = DefaultFar;
    /// <summary>Each play's pitch is drawn within this fraction either side of <see cref="pitch"/>.</summary>
    [Setting] [ValueRange(0, 0.5)] public float pitchVariation;
    /// <summary>Each play's volume is drawn within this fraction below <see cref="volume"/>.</summary>
    [Setting] [ValueRange(0, 1)] public float volumeVariation;

    /// <summary>A sword's length: close enough that nothing should fall off yet.</summary>
    public const float DefaultNear = 2f;
    /// <summary>About the width of a city square.</summary>
    public const float DefaultFar = 40f;

    public bool isPlaying => Engine?.Audio.IsPlaying(this) ?? false;

    public override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public override void OnDisable() => Engine?.Audio.StopSource(this);

    public override void OnDestroy() => Engine?.Audio.StopSource(this);

    /// <summary>Starts the clip from the beginning (a playing one restarts).</summary>
    public void Play()
    {
        if (clip is null || !isActiveAndEnabled) return;
        var audio = Engine!.Audio;
        audio.StopMain(this);
        audio.Start(this, clip, 1f, loop, main: true);
    }

    public void Stop() => Engine?.Audio.StopSource(this);

    /// <summary>Plays a clip once over whatever else this source plays, at a volume scale.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c is null || !isActiveAndEnabled) return;
        Engine!.Audio.Start(this, c, volumeScale, false, main: false);
    }

    /// <summary>
    /// Set on the emitters that <see cref="PlayOnNewEmitter"/> adds: the sound model removes such a
    /// source once nothing plays on it, so a long scene does not collect one per sound.
    /// </summary>
    internal bool releaseWhenQuiet;

    /// <summary>
    /// Adds a new emitter to the object and plays the clip once on it at the volume. The emitter
    /// goes again when the sound has ended (at the end of this frame when nothing could be played).
    /// </summary>
    public static AudioSource? PlayOnNewEmitter(GameObject go, AudioClip? c, float volume)
    {
        if (!go.Exists()) return null;
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.releaseWhenQuiet = true;
        // The game's one-shots say nothing of where they are heard; the clip's own entry in
        // the content does.
        if (c?.settings is { } cs)
        {
            src.spatial = cs.spatial;
            src.nearDistance = cs.nearDistance;
            src.farDistance = cs.farDistance;
            src.pitchVariation = cs.pitchVariation;
            src.volumeVariation = cs.volumeVariation;
        }
        src.PlayOneShot(c, volume);
        if (!src.isPlaying) src.Engine?.Audio.Release(src);
        return src;
    }
}
