/*
 * Turns the command line into one Options object that the rest of the program reads. Main calls
 * Parse first, which walks the arguments, checks each value as it meets it, then checks how the
 * options fit together. CheckCampaign comes later, once the content is loaded, because the level
 * names --from may take are in the content. A bad argument surfaces as a UsageException, and Main
 * then uses LooksInteractive, since no Options exists to ask. Nullable properties stay null when
 * the option was not given, which lets the run fall back to the settings file or a default folder.
 */
using System.Globalization;
using Gatewatch.Platform;
using Gatewatch.Robot;

namespace Gatewatch.Desktop;

/// <summary>The command line. Any bad option is reported with the usage and exit code 2.</summary>
public sealed class Options
{
    /// <summary>
    /// Parse replaces this with the --from level when there is one. Whether the scene exists is not
    /// checked here: Main compares it with the content's scene names.
    /// </summary>
    public string Scene { get; private set; } = "Title";
    /// <summary>Whether --scene was given (the drawing benchmark then times that scene alone).</summary>
    public bool SceneGiven { get; private set; }
    /// <summary>
    /// Null lets Main choose: a temporary folder, removed at the end, for a headless, scripted or
    /// robot run, and the system's own folder otherwise.
    /// </summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit. A given value is at least 1.
    /// </summary>
    public long? Frames { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Stats { get; private set; }
    /// <summary>The window's size as it opens (and the drawing benchmark's).</summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool CheckContent { get; private set; }
    public bool Trace { get; private set; }
    public string? ContentDir { get; private set; }
    /// <summary>
    /// Main compares this with the seed a recording was made on and warns when they differ, so a
    /// new default would set off that warning for recordings made on the old one and replayed
    /// without --seed.
    /// </summary>
    public int Seed { get; private set; } = 12345;
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>The folder the robot's playtest report goes to.</summary>
    public string? ReportDir { get; private set; }
    /// <summary>The one level the robot plays, with the character in the data folder.</summary>
    public string? From { get; private set; }
    /// <summary>With --autoplay: whether the robot guards (off: it never does).</summary>
    public bool RobotGuard { get; private set; } = true;
    /// <summary>
    /// RobotGuard is true by default, so its value cannot tell "--robot-guard on" from no option at
    /// all. This flag can, and Parse needs it to refuse the option without --autoplay.
    /// </summary>
    private bool robotGuardGiven;
    /// <summary>Each of these, when given, overrides the settings file for this run only.</summary>
    public float? MouseSensitivity { get; private set; }
    public Gatewatch.Platform.Difficulty? Difficulty { get; private set; }
    /// <summary>Samples per pixel of anti-aliasing: 0 (off) or 4.</summary>
    public int? Msaa { get; private set; }
    public const int DefaultMsaa = 4;
    /// <summary>
    /// Three states: null keeps the settings file's choice, true is --fullscreen, false is
    /// --windowed. When both are given, the later one wins.
    /// </summary>
    public bool? Fullscreen { get; private set; }
    public string? RecordFile { get; private set; }
    public bool BenchDraw { get; private set; }

    /// <summary>
    /// A player's window run, as from a desktop icon: its start-up failures are shown in a dialog.
    /// Runs for the console (the checker, --help, headless, a script, the robot, the benchmark) only print them.
    /// </summary>
    public bool Interactive => !(Help || Version || CheckContent || Headless || BenchDraw || Autoplay || ScriptFile is not null);

    /// <summary>The same, for a command line that did not parse.</summary>
    public static bool LooksInteractive(IReadOnlyList<string> args)
    {
        // Reads the raw arguments, so it still answers when Parse stopped halfway: a lone
        // "--script" with no file fails to parse, yet counts as a console run. The names must stay
        // in step with the conditions in Interactive, or a failure would be shown one way before
        // parsing and another way after it.
        foreach (var a in args)
            if (a is "--help" or "-h" or "--version" or "--check-content" or "--headless" or "--bench-draw" or "--autoplay" or "--script") return false;
        return true;
    }

    /// <summary>
    /// The defaults named here are plain text, repeated from the property initialisers (12345,
    /// 1280x720), so a change to one needs the other. The string is not interpolated, so "{scene}"
    /// prints as it stands.
    /// </summary>
    public const string Usage = """
        usage: gatewatch [options]
          --scene NAME          start in that scene (default Title)
          --data-dir DIR        persistent data folder (default: the system's own, see the README)
          --headless            no window and no sound; fixed 1/60 s frames, as fast as possible
          --frames N            quit the normal way after N frames
          --script FILE         drive the headset and keyboard from a timed input file
          --autoplay            the robot plays the whole campaign from the title; exit 0 when
                                the sixth city is won, 1 when it gets stuck (it says where and why)
          --report DIR          with --autoplay: at the end, write the playtest report (report.md,
                                report.csv, report.png) in DIR and say where it went
          --from NAME           with --autoplay: play only that level (CastleTutorial, CityLevel1 …
                                CityLevel6) with the character in the data folder, until it is won
          --robot-guard on|off  with --autoplay: off, the robot never guards (default on)
          --screenshot FILE     write a PNG of the last drawn frame before quitting (window only)
          --stats               print frame statistics at exit
          --check-content       check every scene and template, report every error, exit 1 if any
          --trace               print one line per game event
          --content DIR         use another content folder
          --seed N              seed of the game's random numbers (default 12345)
          --mouse-sensitivity X degrees of turn per pixel of mouse movement (default: the settings, 0.15)
          --msaa N              anti-aliasing samples per pixel, 0 (off) or 4 (default: the settings, 4)
          --size WxH            the window's size as it opens, e.g. 1920x1080 (default 1280x720)
          --difficulty NAME     story, normal or hard, for this run (default: the settings, normal)
          --fullscreen, --windowed  start in fullscreen or in a window (default: the settings)
          --record FILE         write this play's input as a script that --script replays
          --bench-draw          time each scene's frame in the window against an empty frame and exit
                                (with --screenshot FILE, "{scene}" in FILE is each scene's name)
          --version             print the game's version
          --help                this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with what is wrong.</summary>
    /// <summary>Refuses a --from that names no level of the content's campaign table (its castle or a city).</summary>
    public Options CheckCampaign(IReadOnlyList<CampaignLevel> campaign)
    {
        if (From is null) return this;
        // The names come from the same list the playtest report uses. The match is exact, so
        // "citylevel1" is refused where "CityLevel1" is a level.
        var levels = PlayReport.Levels(campaign).Select(l => l.scene).ToList();
        if (!levels.Contains(From))
            throw new UsageException($"--from needs a level, one of {string.Join(", ", levels)}; not \"{From}\"");
        return this;
    }

    /// <summary>
    /// Looks at the arguments alone, not at the content. Either every argument is accepted or it
    /// throws: "--help --bogus" is an error, not a request for help. A repeated option keeps its
    /// last value.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        bool sceneGiven = false;
        // Value() advances i as well, so an option's value is consumed with it and not read as the
        // next option.
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                // A following "--" word counts as a missing value, so "--scene --headless" is
                // reported instead of looking for a scene called "--headless". A single dash
                // passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            // An empty name would fall through to the working folder or crash deep in the game.
            string PathValue(string kind)
            {
                var v = Value();
                if (v.Length == 0) throw new UsageException($"{a} needs {kind}, not an empty name");
                return v;
            }
            switch (a)
            {
                // The flag is needed because Scene already holds "Title": the value alone cannot
                // show that the user asked for it.
                case "--scene": o.Scene = Value(); sceneGiven = o.SceneGiven = true; break;
                case "--data-dir": o.DataDir = PathValue("a folder"); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None takes digits alone, so "+5", "1,000" and "-1" fail, as
                    // does a number too large for a long. The second test is left to catch 0.
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new UsageException($"--frames needs a positive whole number, not \"{f}\"");
                    o.Frames = n;
                    break;
                case "--script": o.ScriptFile = PathValue("a file"); break;
                case "--screenshot": o.Screenshot = PathValue("a file"); break;
                case "--stats": o.Stats = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--report": o.ReportDir = PathValue("a folder"); break;
                case "--from":
                    o.From = Value();
                    break;
                case "--robot-guard":
                    var g = Value();
                    o.RobotGuard = g switch { "on" => true, "off" => false, _ => throw new UsageException($"--robot-guard takes on or off; not \"{g}\"") };
                    o.robotGuardGiven = true;
                    break;
                case "--check-content": o.CheckContent = true; break;
                case "--trace": o.Trace = true; break;
                case "--content": o.ContentDir = PathValue("a folder"); break;
                case "--seed":
                    var s = Value();
                    // Unlike --frames, a leading sign is allowed, so negative seeds work. Numbers
                    // outside the int range are refused.
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed needs a whole number, not \"{s}\"");
                    o.Seed = seed;
                    break;
                case "--mouse-sensitivity":
                    var m = Value();
                    // Written as !(sens >= Min) because "NaN" parses as a float and compares false
                    // with everything: sens < Min would let it through. The invariant culture
                    // reads "0.2" alike on every system.
                    if (!float.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var sens) || !(sens >= PlayerSettings.MinSensitivity) || sens > PlayerSettings.MaxSensitivity)
                        throw new UsageException($"--mouse-sensitivity needs a number from {PlayerSettings.MinSensitivity.ToString(CultureInfo.InvariantCulture)} to {PlayerSettings.MaxSensitivity.ToString(CultureInfo.InvariantCulture)}, as the settings file takes, not \"{m}\"");
                    o.MouseSensitivity = sens;
                    break;
                case "--difficulty":
                    var dn = Value();
                    if (!Gatewatch.Platform.PlayerSettings.TryParseDifficulty(dn, out var dv))
                        throw new UsageException($"--difficulty needs story, normal or hard, not \"{dn}\"");
                    o.Difficulty = dv;
                    break;
                case "--msaa":
                    var aa = Value();
                    // Compares the text, not a number, so "04" is refused and the next line has
                    // two cases to tell apart.
                    if (aa is not ("0" or "4")) throw new UsageException($"--msaa needs 0 or 4, not \"{aa}\"");
                    o.Msaa = aa == "4" ? 4 : 0;
                    break;
                case "--size":
                    var size = Value();
                    var wh = size.Split('x');
                    // The length test must come first, as it guards wh[1]: "1920" splits into one
                    // part and "1x2x3" into three. The limits themselves are allowed, so 320x240
                    // passes and 319x240 does not.
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
                        w is < 320 or > 7680 || h is < 240 or > 4320)
                        throw new UsageException($"--size needs WIDTHxHEIGHT between 320x240 and 7680x4320, not \"{size}\"");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--record": o.RecordFile = PathValue("a file"); break;
                case "--bench-draw": o.BenchDraw = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                default: throw new UsageException($"unknown option \"{a}\"");
            }
        }
        // Checks between options wait until the loop is over, so their order does not matter:
        // "--report out --autoplay" is as good as the reverse.
        if (o.Autoplay && o.ScriptFile is not null)
            throw new UsageException("--autoplay and --script both want the headset; choose one");
        if (!o.Autoplay && o.ReportDir is not null) throw new UsageException("--report is the robot's: it needs --autoplay");
        if (!o.Autoplay && o.robotGuardGiven) throw new UsageException("--robot-guard tells the robot how to fight: it needs --autoplay");
        if (!o.Autoplay && o.From is not null) throw new UsageException("--from tells the robot where to play: it needs --autoplay");
        if (o.From is not null)
        {
            // Without sceneGiven, a plain "--from CityLevel2" would clash with the default
            // "Title". Naming the same level in both options is accepted.
            if (sceneGiven && o.Scene != o.From) throw new UsageException($"--from {o.From} starts in that level; --scene {o.Scene} says otherwise");
            o.Scene = o.From;
        }
        // Full paths are compared so that two spellings of one file, such as "in.txt" and
        // "./in.txt", are seen as the same.
        if (o.RecordFile is not null && o.ScriptFile is not null && Path.GetFullPath(o.RecordFile) == Path.GetFullPath(o.ScriptFile))
            throw new UsageException("--record would overwrite the --script it replays; give another file");
        if (o.Headless && o.BenchDraw)
            throw new UsageException("--bench-draw needs the window; it cannot be used with --headless");
        if (o.Headless && o.Screenshot is not null)
            throw new UsageException("--screenshot needs the window; it cannot be used with --headless");
        return o;
    }
}

/// <summary>
/// Its message is shown to the user as it is, so it should name the option and the bad value. Main
/// catches it around both Parse and CheckCampaign, prints the usage after it and exits with
/// ExitUsage.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
