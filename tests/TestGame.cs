using Xunit;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Tests;

/// <summary>Small games for tests: in-memory scenes (YAML written in the test) on the headless host.</summary>
public static class TestGame
{
    /// <summary>The scenes a player plays in: the castle and the six cities.</summary>
    public static TheoryData<string> PlayableScenes => new()
    {
        "CastleTutorial", "CityLevel1", "CityLevel2", "CityLevel3", "CityLevel4", "CityLevel5", "CityLevel6",
    };

    public const string DefaultProject = """
        scenes: [A, B, C]
        tags: [Player, PlayerWeapon, Weapon, Enemy, Dummy, BodyPart, UI]
        layers:
          8: Enemy
        """;

    /// <summary>A content library over the given scene texts (name → YAML) and templates.</summary>
    public static ContentLibrary Content(IDictionary<string, string> scenes, IDictionary<string, string>? templates = null, string? project = null)
    {
        var files = new MemoryContent();
        files.With("project.yaml", project ?? "scenes: [" + string.Join(", ", scenes.Keys) + "]\ntags: [Player, PlayerWeapon, Weapon, Enemy, Dummy, BodyPart, UI]\nlayers:\n  8: Enemy\n  9: Dummy\n");
        // The level panel, the title and the death screen find the castle and the cities in the real table.
        files.With("campaign.yaml", File.ReadAllText(Path.Combine(GameContent.FindContentDir(), ContentLibrary.CampaignFile)));
        foreach (var (name, yaml) in scenes) files.With($"scenes/{name}.yaml", yaml);
        if (templates is not null)
            foreach (var (name, yaml) in templates) files.With($"templates/{name}.yaml", yaml);
        return GameContent.Open(files, typeof(TestGame).Assembly);
    }

    /// <summary>A headless host started in the first scene given.</summary>
    public static HeadlessHost Host(IDictionary<string, string> scenes, IDictionary<string, string>? templates = null, HostOptions? options = null)
    {
        var host = new HeadlessHost(Content(scenes, templates), options ?? new HostOptions { KeepTrace = true });
        host.Start(scenes.Keys.First());
        return host;
    }

    public static HeadlessHost Host(string sceneYaml) => Host(new Dictionary<string, string> { ["A"] = sceneYaml });

    /// <summary>The real game content, opened afresh at each call: no test shares another's scenes.</summary>
    public static ContentLibrary RealContent() => GameContent.Open();

    public static T Get<T>(this HeadlessHost host, string objectName) where T : Component
        => host.Engine.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no active {objectName} with {typeof(T).Name}");

    public static GameObject Obj(this HeadlessHost host, string objectName)
        => host.Engine.Find(objectName) ?? throw new InvalidOperationException($"no active object {objectName}");
}

/// <summary>What happened, in order, for tests that check call order.</summary>
public sealed class CallLog
{
    public List<string> Lines { get; } = new();
    public void Add(string s) => Lines.Add(s);
    public int IndexOf(string s) => Lines.IndexOf(s);
}

/// <summary>Reads the "hit" lines of a game's trace.</summary>
public static class HitLines
{
    /// <summary>
    /// A counted blow of the player's blade: "hit ATTACKER TARGET DAMAGE SPEED", the blade's speed
    /// last and at least the slowest stroke that cuts.
    /// </summary>
    public static bool IsCut(string line, string attacker, string target, int damage)
    {
        var head = $"hit {attacker} {target} {damage} ";
        int at = line.IndexOf(head, StringComparison.Ordinal);
        if (at < 0 || (at > 0 && line[at - 1] != ' ')) return false;
        var rest = line.AsSpan(at + head.Length);
        return float.TryParse(rest, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var speed)
            && speed >= HitBox.DefaultStrokeSpeed;
    }

    /// <summary>A counted blow of the player's blade that dealt from <paramref name="least"/> to <paramref name="most"/> damage: how hard depends on the swing.</summary>
    public static bool IsCut(string line, string attacker, string target, int least, int most)
    {
        for (int d = least; d <= most; d++)
            if (IsCut(line, attacker, target, d)) return true;
        return false;
    }

    /// <summary>The blows the player's blade landed, as the trace tells them.</summary>
    public static int PlayerCuts(IReadOnlyList<string> trace, string attacker)
    {
        int n = 0;
        var head = $" hit {attacker} ";
        foreach (var l in trace)
            if (l.Contains(head, StringComparison.Ordinal)) n++;
        return n;
    }
}
