using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class ContentGlyphTests
{
    private static readonly byte[] Font = File.ReadAllBytes(Path.Combine(GameContent.FindContentDir(), GameTexts.FontFile));

    [Theory]
    [InlineData('A', true)]
    [InlineData(0x2019, true)]  // the typographic apostrophe of "can’t"
    [InlineData(0x2026, true)]  // …
    [InlineData(0xE9, true)]    // é
    [InlineData(0x6B7B, false)] // 死: the font has no Chinese
    [InlineData(0x4E2D, false)]
    public void The_game_font_s_character_map_is_read(int codepoint, bool has)
        => Assert.Equal(has, FontCharacters.Read(Font).Contains(codepoint));

    public static TheoryData<string, byte[]> DamagedFonts()
    {
        var renamed = (byte[])Font.Clone();
        // Every table tag "cmap" becomes "cmaq": no character map is left.
        for (int i = 12; i + 4 <= renamed.Length && i < 12 + 16 * 64; i += 16)
            if (renamed[i] == 'c' && renamed[i + 1] == 'm' && renamed[i + 2] == 'a' && renamed[i + 3] == 'p') renamed[i + 3] = (byte)'q';
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "cut short", Font[..400] },
            { "no character map", renamed },
        };
    }

    private static MemoryContent Files(string text, byte[]? font, string? description = null)
    {
        var files = new MemoryContent();
        files.With("project.yaml", "scenes: [A]\n");
        files.With("scenes/A.yaml", $"objects:\n  - name: Sign\n    components:\n      - Text: {{ text: \"{text}\" }}\n");
        if (description is not null)
            files.With("catalogue.yaml", "weapons:\n" + string.Concat(Enumerable.Range(0, 10).Select(i => $"  - {{ weaponName: W{i}, description: \"{description}\" }}\n")));
        if (font is not null) files.Binary[GameTexts.FontFile] = font;
        return files;
    }

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_reported_by_the_checker_naming_the_file(string damage, byte[] font)
    {
        Assert.Throws<InvalidDataException>(() => FontCharacters.Read(font));
        var e = Assert.Single(GameContent.Open(Files("Hello", font)).CheckAll());
        Assert.True(e.File == GameTexts.FontFile, damage + ": " + e);
    }

    [Theory]
    [InlineData("What’s this ruckus!?", null, null)]
    [InlineData("Undead — 死者 — in the Castle", "scenes/A.yaml:4", "U+6B7B 死, U+8005 者")]
    public void A_text_with_characters_the_font_lacks_is_reported_where_it_is_written(string text, string? where, string? missing)
    {
        var errors = GameContent.Open(Files(text, Font)).CheckAll();
        if (where is null) { Assert.Empty(errors); return; }
        var e = Assert.Single(errors);
        Assert.StartsWith(where + ":", e.ToString());
        Assert.EndsWith(missing!, e.Message);
    }

    [Fact]
    public void A_catalogue_description_is_a_text_too()
    {
        var errors = GameContent.Open(Files("Hello", Font, description: "A blade from 東")).CheckAll();
        Assert.Equal(10, errors.Count(e => e.File == WeaponCatalogue.File && e.Message.EndsWith("U+6771 東")));
    }

    [Fact]
    public void The_window_s_font_is_loaded_with_ascii_and_the_guide_s_typographic_apostrophe()
    {
        var points = GameTexts.Codepoints(new DirectoryContent(GameContent.FindContentDir()));
        for (int c = 32; c < 127; c++) Assert.Contains(c, points);
        Assert.Contains(0x2019, points);
        Assert.DoesNotContain('\n', points);
        Assert.Equal(points.OrderBy(c => c), points);
    }
}
