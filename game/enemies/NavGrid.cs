using System.Diagnostics;
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// Where the undead can walk in the scene now loaded: a grid of squares over its solid ground,
/// flooded on foot from where the player comes in, each square with the height of its floor and
/// how far it lies from the nearest wall. Built once per scene (the first enemy or the wave
/// director asks for it) and shared by every walker; paths over it are found by
/// <see cref="FindPath"/> and pulled straight where nothing stands in between.
/// </summary>
public sealed class NavGrid
{
    /// <summary>The side of one square, in metres.</summary>
    public const float Cell = 0.25f;
    /// <summary>The walker the grid is flooded for: a plain skeleton's body.</summary>
    public const float WalkerRadius = 0.3f, WalkerHeight = 1.8f, Step = 0.3f;
    /// <summary>Squares further than this from the nearest wall all count as open ground.</summary>
    public const int OpenClearance = 6;
    private const int MaxCells = 4_000_000;
    /// <summary>How far from the player's spawn the grid reaches, in metres: a town, not the open country round it.</summary>
    public const float Reach = 60f;
    // A path that needs more squares looked at than this is not worth a frame's time.
    private const int MaxExpanded = 120_000;

    private readonly int nx, nz;
    private readonly float minX, minZ;
    // Height of the floor of each square; NaN where no walker stands.
    private readonly float[] floor;
    // Squares to the nearest square no walker stands on, up to OpenClearance.
    private readonly byte[] clear;

    /// <summary>How long building it took, in milliseconds (the trace says it at load).</summary>
    public double BuildMilliseconds { get; private set; }
    public int WalkableCells { get; private set; }

    private NavGrid(int nx, int nz, float minX, float minZ)
    {
        this.nx = nx;
        this.nz = nz;
        this.minX = minX;
        this.minZ = minZ;
        floor = new float[nx * nz];
        Array.Fill(floor, float.NaN);
        clear = new byte[nx * nz];
        g = new float[nx * nz];
        came = new int[nx * nz];
        mark = new int[nx * nz];
        heap = new int[1024];
        heapKey = new float[1024];
    }

    // ------------------------------------------------------------------ the scene's grid

    private sealed class Cache
    {
        public Scene? scene;
        public int version = -1;
        public NavGrid? grid;
    }

    /// <summary>The grid of the active scene, built the first time it is asked for there.</summary>
    public static NavGrid? Of(Engine engine)
    {
        var cache = engine.Slot<Cache>();
        var scene = engine.ActiveScene;
        if (scene is null) return null;
        if (ReferenceEquals(cache.scene, scene) && cache.grid is not null) return cache.grid;
        // A scene without any ground (yet) tries again a little later, not every frame.
        if (ReferenceEquals(cache.scene, scene) && engine.Time.FrameCount - cache.version < 30) return null;
        cache.scene = scene;
        cache.version = (int)engine.Time.FrameCount;
        cache.grid = Build(engine);
        if (cache.grid is { } built)
            engine.Trace.Emit("nav-grid", FormattableString.Invariant($"{scene.name} {built.WalkableCells}"));
        return cache.grid;
    }

    /// <summary>Where the flood starts: the player's spawn point, else the player, else nothing.</summary>
    private static Vector3? Origin(Engine engine)
    {
        if (engine.Find(OutOfBounds.SpawnPointName) is { } spawn) return spawn.transform.position;
        var all = engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].activeInHierarchy && all[i].CompareTag("Player")) return all[i].transform.position;
        return null;
    }

    private static NavGrid? Build(Engine engine)
    {
        var clock = Stopwatch.StartNew();
        if (Origin(engine) is not { } origin) return null;
        var solids = new List<GroundSolids.Solid>();
        var all = engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (!go.activeInHierarchy || !Still(go)) continue;
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Collider { isTrigger: false, enabled: true } col && col is not CharacterController && GroundSolids.Solid.Of(col) is { } s)
                    solids.Add(s);
        }
        if (solids.Count == 0) return null;
        // A vast floor is still filed only where the town is.
        var world = new GroundSolids(solids, fileWithin: 1000);
        float x0 = MathF.Max(world.minX, origin.X - Reach), x1 = MathF.Min(world.maxX, origin.X + Reach);
        float z0 = MathF.Max(world.minZ, origin.Z - Reach), z1 = MathF.Min(world.maxZ, origin.Z + Reach);
        int nx = (int)((x1 - x0) / Cell) + 1, nz = (int)((z1 - z0) / Cell) + 1;
        if (nx <= 0 || nz <= 0 || (long)nx * nz > MaxCells) return null;
        var grid = new NavGrid(nx, nz, x0, z0);
        grid.Flood(world, origin);
        grid.Clearance();
        grid.BuildMilliseconds = clock.Elapsed.TotalMilliseconds;
        return grid;
    }

    /// <summary>Things that stay where they are: not a character, not a weapon, not a loose body.</summary>
    private static bool Still(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.CompareTag("Player") || o.CompareTag("Enemy") || o.CompareTag("PlayerWeapon") || o.CompareTag("Weapon")) return false;
            if (o.GetComponent<EnemyAI>() is not null) return false;
            if (o.GetComponent<Rigidbody>() is { isKinematic: false }) return false;
        }
        return true;
    }

    private void Flood(GroundSolids world, Vector3 origin)
    {
        var queue = new Queue<int>();
        int ci = Math.Clamp((int)((origin.X - minX) / Cell), 0, nx - 1), cj = Math.Clamp((int)((origin.Z - minZ) / Cell), 0, nz - 1);
        // The ground round the spawn: its point may stand a little above the floor.
        float originFeet = origin.Y;
        for (int r = 0; r <= 8 && queue.Count == 0; r++)
            for (int i = ci - r; i <= ci + r; i++)
                for (int j = cj - r; j <= cj + r; j++)
                {
                    if (i < 0 || j < 0 || i >= nx || j >= nz || !float.IsNaN(floor[i + j * nx])) continue;
                    if (Stand(world, Centre(i, j), originFeet + 1.0f, 3f) is { } f) { floor[i + j * nx] = f; queue.Enqueue(i + j * nx); }
                }
        int count = queue.Count;
        while (queue.Count > 0)
        {
            int k = queue.Dequeue();
            int i = k % nx, j = k / nx;
            float feet = floor[k];
            for (int d = 0; d < 4; d++)
            {
                int a = i + (d == 0 ? 1 : d == 1 ? -1 : 0), b = j + (d == 2 ? 1 : d == 3 ? -1 : 0);
                if (a < 0 || b < 0 || a >= nx || b >= nz) continue;
                int n = a + b * nx;
                if (!float.IsNaN(floor[n])) continue;
                if (Stand(world, Centre(a, b), feet + Step + 0.05f, 2 * Step + 0.1f) is not { } f || MathF.Abs(f - feet) > Step + 0.05f) continue;
                floor[n] = f;
                count++;
                queue.Enqueue(n);
            }
        }
        WalkableCells = count;
    }

    private static float? Stand(GroundSolids world, Vector3 centre, float top, float depth)
    {
        if (world.GroundBelow(centre with { Y = top }, depth) is not { } ground) return null;
        if (world.Blocker(centre with { Y = ground }, WalkerRadius, Step, WalkerHeight, 0) is not null) return null;
        return ground;
    }

    /// <summary>Chessboard distance of every walkable square to the nearest one that is not, capped.</summary>
    private void Clearance()
    {
        var queue = new Queue<int>();
        for (int k = 0; k < floor.Length; k++)
        {
            if (float.IsNaN(floor[k])) { clear[k] = 0; continue; }
            clear[k] = OpenClearance;
            int i = k % nx, j = k / nx;
            bool edge = false;
            for (int di = -1; di <= 1 && !edge; di++)
                for (int dj = -1; dj <= 1; dj++)
                {
                    int a = i + di, b = j + dj;
                    if (a < 0 || b < 0 || a >= nx || b >= nz || float.IsNaN(floor[a + b * nx])) { edge = true; break; }
                }
            if (edge) { clear[k] = 1; queue.Enqueue(k); }
        }
        while (queue.Count > 0)
        {
            int k = queue.Dequeue();
            int i = k % nx, j = k / nx;
            byte next = (byte)(clear[k] + 1);
            if (next >= OpenClearance) continue;
            for (int di = -1; di <= 1; di++)
                for (int dj = -1; dj <= 1; dj++)
                {
                    int a = i + di, b = j + dj;
                    if (a < 0 || b < 0 || a >= nx || b >= nz) continue;
                    int n = a + b * nx;
                    if (clear[n] > next) { clear[n] = next; queue.Enqueue(n); }
                }
        }
    }

    // ------------------------------------------------------------------ questions

    private Vector3 Centre(int i, int j) => new(minX + (i + 0.5f) * Cell, 0, minZ + (j + 0.5f) * Cell);

    private int CellOf(Vector3 p)
    {
        int i = (int)MathF.Floor((p.X - minX) / Cell), j = (int)MathF.Floor((p.Z - minZ) / Cell);
        return i < 0 || j < 0 || i >= nx || j >= nz ? -1 : i + j * nx;
    }

    /// <summary>Squares of room a body of that radius needs beyond the walker the grid was flooded for.</summary>
    public static int Need(float radius) => 1 + Math.Max(0, (int)MathF.Ceiling((radius - WalkerRadius - 0.02f) / Cell));

    /// <summary>Whether a body of that radius may stand at the point.</summary>
    public bool Walkable(Vector3 p, float radius = WalkerRadius)
    {
        int k = CellOf(p);
        return k >= 0 && clear[k] >= Need(radius);
    }

    /// <summary>The floor's height under the point, if it is walkable ground.</summary>
    public float? FloorAt(Vector3 p)
    {
        int k = CellOf(p);
        return k < 0 || float.IsNaN(floor[k]) ? null : floor[k];
    }

    /// <summary>The walkable square nearest the point for that body, within <paramref name="within"/> metres.</summary>
    public bool Nearest(Vector3 p, float radius, float within, out Vector3 found)
    {
        found = p;
        int ci = (int)MathF.Floor((p.X - minX) / Cell), cj = (int)MathF.Floor((p.Z - minZ) / Cell);
        int need = Need(radius), rings = (int)MathF.Ceiling(within / Cell);
        for (int r = 0; r <= rings; r++)
        {
            float best = float.MaxValue;
            int bestK = -1;
            for (int i = ci - r; i <= ci + r; i++)
                for (int j = cj - r; j <= cj + r; j++)
                {
                    if (Math.Abs(i - ci) != r && Math.Abs(j - cj) != r) continue;
                    if (i < 0 || j < 0 || i >= nx || j >= nz) continue;
                    int k = i + j * nx;
                    if (clear[k] < need) continue;
                    var c = Centre(i, j);
                    float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < best) { best = d; bestK = k; }
                }
            if (bestK >= 0)
            {
                var c = Centre(bestK % nx, bestK / nx);
                found = new Vector3(c.X, floor[bestK], c.Z);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a body of that radius walks straight from one point to the other over walkable
    /// ground, never stepping up or down more than a stair.
    /// </summary>
    public bool Clear(Vector3 from, Vector3 to, float radius)
    {
        int need = Need(radius);
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        float len = d.Length();
        int n = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.5f)));
        int last = CellOf(from);
        if (last < 0 || clear[last] < need) return false;
        for (int s = 1; s <= n; s++)
        {
            float t = (float)s / n;
            int k = CellOf(new Vector3(from.X + d.X * t, 0, from.Z + d.Y * t));
            if (k == last) continue;
            if (k < 0 || clear[k] < need || MathF.Abs(floor[k] - floor[last]) > Step + 0.05f) return false;
            last = k;
        }
        return true;
    }

    // ------------------------------------------------------------------ A*

    private readonly float[] g;
    private readonly int[] came;
    private readonly int[] mark;
    private int search;
    private int[] heap;
    private float[] heapKey;
    private int heapCount;
    private readonly List<int> cells = new();

    private static readonly int[] StepI = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepJ = [0, 0, 1, -1, 1, -1, 1, -1];
    private static readonly float[] StepCost = [1, 1, 1, 1, 1.41421356f, 1.41421356f, 1.41421356f, 1.41421356f];

    /// <summary>
    /// A walk for a body of that radius from one point to the other (or to the walkable square
    /// nearest it), as corner points pulled straight, the last the goal; false when there is none.
    /// Squares near walls cost a little more, so walks keep off the walls' faces.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float radius, Vector3[] points, out int count)
    {
        count = 0;
        if (!Nearest(from, radius, 1.5f, out var start) || !Nearest(to, radius, 3f, out var goal)) return false;
        int need = Need(radius);
        int s = CellOf(start), t = CellOf(goal);
        if (++search == int.MaxValue) { Array.Clear(mark); search = 1; }
        int ti = t % nx, tj = t / nx;
        heapCount = 0;
        g[s] = 0;
        came[s] = -1;
        mark[s] = search;
        Push(s, Heuristic(s % nx, s / nx, ti, tj));
        int expanded = 0;
        bool found = false;
        // Closed squares carry the negated mark.
        while (heapCount > 0 && expanded < MaxExpanded)
        {
            int k = Pop();
            if (mark[k] == -search) continue;
            mark[k] = -search;
            expanded++;
            if (k == t) { found = true; break; }
            int i = k % nx, j = k / nx;
            float here = floor[k];
            for (int d = 0; d < 8; d++)
            {
                int a = i + StepI[d], b = j + StepJ[d];
                if (a < 0 || b < 0 || a >= nx || b >= nz) continue;
                int n = a + b * nx;
                if (mark[n] == -search || clear[n] < need || MathF.Abs(floor[n] - here) > Step + 0.05f) continue;
                // No cutting past the corner of a wall.
                if (d >= 4 && (clear[a + j * nx] < need || clear[i + b * nx] < need)) continue;
                float cost = g[k] + StepCost[d] + (clear[n] < OpenClearance - 2 ? 0.6f * (OpenClearance - 2 - clear[n]) : 0);
                if (mark[n] == search && g[n] <= cost) continue;
                g[n] = cost;
                came[n] = k;
                mark[n] = search;
                Push(n, cost + Heuristic(a, b, ti, tj));
            }
        }
        if (!found) return false;
        cells.Clear();
        for (int k = t; k >= 0; k = came[k]) cells.Add(k);
        // Pulled straight: from each corner, on to the furthest square still in plain view.
        var anchor = start;
        int idx = cells.Count - 1;
        while (idx > 0 && count < points.Length - 1)
        {
            int next = idx - 1;
            while (next > 0 && Clear(anchor, Point(cells[next - 1]), radius)) next--;
            anchor = Point(cells[next]);
            idx = next;
            if (idx > 0) points[count++] = anchor;
        }
        points[count++] = goal;
        return true;
    }

    private Vector3 Point(int k)
    {
        var c = Centre(k % nx, k / nx);
        return new Vector3(c.X, floor[k], c.Z);
    }

    private static float Heuristic(int i, int j, int ti, int tj)
    {
        int dx = Math.Abs(i - ti), dz = Math.Abs(j - tj);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    private void Push(int k, float key)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
            Array.Resize(ref heapKey, heapKey.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heap[i] = heap[p];
            heapKey[i] = heapKey[p];
            i = p;
        }
        heap[i] = k;
        heapKey[i] = key;
    }

    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        float key = heapKey[heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= key) break;
            heap[i] = heap[c];
            heapKey[i] = heapKey[c];
            i = c;
        }
        heap[i] = last;
        heapKey[i] = key;
        return top;
    }
}
