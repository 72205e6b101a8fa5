using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Solid colliders filed by the ground cells (X and Z) their boxes cover, so a moving character
/// looks only at what stands near it. Colliders too large for a few cells (the ground itself)
/// are kept aside and always looked at.
/// </summary>
internal sealed class ColliderGrid
{
    public const float CellSize = 2f;
    private const int MaxCellsEach = 64;
    /// <summary>A query wider than this many cells reads the whole list instead.</summary>
    public const int MaxQueryCells = 256;
    private const float Inv = 1f / CellSize;

    private readonly Dictionary<long, List<Collider>> cells = new();
    private readonly List<Collider> big = new();
    private int mark;

    public void Clear()
    {
        // Keep the cells and their lists for the next filling, unless they have piled up.
        if (cells.Count > 8192) cells.Clear();
        else foreach (var l in cells.Values) l.Clear();
        big.Clear();
    }

    private static int Cell(float v) => (int)MathF.Floor(v * Inv);
    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    public void Insert(Collider c, Vector3 min, Vector3 max)
    {
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        c.gridX0 = x0; c.gridX1 = x1; c.gridZ0 = z0; c.gridZ1 = z1;
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        c.gridBig = count > MaxCellsEach || !float.IsFinite(min.X + max.X + min.Z + max.Z);
        if (c.gridBig)
        {
            big.Add(c);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long k = Key(x, z);
                if (!cells.TryGetValue(k, out var list)) cells[k] = list = new List<Collider>(4);
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (c.gridBig)
        {
            big.Remove(c);
            return;
        }
        for (int x = c.gridX0; x <= c.gridX1; x++)
            for (int z = c.gridZ0; z <= c.gridZ1; z++)
                if (cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
    }

    /// <summary>Moves a collider to the cells of its new box, if they differ.</summary>
    public void Update(Collider c, Vector3 min, Vector3 max)
    {
        if (!c.gridBig && Cell(min.X) == c.gridX0 && Cell(max.X) == c.gridX1 && Cell(min.Z) == c.gridZ0 && Cell(max.Z) == c.gridZ1) return;
        Remove(c);
        Insert(c, min, max);
    }

    /// <summary>False when the box spans too many cells to be worth it; the caller reads everything then.</summary>
    public bool Query(Vector3 min, Vector3 max, List<Collider> into)
    {
        if (!float.IsFinite(min.X + max.X + min.Z + max.Z)) return false;
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxQueryCells) return false;
        mark++;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.gridMark == mark) continue;
                    c.gridMark = mark;
                    into.Add(c);
                }
            }
        for (int i = 0; i < big.Count; i++) into.Add(big[i]);
        return true;
    }
}
