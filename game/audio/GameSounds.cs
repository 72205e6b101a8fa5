using System.Collections.Concurrent;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The sounds the game makes itself when it first needs them: the songs and the places'
/// ambience beds, which are too long to keep in the content as files. Each is made once a
/// run and shared by every content library, in the background so no frame waits for it,
/// and only once something wants to hear it.
/// </summary>
public static class GameSounds
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> made = new(StringComparer.Ordinal);

    public static void Install(ContentLibrary lib)
    {
        lib.ClipMaker = Make;
        bool done = false;
        lib.AddDataCheck(() =>
        {
            if (done || lib.Files.ReadText(Ambience.File) is null) return;
            done = true;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in lib.DataList<AmbienceEntry>(Ambience.File, "beds"))
            {
                string? wrong =
                    !lib.SceneNames.Contains(e.scene) ? $"\"{e.scene}\" is not a scene of the scene list" :
                    !seen.Add(e.scene) ? "a second entry for the scene" :
                    Array.IndexOf(AmbienceBeds.Names, e.bed) < 0 ? $"no ambience bed named \"{e.bed}\" (there are {string.Join(", ", AmbienceBeds.Names)})" :
                    e.ground.Length > 0 && Array.IndexOf(FootstepGround.Grounds, e.ground) < 0 ? $"the ground is one of {string.Join(", ", FootstepGround.Grounds)}" :
                    null;
                if (wrong is not null) lib.ReportDataError(new ContentError(Ambience.File, 0, e.scene, "", wrong));
            }
        });
    }

    /// <summary>The names of every sound made here.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var n in Songs.Names) yield return n;
            foreach (var n in AmbienceBeds.Names) yield return n;
        }
    }

    /// <summary>Starts making the songs in the background, for a program that will surely play them.</summary>
    public static void Prewarm()
    {
        foreach (var song in Songs.Names) Entry(song).Value?.BeginMaking();
    }

    /// <summary>
    /// A song or bed by name, at once: it is made in the background when first wanted and can
    /// be played before it is ready (the window starts it where it would have got to); null
    /// for other names.
    /// </summary>
    public static AudioClip? Make(string name)
    {
        if (Array.IndexOf(Songs.Names, name) < 0 && Array.IndexOf(AmbienceBeds.Names, name) < 0) return null;
        return Entry(name).Value;
    }

    private static Lazy<AudioClip?> Entry(string name) =>
        made.GetOrAdd(name, static n => new Lazy<AudioClip?>(() => Plan(n), LazyThreadSafetyMode.ExecutionAndPublication));

    private static AudioClip? Plan(string n)
    {
        if (Array.IndexOf(Songs.Names, n) >= 0)
            return new AudioClip(n, Songs.Rate, 2, Synth.FramesFor(Songs.Length, Songs.Rate), () => Songs.Render(n)!.samples);
        if (Array.IndexOf(AmbienceBeds.Names, n) >= 0)
            return new AudioClip(n, AmbienceBeds.Rate, 2, Synth.FramesFor(AmbienceBeds.Length, AmbienceBeds.Rate), () => AmbienceBeds.Render(n)!.samples);
        return null;
    }
}
