namespace Gatewatch.Desktop;

/// <summary>
/// Draw calls and triangles of the frame being drawn, for --stats and the drawing benchmark.
/// A mesh is one call; batched quads and lines cost a call each time their texture changes,
/// as the batch is sent whenever it must bind another texture.
/// </summary>
internal static class DrawCounter
{
    public static int Calls, Triangles;
    /// <summary>Solid shapes gathered afresh this frame rather than drawn from the merged still world.</summary>
    public static int Gathered;
    private static uint lastTexture = uint.MaxValue;

    public static void Reset()
    {
        Calls = 0;
        Triangles = 0;
        Gathered = 0;
        lastTexture = uint.MaxValue;
    }

    public static void Mesh(int triangles)
    {
        Calls++;
        Triangles += triangles;
        lastTexture = uint.MaxValue;
    }

    public static void Batched(uint texture, int triangles)
    {
        if (texture != lastTexture)
        {
            Calls++;
            lastTexture = texture;
        }
        Triangles += triangles;
    }

    /// <summary>The batch was sent: whatever comes next starts a new call.</summary>
    public static void Flushed() => lastTexture = uint.MaxValue;
}
