using System.Numerics;
using Raylib_cs;

namespace Gatewatch.Desktop;

/// <summary>
/// Many shapes in one mesh: each vertex carries its world place, its normal, its surface colour,
/// its glow (with the unlit flag), where it lies in its surface's pattern and which channel of
/// the batch's pattern texture that is, so one draw call paints them all whatever their material.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    public const int MaxVertices = 65535;
    private readonly int maxVertices, maxTriangles;
    private readonly bool dynamic;
    private Mesh mesh;
    private bool uploaded;
    /// <summary>Which of the packed pattern textures this batch's surfaces are read from.</summary>
    public int Group { get; }
    public int Vertices { get; private set; }
    public int Triangles { get; private set; }
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <summary>Room for this many vertices (at most 65535: the indices are 16-bit) and triangles.</summary>
    public MeshBatch(bool dynamic, int group, int maxVertices = MaxVertices, int maxTriangles = MaxVertices * 2)
    {
        this.dynamic = dynamic;
        Group = group;
        this.maxVertices = Math.Clamp(maxVertices, 1, MaxVertices);
        this.maxTriangles = Math.Max(1, maxTriangles);
        mesh = new Mesh(this.maxVertices, this.maxTriangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTangents();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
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

    /// <summary>The packed texture that holds a surface's pattern (plain surfaces go with the first).</summary>
    public static int GroupOf(int surface) => surface <= 0 ? 0 : (surface - 1) / 4;

    /// <summary>Where in its packed texture a surface's pattern is: 0 for a plain surface, else 1 to 4 for the red to the alpha channel.</summary>
    public static int ChannelOf(int surface) => surface <= 0 ? 0 : (surface - 1) % 4 + 1;

    /// <summary>
    /// Adds the shape placed by <paramref name="world"/>, mirrored into the window's axes, with its
    /// pattern laid in world metres (<paramref name="tiling"/> repeats a metre) on the side each face turns to most.
    /// </summary>
    public void Add(ShapeGeometry.Geo g, in Matrix4x4 world, in Matrix4x4 normalMatrix, Raylib_cs.Color colour, Vector4 glow, int surface, float tiling)
    {
        int b = Vertices;
        float* v = mesh.Vertices + b * 3;
        float* n = mesh.Normals + b * 3;
        float* t = mesh.Tangents + b * 4;
        byte* c = mesh.Colors + b * 4;
        float* uv = mesh.TexCoords + b * 2;
        float* ch = mesh.TexCoords2 + b * 2;
        float channel = ChannelOf(surface);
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
            float ax = MathF.Abs(q.X), ay = MathF.Abs(q.Y), az = MathF.Abs(q.Z);
            if (ay >= ax && ay >= az) { uv[0] = -p.X * tiling; uv[1] = p.Z * tiling; }
            else if (ax >= az) { uv[0] = p.Z * tiling; uv[1] = p.Y * tiling; }
            else { uv[0] = -p.X * tiling; uv[1] = p.Y * tiling; }
            uv += 2;
            ch[0] = channel; ch[1] = 0; ch += 2;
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

    /// <summary>Folds these triangles to nothing, on the graphics card too once it holds them.</summary>
    public void Hide(int first, int count)
    {
        if (count <= 0 || first + count > Triangles) return;
        ushort* ix = mesh.Indices + first * 3;
        for (int i = 0; i < count * 3; i++) ix[i] = ix[0];
        if (uploaded) Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, mesh.Indices + first * 3, count * 6, first * 6);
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
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords2, mesh.TexCoords2, Vertices * 8, 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, mesh.Indices, Triangles * 6, 0);
        }
        mesh.TriangleCount = Triangles;
    }

    /// <summary>Draws with this batch's pattern texture in the material's first slot; the caller sets the culling.</summary>
    public void Draw(Raylib_cs.Material material, Texture2D[] patterns)
    {
        if (Triangles == 0) return;
        DrawCounter.Mesh(Triangles);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = patterns[Group];
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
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
            Raylib.MemFree(mesh.TexCoords2);
            Raylib.MemFree(mesh.Indices);
        }
    }
}
