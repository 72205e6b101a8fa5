using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Every text the game can put on screen, wherever it is written: the content's files and
/// the guide's lines and objectives, which live with the guide. The window's font is loaded
/// with their characters, and the checker makes sure the font has them all.
/// </summary>
public static class GameTexts
{
    public const string FontFile = "fonts/DejaVuSans.ttf";
    private const string GuideLines = "game texts (the guide)";

    public static List<ContentGlyphs.Written> All(IContentFiles files)
    {
        var texts = ContentGlyphs.Texts(files, new[] { WeaponCatalogue.File });
        foreach (var stage in TutorialGuide.Lines)
            foreach (var (line, _) in stage) texts.Add(new ContentGlyphs.Written(GuideLines, 0, line));
        foreach (var o in TutorialGuide.Objectives) texts.Add(new ContentGlyphs.Written(GuideLines, 0, o));
        texts.Add(new ContentGlyphs.Written(GuideLines, 0, TutorialGuide.AfterLast));
        return texts;
    }

    /// <summary>The characters the window's font is loaded with.</summary>
    public static int[] Codepoints(IContentFiles files) => ContentGlyphs.Codepoints(All(files));

    // Reading every text means parsing every scene and template once more: the checker reads
    // them before the first frame, and the window's font takes the same reading.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentLibrary, List<ContentGlyphs.Written>> read = new();

    /// <summary>Every text of a library's content, read once for the library.</summary>
    public static List<ContentGlyphs.Written> All(ContentLibrary lib) => read.GetValue(lib, static l => All(l.Files));

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentLibrary, int[]> known = new();

    /// <summary>The characters the window's font is loaded with, from the texts the checker read (or the last start's, for content it found unchanged).</summary>
    public static int[] Codepoints(ContentLibrary lib) => known.TryGetValue(lib, out var points) ? points : ContentGlyphs.Codepoints(All(lib));

    /// <summary>The characters a library's texts were found to need on an earlier start of the same content.</summary>
    public static void UseCodepoints(ContentLibrary lib, int[] points) => known.AddOrUpdate(lib, points);

    /// <summary>
    /// Has the checker report texts the font cannot draw. Reading every text parses every file
    /// once more, so it starts with the checks on a thread of its own (it reads only the files)
    /// and the returned check, which the library should run last, reports what it found.
    /// </summary>
    public static Action Install(ContentLibrary lib)
    {
        Task<List<ContentError>>? reading = null;
        lib.AddDataCheck(() => reading ??= Task.Run(() => ContentGlyphs.Check(lib.Files, FontFile, All(lib))));
        bool done = false;
        return () =>
        {
            if (done || reading is null) return;
            done = true;
            foreach (var e in reading.GetAwaiter().GetResult()) lib.ReportDataError(e);
        };
    }
}
