using Gatewatch.Platform;
using static Gatewatch.Platform.Synth;

namespace Gatewatch.Game;

/// <summary>
/// The four songs, composed here and played by our own synthesiser. Each runs 72 bars at
/// 128 beats a minute (135 s) before it comes round again: an intro, the body, the body
/// again with its tune changed, a turn to other chords, a fuller climax and an outro that
/// leads back into the intro. They are made the first time the game asks for them (too long
/// to keep as files), in stereo at 44.1 kHz, at the loudness of every other clip.
/// </summary>
public static class Songs
{
    public const double Bpm = 128, Beat = 60 / Bpm, Bar = 4 * Beat;
    public const int Rate = 44100;

    public static readonly string[] Names = { "SongMenu", "SongIdle", "SongCombat", "SongBoss" };

    private enum Part { Intro, Body, Variation, Turn, Climax, Outro }

    private static readonly (Part part, int bars)[] Form =
        { (Part.Intro, 8), (Part.Body, 16), (Part.Variation, 16), (Part.Turn, 8), (Part.Climax, 16), (Part.Outro, 8) };

    public static int Bars
    {
        get
        {
            int n = 0;
            foreach (var (_, b) in Form) n += b;
            return n;
        }
    }

    public static double Length => Bars * Bar;

    private enum Drums { None, Light, Full, Heavy }
    private enum Bass { Half, RootFifth, Eighths, Sixteenths }

    private sealed record Style(
        uint seed,
        int[][] body, int[][] turn, int[][] climax,
        Wave pad, float padGain, Wave bass, Bass bassPattern, float bassGain,
        Drums drums, Wave arp, bool arpSixteenths, float arpGain,
        Wave lead, float leadGain, float wet);

    // Chords as three notes each, one chord a bar.
    private static readonly int[] Am = { 57, 60, 64 }, F = { 53, 57, 60 }, C = { 48, 52, 55 }, G = { 55, 59, 62 },
        Dm = { 50, 53, 57 }, Em = { 52, 55, 59 }, E = { 52, 56, 59 }, Bb = { 46, 50, 53 }, A = { 45, 49, 52 },
        Gm = { 55, 58, 62 }, Cs = { 49, 52, 55 }, Eb = { 51, 55, 58 };

    private static Style StyleOf(string name) => name switch
    {
        // The title: unhurried, pads and a music-box tune, the drums only a whisper.
        "SongMenu" => new Style(31, new[] { Am, F, C, G }, new[] { F, G, Em, Am }, new[] { F, C, G, Am },
            Wave.Triangle, 0.16f, Wave.Sine, Bass.Half, 0.3f, Drums.Light, Wave.Sine, false, 0.1f, Wave.Triangle, 0.16f, 0.35f),
        // The courtyard: bright and easy, a plucked tune over a walking bass.
        "SongIdle" => new Style(32, new[] { C, G, Am, F }, new[] { Am, Em, F, G }, new[] { F, G, C, Am },
            Wave.Triangle, 0.12f, Wave.Triangle, Bass.RootFifth, 0.34f, Drums.Light, Wave.Pulse, false, 0.09f, Wave.Square, 0.11f, 0.25f),
        // The fight: driving eighths, full drums, a square lead that climbs in the climax.
        "SongCombat" => new Style(33, new[] { Am, F, C, G }, new[] { F, G, Am, E }, new[] { Dm, Am, F, E },
            Wave.Saw, 0.07f, Wave.Saw, Bass.Eighths, 0.3f, Drums.Full, Wave.Square, true, 0.06f, Wave.Square, 0.12f, 0.18f),
        // The boss: low sixteenths, heavy drums, dark chords that will not settle.
        _ => new Style(34, new[] { Dm, Bb, C, A }, new[] { Gm, Eb, Cs, A }, new[] { Dm, Bb, Gm, A },
            Wave.Saw, 0.08f, Wave.Square, Bass.Sixteenths, 0.26f, Drums.Heavy, Wave.Saw, true, 0.05f, Wave.Saw, 0.1f, 0.2f),
    };

    /// <summary>Renders a song; null for a name that is not one of the four.</summary>
    public static AudioClip? Render(string name)
    {
        if (Array.IndexOf(Names, name) < 0) return null;
        var st = StyleOf(name);
        var s = new Synth(Length, st.seed, Rate, 2, loop: true);
        var body = Motif(s, 0.55);
        var climax = Motif(s, 0.75);
        int bar = 0;
        foreach (var (part, bars) in Form)
        {
            for (int i = 0; i < bars; i++, bar++)
            {
                double t = bar * Bar;
                var chords = part switch { Part.Turn => st.turn, Part.Climax => st.climax, _ => st.body };
                // The second half of the variation starts its chords from the middle, so the
                // tune it carries lands on new harmony.
                int shift = part == Part.Variation && i >= bars / 2 ? 2 : 0;
                var c = chords[(i + shift) % chords.Length];
                bool lastOfEight = i % 8 == 7;
                PlayBar(s, st, part, i, bars, t, c, body, climax, lastOfEight);
            }
        }
        s.Reverb(st.wet, size: 1.1);
        return new AudioClip(name, Rate, 2, s.ToPcm(last: true));
    }

    /// <summary>A two-bar tune of sixteen eighth notes: which chord tone (−1 rest), and held for how many eighths.</summary>
    private static (int tone, int len)[] Motif(Synth s, double density)
    {
        var m = new (int, int)[16];
        int tone = 2;
        for (int i = 0; i < 16; i++)
        {
            if (s.Chance() > density && i % 4 != 0) { m[i] = (-1, 1); continue; }
            // A tune moves mostly by a step, now and then by a leap.
            tone += s.Chance() < 0.7 ? (s.Chance() < 0.5 ? -1 : 1) : (s.Chance() < 0.5 ? -2 : 2);
            tone = Math.Clamp(tone, 0, 6);
            int len = i % 4 == 0 && s.Chance() < 0.4 ? 2 : 1;
            m[i] = (tone, len);
        }
        m[15] = (-1, 1); // a breath before it comes round
        return m;
    }

    /// <summary>The chord tone as a note: 0..2 the triad, 3..5 an octave up, 6 two octaves.</summary>
    private static int ToneOf(int[] chord, int tone) => chord[tone % 3] + 12 * (tone / 3) + 12;

    private static void PlayBar(Synth s, Style st, Part part, int i, int bars, double t, int[] c,
        (int tone, int len)[] body, (int tone, int len)[] climax, bool fill)
    {
        double e = Beat / 2;
        // The intro swells from nothing; the outro thins out toward it.
        float swell = part switch
        {
            Part.Intro => 0.35f + 0.65f * i / bars,
            Part.Outro => 1f - 0.5f * i / bars,
            Part.Climax => 1.15f,
            _ => 1f,
        };

        // Pad: the chord held through the bar, spread across the stereo field.
        float[] spread = { -0.6f, 0f, 0.6f };
        for (int k = 0; k < 3; k++)
            s.Note(t, Bar - 0.01, Freq(c[k]), st.padGain * swell * (part == Part.Turn ? 1.3f : 1f), st.pad, 0.3, 2.2, vibrato: 4.5, pan: spread[k], vibratoDepth: 0.004, soften: 5);

        // Bass.
        if (part != Part.Intro || i >= bars / 2)
        {
            int root = c[0] - 24, fifth = c[2] - 24;
            bool walk = part is Part.Variation or Part.Climax;
            float g = st.bassGain * (part == Part.Turn ? 0.7f : 1f);
            switch (part == Part.Turn && st.bassPattern != Bass.Half ? Bass.Half : st.bassPattern)
            {
                case Bass.Half:
                    s.Note(t, 2 * Beat - 0.02, Freq(root), g, st.bass, 0.01, 0.9, soften: 8);
                    s.Note(t + 2 * Beat, 2 * Beat - 0.02, Freq(i % 2 == 0 ? fifth : root + 12), g * 0.9f, st.bass, 0.01, 0.9, soften: 8);
                    break;
                case Bass.RootFifth:
                    for (int b = 0; b < 4; b++)
                    {
                        int n = walk && b == 3 ? c[1] - 24 : b % 2 == 0 ? root : fifth;
                        s.Note(t + b * Beat, Beat - 0.02, Freq(n), g * Human(s), st.bass, 0.005, 0.35, soften: 8);
                    }
                    break;
                case Bass.Eighths:
                    for (int b = 0; b < 8; b++)
                    {
                        // Later on the bass walks: octaves and fifths in every other bar.
                        int n = walk && i % 2 == 1 ? (b % 4 == 2 ? root + 12 : b % 4 == 3 ? fifth : root) : (b == 7 && fill ? fifth : root);
                        s.Note(t + b * e, e - 0.01, Freq(n), g * (b % 2 == 0 ? 1f : 0.8f) * Human(s), st.bass, 0.003, 0.15, soften: 8);
                    }
                    break;
                case Bass.Sixteenths:
                    for (int b = 0; b < 16; b++)
                    {
                        int n = walk && i % 2 == 1 ? root + (b % 8 == 6 ? 7 : b % 8 == 7 ? 12 : 0) : root + (b % 4 == 3 ? 12 : 0);
                        s.Note(t + b * e / 2, e / 2 - 0.01, Freq(n), g * (b % 4 == 0 ? 1f : 0.75f) * Human(s), st.bass, 0.002, 0.08, soften: 8);
                    }
                    break;
            }
        }

        // Drums: none through most of the intro and the first half of the turn, a fill every eighth bar.
        bool drumsNow = part switch
        {
            Part.Intro => i >= bars - 4,
            Part.Turn => i >= bars / 2,
            _ => true,
        };
        if (st.drums != Drums.None && drumsNow) Drum(s, st.drums, part, t, fill || (part == Part.Turn && i == bars - 1), swell);

        // Arpeggio: the chord broken up, swinging from side to side.
        bool arpNow = part is Part.Intro or Part.Variation or Part.Climax or Part.Turn;
        if (arpNow)
        {
            int steps = st.arpSixteenths ? 16 : 8;
            double step = Bar / steps;
            int[] order = { 0, 1, 2, 1, 2, 0, 1, 2 };
            for (int k = 0; k < steps; k++)
            {
                int n = c[order[k % 8]] + 12 + (k >= steps / 2 && part == Part.Climax ? 12 : 0);
                s.Note(t + k * step, step - 0.01, Freq(n), st.arpGain * swell, st.arp, 0.002, 0.12, pan: (k % 2 == 0 ? -0.45f : 0.45f), soften: 6);
            }
        }

        // Lead: the body's tune in the body; changed in its second half of the variation and an
        // octave up in the climax, where the second tune answers it.
        if (part is Part.Body or Part.Variation or Part.Climax)
        {
            var m = part == Part.Climax && (i / 2) % 2 == 1 ? climax : body;
            int half = i % 2;
            int shift = part == Part.Climax ? 12 : 0;
            for (int k = 0; k < 8; k++)
            {
                var (tone, len) = m[half * 8 + k];
                if (tone < 0) continue;
                // Every fourth phrase of the variation bends its end upward.
                if (part == Part.Variation && i % 4 == 3 && k >= 4) tone = Math.Min(6, tone + 1);
                int note = ToneOf(c, tone) + shift;
                s.Note(t + k * e, len * e - 0.02, Freq(note), st.leadGain, st.lead, 0.01, 0.35, vibrato: 5.5, pan: 0.1f, vibratoDepth: 0.006, soften: 4);
                if (part == Part.Variation && i >= 8) s.Note(t + k * e, len * e - 0.02, Freq(note - 12 + 4), st.leadGain * 0.45f, Wave.Triangle, 0.01, 0.35, pan: -0.3f);
            }
        }

        // The turn: long notes high above, waiting.
        if (part == Part.Turn)
            s.Note(t, Bar - 0.05, Freq(c[2] + 24), st.leadGain * 0.6f, Wave.Sine, 0.4, 1.5, vibrato: 5, pan: -0.2f);
    }

    /// <summary>A player never strikes twice alike.</summary>
    private static float Human(Synth s) => (float)(0.88 + 0.24 * s.Chance());

    private static void Drum(Synth s, Drums kind, Part part, double t, bool fill, float swell)
    {
        double e = Beat / 2;
        float k = swell * Human(s);
        // The variation opens the hats on the off-beats; the climax rides on eighths.
        if (part == Part.Variation)
            for (int h = 0; h < 4; h++) s.NoiseHit(t + h * Beat + e, 0.18, 0.1f * k, 0.06, 0.85f, 0.45f);
        if (part == Part.Climax)
            for (int h = 0; h < 8; h++) s.NoiseHit(t + h * e, 0.3, (h % 2 == 0 ? 0.07f : 0.045f) * k, 0.12, 0.95f, -0.35f);
        switch (kind)
        {
            case Drums.Light:
                s.Kick(t, 0.35f * k);
                s.Kick(t + 2 * Beat, 0.28f * k);
                for (int h = 0; h < 4; h++) s.Hat(t + h * Beat + e, 0.08f * k, 0.35f);
                if (part == Part.Climax) { s.Snare(t + Beat, 0.16f * k, -0.1f); s.Snare(t + 3 * Beat, 0.16f * k, -0.1f); }
                break;
            case Drums.Full:
            case Drums.Heavy:
                bool heavy = kind == Drums.Heavy;
                bool halfTime = part == Part.Turn;
                for (int b = 0; b < 4; b++)
                {
                    if (!halfTime || b % 2 == 0) s.Kick(t + b * Beat, (heavy ? 0.7f : 0.6f) * k);
                    if (heavy) s.Kick(t + b * Beat + 3 * Beat / 4, 0.3f * k);
                    if (halfTime ? b == 2 : b % 2 == 1) s.Snare(t + b * Beat, 0.45f * k, -0.05f);
                    int hats = heavy ? 4 : 2;
                    for (int h = 0; h < hats; h++) s.Hat(t + b * Beat + h * Beat / hats + (heavy ? 0 : e * (h == 0 ? 1 : 0)), (h % 2 == 0 ? 0.12f : 0.2f) * k, 0.4f);
                }
                if (part == Part.Climax) s.NoiseHit(t, 1.2, 0.12f * k, 0.5, 0.9f, -0.5f); // a crash at every bar's head
                break;
        }
        if (fill)
            for (int f = 0; f < 4; f++) s.Snare(t + 3 * Beat + f * Beat / 4, (0.2f + 0.08f * f) * k, -0.4f + 0.25f * f);
    }
}
