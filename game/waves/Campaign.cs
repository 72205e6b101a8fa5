using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The campaign table read for the game: the castle is level 0 and the cities 1 … 6, in the
/// table's order. The save keeps a won flag for the castle and for each of six cities, so the
/// checker holds the table to exactly one title, one castle and six cities.
/// </summary>
public static class Campaign
{
    public const string Title = "title", Castle = "castle", City = "city";

    /// <summary>The scenes of the castle and the cities, the castle's first; empty without a table.</summary>
    public static IReadOnlyList<string> LevelScenes(Engine engine)
        => engine.Scenes is ContentLibrary lib ? engine.Slot<Levels>().Of(lib) : Array.Empty<string>();

    /// <summary>The scene of a level by its number (0 = the castle), or null when the table has none.</summary>
    public static string? LevelScene(Engine engine, int level)
    {
        var scenes = LevelScenes(engine);
        return level >= 0 && level < scenes.Count ? scenes[level] : null;
    }

    /// <summary>Has the checker report a table that does not make the game's campaign.</summary>
    public static void Install(ContentLibrary lib)
        => lib.AddDataCheck(() =>
        {
            var rows = lib.Campaign;
            if (rows.Count == 0) return;
            int titles = 0, castles = 0, cities = 0;
            foreach (var r in rows)
            {
                string? wrong = r.kind switch
                {
                    Title => ++titles > 1 ? "a second title" : null,
                    Castle => ++castles > 1 ? "a second castle" : null,
                    City => ++cities > LevelCurrent.Cities ? $"more than {LevelCurrent.Cities} cities (the save keeps a won flag for {LevelCurrent.Cities})" : null,
                    _ => $"the kind is one of {Title}, {Castle}, {City}",
                };
                wrong ??= r.name.Length == 0 ? "a level without a name" : r.scene.Length == 0 ? "a level without a scene" : null;
                if (wrong is not null) lib.ReportDataError(new ContentError(ContentLibrary.CampaignFile, 0, r.scene, "levels", wrong));
            }
            if (titles == 0 || castles == 0 || cities < LevelCurrent.Cities)
                lib.ReportDataError(new ContentError(ContentLibrary.CampaignFile, 0, "", "levels",
                    $"the campaign is a title, a castle and {LevelCurrent.Cities} cities; the table has {titles}, {castles} and {cities}"));
        });

    /// <summary>The level scenes of the library the engine plays, read once per game.</summary>
    private sealed class Levels
    {
        private ContentLibrary? from;
        private readonly List<string> scenes = new();

        public IReadOnlyList<string> Of(ContentLibrary lib)
        {
            if (ReferenceEquals(from, lib)) return scenes;
            from = lib;
            scenes.Clear();
            foreach (var r in lib.Campaign)
                if (r.kind == Castle) scenes.Insert(0, r.scene);
            foreach (var r in lib.Campaign)
                if (r.kind == City) scenes.Add(r.scene);
            return scenes;
        }
    }
}
