using System.Numerics;
using Raylib_cs;
using Gatewatch.Platform;

namespace Gatewatch.Desktop;

/// <summary>
/// Soft round shadows on the ground under everyone who stands in the world: the undead, the
/// guide, the townsfolk, the dummies. They settle a figure on the ground where a shadow map
/// would cost far more. All of them go out as one batch of quads with one texture.
/// </summary>
internal sealed class Shadows
{
    private const int RlQuads = 0x0007;
    private readonly List<CharacterController> walkers = new();
    private readonly List<CapsuleCollider> standing = new();

    /// <summary>Inside the 3D pass, after the solid world: every blob in one go.</summary>
    public void Draw(Engine engine, Texture2D blob, Vector3 eye, float far)
    {
        walkers.Clear();
        standing.Clear();
        engine.FindObjectsOfType(walkers);
        engine.FindObjectsOfType(standing);
        float far2 = far * far;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(RlQuads);
        foreach (var c in walkers)
        {
            if (!Casts(c) || c.isTrigger) continue;
            var s = Vector3.Abs(c.transform.lossyScale);
            Blob(c.transform.TransformPoint(c.center), c.radius * MathF.Max(s.X, s.Z), c.height * s.Y, eye, far2);
        }
        foreach (var c in standing)
        {
            // Thrown things carry a body of their own and fly; only what stands gets a shadow.
            if (!Casts(c) || c.isTrigger || c.attachedRigidbody is not null) continue;
            var s = Vector3.Abs(c.transform.lossyScale);
            Blob(c.transform.TransformPoint(c.center), c.radius * MathF.Max(s.X, s.Z), c.height * s.Y, eye, far2);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Shown, and not the player's own body (the first-person view has no feet to see).</summary>
    private static bool Casts(Collider c)
    {
        if (!c.enabled || !c.gameObject.activeInHierarchy) return false;
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.CompareTag("Player")) return false;
        return true;
    }

    /// <summary>A dark disc at the feet of a standing capsule, a little wider than its body.</summary>
    private static void Blob(Vector3 middle, float radius, float height, Vector3 eye, float far2)
    {
        var feet = middle - new Vector3(0, height * 0.5f, 0);
        if (Vector3.DistanceSquared(feet, eye) > far2) return;
        float r = MathF.Max(0.25f, radius * 2.6f);
        // A hair above the ground so it is never lost in it; drawn without writing depth.
        float y = feet.Y + 0.03f;
        Rlgl.Color4ub(255, 255, 255, 170);
        Vert(feet.X - r, y, feet.Z - r, 0, 0);
        Vert(feet.X - r, y, feet.Z + r, 0, 1);
        Vert(feet.X + r, y, feet.Z + r, 1, 1);
        Vert(feet.X + r, y, feet.Z - r, 1, 0);
    }

    private static void Vert(float x, float y, float z, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(-x, y, z);
    }
}
