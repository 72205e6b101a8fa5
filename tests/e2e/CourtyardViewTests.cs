/*
 * Checks that a recruit who has just spawned in the castle can see the level panel, the stall
 * counter, the quartermaster and the guide without turning. The theory starts the real castle from
 * a given save, takes the default eye and its camera's field of view, projects the world points
 * onto the screen and tests them against its edges. It runs once with an empty save and once with
 * the castle already complete.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>What the recruit must use in the courtyard is on screen from the first moment, without turning.</summary>
public class CourtyardViewTests
{
    /// <summary>The window's shape when it opens (1280×720).</summary>
    private const float Aspect = 16f / 9f;

    private static HeadlessHost Castle(GameFixture fx, string save)
    {
        fx.WriteSave(save);
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir });
        h.Start("CastleTutorial");
        h.RunFor(0.5);
        return h;
    }

    /// <summary>The point's place in the view, x and y in −1…1 across the screen, or null when behind the eye.</summary>
    private static Vector2? OnScreen(Transform eye, float fovDegrees, Vector3 p)
    {
        // The inverse of the eye's rotation turns the offset into the eye's own axes, where Z
        // points ahead.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(eye.rotation), out var inv);
        var local = Vector3.Transform(p - eye.position, inv);
        if (local.Z < 0.3f) return null;
        float ty = MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        // Depth times the tangent of half the vertical field of view puts the screen's edge at 1.
        // At 90 degrees the tangent is 1, so a point 2 ahead, 1 right and 1 up gives x 0.28 and y
        // 0.5.
        return new Vector2(local.X / (local.Z * ty * Aspect), local.Y / (local.Z * ty));
    }

    private static IEnumerable<(string what, Vector3 p)> MustSee(HeadlessHost h)
    {
        var panel = h.Obj("levelPanel").transform;
        var size = panel.gameObject.GetComponent<RectTransform>()!.sizeDelta / 2;
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            yield return ($"level panel corner {sx},{sy}", panel.TransformPoint(new Vector3(sx * size.X, sy * size.Y, 0)));
        var stall = h.Obj("Shop Stall").transform;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            yield return ($"stall counter corner {sx},{sz}", stall.TransformPoint(new Vector3(sx * 0.5f, 0.5f, sz * 0.5f)));
        yield return ("quartermaster's head", h.Obj("Quartermaster").transform.position + new Vector3(0, 0.95f, 0));
        var guide = h.Obj("Guide").transform.position;
        yield return ("guide's feet", guide - new Vector3(0, 0.9f, 0));
        yield return ("guide's head", guide + new Vector3(0, 1.1f, 0));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"levelCastleComplete\":true}")]
    public void At_spawn_the_level_panel_the_stall_and_the_guide_are_all_in_view(string save)
    {
        using var fx = new GameFixture();
        var h = Castle(fx, save);
        var eye = InputScript.DefaultHead(h.Engine)!;
        float fov = eye.gameObject.GetComponent<Camera>()!.fieldOfView;
        foreach (var (what, p) in MustSee(h))
        {
            var s = OnScreen(eye, fov, p);
            // A null place fails too, so a point behind the eye counts as off the screen. The
            // limit of 0.97 keeps points about 19 pixels inside the sides of a 1280-pixel window.
            Assert.True(s is { } v && MathF.Abs(v.X) < 0.97f && MathF.Abs(v.Y) < 0.97f, $"{what} at {p} is off the screen ({s})");
        }
    }
}
