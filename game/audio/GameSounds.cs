using System.Collections.Concurrent;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The sounds the game makes itself when it first needs them: the songs and the places'
/// ambience beds, which are too long to keep in the content as files. Each is made once a
/// run and shared by every content library, in the background so no frame waits for it,
/// and only once something wants to hear it. They are made one at a time (a song takes a
/// couple of hundred megabytes while it is made), kept encoded and decoded as they play, and,
/// where the game has a folder to keep them in, written there so that later starts only read them.
/// </summary>
public static class GameSounds
{
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> made = new(StringComparer.Ordinal);
    private static readonly object makingOne = new();

    /// <summary>Where made sounds are kept between runs (the data folder's cache); none, and they are made every run.</summary>
    public static string? CacheDir { get; set; }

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
            return new AudioClip(n, Songs.Rate, 2, Synth.FramesFor(Songs.Length, Songs.Rate), () => Kept(CacheDir, n, () => Songs.Render(n)!));
        if (Array.IndexOf(AmbienceBeds.Names, n) >= 0)
            return new AudioClip(n, AmbienceBeds.Rate, 2, Synth.FramesFor(AmbienceBeds.Length, AmbienceBeds.Rate), () => Kept(CacheDir, n, () => AmbienceBeds.Render(n)!));
        return null;
    }

    /// <summary>
    /// The sound as read from the cache, or made (one at a time) and written there. A kept file
    /// is named for the build that made it: a new build makes its sounds afresh, and one that
    /// cannot be read is made again.
    /// </summary>
    public static QoaCodec.Reader Kept(string? cacheDir, string name, Func<AudioClip> render)
    {
        string? file = cacheDir is { } dir ? Path.Combine(dir, $"{name}-{Stamp}.qoa") : null;
        if (file is not null && File.Exists(file))
        {
            try
            {
                return new QoaCodec.Reader(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"gatewatch: made sound {file} could not be read ({e.Message}); making it again");
            }
        }
        byte[] encoded;
        lock (makingOne)
        {
            var clip = render();
            encoded = QoaCodec.Encode(clip.sampleRate, clip.channels, clip.samples);
        }
        // The hundreds of megabytes of working buffers go back before the next sound is made,
        // in the background so that no frame waits for it.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        if (file is not null) Keep(file, name, encoded);
        return new QoaCodec.Reader(encoded);
    }

    private static void Keep(string file, string name, byte[] encoded)
    {
        try
        {
            var dir = Path.GetDirectoryName(file)!;
            Directory.CreateDirectory(dir);
            // Older builds' copies of this sound are of no more use.
            foreach (var old in Directory.GetFiles(dir, name + "-*.qoa"))
                if (old != file) File.Delete(old);
            var tmp = $"{file}.{Environment.ProcessId}.tmp";
            File.WriteAllBytes(tmp, encoded);
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: the next start makes it again.
            Console.Error.WriteLine($"gatewatch: made sound {name} could not be kept in {file}: {e.Message}");
        }
    }

    private static string Stamp => stamp ??= typeof(Songs).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
    private static string? stamp;
}
