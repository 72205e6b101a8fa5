/*
 * Turns a finished play report into a Markdown table, a CSV table and a two-part PNG chart. Write
 * is the way in for a folder: it has MarkdownTable and CsvTable build their text in memory, saves
 * both, then lets DrawChart render and save the picture. Those three are public and can also be
 * called alone, since the class keeps no state between calls. Numbers are formatted with the
 * invariant culture, so the output does not change with the machine's regional settings.
 */
using System.Globalization;
using System.Text;
using ScottPlot;

namespace Gatewatch.Robot;

/// <summary>Writes a <see cref="PlayReport"/> as report.md, report.csv and report.png in a folder.</summary>
public static class ReportWriter
{
    public const string Markdown = "report.md", Csv = "report.csv", Chart = "report.png";
    public const int ChartWidth = 1000, ChartHeight = 900;


    /// <summary>
    /// Writes the three files; returns what went wrong with the chart, or null. The tables are
    /// written first, so a chart that cannot be drawn (no native drawing library here) costs nothing else.
    /// </summary>
    public static string? Write(PlayReport report, string dir)
    {
        // Does nothing if the folder is already there; files of the same names from an earlier
        // report are overwritten.
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Markdown), MarkdownTable(report));
        File.WriteAllText(Path.Combine(dir, Csv), CsvTable(report));
        try
        {
            DrawChart(report, Path.Combine(dir, Chart));
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A type initialiser that fails wraps the real cause, so the innermost exception is
            // the one worth showing. Exceptions outside the filter, such as a failed write of the
            // picture, still reach the caller.
            return $"the chart could not be drawn here ({e.GetBaseException().Message})";
        }
    }

    /// <summary>
    /// Rounds to whole seconds before splitting, so 119.7 becomes 2:00 and not 1:59. Minutes run on
    /// past an hour: 3725 seconds gives 62:05.
    /// </summary>
    private static string Minutes(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}");
    }

    /// <summary>
    /// At most two decimals and no trailing zeros: 12.50 gives 12.5 and 3 gives 3. The decimal mark
    /// is a point, which the CSV needs because its fields are split by commas.
    /// </summary>
    private static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static string MarkdownTable(PlayReport report)
    {
        var b = new StringBuilder();
        b.AppendLine("| level | won | attempts | falls | game time | strokes thrown | strokes landed | damage dealt | damage taken | gold earned | experience earned | LVL on entry | strength on entry | max health on entry | weapon on entry |");
        b.AppendLine("|---|---|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|--:|---|");
        foreach (var r in report.Rows)
        {
            var e = r.Entry;
            b.Append(CultureInfo.InvariantCulture,
                $"| {r.Name} | {(r.Won ? "yes" : "no")} | {r.Attempts} | {r.Falls} | {Minutes(r.GameSeconds)} | {r.StrokesThrown} | {r.StrokesLanded} | {r.DamageDealt} | {r.DamageTaken} | {N(r.GoldEarned)} | {r.ExperienceEarned} | ");
            // The row so far ends with an open cell, so the short form closes four empty ones,
            // matching the four "on entry" columns. A column added to the header needs a change in
            // both branches.
            b.AppendLine(e is null ? "| | | |" : string.Create(CultureInfo.InvariantCulture, $"{e.Level} | {e.Strength} | {e.MaxHealth} | {e.Weapon} |"));
        }
        // The blank line ends the table; without it Markdown would take the closing sentence for
        // another row.
        if (report.Final is { } f)
            b.AppendLine().AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"At the end: LVL {f.Level}, strength {f.Strength}, max health {f.MaxHealth}, {f.Weapon} in hand, ${N(f.Gold)}."));
        return b.ToString();
    }

    public static string CsvTable(PlayReport report)
    {
        var b = new StringBuilder();
        b.AppendLine("level,won,attempts,falls,game_seconds,strokes_thrown,strokes_landed,damage_dealt,damage_taken,gold_earned,experience_earned,level_on_entry,strength_on_entry,max_health_on_entry,weapon_on_entry,gold_on_entry");
        foreach (var r in report.Rows)
        {
            var e = r.Entry;
            // Eleven fields, each followed by a comma; the next append supplies the remaining
            // five. Unlike the Markdown table, this gives the level's Level instead of its Name,
            // won as 1 or 0, and time in plain seconds.
            b.Append(CultureInfo.InvariantCulture,
                $"{r.Level},{(r.Won ? 1 : 0)},{r.Attempts},{r.Falls},{r.GameSeconds:0.0},{r.StrokesThrown},{r.StrokesLanded},{r.DamageDealt},{r.DamageTaken},{N(r.GoldEarned)},{r.ExperienceEarned},");
            // Four commas after the one already written make five empty fields, so a row without
            // an entry still has the header's sixteen. The weapon is quoted, with inner quotes
            // doubled, so a comma or quote in its name cannot split the field.
            b.AppendLine(e is null ? ",,,," : string.Create(CultureInfo.InvariantCulture, $"{e.Level},{e.Strength},{e.MaxHealth},\"{e.Weapon.Replace("\"", "\"\"")}\",{N(e.Gold)}"));
        }
        return b.ToString();
    }

    /// <summary>Two charts, one above the other: how hard each level was, and what the character had on the way.</summary>
    public static void DrawChart(PlayReport report, string path)
    {
        var rows = report.Rows;
        int n = rows.Count;
        var positions = new double[n];
        var names = new string[n];
        var falls = new double[n];
        var minutes = new double[n];
        for (int i = 0; i < n; i++)
        {
            positions[i] = i;
            names[i] = rows[i].Name;
            falls[i] = rows[i].Falls;
            minutes[i] = rows[i].GameSeconds / 60;
        }

        var mp = new Multiplot();
        // The plots are fetched by index below: 0 is the upper one, 1 the lower.
        mp.AddPlots(2);
        var hard = mp.GetPlot(0);
        hard.Title("Falls and game time per level");
        var bars = hard.Add.Bars(positions, falls);
        bars.LegendText = "falls";
        bars.Color = Colors.IndianRed;
        // A level with no falls shows a 0, not an empty gap.
        foreach (var bar in bars.Bars) bar.Label = bar.Value.ToString("0", CultureInfo.InvariantCulture);
        bars.ValueLabelStyle.FontSize = 16;
        hard.Axes.Left.Label.Text = "falls";
        hard.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        // Time only where the level was played: a level never reached took no time, and a line to zero would say it was easy.
        var played = new List<double>();
        var playedMinutes = new List<double>();
        for (int i = 0; i < n; i++)
        {
            if (rows[i].Attempts == 0) continue;
            // The x value stays the row's own index, so a point sits over its level's bar even
            // when earlier rows were skipped.
            played.Add(i);
            playedMinutes.Add(minutes[i]);
        }
        var time = Line(hard, played, playedMinutes, "game time (minutes)", Colors.SteelBlue);
        // Minutes and falls have separate scales; the line must be tied to the right axis or it
        // would be drawn against the falls.
        time.Axes.YAxis = hard.Axes.Right;
        hard.Axes.Right.Label.Text = "game time (minutes)";
        hard.Axes.Bottom.SetTicks(positions, names);
        hard.Axes.Bottom.Label.Text = "level";
        // Whole falls on the left; zero at the foot of both.
        hard.Axes.SetLimitsY(0, Math.Max(4, Max(falls) * 1.25), hard.Axes.Left);
        // A quarter of headroom above the highest value: 8 minutes gives a top of 10. The floor of
        // 1 keeps the axis from collapsing when no time was played.
        hard.Axes.SetLimitsY(0, Math.Max(1, Max(minutes) * 1.25), hard.Axes.Right);
        // Bars are centred on 0 to n-1, so this leaves 0.6 at either end: seven levels span -0.6
        // to 6.6.
        hard.Axes.SetLimitsX(-0.6, n - 0.4);
        hard.ShowLegend(Alignment.UpperLeft);

        // Gold and level as the character walked into each level, then at the end.
        var xs = new List<double>();
        var gold = new List<double>();
        var level = new List<double>();
        var labels = new List<string>();
        for (int i = 0; i < n; i++)
        {
            if (rows[i].Entry is not { } e) continue;
            // The count is read before the add, giving 0, 1, 2 without gaps. Positions here
            // therefore differ from the upper chart's once a level without an entry is skipped,
            // and the four lists must grow together.
            xs.Add(xs.Count);
            gold.Add(e.Gold);
            level.Add(e.Level);
            labels.Add(names[i]);
        }
        if (report.Final is { } f)
        {
            xs.Add(xs.Count);
            gold.Add(f.Gold);
            level.Add(f.Level);
            labels.Add("end");
        }
        var purse = mp.GetPlot(1);
        purse.Title("Gold and character level over the campaign (on arrival at each level)");
        // With no entries and no final state there is nothing to scale or label, so the lower plot
        // keeps only its title and axis names.
        if (xs.Count > 0)
        {
            Line(purse, xs, gold, "gold", Colors.DarkOrange);
            var l = Line(purse, xs, level, "character level", Colors.SeaGreen);
            l.Axes.YAxis = purse.Axes.Right;
            purse.Axes.Right.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
            purse.Axes.Bottom.SetTicks(xs.ToArray(), labels.ToArray());
            purse.Axes.SetLimitsY(0, Math.Max(100, Max(gold) * 1.15), purse.Axes.Left);
            purse.Axes.SetLimitsY(0, Math.Max(2, Max(level) * 1.15), purse.Axes.Right);
            purse.Axes.SetLimitsX(-0.4, xs.Count - 0.6);
            purse.ShowLegend(Alignment.UpperLeft);
        }
        purse.Axes.Left.Label.Text = "gold";
        purse.Axes.Right.Label.Text = "character level";
        purse.Axes.Bottom.Label.Text = "arriving at";
        mp.SavePng(path, ChartWidth, ChartHeight);
    }

    /// <summary>A thick line with its points marked, named in the legend.</summary>
    private static ScottPlot.Plottables.Scatter Line(Plot plot, List<double> xs, List<double> ys, string name, ScottPlot.Color colour)
    {
        var line = plot.Add.Scatter(xs.ToArray(), ys.ToArray());
        line.LegendText = name;
        line.Color = colour;
        line.LineWidth = 3;
        line.MarkerSize = 9;
        return line;
    }

    /// <summary>
    /// Starts from 0, so an empty list gives 0 and negative values never count. That suits the
    /// callers, whose axes start at zero.
    /// </summary>
    private static double Max(IReadOnlyList<double> v)
    {
        double m = 0;
        for (int i = 0; i < v.Count; i++) m = Math.Max(m, v[i]);
        return m;
    }
}
