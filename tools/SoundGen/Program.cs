using Gatewatch.Game;
using Gatewatch.Platform;

// Stores the game's short sounds (their recipes are in game/audio/ShortSounds.cs) into
// content/sounds (or the folder given) as QOA files. Every
// run makes the same bytes: the instruments are plain oscillators and seeded noise. The songs
// and ambience beds are made by the game itself when it first plays them; "--long DIR" writes
// them out as WAV files too, to listen to or measure.
string? longDir = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--long" && i + 1 < args.Length) longDir = args[++i];
    else rest.Add(args[i]);
}
var outDir = rest.Count > 0 ? rest[0] : Path.Combine(FindRoot(), "content", "sounds");
Directory.CreateDirectory(outDir);
var made = new List<string>();
// The content's own folder holds only what is made here, so a clip or take dropped from this
// list goes from the game too.
if (rest.Count == 0)
    foreach (var old in Directory.GetFiles(outDir))
        if (old.EndsWith(".qoa", StringComparison.Ordinal) || old.EndsWith(".wav", StringComparison.Ordinal)) File.Delete(old);

void Save(string name, Synth s)
{
    File.WriteAllBytes(Path.Combine(outDir, name + ".qoa"), ShortSounds.Encode(name, s));
    made.Add(name);
}

foreach (var (name, sound) in ShortSounds.All()) Save(name, sound);

Console.WriteLine($"wrote {made.Count} sounds to {outDir}: {string.Join(", ", made)}");

if (longDir is not null)
{
    Directory.CreateDirectory(longDir);
    foreach (var name in GameSounds.Names)
    {
        var c = GameSounds.Make(name)!;
        File.WriteAllBytes(Path.Combine(longDir, name + ".wav"), AudioClip.ToWav(c.sampleRate, c.channels, c.samples));
    }
    Console.WriteLine($"wrote the songs and ambience beds to {longDir}");
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Gatewatch.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run this inside the Gatewatch repository, or give the output folder");
}
