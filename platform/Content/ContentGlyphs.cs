using System.Globalization;
using System.Text;
using YamlDotNet.RepresentationModel;

namespace Gatewatch.Platform;

/// <summary>
/// The characters the content's texts are written in: the window loads exactly these from the
/// font (beside plain ASCII, which the game's own read-outs use), and the checker reports any
/// text with a character the font cannot draw, which would otherwise show as "?".
/// </summary>
public static class ContentGlyphs
{
    /// <summary>A text and where it is written.</summary>
    public readonly record struct Written(string File, int Line, string Text);

    private static readonly string[] Folders = { "scenes", "templates" };

    /// <summary>Every value written in the scenes, the templates and the named data files (keys are names, not texts).</summary>
    public static List<Written> Texts(IContentFiles files, IEnumerable<string> dataFiles)
    {
        var result = new List<Written>();
        var paths = new List<string>();
        foreach (var folder in Folders) paths.AddRange(files.List(folder, ".yaml"));
        paths.AddRange(dataFiles);
        foreach (var path in paths)
        {
            // A file that cannot be read or parsed is reported by the loader; there is nothing to read here.
            string? text;
            try { text = files.ReadText(path); }
            catch (InvalidDataException) { continue; }
            if (text is null) continue;
            // The loader's own reader: it refuses the aliases and the nesting that would run this walk out of stack.
            var root = YamlReader.Read(text, out var unreadable);
            if (root is not null && unreadable is null) Collect(path, root, result);
        }
        return result;
    }

    private static void Collect(string path, YamlNode node, List<Written> into)
    {
        switch (node)
        {
            case YamlScalarNode s when !string.IsNullOrEmpty(s.Value):
                into.Add(new Written(path, (int)s.Start.Line, s.Value));
                break;
            case YamlSequenceNode seq:
                foreach (var item in seq) Collect(path, item, into);
                break;
            case YamlMappingNode map:
                foreach (var (_, v) in map.Children) Collect(path, v, into);
                break;
        }
    }

    /// <summary>Printable ASCII and every other character of the texts, in order, for the font loader.</summary>
    public static int[] Codepoints(IEnumerable<Written> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (var t in texts)
            foreach (var c in Characters(t.Text))
                set.Add(c);
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    /// <summary>The drawable characters of a text: line breaks and other controls draw nothing.</summary>
    private static IEnumerable<int> Characters(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune)) yield return rune.Value;
    }

    /// <summary>
    /// One error per text that has characters the font lacks, naming them. Without the font
    /// file there is nothing to check against (the window then uses its built-in letters).
    /// </summary>
    public static List<ContentError> Check(IContentFiles files, string fontPath, IEnumerable<Written> texts)
    {
        var errors = new List<ContentError>();
        byte[]? bytes;
        try { bytes = files.ReadBytes(fontPath); }
        catch (InvalidDataException e)
        {
            errors.Add(new ContentError(fontPath, 0, "", "", e.Message));
            return errors;
        }
        if (bytes is null) return errors;
        HashSet<int> has;
        try { has = FontCharacters.Read(bytes); }
        catch (InvalidDataException e)
        {
            errors.Add(new ContentError(fontPath, 0, "", "", e.Message));
            return errors;
        }
        var missing = new List<string>();
        foreach (var t in texts)
        {
            missing.Clear();
            foreach (var c in Characters(t.Text))
            {
                if (has.Contains(c)) continue;
                var name = "U+" + c.ToString("X4", CultureInfo.InvariantCulture) + " " + char.ConvertFromUtf32(c);
                if (!missing.Contains(name)) missing.Add(name);
            }
            if (missing.Count > 0)
                errors.Add(new ContentError(t.File, t.Line, "", "", $"the text \"{t.Text}\" has characters the font {fontPath} cannot draw: {string.Join(", ", missing)}"));
        }
        return errors;
    }
}
