using System.Numerics;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// Many shapes in one mesh: each vertex carries its world place, its normal, its surface colour,
/// its glow (with the unlit flag) and its surface's pattern, so one draw call paints them all
/// whatever their material.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    public const int MaxVertices = 65535;
    private readonly int maxVertices, maxTriangles;
    private readonly bool dynamic;
    private Mesh mesh;
    private bool uploaded;
    /// <summary>Holds only closed solids: drawn with their far sides culled.</summary>
    public bool Closed { get; }
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <summary>Room for this many vertices (at most 65535: the indices are 16-bit) and triangles.</summary>
    public MeshBatch(bool dynamic, bool closed, int maxVertices = MaxVertices, int maxTriangles = MaxVertices * 2)
    {
        this.dynamic = dynamic;
        Closed = closed;
        this.maxVertices = Math.Clamp(maxVertices, 1, MaxVertices);
        this.maxTriangles = Math.Max(1, maxTriangles);
        mesh = new Mesh(this.maxVertices, this.maxTriangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
    }

    public bool Fits(ShapeGeometry.Geo g) => Vertices + g.positions.Length <= maxVertices && Triangles + g.Triangles <= maxTriangles;

    public void Clear()
    {
        Vertices = 0;
        Triangles = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>Adds the shape placed by <paramref name="world"/>, mirrored into the window's axes.</summary>
    public void Add(ShapeGeometry.Geo g, in Matrix4x4 world, in Matrix4x4 normalMatrix, Raylib_cs.Color colour, Vector4 glow, int surface)
    {
        int b = Vertices;
        float* v = mesh.Vertices + b * 3;
        float* n = mesh.Normals + b * 3;
        float* t = mesh.Tangents + b * 4;
        byte* c = mesh.Colors + b * 4;
        float* uv = mesh.TexCoords + b * 2;
        var lo = Min;
        var hi = Max;
        var pos = g.positions;
        var nor = g.normals;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = Vector3.Transform(pos[i], world);
            var q = Vector3.Normalize(Vector3.TransformNormal(nor[i], normalMatrix));
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            v[0] = -p.X; v[1] = p.Y; v[2] = p.Z; v += 3;
            n[0] = -q.X; n[1] = q.Y; n[2] = q.Z; n += 3;
            t[0] = glow.X; t[1] = glow.Y; t[2] = glow.Z; t[3] = glow.W; t += 4;
            c[0] = colour.R; c[1] = colour.G; c[2] = colour.B; c[3] = colour.A; c += 4;
            // The first texture coordinate names the surface's pattern (0: plain).
            uv[0] = surface; uv[1] = 0; uv += 2;
        }
        Min = lo;
        Max = hi;
        ushort* ix = mesh.Indices + Triangles * 3;
        var src = g.indices;
        // The window's mirror turns every winding round, and so does a placement that mirrors
        // the shape itself; front faces must come out counter-clockwise on screen.
        if (world.GetDeterminant() > 0)
            for (int i = 0; i < src.Length; i += 3)
            {
                ix[i] = (ushort)(src[i] + b);
                ix[i + 1] = (ushort)(src[i + 2] + b);
                ix[i + 2] = (ushort)(src[i + 1] + b);
            }
        else
            for (int i = 0; i < src.Length; i++) ix[i] = (ushort)(src[i] + b);
        Vertices += pos.Length;
        Triangles += g.Triangles;
    }

    /// <summary>Sends what was added to the graphics card: in full the first time, then only the part in use.</summary>
    public void Upload()
    {
        if (!uploaded)
        {
            mesh.VertexCount = dynamic ? maxVertices : Vertices;
            mesh.TriangleCount = dynamic ? maxTriangles : Triangles;
            Raylib.UploadMesh(ref mesh, dynamic);
            uploaded = true;
        }
        else if (Vertices > 0)
        {
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices, Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, mesh.Normals, Vertices * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, mesh.Colors, Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTangents, mesh.Tangents, Vertices * 16, 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords, mesh.TexCoords, Vertices * 8, 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, mesh.Indices, Triangles * 6, 0);
        }
        mesh.TriangleCount = Triangles;
    }

    public void Draw(Raylib_cs.Material material)
    {
        if (Triangles == 0) return;
        DrawCounter.Mesh(Triangles);
        if (Closed) Rlgl.EnableBackfaceCulling();
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        if (Closed)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
    }

    public void Dispose()
    {
        if (uploaded) Raylib.UnloadMesh(mesh);
        else
        {
            Raylib.MemFree(mesh.Vertices);
            Raylib.MemFree(mesh.Normals);
            Raylib.MemFree(mesh.Colors);
            Raylib.MemFree(mesh.Tangents);
            Raylib.MemFree(mesh.TexCoords);
            Raylib.MemFree(mesh.Indices);
        }
    }
}
