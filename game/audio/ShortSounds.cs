using Gatewatch.Platform;
using static Gatewatch.Platform.Synth;

namespace Gatewatch.Game;

/// <summary>
/// The recipes of the game's short sounds (hits, steps, squeaks, chimes), beside the songs and
/// the ambience beds: plain oscillators and seeded noise, so every run makes the same samples.
/// tools/SoundGen stores them as the QOA files in content/sounds.
/// </summary>
public static class ShortSounds
{
    /// <summary>Every clip and take, by the file name it is stored under, in the order they are made.</summary>
    public static IEnumerable<(string Name, Synth Sound)> All()
    {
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
            yield return ($"Coins{k}", s);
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
                yield return (Take($"SkeletonSqueak{k}", take), s);
            }

        // Footsteps: a loop of eight steps, none quite like the next, on each kind of ground.
        yield return ("Footstep", Steps(40, 0.5f, 90, 0.7f, 0.2f, 0.03));          // packed earth
        yield return ("FootstepStone", Steps(41, 0.35f, 120, 0.6f, 0.75f, 0.018)); // cobbles and flags: a sharper scuff
        yield return ("FootstepWood", Steps(42, 0.6f, 160, 0.35f, 0.3f, 0.04));    // planks: a hollow knock
        yield return ("FootstepGrass", Steps(43, 0.25f, 80, 0.6f, 0.6f, 0.06));    // grass and straw: a soft swish

        // The death screen: a low, slow falling chord.
        {
            var s = new Synth(2.5, 41);
            foreach (var (n, at) in new[] { (45, 0.0), (48, 0.05), (52, 0.1), (44, 0.9), (47, 0.95), (51, 1.0) })
                s.Note(at, 1.4, Freq(n), 0.3f, Wave.Triangle, 0.05, 0.8, vibrato: 4);
            yield return ("Dead", s);
        }

        // Shop, menu and fanfare sounds.
        yield return ("Paid", Chime(50, new[] { 84, 88, 91, 96 }, 0.06, Wave.Square));
        yield return ("TooMuch", Chime(51, new[] { 52, 49 }, 0.14, Wave.Saw, 0.5f, 0.2));
        yield return ("Equiped", Chime(52, new[] { 79, 86 }, 0.05, Wave.Triangle));
        yield return ("WinWave", Chime(53, new[] { 72, 76, 79, 84, 79, 84 }, 0.12, Wave.Square, 0.4f, 0.25));
        yield return ("WinLevel", Chime(54, new[] { 60, 64, 67, 72, 76, 79, 84, 88 }, 0.13, Wave.Square, 0.4f, 0.35));
        yield return ("LevelUp", Chime(55, new[] { 67, 71, 74, 79, 83 }, 0.07, Wave.Triangle, 0.5f, 0.3));
        yield return ("Click", Chime(56, new[] { 91 }, 0.02, Wave.Square, 0.4f, 0.03));
        yield return ("MouseOver", Chime(57, new[] { 96 }, 0.02, Wave.Sine, 0.3f, 0.04));
        yield return ("StartGame", Chime(58, new[] { 55, 62, 67, 74 }, 0.15, Wave.Saw, 0.35f, 0.5));
        yield return ("Credits", Chime(59, new[] { 72, 67, 64, 60 }, 0.12, Wave.Triangle, 0.4f, 0.4));
        yield return ("TaskDone", Chime(60, new[] { 79, 84, 91 }, 0.09, Wave.Sine, 0.45f, 0.6));

        // The town gate swinging open: a bar knocked out, a long low creak of hinges, the leaf's thud.
        {
            var s = new Synth(2.2, 80);
            s.NoiseHit(0, 0.12, 0.7f, 0.04, 0.35f);
            s.Note(0, 0.2, 160, 0.5f, Wave.Sine, 0.001, 0.06, slideTo: 90);
            s.Note(0.25, 1.3, 118, 0.22f, Wave.Saw, 0.15, 1.2, slideTo: 96, vibrato: 9, vibratoDepth: 0.05, soften: 3);
            s.Note(0.25, 1.3, 236, 0.1f, Wave.Saw, 0.2, 1.0, slideTo: 180, vibrato: 13, vibratoDepth: 0.04, soften: 3);
            s.NoiseHit(1.6, 0.5, 0.8f, 0.12, 0.15f);
            s.Note(1.6, 0.4, 70, 0.6f, Wave.Sine, 0.002, 0.15, slideTo: 45);
            yield return ("GateOpen", s);
        }
        // The boss's two tells: a rising growl before the smash from above, a hiss drawn back before the sweep.
        {
            var s = new Synth(0.9, 81);
            s.Note(0, 0.8, 70, 0.5f, Wave.Saw, 0.05, 0.8, slideTo: 120, vibrato: 22, vibratoDepth: 0.08, soften: 4);
            s.Note(0, 0.8, 105, 0.25f, Wave.Square, 0.08, 0.7, slideTo: 175, vibrato: 17, vibratoDepth: 0.06, soften: 3);
            yield return ("BossSmash", s);
        }
        {
            var s = new Synth(0.7, 82);
            s.NoiseHit(0, 0.6, 0.7f, 0.35, 0.75f);
            s.Note(0, 0.6, 900, 0.12f, Wave.Sine, 0.2, 0.4, slideTo: 300);
            yield return ("BossSweep", s);
        }
        // Half its bones gone, the boss roars and comes on faster.
        {
            var s = new Synth(1.6, 83);
            s.Note(0, 1.4, 90, 0.5f, Wave.Saw, 0.04, 1.2, slideTo: 60, vibrato: 28, vibratoDepth: 0.12, soften: 4);
            s.Note(0, 1.4, 135, 0.3f, Wave.Square, 0.06, 1.0, slideTo: 85, vibrato: 23, vibratoDepth: 0.1, soften: 3);
            s.NoiseHit(0, 1.2, 0.35f, 0.5, 0.3f);
            yield return ("BossRage", s);
        }
        // The lunger's cue: a sharp rattle and a shriek that rises fast, short as its tell.
        {
            var s = new Synth(0.45, 84);
            s.NoiseHit(0, 0.12, 0.6f, 0.03, 0.8f);
            s.Note(0.02, 0.35, 700, 0.35f, Wave.Saw, 0.01, 0.25, slideTo: 1500, vibrato: 30, vibratoDepth: 0.05, soften: 3);
            yield return ("LungerCry", s);
        }

        // Hits: a thump on straw, four takes.
        for (int take = 0; take < 4; take++)
        {
            var s = new Synth(0.3, (uint)(60 + 100 * take));
            s.NoiseHit(0, 0.2, 0.8f, 0.035 + 0.01 * take, 0.2f + 0.04f * take);
            s.Note(0, 0.15, 130 + 15 * take, 0.5f, Wave.Sine, 0.001, 0.04, slideTo: 65 + 5 * take);
            yield return (Take("Hit0", take), s);
        }
        // An arrow off steel, three takes that ring at different pitches.
        for (int take = 0; take < 3; take++)
        {
            var s = new Synth(0.5, (uint)(61 + 100 * take));
            s.NoiseHit(0, 0.06, 0.6f, 0.01, 0.9f);
            s.Note(0, 0.45, 2300 + 170 * take, 0.3f, Wave.Sine, 0.001, 0.12);
            s.Note(0, 0.45, 3170 + 230 * take, 0.2f, Wave.Sine, 0.001, 0.09);
            yield return (Take("Knife Hit Wall 4", take), s);
        }
        // A parry: steel thrown off steel, a hard scrape and a bright ring, two takes.
        for (int take = 0; take < 2; take++)
        {
            var s = new Synth(0.7, (uint)(64 + 100 * take));
            s.NoiseHit(0, 0.09, 0.9f, 0.02, 0.95f);
            s.Note(0, 0.6, 1560 + 140 * take, 0.35f, Wave.Sine, 0.001, 0.2);
            s.Note(0, 0.6, 2410 + 190 * take, 0.25f, Wave.Sine, 0.001, 0.16);
            s.Note(0, 0.6, 3890 + 210 * take, 0.15f, Wave.Sine, 0.001, 0.1);
            yield return (Take("Parry", take), s);
        }
        // A blow taken: a dull thud on mail and a grunt-like low slide, three takes.
        for (int take = 0; take < 3; take++)
        {
            var s = new Synth(0.35, (uint)(65 + 100 * take));
            s.NoiseHit(0, 0.12, 0.9f, 0.04, 0.1f + 0.03f * take);
            s.Note(0, 0.25, 180 - 15 * take, 0.6f, Wave.Triangle, 0.004, 0.08, slideTo: 95 - 5 * take);
            s.Note(0.02, 0.2, 95, 0.4f, Wave.Saw, 0.005, 0.06, slideTo: 70);
            yield return (Take("Hurt", take), s);
        }
        // Trash bursting.
        for (int k = 0; k < 5; k++)
        {
            var s = new Synth(0.25, (uint)(62 + k));
            s.Note(0, 0.12, 500 + 90 * k, 0.5f, Wave.Sine, 0.001, 0.03, slideTo: 1400 + 120 * k);
            s.NoiseHit(0.01, 0.05, 0.3f, 0.01, 0.7f);
            yield return ($"Pop{k}", s);
        }
        // A bomb.
        {
            var s = new Synth(1.2, 70);
            s.NoiseHit(0, 1.1, 1f, 0.25, 0.12f);
            s.Note(0, 0.8, 90, 0.8f, Wave.Sine, 0.001, 0.25, slideTo: 35);
            yield return ("Bang", s);
        }
    }

    /// <summary>
    /// A clip as its QOA file holds it. Storing adds a little error of its own; where that lifts a
    /// peak over the limit, the clip is made again a little lower.
    /// </summary>
    public static byte[] Encode(string name, Synth s)
    {
        for (float ceiling = Synth.Ceiling; ; ceiling -= 0.5f)
        {
            var bytes = QoaCodec.Encode(s.rate, s.channels, s.ToPcm(ceilingDb: ceiling));
            if (Loudness.PeakDb(QoaCodec.Decode(name, bytes).samples) <= -1.0 || ceiling < -12) return bytes;
        }
    }

    // A take's file name: the first take carries the clip's own name.
    private static string Take(string name, int take) => take == 0 ? name : $"{name}{ContentLibrary.TakeMark}{take + 1}";

    /// <summary>A loop of eight footsteps on one kind of ground.</summary>
    private static Synth Steps(uint seed, float thud, double low, float grit, float gritTone, double gritDecay)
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
        return s;
    }

    /// <summary>A run of notes, one every <paramref name="step"/> seconds.</summary>
    private static Synth Chime(uint seed, int[] notes, double step, Wave w, float gain = 0.5f, double decay = 0.15)
    {
        var s = new Synth(notes.Length * step + 0.6, seed);
        for (int i = 0; i < notes.Length; i++) s.Note(i * step, 0.5, Freq(notes[i]), gain, w, 0.002, decay);
        return s;
    }
}
