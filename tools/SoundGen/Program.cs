using Gatewatch.Platform;
using Gatewatch.Tools.SoundGen;
using static Gatewatch.Tools.SoundGen.Synth;

// Makes the game's sounds into content/sounds (or the folder given). Every run makes the
// same bytes: the instruments are plain oscillators and seeded noise.
var outDir = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "content", "sounds");
Directory.CreateDirectory(outDir);
var made = new List<string>();

void Save(string name, Synth s, float peak = 0.85f)
{
    var path = Path.Combine(outDir, name + ".wav");
    File.WriteAllBytes(path, AudioClip.ToWav(Rate, 1, s.ToPcm(peak)));
    made.Add(name);
}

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
    Save($"Coins{k}", s, 0.7f);
}

// Skeleton squeaks: a dry bony rattle under a thin rising or falling squeal.
for (int k = 0; k < 3; k++)
{
    var s = new Synth(0.7, (uint)(20 + k));
    for (int i = 0; i < 6 + k * 2; i++) s.NoiseHit(i * 0.045, 0.04, 0.5f, 0.008, 0.8f);
    double f0 = 700 + 180 * k, f1 = k == 1 ? 520 : 1150;
    s.Note(0.05, 0.5, f0, 0.35f, Wave.Saw, 0.02, 0.25, slideTo: f1, vibrato: 11);
    Save($"SkeletonSqueak{k}", s, 0.6f);
}

// Footsteps: two soft steps on packed earth, looping.
{
    var s = new Synth(0.6, 40);
    for (int i = 0; i < 2; i++)
    {
        s.NoiseHit(i * 0.3, 0.12, 0.7f, 0.03, 0.2f);
        s.Note(i * 0.3, 0.1, 90, 0.5f, Wave.Sine, 0.002, 0.03, slideTo: 60);
    }
    Save("Footstep", s, 0.6f);
}

// The death screen: a low, slow falling chord.
{
    var s = new Synth(2.5, 41);
    foreach (var (n, at) in new[] { (45, 0.0), (48, 0.05), (52, 0.1), (44, 0.9), (47, 0.95), (51, 1.0) })
        s.Note(at, 1.4, Freq(n), 0.3f, Wave.Triangle, 0.05, 0.8, vibrato: 4);
    Save("Dead", s, 0.7f);
}

// Shop, menu and fanfare sounds.
void Chime(string name, uint seed, int[] notes, double step, Wave w, float gain = 0.5f, double decay = 0.15)
{
    var s = new Synth(notes.Length * step + 0.6, seed);
    for (int i = 0; i < notes.Length; i++) s.Note(i * step, 0.5, Freq(notes[i]), gain, w, 0.002, decay);
    Save(name, s, 0.7f);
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

// Hits and pops: a thump on straw, an arrow off steel, trash bursting, a bomb.
{
    var s = new Synth(0.3, 60);
    s.NoiseHit(0, 0.2, 0.8f, 0.04, 0.25f);
    s.Note(0, 0.15, 140, 0.5f, Wave.Sine, 0.001, 0.04, slideTo: 70);
    Save("Hit0", s, 0.7f);
}
{
    var s = new Synth(0.5, 61);
    s.NoiseHit(0, 0.06, 0.6f, 0.01, 0.9f);
    s.Note(0, 0.45, 2300, 0.3f, Wave.Sine, 0.001, 0.12);
    s.Note(0, 0.45, 3170, 0.2f, Wave.Sine, 0.001, 0.09);
    Save("Knife Hit Wall 4", s, 0.7f);
}
for (int k = 0; k < 5; k++)
{
    var s = new Synth(0.25, (uint)(62 + k));
    s.Note(0, 0.12, 500 + 90 * k, 0.5f, Wave.Sine, 0.001, 0.03, slideTo: 1400 + 120 * k);
    s.NoiseHit(0.01, 0.05, 0.3f, 0.01, 0.7f);
    Save($"Pop{k}", s, 0.6f);
}
{
    var s = new Synth(1.2, 70);
    s.NoiseHit(0, 1.1, 1f, 0.25, 0.12f);
    s.Note(0, 0.8, 90, 0.8f, Wave.Sine, 0.001, 0.25, slideTo: 35);
    Save("Bang", s, 0.85f);
}

// Songs: eight bars at 128 beats per minute, so they loop on the beat.
const double Bpm = 128, Beat = 60 / Bpm, Bars = 8, Length = Bars * 4 * Beat;
int[][] minor = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } }; // Am F C G
int[][] major = { new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 } }; // C G Am F
int[][] boss = { new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 }, new[] { 49, 52, 56 } };  // Dm Bb C C#dim

Synth Song(uint seed, int[][] chords, Action<Synth, int, int[], double> bar)
{
    var s = new Synth(Length, seed);
    for (int b = 0; b < Bars; b++) bar(s, b, chords[b % chords.Length], b * 4 * Beat);
    return s;
}

Save("SongMenu", Song(31, minor, (s, b, c, t) =>
{
    foreach (var n in c) s.Note(t, 4 * Beat - 0.02, Freq(n), 0.18f, Wave.Triangle, 0.4, 2.5);
    for (int i = 0; i < 8; i++) s.Note(t + i * Beat / 2, Beat / 2, Freq(c[i % 3] + 12), 0.12f, Wave.Sine, 0.01, 0.25);
}));

Save("SongIdle", Song(32, major, (s, b, c, t) =>
{
    s.Note(t, 2 * Beat, Freq(c[0] - 12), 0.3f, Wave.Triangle, 0.01, 0.6);
    s.Note(t + 2 * Beat, 2 * Beat, Freq(c[0] - 5), 0.25f, Wave.Triangle, 0.01, 0.6);
    for (int i = 0; i < 8; i++) s.Note(t + i * Beat / 2, Beat / 2, Freq(c[(i * 2) % 3] + 12), 0.16f, Wave.Square, 0.003, 0.12);
    s.Kick(t, 0.35f);
    s.Kick(t + 2 * Beat, 0.3f);
}));

Save("SongCombat", Song(33, minor, (s, b, c, t) =>
{
    for (int i = 0; i < 8; i++) s.Note(t + i * Beat / 2, Beat / 2 - 0.01, Freq(c[0] - 12), 0.3f, Wave.Saw, 0.003, 0.15);
    for (int i = 0; i < 4; i++)
    {
        s.Kick(t + i * Beat, 0.6f);
        if (i % 2 == 1) s.Snare(t + i * Beat, 0.45f);
        s.Hat(t + i * Beat + Beat / 2, 0.2f);
    }
    int[] lead = { 0, 2, 1, 2, 0, 1, 2, 1 };
    if (b % 2 == 1) for (int i = 0; i < 8; i++) s.Note(t + i * Beat / 2, Beat / 2 - 0.02, Freq(c[lead[i]] + 12), 0.14f, Wave.Square, 0.005, 0.2);
}));

Save("SongBoss", Song(34, boss, (s, b, c, t) =>
{
    for (int i = 0; i < 16; i++) s.Note(t + i * Beat / 4, Beat / 4 - 0.01, Freq(c[0] - 24 + (i % 4 == 3 ? 12 : 0)), 0.28f, Wave.Square, 0.002, 0.08);
    for (int i = 0; i < 4; i++)
    {
        s.Kick(t + i * Beat, 0.7f);
        s.Kick(t + i * Beat + 3 * Beat / 4, 0.35f);
        if (i % 2 == 1) s.Snare(t + i * Beat, 0.5f);
        for (int h = 0; h < 4; h++) s.Hat(t + i * Beat + h * Beat / 4, 0.12f);
    }
    foreach (var n in c) s.Note(t, 4 * Beat - 0.02, Freq(n), 0.1f, Wave.Saw, 0.2, 1.5, vibrato: 5);
}));

Console.WriteLine($"wrote {made.Count} sounds to {outDir}: {string.Join(", ", made)}");

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Gatewatch.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run this inside the Gatewatch repository, or give the output folder");
}
