using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Which kinds of undead each city adds to its waves, as the content's table (the template
/// "Threats") says: for a city, a kind's template, the first wave it comes in and how often
/// among that wave's members (every second, every third …). When the wave director starts it
/// puts one of that kind in the place of each chosen member, where it stood and in its slot
/// of the wave list, so the lists' sizes and timings stay as the scene has them.
/// </summary>
public sealed class CityThreats : Behaviour
{
    public const string TemplateName = "Threats";

    /// <summary>Entries "CITY TEMPLATE FROMWAVE EVERY [OFFSET]", for instance "2 Lunger 2 3".</summary>
    [Setting] public string[] threats = Array.Empty<string>();

    public readonly record struct Threat(int city, string template, int fromWave, int every, int offset);

    /// <summary>The table's entries, each checked; a broken one is named and left out.</summary>
    public List<Threat> Entries(Action<string>? wrong = null)
    {
        var list = new List<Threat>();
        foreach (var t in threats)
        {
            var p = t.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length is 4 or 5 && int.TryParse(p[0], out int city) && city is >= 1 and <= LevelComplete.Cities
                && int.TryParse(p[2], out int from) && from is >= 1 and <= SpawnEnemies.Waves
                && int.TryParse(p[3], out int every) && every >= 1
                && (p.Length == 4 || int.TryParse(p[4], out _)))
                list.Add(new Threat(city, p[1], from, every, p.Length == 5 ? int.Parse(p[4]) : every - 1));
            else wrong?.Invoke($"\"{t}\" is not \"CITY TEMPLATE FROMWAVE EVERY [OFFSET]\"");
        }
        return list;
    }

    /// <summary>Has the checker report a table entry it cannot read, or one that names no enemy template.</summary>
    public static void Install(ContentLibrary lib)
        => lib.AddDataCheck(() =>
        {
            GameObject? proto;
            try { proto = lib.Template(TemplateName); }
            catch (ContentException) { return; }
            if (proto?.GetComponent<CityThreats>() is not { } table) return;
            const string file = "templates/" + TemplateName + ".yaml";
            foreach (var t in table.Entries(why => lib.ReportDataError(new ContentError(file, 1, "/" + TemplateName, "threats", why))))
            {
                GameObject? kind = null;
                try { kind = lib.Template(t.template); }
                catch (ContentException) { }
                if (kind?.GetComponent<EnemyAI>() is null)
                    lib.ReportDataError(new ContentError(file, 1, "/" + TemplateName, "threats", $"\"{t.template}\" is not the template of an enemy"));
            }
        });

    /// <summary>Puts the city's kinds into the director's waves; the boss keeps its place.</summary>
    public static void Apply(SpawnEnemies director, int city)
    {
        var e = director.Engine!;
        if (city < 1 || e.Scenes?.Template(TemplateName)?.GetComponent<CityThreats>() is not { } table) return;
        foreach (var t in table.Entries(why => e.Log.Warning($"{TemplateName}: {why}")))
        {
            if (t.city != city) continue;
            var proto = e.Scenes!.Template(t.template);
            if (proto is null) { e.Log.Warning($"{TemplateName}: no template \"{t.template}\""); continue; }
            for (int w = t.fromWave - 1; w < SpawnEnemies.Waves; w++)
            {
                var wave = director.waves[w];
                for (int i = 0; i < wave.Length; i++)
                {
                    if (i % t.every != t.offset % t.every) continue;
                    var old = wave[i];
                    if (!old.Exists() || old.GetComponent<isBoss>() is { boss: true } || old.GetComponent<EnemyAI>() is null) continue;
                    wave[i] = Replace(e, old, proto, t.template);
                }
            }
        }
    }

    private static GameObject Replace(Engine e, GameObject old, GameObject proto, string kind)
    {
        var t = old.transform;
        // Feet where the old one's feet were, whatever the new kind's size.
        var feet = t.position.Y - HalfHeight(old);
        var copy = e.Instantiate(proto, t.position, t.rotation);
        copy.transform.SetParent(t.parent, true);
        copy.transform.position = t.position with { Y = feet + HalfHeight(copy) };
        copy.name = old.name;
        Scale(e, old, copy, proto);
        e.Trace.Emit("threat", old.name + " " + kind);
        e.DestroyImmediate(old);
        return copy;
    }

    // The city made its skeleton tougher than the template's; the new kind is as much tougher,
    // in the proportions its own template has to the plain skeleton's.
    private static void Scale(Engine e, GameObject old, GameObject copy, GameObject proto)
    {
        var plain = e.Scenes!.Template(PlainTemplate);
        if (plain is null) return;
        if (old.GetComponent<Health>() is { } oh && copy.GetComponent<Health>() is { } ch && plain.GetComponent<Health>() is { } ph && proto.GetComponent<Health>() is { } kh)
        {
            ch.maxHealth = Math.Max(1, (int)MathF.Round(oh.maxHealth * (float)kh.maxHealth / ph.maxHealth));
            ch.currentHealth = ch.maxHealth;
            ch.loot = oh.loot * (ph.loot > 0 ? kh.loot / ph.loot : 1);
            ch.xP = (int)MathF.Round(oh.xP * (ph.xP > 0 ? (float)kh.xP / ph.xP : 1));
        }
        if (old.GetComponent<EnemyAI>()?.melee is { } om && copy.GetComponent<EnemyAI>()?.melee is { } cm
            && plain.GetComponent<EnemyAI>()?.melee is { } pm && proto.GetComponent<EnemyAI>()?.melee is { } km && pm.damage > 0)
            cm.damage = Math.Max(1, (int)MathF.Round(om.damage * (float)km.damage / pm.damage));
    }

    public const string PlainTemplate = "Skeleton";

    private static float HalfHeight(GameObject go)
        => (go.GetComponent<CharacterController>()?.height ?? 1.8f) * 0.5f * MathF.Abs(go.transform.lossyScale.Y);
}
