/*
 * Checks the real "Weapons" template, one theory run for each number from 0 to 9, without starting
 * a host. Model finds a weapon by name, and the tests then compare its Blade box with the parts
 * rendered under it and look at its Glove.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>The ten weapon models of the real content.</summary>
public class WeaponModelTests
{
    public static TheoryData<int> Weapons => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    private static GameObject Model(int n)
        => TestGame.RealContent().Template("Weapons")!.transform.Find($"Weapon {n}")!.gameObject;

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Each_hit_box_holds_what_strikes_and_little_more(int n)
    {
        var blade = Model(n).transform.Find("Blade")!;
        var box = blade.gameObject.GetComponent<BoxCollider>()!;
        var half = box.size * Vector3.Abs(blade.lossyScale) / 2;
        var centre = box.center * blade.lossyScale;
        Matrix4x4.Invert(blade.localToWorldMatrix, out var toBlade);
        // Starts at the opposite extremes so that the first corner replaces both bounds.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var parts = new List<Renderer>();
        blade.gameObject.GetComponentsInChildren(parts, includeInactive: true);
        Assert.NotEmpty(parts);
        foreach (var r in parts)
        {
            // System.Numerics transforms row vectors, so the left matrix applies first: part to
            // world, then world to blade.
            var m = r.transform.localToWorldMatrix * toBlade;
            for (int c = 0; c < 8; c++)
            {
                // The three low bits of c pick the corner of a unit cube: c = 5 (binary 101) gives
                // (0.5, -0.5, 0.5).
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var p = Vector3.Transform(corner, m) - centre;
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        // Every striking part lies inside the hit volume (a centimetre of slack for rounding)...
        Assert.True(Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi)).LessOrEqual(half + new Vector3(0.01f)), $"weapon {n}: parts reach {lo}..{hi}, the box only ±{half}");
        // ...and the volume is no longer than they are: a sword hits with its blade, not the air past its tip.
        Assert.True(2 * half.Z <= hi.Z - lo.Z + 0.05f, $"weapon {n}: box {2 * half.Z} long for parts {hi.Z - lo.Z} long");
        Assert.True(blade.gameObject.CompareTag(HitBox.PlayerWeaponTag));
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Each_weapon_is_held_in_a_glove_at_its_grip(int n)
    {
        var glove = Model(n).transform.Find("Glove");
        Assert.NotNull(glove);
        Assert.Equal(Vector3.Zero, glove!.localPosition);
        Assert.True(glove.childCount >= 4);
    }
}

internal static class VectorChecks
{
    /// <summary>
    /// Each axis must pass by itself, so this is not a full ordering: (1, 5, 1) and (2, 2, 2) are
    /// not LessOrEqual in either direction.
    /// </summary>
    public static bool LessOrEqual(this Vector3 a, Vector3 b) => a.X <= b.X && a.Y <= b.Y && a.Z <= b.Z;
}
