using Gatewatch.Game;
using Gatewatch.Platform;
using static Gatewatch.Platform.Synth;

// Makes the game's short sounds into content/sounds (or the folder given) as QOA files. Every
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
    // Storing adds a little error of its own; where that lifts a peak over the limit, the
    // clip is made again a little lower.
    for (float ceiling = Synth.Ceiling; ; ceiling -= 0.5f)
    {
        var bytes = QoaCodec.Encode(s.rate, s.channels, s.ToPcm(ceilingDb: ceiling));
        if (Loudness.PeakDb(QoaCodec.Decode(name, bytes).samples) <= -1.0 || ceiling < -12)
        {
            File.WriteAllBytes(Path.Combine(outDir, name + ".qoa"), bytes);
            break;
        }
    }
    made.Add(name);
}

// A take's file name: the first take carries the clip's own name.
static string Take(string name, int take) => take == 0 ? name : $"{name}{ContentLibrary.TakeMark}{take + 1}";

// Coins: two or three bright chimes, a little different each.
for (int k = 0; k < 3; k++)
{
    var s = new Synth(0.6, (uint)(10 + k));
    int[] notes = k switch { 0 => new[] { 88, 93 }, 1 => new[] { 86, 91, 95 }, _ => new[] { 90, 95 } };
    for (int i = 0; i < notes.Length; i++)
    {
        s.Note(i * 0.07, 0.45, Freq(notes[i]), 0.6f, Wave.Square, 0.001, 0.09);
        s.Note(i * 0.07, 0.45, Freq(notes[i] + 12), 0.25f, Wave.Sine, 0.001, 0.12);
    }
    Save($"Coins{k}", s);
}

// Skeleton squeaks: a dry bony rattle under a thin rising or falling squeal, three takes of each.
for (int k = 0; k < 3; k++)
    for (int take = 0; take < 3; take++)
    {
        var s = new Synth(0.75, (uint)(20 + k + 10 * take));
        int rattles = 6 + k * 2 + take;
        for (int i = 0; i < rattles; i++) s.NoiseHit(i * (0.04 + 0.006 * take), 0.04, 0.5f, 0.008, 0.8f);
        double f0 = 700 + 180 * k + 40 * take, f1 = k == 1 ? 520 - 30 * take : 1150 + 60 * take;
        s.Note(0.05, 0.5 + 0.05 * take, f0, 0.35f, Wave.Saw, 0.02, 0.25, slideTo: f1, vibrato: 11 + 2 * take);
        Save(Take($"SkeletonSqueak{k}", take), s);
    }

// Footsteps: a loop of eight steps, none quite like the next, on each kind of ground.
void Steps(string name, uint seed, float thud, double low, float grit, float gritTone, double gritDecay)
{
    var s = new Synth(2.4, seed, loop: true);
    for (int i = 0; i < 8; i++)
    {
        // The loop starts between two steps, so its seam falls in the quiet.
        double t = 0.15 + i * 0.3 + (s.Chance() - 0.5) * 0.02;
        float g = 0.75f + 0.25f * (float)s.Chance();
        s.NoiseHit(t, 0.14, grit * g, gritDecay * (0.8 + 0.4 * s.Chance()), gritTone);
        s.Note(t, 0.1, low * (0.9 + 0.2 * s.Chance()), thud * g, Wave.Sine, 0.002, 0.03, slideTo: low * 0.65);
    }
    Save(name, s);
}
Steps("Footstep", 40, 0.5f, 90, 0.7f, 0.2f, 0.03);          // packed earth
Steps("FootstepStone", 41, 0.35f, 120, 0.6f, 0.75f, 0.018); // cobbles and flags: a sharper scuff
Steps("FootstepWood", 42, 0.6f, 160, 0.35f, 0.3f, 0.04);    // planks: a hollow knock
Steps("FootstepGrass", 43, 0.25f, 80, 0.6f, 0.6f, 0.06);    // grass and straw: a soft swish

// The death screen: a low, slow falling chord.
{
    var s = new Synth(2.5, 41);
    foreach (var (n, at) in new[] { (45, 0.0), (48, 0.05), (52, 0.1), (44, 0.9), (47, 0.95), (51, 1.0) })
        s.Note(at, 1.4, Freq(n), 0.3f, Wave.Triangle, 0.05, 0.8, vibrato: 4);
    Save("Dead", s);
}

// Shop, menu and fanfare sounds.
void Chime(string name, uint seed, int[] notes, double step, Wave w, float gain = 0.5f, double decay = 0.15)
{
    var s = new Synth(notes.Length * step + 0.6, seed);
    for (int i = 0; i < notes.Length; i++) s.Note(i * step, 0.5, Freq(notes[i]), gain, w, 0.002, decay);
    Save(name, s);
}
Chime("Paid", 50, new[] { 84, 88, 91, 96 }, 0.06, Wave.Square);
Chime("TooMuch", 51, new[] { 52, 49 }, 0.14, Wave.Saw, 0.5f, 0.2);
Chime("Equiped", 52, new[] { 79, 86 }, 0.05, Wave.Triangle);
Chime("WinWave", 53, new[] { 72, 76, 79, 84, 79, 84 }, 0.12, Wave.Square, 0.4f, 0.25);
Chime("WinLevel", 54, new[] { 60, 64, 67, 72, 76, 79, 84, 88 }, 0.13, Wave.Square, 0.4f, 0.35);
Chime("LevelUp", 55, new[] { 67, 71, 74, 79, 83 }, 0.07, Wave.Triangle, 0.5f, 0.3);
Chime("Click", 56, new[] { 91 }, 0.02, Wave.Square, 0.4f, 0.03);
Chime("MouseOver", 57, new[] { 96 }, 0.02, Wave.Sine, 0.3f, 0.04);
Chime("StartGame", 58, new[] { 55, 62, 67, 74 }, 0.15, Wave.Saw, 0.35f, 0.5);
Chime("Credits", 59, new[] { 72, 67, 64, 60 }, 0.12, Wave.Triangle, 0.4f, 0.4);
Chime("TaskDone", 60, new[] { 79, 84, 91 }, 0.09, Wave.Sine, 0.45f, 0.6);

// Hits: a thump on straw, four takes.
for (int take = 0; take < 4; take++)
{
    var s = new Synth(0.3, (uint)(60 + 100 * take));
    s.NoiseHit(0, 0.2, 0.8f, 0.035 + 0.01 * take, 0.2f + 0.04f * take);
    s.Note(0, 0.15, 130 + 15 * take, 0.5f, Wave.Sine, 0.001, 0.04, slideTo: 65 + 5 * take);
    Save(Take("Hit0", take), s);
}
// An arrow off steel, three takes that ring at different pitches.
for (int take = 0; take < 3; take++)
{
    var s = new Synth(0.5, (uint)(61 + 100 * take));
    s.NoiseHit(0, 0.06, 0.6f, 0.01, 0.9f);
    s.Note(0, 0.45, 2300 + 170 * take, 0.3f, Wave.Sine, 0.001, 0.12);
    s.Note(0, 0.45, 3170 + 230 * take, 0.2f, Wave.Sine, 0.001, 0.09);
    Save(Take("Knife Hit Wall 4", take), s);
}
// A parry: steel thrown off steel, a hard scrape and a bright ring, two takes.
for (int take = 0; take < 2; take++)
{
    var s = new Synth(0.7, (uint)(64 + 100 * take));
    s.NoiseHit(0, 0.09, 0.9f, 0.02, 0.95f);
    s.Note(0, 0.6, 1560 + 140 * take, 0.35f, Wave.Sine, 0.001, 0.2);
    s.Note(0, 0.6, 2410 + 190 * take, 0.25f, Wave.Sine, 0.001, 0.16);
    s.Note(0, 0.6, 3890 + 210 * take, 0.15f, Wave.Sine, 0.001, 0.1);
    Save(Take("Parry", take), s);
}
// A blow taken: a dull thud on mail and a grunt-like low slide, three takes.
for (int take = 0; take < 3; take++)
{
    var s = new Synth(0.35, (uint)(65 + 100 * take));
    s.NoiseHit(0, 0.12, 0.9f, 0.04, 0.1f + 0.03f * take);
    s.Note(0, 0.25, 180 - 15 * take, 0.6f, Wave.Triangle, 0.004, 0.08, slideTo: 95 - 5 * take);
    s.Note(0.02, 0.2, 95, 0.4f, Wave.Saw, 0.005, 0.06, slideTo: 70);
    Save(Take("Hurt", take), s);
}
// Trash bursting.
for (int k = 0; k < 5; k++)
{
    var s = new Synth(0.25, (uint)(62 + k));
    s.Note(0, 0.12, 500 + 90 * k, 0.5f, Wave.Sine, 0.001, 0.03, slideTo: 1400 + 120 * k);
    s.NoiseHit(0.01, 0.05, 0.3f, 0.01, 0.7f);
    Save($"Pop{k}", s);
}
// A bomb.
{
    var s = new Synth(1.2, 70);
    s.NoiseHit(0, 1.1, 1f, 0.25, 0.12f);
    s.Note(0, 0.8, 90, 0.8f, Wave.Sine, 0.001, 0.25, slideTo: 35);
    Save("Bang", s);
}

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
