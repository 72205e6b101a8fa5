using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>One place's entry in the content's ambience list.</summary>
public sealed class AmbienceEntry
{
    [Setting] public string scene = "";
    [Setting] public string bed = "";
    [Setting] [ValueRange(0, 1)] public float volume = 0.3f;
    /// <summary>What the ground is made of where nothing under the feet says otherwise.</summary>
    [Setting] public string ground = "";
}

/// <summary>
/// Plays the place's own quiet bed under the music on the ambience group, chosen by the
/// scene's name from the content's ambience list, so the places need not each carry one.
/// A scene with no entry is silent here.
/// </summary>
public sealed class Ambience : Behaviour
{
    public const string File = "audio/ambience.yaml";

    public override void Start()
    {
        var src = GetComponent<AudioSource>();
        if (!src.Exists() || Entry(Engine!, gameObject.Scene?.name ?? "") is not { } e) return;
        src.clip = Engine!.Audio.LoadClip(e.bed);
        src.volume = e.volume;
        src.loop = true;
        src.spatial = false;
        src.outputGroup = AudioMixer.AmbienceGroup;
        src.Play();
    }

    /// <summary>The ambience list's entry for a scene, or null.</summary>
    public static AmbienceEntry? Entry(Engine engine, string scene)
    {
        if (engine.Scenes is not ContentLibrary lib || lib.Files.ReadText(File) is null) return null;
        foreach (var e in lib.DataList<AmbienceEntry>(File, "beds"))
            if (e.scene == scene) return e;
        return null;
    }
}
