/*
 * Checks docs/map.md against the repository on disk: the table's rows are read from the root found
 * above the test binaries, their backquoted paths are looked up, and their first cells are
 * compared with a fixed list of behaviours.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The map of where each rule lives stays true as files move.</summary>
public class MapTests
{
    private static string Root()
    {
        // Tests run from a build output folder, so this climbs parent by parent until the solution
        // file appears; Parent is null above the drive's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gatewatch.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Gatewatch.slnx) is not above the tests");
    }

    /// <summary>
    /// Compared whole and case-sensitively with the map's first column, so renaming a row there
    /// means renaming it here. Extra rows in the map are allowed.
    /// </summary>
    private static readonly string[] Behaviours =
    [
        "waves", "completion", "health and death", "training", "the guide", "talkers", "markers", "catalogue", "shop",
        "hit boxes", "pointer", "teleport", "handedness", "help", "footsteps", "locomotion", "title", "level select",
        "fade", "persistence (objects kept across scenes)", "save",
    ];

    [Fact]
    public void Every_path_the_map_names_exists_and_every_behaviour_has_its_code_and_its_tests()
    {
        var root = Root();
        // A line starting with "| " in any table of the map counts as a behaviour row, unless it
        // is the header. The leading bar makes cells[0] empty: "| shop | a | b | c |" gives shop
        // at 1, code at 2 and tests at 4.
        var rows = File.ReadAllLines(Path.Combine(root, "docs", "map.md"))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| behaviour ", StringComparison.Ordinal) && !l.StartsWith("|---", StringComparison.Ordinal))
            .Select(l => l.Split('|').Select(c => c.Trim()).ToArray())
            .ToList();
        var missing = new List<string>();
        foreach (var cells in rows)
        {
            // | behaviour | code | content | tests |
            var paths = cells.Skip(2).SelectMany(c => Regex.Matches(c, "`([^`]+)`").Select(m => m.Groups[1].Value)).ToList();
            // Missing paths are collected so one failure lists them all, whereas a row lacking
            // code or tests stops the run at once.
            foreach (var p in paths)
                if (!File.Exists(Path.Combine(root, p)) && !Directory.Exists(Path.Combine(root, p))) missing.Add($"{cells[1]}: {p}");
            Assert.True(Regex.IsMatch(cells[2], "`[^`]+\\.cs`"), $"{cells[1]} names no code");
            Assert.True(Regex.IsMatch(cells[4], "`tests/[^`]+\\.cs`"), $"{cells[1]} names no tests");
        }
        Assert.Empty(missing);
        var named = rows.Select(c => c[1]).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(Behaviours.Where(b => !named.Contains(b)));
    }
}
