using System.Numerics;
using Gatewatch.Platform;
using YamlDotNet.RepresentationModel;
using Solid = Gatewatch.Game.GroundSolids.Solid;

namespace Gatewatch.Game;

/// <summary>
/// Checks where a scene's undead come in. A skeleton walks straight at the player and cannot
/// climb out of a house it was released inside; a wave member that never arrives holds its
/// wave up for ever. So every member of every wave must stand on ground, clear of every solid
/// collider, and be able to walk to where the player comes into the scene.
/// </summary>
public static class SpawnPointCheck
{
    /// <summary>The side of one square of the walking grid, in metres.</summary>
    public const float Cell = 0.25f;
    /// <summary>How close a spawn's body may come to a wall before it counts as touching it.</summary>
    public const float Clearance = 0.05f;
    /// <summary>The furthest a walker steps down from one square to the next without it counting as a fall.</summary>
    public const float MaxDrop = 1f;
    /// <summary>Squares within this distance of the player's spawn point are where the walk may end.</summary>
    public const float ArrivalRadius = 2f;
    private const int MaxCells = 1_000_000;

    public static void Install(ContentLibrary lib)
        => lib.AddDataCheck(() =>
        {
            foreach (var e in CheckScenes(lib, lib.SceneNames, SpawnWalkCache.Shared))
                lib.ReportDataError(e);
        });

    /// <summary>Every problem with the spawn points of one scene; none for a scene that does not build (its own errors say why).</summary>
    public static List<ContentError> CheckScene(ContentLibrary lib, string scene, SpawnWalkCache? cache = null)
        => CheckScenes(lib, [scene], cache ?? SpawnWalkCache.Shared);

    /// <summary>
    /// The spawn points of several scenes: each scene's solids and spawns are gathered from the
    /// library, and only a scene whose gathered world is new to <paramref name="cache"/> is walked,
    /// the scenes at once on threads of their own (the walk reads nothing but what was gathered).
    /// </summary>
    public static List<ContentError> CheckScenes(ContentLibrary lib, IReadOnlyList<string> scenes, SpawnWalkCache cache)
    {
        var gathered = new List<Gathered>(scenes.Count);
        foreach (var scene in scenes)
            if (Gather(lib, scene) is { } g) gathered.Add(g);
        var findings = new IReadOnlyList<SpawnWalkCache.Finding>[gathered.Count];
        Parallel.For(0, gathered.Count, i => findings[i] = cache.Get(gathered[i].Key, () => Walk(gathered[i])));

        var errors = new List<ContentError>();
        for (int i = 0; i < gathered.Count; i++)
        {
            if (findings[i].Count == 0) continue;
            var file = $"scenes/{gathered[i].Scene}.yaml";
            var lines = ObjectLines(lib.Files.ReadText(file), lib);
            foreach (var f in findings[i])
                errors.Add(new ContentError(file, LineOf(lines, f.Path), f.Path, "position", f.Message));
        }
        return errors;
    }

    /// <summary>What the walk of one scene reads: its spawns' bodies, its solids and the player's spawn point, and a key that names them all.</summary>
    private sealed record Gathered(string Scene, List<(string Path, Body Body)> Spawns, List<Solid> Solids, Vector3? PlayerSpawn, string Key);

    private static Gathered? Gather(ContentLibrary lib, string scene)
    {
        IReadOnlyList<GameObject> roots;
        try { roots = lib.SceneRoots(scene); }
        catch (ContentException) { return null; }

        var members = new List<GameObject>();
        var solids = new List<Solid>();
        Transform? playerSpawn = null;
        foreach (var r in roots) Gather(r.transform, true, members, solids, ref playerSpawn);
        if (members.Count == 0) return null;
        var seen = new HashSet<GameObject>();
        var spawns = new List<(string, Body)>();
        foreach (var m in members)
            if (seen.Add(m)) spawns.Add((m.Path, Body.Of(m)));
        var at = playerSpawn?.position;
        return new Gathered(scene, spawns, solids, at, KeyOf(spawns, solids, at));
    }

    /// <summary>
    /// A hash of everything the walk reads, and of the game's code that walks: the same key is the
    /// same answer, whatever else in the content changed.
    /// </summary>
    private static string KeyOf(List<(string Path, Body Body)> spawns, List<Solid> solids, Vector3? playerSpawn)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer);
        w.Write(typeof(SpawnPointCheck).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        w.Write(playerSpawn is { } p);
        Write(w, playerSpawn ?? default);
        w.Write(spawns.Count);
        foreach (var (path, b) in spawns)
        {
            w.Write(path);
            Write(w, b.Feet);
            w.Write(b.Radius); w.Write(b.Height); w.Write(b.Step);
        }
        w.Write(solids.Count);
        foreach (var s in solids)
        {
            w.Write(s.Path);
            w.Write(s.IsBox);
            Write(w, s.Centre); Write(w, s.Half); Write(w, s.A); Write(w, s.B); Write(w, s.Min); Write(w, s.Max);
            w.Write(s.Rotation.X); w.Write(s.Rotation.Y); w.Write(s.Rotation.Z); w.Write(s.Rotation.W);
            w.Write(s.Radius);
        }
        w.Flush();
        hash.AppendData(buffer.GetBuffer(), 0, (int)buffer.Length);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }

    /// <summary>The walk itself: what is wrong with each spawn point, by its path.</summary>
    private static List<SpawnWalkCache.Finding> Walk(Gathered g)
    {
        var found = new List<SpawnWalkCache.Finding>();
        var world = new Walkway(g.Solids);
        HashSet<long>? reached = null;
        if (g.PlayerSpawn is { } start) reached = world.Flood(start);

        foreach (var (path, body) in g.Spawns)
        {
            if (world.Blocker(body, Clearance) is { } wall)
            {
                found.Add(new(path, $"the spawn point is inside or touching {wall.Path}"));
                continue;
            }
            if (world.GroundBelow(body.Feet + new Vector3(0, body.Step, 0), body.Step + 0.5f) is not { } ground)
            {
                found.Add(new(path, "the spawn point stands on no ground"));
                continue;
            }
            if (reached is null)
            {
                found.Add(new(path, "the scene has no PlayerSpawnPoint for its undead to walk to"));
                continue;
            }
            if (!world.Reached(reached, body.Feet with { Y = ground }))
                found.Add(new(path, $"from the spawn point there is no way on foot to the player's spawn area at {Show(g.PlayerSpawn!.Value)}"));
        }
        return found;
    }

    private static string Show(Vector3 p) => FormattableString.Invariant($"({p.X:0.##}, {p.Z:0.##})");

    private static void Gather(Transform t, bool active, List<GameObject> spawns, List<Solid> solids, ref Transform? playerSpawn)
    {
        var go = t.gameObject;
        active &= go.activeSelf;
        if (go.name == OutOfBounds.SpawnPointName && playerSpawn is null) playerSpawn = t;
        foreach (var c in go.Components)
        {
            if (c is SpawnEnemies director)
            {
                foreach (var wave in director.waves)
                    foreach (var m in wave)
                        if (m is not null) spawns.Add(m);
            }
            // The waiting undead are hidden until released, so they never stand in each other's way.
            if (active && c is Collider { isTrigger: false, enabled: true } col && col is not CharacterController && Solid.Of(col, named: true) is { } solid)
                solids.Add(solid);
        }
        foreach (var ch in t.Children) Gather(ch, active, spawns, solids, ref playerSpawn);
    }

    /// <summary>The line of the object, or of the nearest parent written in the file (a part of a template instance).</summary>
    private static int LineOf(Dictionary<string, int> lines, string path)
    {
        for (var p = path; p.Length > 0; p = p[..p.LastIndexOf('/')])
            if (lines.TryGetValue(p, out var l)) return l;
        return 1;
    }

    /// <summary>The line where each object of a scene file starts, by its object path.</summary>
    private static Dictionary<string, int> ObjectLines(string? yaml, ContentLibrary lib)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        if (yaml is null) return lines;
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(yaml));
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root) return lines;
            if (Get(root, "objects") is YamlSequenceNode objects) Walk(objects, "", lines, lib);
        }
        catch (YamlDotNet.Core.YamlException) { }
        return lines;
    }

    private static void Walk(YamlSequenceNode list, string parent, Dictionary<string, int> lines, ContentLibrary lib)
    {
        foreach (var item in list)
        {
            if (item is not YamlMappingNode m) continue;
            // An unnamed template instance goes by its template's own object name.
            var name = (Get(m, "name") as YamlScalarNode)?.Value ?? TemplateObjectName((Get(m, "template") as YamlScalarNode)?.Value, lib);
            if (string.IsNullOrEmpty(name)) continue;
            var path = parent + "/" + name;
            lines.TryAdd(path, (int)m.Start.Line);
            if (Get(m, "children") is YamlSequenceNode ch) Walk(ch, path, lines, lib);
        }
    }

    private static string? TemplateObjectName(string? template, ContentLibrary lib)
    {
        if (template is null) return null;
        try { return lib.Template(template)?.name ?? template; }
        catch (ContentException) { return template; }
    }

    private static YamlNode? Get(YamlMappingNode m, string key)
    {
        foreach (var (k, v) in m.Children)
            if (k is YamlScalarNode { Value: var s } && s == key) return v;
        return null;
    }

    /// <summary>A waiting skeleton's standing capsule, as its character controller makes it.</summary>
    private readonly record struct Body(Vector3 Feet, float Radius, float Height, float Step)
    {
        public static Body Of(GameObject go)
        {
            var t = go.transform;
            var s = Vector3.Abs(t.lossyScale);
            var cc = go.GetComponent<CharacterController>();
            float radius = (cc?.radius ?? 0.3f) * MathF.Max(s.X, s.Z);
            float height = MathF.Max(2 * radius, (cc?.height ?? 1.8f) * s.Y);
            float step = (cc?.stepOffset ?? 0.3f) * s.Y;
            var centre = t.TransformPoint(cc?.center ?? Vector3.Zero);
            return new Body(centre - new Vector3(0, height / 2, 0), radius, height, step);
        }
    }

    /// <summary>The solids of a scene as a skeleton-sized walker meets them, on the squares of the walking grid.</summary>
    private sealed class Walkway
    {
        private readonly GroundSolids solids;
        private readonly float minX, minZ, maxX, maxZ;

        public Walkway(List<Solid> solids)
        {
            this.solids = new GroundSolids(solids);
            minX = this.solids.minX; minZ = this.solids.minZ;
            maxX = this.solids.maxX; maxZ = this.solids.maxZ;
        }

        private static long Key(int i, int j) => GroundSolids.Key(i, j);

        /// <summary>The first solid the standing body (above the height it can step over) overlaps.</summary>
        public Solid? Blocker(Body b, float margin) => solids.Blocker(b.Feet, b.Radius, b.Step, b.Height, margin);

        /// <summary>The height of the highest floor under a point, no further below it than <paramref name="depth"/>.</summary>
        public float? GroundBelow(Vector3 p, float depth) => solids.GroundBelow(p, depth);

        private Vector3 CellCentre(int i, int j) => new(minX + (i + 0.5f) * Cell, 0, minZ + (j + 0.5f) * Cell);

        /// <summary>Every square a skeleton-sized walker can reach on foot from the ground around the player's spawn.</summary>
        public HashSet<long> Flood(Vector3 from)
        {
            var reached = new HashSet<long>();
            if (minX > maxX) return reached;
            var walker = new Body(Vector3.Zero, 0.3f, 1.8f, 0.3f);
            var queue = new Queue<(int i, int j, float feet)>();
            int ci = (int)MathF.Floor((from.X - minX) / Cell), cj = (int)MathF.Floor((from.Z - minZ) / Cell);
            int r = (int)MathF.Ceiling(ArrivalRadius / Cell);
            for (int i = ci - r; i <= ci + r; i++)
                for (int j = cj - r; j <= cj + r; j++)
                {
                    var c = CellCentre(i, j);
                    if (Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(from.X, from.Z)) > ArrivalRadius) continue;
                    if (Stand(walker, c, from.Y + walker.Step, from.Y + 2) is { } feet && reached.Add(Key(i, j))) queue.Enqueue((i, j, feet));
                }
            int ni = (int)((maxX - minX) / Cell) + 1, nj = (int)((maxZ - minZ) / Cell) + 1;
            while (queue.Count > 0 && reached.Count < MaxCells)
            {
                var (i, j, feet) = queue.Dequeue();
                for (int di = -1; di <= 1; di++)
                    for (int dj = -1; dj <= 1; dj++)
                    {
                        if (di == 0 && dj == 0) continue;
                        int a = i + di, b = j + dj;
                        if (a < 0 || b < 0 || a >= ni || b >= nj || reached.Contains(Key(a, b))) continue;
                        // No cutting past the corner of a wall.
                        if (di != 0 && dj != 0 && (!reached.Contains(Key(i + di, j)) || !reached.Contains(Key(i, j + dj)))) continue;
                        if (Stand(walker, CellCentre(a, b), feet + walker.Step, MaxDrop + walker.Step) is not { } f) continue;
                        reached.Add(Key(a, b));
                        queue.Enqueue((a, b, f));
                    }
            }
            return reached;
        }

        /// <summary>The feet height of a walker on the floor under a square's centre, if it stands there clear of every wall.</summary>
        private float? Stand(Body walker, Vector3 centre, float top, float depth)
        {
            if (GroundBelow(centre with { Y = top }, depth) is not { } ground) return null;
            if (Blocker(walker with { Feet = centre with { Y = ground } }, 0) is not null) return null;
            return ground;
        }

        /// <summary>Whether the walk from the player's spawn reached the square of a point or one beside it.</summary>
        public bool Reached(HashSet<long> reached, Vector3 p)
        {
            int i = (int)MathF.Floor((p.X - minX) / Cell), j = (int)MathF.Floor((p.Z - minZ) / Cell);
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                    if (reached.Contains(Key(i + di, j + dj))) return true;
            return false;
        }
    }
}
