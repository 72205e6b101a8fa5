/*
 * Renders the looping ambience beds by name. Render picks a recipe, and its helpers add layers of
 * filtered noise and short notes to one shared Synth; reverb comes after the layers so that it
 * covers them all, and the result is turned into a stereo clip. Times, pitches, pans and loudness
 * are drawn from that Synth's Chance, so the order of the draws is part of the sound: adding,
 * removing or moving one changes what follows it in the same bed.
 */
using Gatewatch.Platform;
using static Gatewatch.Platform.Synth;

namespace Gatewatch.Game;

/// <summary>
/// The quiet sound of each place under the music: 48-second stereo loops made from noise
/// and small calls placed at seeded moments, so nothing in them falls into a rhythm. Made the
/// first time a scene asks for its bed.
/// </summary>
public static class AmbienceBeds
{
    public const int Rate = 44100;
    public const double Length = 48;
    // A continuous layer runs this far past the end and crossfades into the loop's start.
    private const double Fade = 2.5;

    /// <summary>
    /// The position in this list sets the seed: AmbienceMarket, at index 2, gets 202. Append new
    /// names at the end, since inserting one earlier changes the sound of those after it.
    /// </summary>
    public static readonly string[] Names =
    {
        "AmbienceTitle", "AmbienceCourtyard", "AmbienceMarket", "AmbienceHarbour",
        "AmbienceCathedral", "AmbienceCanal", "AmbienceBurning", "AmbienceNight",
    };

    /// <summary>
    /// Returns null for a name not in Names. Each call renders the whole loop anew, as nothing is
    /// kept here.
    /// </summary>
    public static AudioClip? Render(string name)
    {
        int index = Array.IndexOf(Names, name);
        if (index < 0) return null;
        var s = new Synth(Length, (uint)(200 + index), Rate, 2, loop: true);
        switch (name)
        {
            case "AmbienceTitle":
                Wind(s, 0.5f, 120, 600);
                Bells(s, 0.12f, 2, far: true);
                s.Reverb(0.4f, 1.4);
                break;
            case "AmbienceCourtyard":
                Wind(s, 0.7f, 180, 1100);
                Birds(s, 26, 0.16f);
                s.Reverb(0.2f);
                break;
            case "AmbienceMarket":
                // A steady murmur, with the nearer voices standing out of it.
                Bed(s, 0.3f, 300, 900, 0.12, 0.25);
                // 1500 syllables over 48 seconds are about 31 a second, enough to overlap into a
                // crowd.
                Voices(s, 1500, 0.05f);
                Knocks(s, 40, 0.12f);
                s.Reverb(0.25f);
                break;
            case "AmbienceHarbour":
                Water(s, 0.9f, 120, 700, 0.22);
                Gulls(s, 9, 0.14f);
                Creaks(s, 8, 0.08f);
                s.Reverb(0.2f);
                break;
            case "AmbienceCathedral":
                Wind(s, 0.45f, 150, 700);
                Bells(s, 0.32f, 5, far: false);
                Birds(s, 6, 0.06f);
                s.Reverb(0.55f, 1.5);
                break;
            case "AmbienceCanal":
                Water(s, 0.7f, 350, 2600, 0.5);
                Drips(s, 60, 0.07f);
                Birds(s, 8, 0.08f);
                s.Reverb(0.2f);
                break;
            case "AmbienceBurning":
                Bed(s, 0.9f, 60, 420, 0.35, 0.7);
                Crackle(s, 1800, 0.3f);
                Wind(s, 0.3f, 200, 900);
                s.Reverb(0.15f);
                break;
            // Unknown names have already returned, so only AmbienceNight arrives here; a name
            // added to the list without a case of its own would get this bed too.
            default: // the citadel at night
                Wind(s, 0.35f, 100, 500);
                Crickets(s, 4, 0.05f);
                Owl(s, 3, 0.12f);
                s.Reverb(0.3f, 1.3);
                break;
        }
        return new AudioClip(name, Rate, 2, s.ToPcm(last: true));
    }

    /// <summary>
    /// A draw of 0 gives -0.8, 0.5 the middle and 1 gives 0.8, so no call sits wholly on one side.
    /// </summary>
    private static float Pan(Synth s) => (float)(s.Chance() * 1.6 - 0.8);

    /// <summary>
    /// No margin is kept before the end, so a note may start in the last instant and run beyond
    /// Length.
    /// </summary>
    private static double At(Synth s) => s.Chance() * Length;

    private static void Bed(Synth s, float gain, double low, double high, double sway, double depth)
    {
        // Two slightly different sides make the bed wide rather than a point in the middle.
        s.NoiseBed(0, Length + Fade, gain, low, high, sway, Fade, -0.7f, depth);
        // The factor of 1.13 keeps the sides from swelling in step: a sway of 0.09 on the left
        // becomes about 0.102 on the right.
        s.NoiseBed(0, Length + Fade, gain, low, high, sway * 1.13, Fade, 0.7f, depth);
    }

    private static void Wind(Synth s, float gain, double low, double high) => Bed(s, gain, low, high, 0.09, 0.75);

    private static void Water(Synth s, float gain, double low, double high, double lap) => Bed(s, gain, low, high, lap, 0.85);

    /// <summary>
    /// Pitch, pan and loudness are drawn once per song, so its two to six chirps sound like one
    /// bird; only their spacing and upward slide vary.
    /// </summary>
    private static void Birds(Synth s, int songs, float gain)
    {
        for (int k = 0; k < songs; k++)
        {
            double t = At(s), f = 2600 + s.Chance() * 1800;
            float pan = Pan(s), g = gain * (float)(0.5 + s.Chance() * 0.5);
            int chirps = 2 + (int)(s.Chance() * 5);
            for (int c = 0; c < chirps; c++)
            {
                double up = f * (1.1 + s.Chance() * 0.3);
                s.Note(t + c * (0.09 + s.Chance() * 0.05), 0.07, f, g, Wave.Sine, 0.005, 0.04, slideTo: up, pan: pan);
            }
        }
    }

    private static void Voices(Synth s, int syllables, float gain)
    {
        for (int k = 0; k < syllables; k++)
        {
            // Lower and higher voices, each a short sung syllable that rises or falls a little.
            double f = s.Chance() < 0.5 ? 105 + s.Chance() * 60 : 190 + s.Chance() * 90;
            // The fade is tied to this length, so short and long syllables keep the same shape.
            double len = 0.09 + s.Chance() * 0.18;
            s.Note(At(s), len, f, gain * (float)(0.4 + s.Chance() * 0.6), Wave.Saw, 0.02, len * 0.8,
                slideTo: f * (0.85 + s.Chance() * 0.3), vibrato: 6, pan: Pan(s), vibratoDepth: 0.02, soften: 7);
        }
    }

    /// <summary>
    /// Each knock is a falling tone and a noise burst; they share one time and pan so that they are
    /// heard as a single blow.
    /// </summary>
    private static void Knocks(Synth s, int n, float gain)
    {
        for (int k = 0; k < n; k++)
        {
            double t = At(s);
            float pan = Pan(s);
            s.Note(t, 0.08, 220 + s.Chance() * 200, gain, Wave.Sine, 0.001, 0.02, slideTo: 150, pan: pan);
            s.NoiseHit(t, 0.04, gain * 0.5f, 0.01, 0.3f, pan);
        }
    }

    private static void Gulls(Synth s, int calls, float gain)
    {
        for (int k = 0; k < calls; k++)
        {
            double t = At(s), f = 1300 + s.Chance() * 500;
            float pan = Pan(s);
            int cries = 1 + (int)(s.Chance() * 3);
            // Cries start 0.32 s apart and last 0.28 s, which leaves a short gap between them.
            // Each falls to 0.72 of its pitch, for example from 1300 to 936.
            for (int c = 0; c < cries; c++)
                s.Note(t + c * 0.32, 0.28, f, gain, Wave.Triangle, 0.02, 0.2, slideTo: f * 0.72, vibrato: 13, pan: pan, vibratoDepth: 0.03);
        }
    }

    private static void Creaks(Synth s, int n, float gain)
    {
        for (int k = 0; k < n; k++)
            s.Note(At(s), 0.7, 140 + s.Chance() * 60, gain, Wave.Saw, 0.2, 0.4, slideTo: 110, vibrato: 23, pan: Pan(s), vibratoDepth: 0.05, soften: 4);
    }

    private static void Drips(Synth s, int n, float gain)
    {
        for (int k = 0; k < n; k++)
        {
            double f = 500 + s.Chance() * 600;
            // The pitch more than doubles within 0.06 s, from 500 to 1100 for instance, which
            // makes the plink of a drop.
            s.Note(At(s), 0.06, f, gain * (float)(0.5 + s.Chance() * 0.5), Wave.Sine, 0.002, 0.02, slideTo: f * 2.2, pan: Pan(s));
        }
    }

    private static void Bells(Synth s, float gain, int peals, bool far)
    {
        // A bell's overtones are not whole multiples; that is what makes it a bell.
        double[] partials = { 0.5, 1, 1.2, 1.5, 2, 2.6, 3.3 };
        // Paired with partials by index, so both arrays must keep the same length.
        float[] levels = { 0.5f, 1f, 0.6f, 0.35f, 0.4f, 0.2f, 0.12f };
        int[] notes = { 67, 64, 62, 60 };
        // Five peals get 9.6 s each. A peal starts up to 2 s into its share and its fourth stroke
        // comes 3.3 s later, at 5.3 s at the latest, so strokes of two peals do not mix, though
        // their ringing may overlap.
        double gap = Length / peals;
        for (int p = 0; p < peals; p++)
        {
            double t = p * gap + s.Chance() * 2;
            float pan = far ? 0.3f : Pan(s);
            int strokes = far ? 1 : 4;
            for (int k = 0; k < strokes; k++)
            {
                // Each peal starts one note further on: the first plays 67, 64, 62, 60 and the
                // second 64, 62, 60, 67. A far bell plays its single note 12 lower.
                double f = Freq(notes[(p + k) % notes.Length] - (far ? 12 : 0));
                for (int j = 0; j < partials.Length; j++)
                    s.Note(t + k * 1.1, 5.5, f * partials[j], gain * levels[j] * 0.4f, Wave.Sine, 0.003, 2.2 / (1 + j * 0.35), pan: pan);
            }
        }
    }

    private static void Crackle(Synth s, int n, float gain)
    {
        for (int k = 0; k < n; k++)
        {
            // Crackles come in little bursts, as wood splits.
            double t = At(s);
            // Squaring favours faint crackles: a draw of 0.5 gives a quarter of the full gain, so
            // loud ones stand out.
            float pan = Pan(s), g = gain * (float)Math.Pow(s.Chance(), 2);
            int bits = 1 + (int)(s.Chance() * 4);
            // The gap is drawn anew for each bit, so the bits are unevenly spaced and can even
            // swap order; the first falls exactly on t.
            for (int b = 0; b < bits; b++) s.NoiseHit(t + b * s.Chance() * 0.03, 0.012, g, 0.003, 0.93f, pan);
        }
        // Low thumps beneath the crackle, 14 in the loop whatever n is.
        for (int k = 0; k < 14; k++) s.Note(At(s), 0.12, 70 + s.Chance() * 40, gain * 0.6f, Wave.Sine, 0.002, 0.04, slideTo: 45, pan: Pan(s));
    }

    private static void Crickets(Synth s, int crickets, float gain)
    {
        for (int c = 0; c < crickets; c++)
        {
            // Each cricket has its own pitch and period, 0.55 s, 0.68 s and so on, so they drift
            // against each other instead of chirping together.
            double f = 4000 + c * 370, every = 0.55 + c * 0.13, offset = s.Chance();
            // Spreads them evenly: four sit at about -0.8, -0.27, 0.27 and 0.8. The Max avoids
            // dividing by zero for a single cricket, which sits at -0.8.
            float pan = -0.8f + 1.6f * c / Math.Max(1, crickets - 1);
            // Each chirps in trains of pulses, resting now and then.
            for (double t = offset; t < Length; t += every)
            {
                // The loop's own step still follows the continue, so a rest lasts 2 to 5 s plus
                // one period.
                if (s.Chance() < 0.15) { t += 2 + s.Chance() * 3; continue; }
                for (int p = 0; p < 3; p++) s.Note(t + p * 0.035, 0.025, f, gain, Wave.Sine, 0.004, 0.01, pan: pan);
            }
        }
    }

    private static void Owl(Synth s, int hoots, float gain)
    {
        for (int k = 0; k < hoots; k++)
        {
            // Each hoot has its own share of the loop, 16 s for three, and starts within the first
            // 4 s of it, so calls never bunch up.
            double t = k * Length / hoots + s.Chance() * 4;
            s.Note(t, 0.35, 390, gain, Wave.Sine, 0.05, 0.3, slideTo: 350, pan: -0.5f);
            // The longer second note begins 0.25 s after the first ends, from the same place, and
            // completes one call.
            s.Note(t + 0.6, 0.6, 380, gain, Wave.Sine, 0.08, 0.4, slideTo: 330, vibrato: 6, pan: -0.5f);
        }
    }
}
