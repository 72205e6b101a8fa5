/*
 * Checks the level table as the content library reads it: the shipped one for its scenes and
 * names, and tables made in memory for the checker's errors. Table turns scene and kind pairs into
 * YAML rows, and Library adds an empty scene for each row and opens the result, so the errors that
 * remain concern the table itself.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The campaign table: one file says the scenes' order, which is the castle and which the cities.</summary>
public class CampaignTests
{
    /// <summary>
    /// Table fills this by replacing the capitals S, K and N in that order, so a scene name must
    /// not contain K or N, nor a kind N, or the later replacements would alter it.
    /// </summary>
    private const string Row = "  - { scene: S, kind: K, name: N }\n";

    private static string Table(params (string scene, string kind)[] rows)
        => "levels:\n" + string.Concat(rows.Select(r => Row.Replace("S", r.scene).Replace("K", r.kind).Replace("N", r.scene + " name")));

    private static readonly (string, string)[] Whole =
        [("Title", "title"), ("Castle", "castle"), ("C1", "city"), ("C2", "city"), ("C3", "city"), ("C4", "city"), ("C5", "city"), ("C6", "city")];

    private static ContentLibrary Library(string table)
    {
        var files = new MemoryContent();
        files.With("project.yaml", "scenes: campaign.yaml\ntags: [Player]\n");
        files.With("campaign.yaml", table);
        // Cuts the name out of each row, so a row for C1 yields scenes/C1.yaml.
        foreach (var line in table.Split('\n'))
            if (line.Contains("scene: ")) files.With($"scenes/{line.Split("scene: ")[1].Split(',')[0]}.yaml", "objects: []\n");
        return GameContent.Open(files);
    }

    [Fact]
    public void The_real_scene_list_is_the_tables_scenes_in_its_order()
    {
        var lib = TestGame.RealContent();
        Assert.Equal(lib.Campaign.Select(l => l.scene), lib.SceneNames);
        Assert.Equal(["Title", "CastleTutorial", "CityLevel1", "CityLevel2", "CityLevel3", "CityLevel4", "CityLevel5", "CityLevel6"], lib.SceneNames);
        Assert.Equal(["Castle", "City 1", "City 6"], new[] { lib.Campaign[1].name, lib.Campaign[2].name, lib.Campaign[7].name });
    }

    [Fact]
    public void A_whole_table_checks_clean_and_names_the_levels_by_number()
    {
        var lib = Library(Table(Whole));
        Assert.Empty(lib.CheckAll());
        var engine = new Engine { Scenes = lib };
        Assert.Equal(["Castle", "C1", "C2", "C3", "C4", "C5", "C6"], Campaign.LevelScenes(engine));
        // The title is left out and the castle is number 0, so city numbers equal level numbers; 7
        // is past the last and gives null.
        Assert.Equal("C4", Campaign.LevelScene(engine, 4));
        Assert.Null(Campaign.LevelScene(engine, 7));
    }

    [Theory]
    [InlineData("C6", "city", "Castle", "castle", "a second castle")]
    [InlineData("C6", "town", "", "", "the kind is one of title, castle, city")]
    [InlineData("C6", "title", "", "", "a second title")]
    [InlineData("C6", "city", "C7", "city", "more than 6 cities")]
    public void A_table_that_is_not_a_title_a_castle_and_six_cities_is_an_error(string scene, string kind, string extraScene, string extraKind, string why)
    {
        // Keeps title, castle and C1 to C5, then adds the case's row as the eighth. An extra row
        // gets a 2 on its name, as in Castle2, so that it fails for its kind and not for a
        // repeated scene.
        var rows = Whole.Take(7).Append((scene, kind)).ToList();
        if (extraScene.Length > 0) rows.Add((extraScene + "2", extraKind));
        var errors = Library(Table(rows.ToArray())).CheckAll();
        Assert.Contains(errors, e => e.File == ContentLibrary.CampaignFile && e.Message.Contains(why));
    }

    [Fact]
    public void A_scene_written_twice_in_the_table_is_reported_at_its_line()
    {
        var table = Table(Whole) + Row.Replace("S", "C3").Replace("K", "city").Replace("N", "again");
        var e = Assert.Single(Library(table).CheckAll(), e => e.Message.Contains("missing or repeated"));
        Assert.Equal((ContentLibrary.CampaignFile, 10), (e.File, e.Line));
    }
}
