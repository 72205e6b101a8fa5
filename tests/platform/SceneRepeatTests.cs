/*
 * Exercises the shorthand of scene files: rows, rings, groups, jittered copies and template
 * overrides. Dump turns a snippet into text, and the first theory compares the texts of a short
 * and a long spelling. The ring and jitter tests read the transforms themselves and check them
 * against computed positions or bounds. The remaining tests mostly feed in one mistake and compare
 * the line and field of the error, so the fixed YAML around each inserted setting is part of what
 * they expect.
 */
using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// Repeats and template overrides are ways of writing objects out: each case is checked by
/// binding the short form and the long form and comparing every object, field and float.
/// </summary>
public class SceneRepeatTests
{
    /// <summary>
    /// Kept as one line in flow style because it is pasted both as a line of a block map and inside
    /// braces, where block style would not parse.
    /// </summary>
    private const string Box = "components: [{ Renderer: { shape: Box, material: { color: [0.5, 0.4, 0.3], surface: Stone } } }]";

    /// <summary>
    /// Hut supplies what the override cases need: two numbered posts that a repeated override can
    /// match, a grandchild under Chimney, and a Holder to merge into. Marked holds a reference to
    /// its own child Flag, which is what makes dropping Flag a mistake. The long forms spell out
    /// Hut's children in this order, so changing Hut means changing them too.
    /// </summary>
    private static readonly Dictionary<string, string> Templates = new()
    {
        ["Hut"] = """
            name: Hut
            components: [Holder]
            children:
              - { name: Walls, position: [0, 0.5, 0], components: [{ Renderer: { shape: Box, material: { color: [0.9, 0.8, 0.6], surface: Plaster } } }] }
              - { name: Roof, position: [0, 1.2, 0], rotation: [0, 0, 45], components: [{ Renderer: { shape: Box, material: { color: [0.6, 0.2, 0.1], surface: Tiles } } }] }
              - { name: Post 1, position: [-0.5, 0.5, 0], components: [{ Renderer: { shape: Box, material: { color: [0.3, 0.2, 0.1], surface: Wood } } }] }
              - { name: Post 2, position: [0.5, 0.5, 0], components: [{ Renderer: { shape: Box, material: { color: [0.3, 0.2, 0.1], surface: Wood } } }] }
              - name: Chimney
                position: [0.3, 1.4, 0]
                children:
                  - { name: Pot, position: [0, 0.3, 0], components: [{ Renderer: { shape: Cylinder, material: { color: [0.5, 0.3, 0.2] } } }] }
            """,
        ["Marked"] = """
            name: Marked
            components: [{ Holder: { target: "/Marked/Flag" } }]
            children:
              - { name: Flag, position: [0, 2, 0] }
              - { name: Pole, position: [0, 1, 0] }
            """,
    };

    /// <summary>
    /// Binds a snippet together with the shared templates and returns its objects as text. The
    /// snippet follows straight after the "objects:" line, so its entries must be indented by two
    /// spaces.
    /// </summary>
    private static string Dump(string objects)
    {
        var lib = TestGame.Content(new Dictionary<string, string> { ["A"] = "objects:\n" + objects }, Templates);
        var errors = lib.CheckAll();
        // Without this check, two snippets that both failed to bind could compare as equal. The
        // errors are joined into the message so that a failing case shows what was wrong with its
        // YAML.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return SceneDump.Of(lib.SceneRoots("A"));
    }

    /// <summary>
    /// Each entry is a description, a short form and the long form it must equal. The odd brace
    /// holes in the first entry print literal braces, since a single brace opens a hole in these
    /// strings. In the Spire case the numbers run from 5 to 8 and skip names a number, not an
    /// index. The skipped copy still uses up its step: Spire 7 is two steps on, so its height is 16
    /// + 2 * 0.9 = 17.8 and its width 5 - 2 * 1.2 = 2.6.
    /// </summary>
    public static TheoryData<string, string, string> SameObjects => new()
    {
        {
            "a row",
            $"""
              - name: Merlon
                repeat: {"{"} count: 3, step: [2, 0, 0] {"}"}
                position: [-25, 5.4, 26]
                scale: [1, 0.8, 1.1]
                {Box}
            """,
            $"""
              - {"{"} name: Merlon 1, position: [-25, 5.4, 26], scale: [1, 0.8, 1.1], {Box} {"}"}
              - {"{"} name: Merlon 2, position: [-23, 5.4, 26], scale: [1, 0.8, 1.1], {Box} {"}"}
              - {"{"} name: Merlon 3, position: [-21, 5.4, 26], scale: [1, 0.8, 1.1], {Box} {"}"}
            """
        },
        {
            "a row whose step is a fraction, with gaps and its own first number",
            """
              - name: Spire
                repeat: { count: 4, first: 5, skip: [6], step: { position: [0, 0.9, 0], scale: [-1.2, 0, -1.2] } }
                position: [0, 16, 23.5]
                scale: [5, 0.9, 5]
            """,
            """
              - { name: Spire 5, position: [0, 16, 23.5], scale: [5, 0.9, 5] }
              - { name: Spire 7, position: [0, 17.8, 23.5], scale: [2.6, 0.9, 2.6] }
              - { name: Spire 8, position: [0, 18.7, 23.5], scale: [1.4, 0.9, 1.4] }
            """
        },
        {
            "a ring, rounded as the written numbers are",
            """
              - name: Tower Merlon
                repeat: { count: 4, step: { rotation: [0, -60, 0] }, around: [-26, 8.95, -26], decimals: 3 }
                position: [-23.75, 8.95, -26]
                rotation: [0, 0, 0]
                scale: 0.7
            """,
            """
              - { name: Tower Merlon 1, position: [-23.75, 8.95, -26], rotation: [0, 0, 0], scale: [0.7, 0.7, 0.7] }
              - { name: Tower Merlon 2, position: [-24.875, 8.95, -24.051], rotation: [0, -60, 0], scale: [0.7, 0.7, 0.7] }
              - { name: Tower Merlon 3, position: [-27.125, 8.95, -24.051], rotation: [0, -120, 0], scale: [0.7, 0.7, 0.7] }
              - { name: Tower Merlon 4, position: [-28.25, 8.95, -26], rotation: [0, -180, 0], scale: [0.7, 0.7, 0.7] }
            """
        },
        {
            "copies with places of their own, the number inside the name",
            """
              - name: "Ember {n} Glow"
                scale: 0.1
                repeat:
                  each:
                    - { position: [10.84, 13.42, 16.93], scale: 0.13 }
                    - { position: [-16.98, 4.46, -9.36] }
                    - { position: [15.42, 12.69, 10.13], rotation: [0, 30, 0], active: false }
            """,
            """
              - { name: Ember 1 Glow, position: [10.84, 13.42, 16.93], scale: 0.13 }
              - { name: Ember 2 Glow, position: [-16.98, 4.46, -9.36], scale: 0.1 }
              - { name: Ember 3 Glow, position: [15.42, 12.69, 10.13], rotation: [0, 30, 0], scale: 0.1, active: false }
            """
        },
        {
            "a repeated group, its objects in turn",
            """
              - repeat: { count: 3, step: [0, 0, 3.8] }
                objects:
                  - { name: Buttress, position: [-9.8, 3, 26], components: [BoxCollider] }
                  - { name: Lancet, position: [-5.55, 11, 26] }
            """,
            """
              - { name: Buttress 1, position: [-9.8, 3, 26], components: [BoxCollider] }
              - { name: Lancet 1, position: [-5.55, 11, 26] }
              - { name: Buttress 2, position: [-9.8, 3, 29.8], components: [BoxCollider] }
              - { name: Lancet 2, position: [-5.55, 11, 29.8] }
              - { name: Buttress 3, position: [-9.8, 3, 33.6], components: [BoxCollider] }
              - { name: Lancet 3, position: [-5.55, 11, 33.6] }
            """
        },
        {
            "a graded run whose copies override their own colour",
            """
              - name: Smoke
                position: [1, 22, 24]
                components: [{ Renderer: { shape: Sphere, material: { color: [0.16, 0.14, 0.14], surface: Stone } } }]
                repeat:
                  step: { position: [1.5, 3.2, 0.8], scale: [1.2, 0.96, 1.2] }
                  each:
                    - { components: [{ Renderer: { material: { color: [0.16, 0.14, 0.14] } } }] }
                    - { components: [{ Renderer: { material: { color: [0.18, 0.16, 0.16] } } }] }
            """,
            """
              - { name: Smoke 1, position: [1, 22, 24], components: [{ Renderer: { shape: Sphere, material: { color: [0.16, 0.14, 0.14], surface: Stone } } }] }
              - { name: Smoke 2, position: [2.5, 25.2, 24.8], scale: [2.2, 1.96, 2.2], components: [{ Renderer: { shape: Sphere, material: { color: [0.18, 0.16, 0.16], surface: Stone } } }] }
            """
        },
        {
            "repeated template instances under a parent, with a component overridden",
            """
              - name: Waves
                children:
                  - template: Hut
                    name: W1 Hut
                    active: false
                    rotation: [0, 180, 0]
                    components: [{ Holder: { speed: 2 } }]
                    repeat:
                      each:
                        - { position: [-4.66, 0.9, 14.74] }
                        - { position: [-8.53, 0.9, 20.93] }
            """,
            """
              - name: Waves
                children:
                  - { template: Hut, name: W1 Hut 1, active: false, position: [-4.66, 0.9, 14.74], rotation: [0, 180, 0], components: [{ Holder: { speed: 2 } }] }
                  - { template: Hut, name: W1 Hut 2, active: false, position: [-8.53, 0.9, 20.93], rotation: [0, 180, 0], components: [{ Holder: { speed: 2 } }] }
            """
        },
        {
            "a template's children overridden and dropped by name",
            """
              - template: Hut
                name: Ochre Hut
                drop: [Chimney]
                children:
                  - { name: Walls, components: [{ Renderer: { material: { color: [0.85, 0.68, 0.42] } } }] }
                  - { name: Post, repeat: { count: 2 }, scale: [1, 2, 1] }
                  - { name: Lamp, position: [0, 2, 0] }
            """,
            """
              - name: Ochre Hut
                components: [Holder]
                children:
                  - { name: Walls, position: [0, 0.5, 0], components: [{ Renderer: { shape: Box, material: { color: [0.85, 0.68, 0.42], surface: Plaster } } }] }
                  - { name: Roof, position: [0, 1.2, 0], rotation: [0, 0, 45], components: [{ Renderer: { shape: Box, material: { color: [0.6, 0.2, 0.1], surface: Tiles } } }] }
                  - { name: Post 1, position: [-0.5, 0.5, 0], scale: [1, 2, 1], components: [{ Renderer: { shape: Box, material: { color: [0.3, 0.2, 0.1], surface: Wood } } }] }
                  - { name: Post 2, position: [0.5, 0.5, 0], scale: [1, 2, 1], components: [{ Renderer: { shape: Box, material: { color: [0.3, 0.2, 0.1], surface: Wood } } }] }
                  - { name: Lamp, position: [0, 2, 0] }
            """
        },
        {
            "an override reaching a grandchild",
            """
              - template: Hut
                name: Hut
                children:
                  - { name: Chimney, children: [{ name: Pot, active: false }] }
            """,
            """
              - name: Hut
                components: [Holder]
                children:
                  - { name: Walls, position: [0, 0.5, 0], components: [{ Renderer: { shape: Box, material: { color: [0.9, 0.8, 0.6], surface: Plaster } } }] }
                  - { name: Roof, position: [0, 1.2, 0], rotation: [0, 0, 45], components: [{ Renderer: { shape: Box, material: { color: [0.6, 0.2, 0.1], surface: Tiles } } }] }
                  - { name: Post 1, position: [-0.5, 0.5, 0], components: [{ Renderer: { shape: Box, material: { color: [0.3, 0.2, 0.1], surface: Wood } } }] }
                  - { name: Post 2, position: [0.5, 0.5, 0], components: [{ Renderer: { shape: Box, material: { color: [0.3, 0.2, 0.1], surface: Wood } } }] }
                  - name: Chimney
                    position: [0.3, 1.4, 0]
                    children:
                      - { name: Pot, active: false, position: [0, 0.3, 0], components: [{ Renderer: { shape: Cylinder, material: { color: [0.5, 0.3, 0.2] } } }] }
            """
        },
    };

    /// <summary>
    /// In the ring case the first copy stands 2.25 from the centre along X. Turned by -60 degrees,
    /// its X is -26 + 2.25 * 0.5 = -24.875 and its Z is -26 + 2.25 * 0.866, which rounds to -24.051
    /// at three decimals. In the Smoke case no scale is written, so the step adds to a scale of 1
    /// and the second copy is 2.2 wide. The description serves as the failure message, so it should
    /// identify its case.
    /// </summary>
    [Theory]
    [MemberData(nameof(SameObjects))]
    public void A_short_form_binds_the_same_objects_as_the_long_form(string what, string shortForm, string longForm)
        => Assert.True(Dump(shortForm) == Dump(longForm), what);

    // The comparisons above mean something only if the dump sees every difference that matters.
    [Theory]
    [InlineData("position: [0, 1.52, -14]", "position: [0, 1.5200001, -14]")]
    [InlineData("rotation: [0, 90, 0]", "rotation: [0, 90.0001, 0]")]
    [InlineData("components: [{ Renderer: { material: { color: [0.5, 0.4, 0.3] } } }]", "components: [{ Renderer: { material: { color: [0.5, 0.4, 0.31] } } }]")]
    [InlineData("components: [{ Holder: { target: /A } }]", "components: [{ Holder: { target: /B } }]")]
    [InlineData("components: [{ Holder: { list: [/A, /B] } }]", "components: [{ Holder: { list: [/B, /A] } }]")]
    [InlineData("active: true", "active: false")]
    [InlineData("components: [Holder, BoxCollider]", "components: [BoxCollider, Holder]")]
    public void The_dump_tells_apart_objects_that_differ_in_the_least_way(string one, string other)
    {
        // The reference cases point at /A and /B. Both must exist, or Dump would stop at its check
        // for errors before anything is compared.
        const string Others = "  - { name: A }\n  - { name: B }\n";
        // Floats near 1.5 lie about 0.00000012 apart, so 1.5200001 is roughly one step from 1.52.
        // The dump has to write numbers precisely enough to keep such neighbours distinct.
        // Component order and list order count as differences too.
        Assert.NotEqual(Dump(Others + $"  - name: X\n    {one}\n"), Dump(Others + $"  - name: X\n    {other}\n"));
    }

    [Fact]
    public void A_ring_turns_each_copy_with_its_place_about_the_point()
    {
        // The first copy stands at an offset of (2, 0, 0) from the point (1, 2, 3). The step turns
        // about all three axes, so a ring that handled only a turn about Y would fail.
        var lib = TestGame.Content(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - { name: M, repeat: { count: 8, step: { rotation: [10, 45, 5] }, around: [1, 2, 3] }, position: [3, 2, 3], rotation: [0, 0, 0] }\n",
        });
        var roots = lib.SceneRoots("A");
        Assert.Equal(8, roots.Count);
        // Copy k is turned by k times the step's angles, and they are multiplied before the
        // rotation is built: copy 2 has (20, 90, 10). With several axes involved, that differs
        // from applying the step's rotation k times over.
        for (int k = 0; k < 8; k++)
        {
            var t = roots[k].transform;
            // The copy stands where its own turn carries the first copy's offset.
            var expected = new Vector3(1, 2, 3) + Vector3.Transform(new Vector3(2, 0, 0), MathUtil.FromEuler(10 * k, 45 * k, 5 * k));
            Assert.True(Vector3.Distance(expected, t.localPosition) < 1e-4f, $"copy {k + 1} at {t.localPosition}, expected {expected}");
            // A quaternion and its negative are the same rotation, so a dot product near either 1
            // or -1 passes.
            Assert.True(Quaternion.Dot(MathUtil.FromEuler(10 * k, 45 * k, 5 * k), t.localRotation) is > 0.99999f or < -0.99999f);
        }
    }

    /// <summary>
    /// Binds a single repeated Ember and returns its copies in order. The repeat is pasted into a
    /// flow map, so it must be in flow style itself. The bounds in the tests below follow from the
    /// position [0, 5, 0] and the scale 0.1 written here.
    /// </summary>
    private static IReadOnlyList<GameObject> Jittered(string repeat)
        => TestGame.Content(new Dictionary<string, string>
        {
            ["A"] = $"objects:\n  - {{ name: Ember, position: [0, 5, 0], scale: 0.1, repeat: {repeat} }}\n",
        }).SceneRoots("A");

    [Fact]
    public void A_jitter_is_fixed_by_its_seed_and_stays_within_its_amounts()
    {
        const string spec = "{ count: 40, step: [1, 0, 0], jitter: { seed: 7, position: [0.5, 2, 0], scale: 0.04 } }";
        var a = Jittered(spec);
        // The second list is bound from scratch, so equality means that the result depends on the
        // written content and seed alone, not on earlier binds.
        Assert.Equal(SceneDump.Of(a), SceneDump.Of(Jittered(spec)));
        // The seed is changed by editing the text. If the spec stopped containing "seed: 7"
        // exactly, the replacement would do nothing and this assertion would fail.
        Assert.NotEqual(SceneDump.Of(a), SceneDump.Of(Jittered(spec.Replace("seed: 7", "seed: 8"))));
        var xs = new HashSet<float>();
        for (int k = 0; k < a.Count; k++)
        {
            var t = a[k].transform;
            // The step moves copy k by k along X, so subtracting k leaves only the jitter, at most
            // 0.5 either way.
            Assert.InRange(t.localPosition.X - k, -0.5f, 0.5f);
            // The written height 5 and the amount 2 give 3 to 7. The amount for Z is 0, so Z must
            // stay exactly 0. The scale 0.1 with the amount 0.04 gives 0.06 to 0.14.
            Assert.InRange(t.localPosition.Y, 3f, 7f);
            Assert.Equal(0f, t.localPosition.Z);
            Assert.InRange(t.localScale.X, 0.06f, 0.14f);
            // One number for the scale shakes every axis alike: embers stay round.
            Assert.Equal(t.localScale.X, t.localScale.Y);
            Assert.Equal(t.localScale.X, t.localScale.Z);
            xs.Add(t.localPosition.X - k);
        }
        // More than 30 distinct offsets among the 40 copies are enough, so a few that happen to
        // coincide do not fail the test.
        Assert.True(xs.Count > 30, "the copies are shaken differently");
    }

    [Fact]
    public void Leaving_a_copy_out_of_a_jittered_run_moves_no_other_copy()
    {
        // There is no step, so the copies differ by their jitter alone, and a copy that received
        // another copy's jitter would show up in the comparison below.
        var all = Jittered("{ count: 6, jitter: { seed: 3, position: [1, 1, 1] }, decimals: 2 }");
        var some = Jittered("{ count: 6, skip: [2, 5], jitter: { seed: 3, position: [1, 1, 1] }, decimals: 2 }");
        // Six copies less numbers 2 and 5 leave Ember 1, 3, 4 and 6.
        Assert.Equal(4, some.Count);
        foreach (var go in some)
        {
            // Copies are paired by name because a skipped copy leaves its number unused. For the
            // positions to match, the jitter of a copy must not depend on how many copies before
            // it were kept.
            var same = Assert.Single(all, o => o.name == go.name);
            Assert.Equal(same.transform.localPosition, go.transform.localPosition);
            // Rounding to two decimals must change nothing, which shows that the decimals setting
            // applies to the jittered position and not just to the written one.
            Assert.Equal(MathF.Round(go.transform.localPosition.X, 2), go.transform.localPosition.X);
        }
    }

    // ------------------------------------------------------------------ errors

    [Theory]
    [InlineData("repeat: { count: 0 }", 3, "repeat.count", "from 1 to 1000")]
    [InlineData("repeat: { count: 5000 }", 3, "repeat.count", "from 1 to 1000")]
    [InlineData("repeat: { step: [1, 0, 0] }", 3, "repeat.count", "needs a count")]
    [InlineData("repeat: { count: 3, stride: 2 }", 3, "repeat.stride", "unknown repeat setting")]
    [InlineData("repeat: { count: 3, step: [1, 0] }", 3, "repeat.step", "a step is")]
    [InlineData("repeat: { count: 3, step: { spin: [0, 1, 0] } }", 3, "repeat.step.spin", "position, rotation")]
    [InlineData("repeat: { count: 3, around: [0, 0, 0] }", 3, "repeat.around", "only when the step has a rotation")]
    [InlineData("repeat: { count: 3, skip: [4] }", 3, "repeat.skip", "no copy 4")]
    [InlineData("repeat: { count: 3, jitter: { position: [1, 1, 1] } }", 3, "repeat.jitter.seed", "needs a seed")]
    [InlineData("repeat: { count: 3, jitter: { seed: 1, scale: -1 } }", 3, "repeat.jitter.scale", "none below 0")]
    [InlineData("repeat: { count: 3, decimals: 9 }", 3, "repeat.decimals", "from 0 to 7")]
    [InlineData("repeat: 3", 3, "repeat", "a repeat is a map")]
    [InlineData("repeat: { count: 2, each: [{ position: [0, 0, 0] }] }", 3, "repeat.each", "1 entries for 2 copies")]
    [InlineData("repeat: { skip: [1], each: [{ position: [0, 0, 0] }, { position: [1, 0, 0] }] }", 3, "repeat.skip", "do not go together")]
    [InlineData("repeat:\n      each:\n        - { position: [0, 0, 0] }\n        - { name: Other }", 6, "repeat.each.name", "a copy's own settings")]
    [InlineData("repeat:\n      each:\n        - { position: [0, 0, 0] }\n        - { position: [0, x, 0] }", 6, "position", "expected [x, y, z]")]
    [InlineData("id: one\n    repeat: { count: 2 }", 3, "id", "a repeated object has no id")]
    [InlineData("repeat: { count: 4 }\n    components:\n      - Renderer: { shape: Blob }", 5, "Renderer.shape", "is not one of")]
    [InlineData("repeat: { count: 4 }\n    components:\n      - Holder: { target: /Nowhere }", 5, "Holder.target", "no object at")]
    [InlineData("repeat: { count: 4, step: [400000, 0, 0] }\n    position: [0, 0, 0]", 4, "position", "out of range")]
    [InlineData("objects: [{ name: B }]", 3, "objects", "belongs to a repeat")]
    public void A_mistake_inside_a_repeat_is_reported_once_at_its_line(string settings, int line, string field, string message)
    {
        var errors = TestGame.Content(new Dictionary<string, string> { ["A"] = $"objects:\n  - name: Merlon\n    {settings}\n" }).CheckAll();
        // A mistake shared by all copies must be reported once: the shape Blob with a count of 4
        // gives one error, not four.
        var e = Assert.Single(errors);
        Assert.Equal(("scenes/A.yaml", line, field), (e.File, e.Line, e.Field));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Dropping Flag is refused because the template's own Holder.target points at it, and the
    /// instance would be left with a reference to nothing. The message names the object M, as the
    /// instance is called in the scene.
    /// </summary>
    [Theory]
    [InlineData("drop: [Attic]", 4, "drop", "no child named \"Attic\"")]
    [InlineData("drop: [Flag]", 4, "drop", "M's Holder.target refers to it")]
    [InlineData("children:\n      - { name: Pole, components: [{ Renderer: { shape: Blob } }] }", 5, "Renderer.shape", "is not one of")]
    public void A_mistake_in_a_template_override_is_reported_at_its_line(string settings, int line, string field, string message)
    {
        var errors = TestGame.Content(new Dictionary<string, string> { ["A"] = $"objects:\n  - template: Marked\n    name: M\n    {settings}\n" }, Templates).CheckAll();
        // Only errors in the scene's file are counted: there must be exactly one there, at the
        // override that caused it.
        var e = Assert.Single(errors, e => e.File == "scenes/A.yaml");
        Assert.Equal((line, field), (e.Line, e.Field));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The cases fix the rules of a group. It carries nothing besides its repeat and its objects,
    /// an object inside it has no repeat of its own, and it moves by a common step and not by
    /// separate places for each copy.
    /// </summary>
    [Theory]
    [InlineData("- repeat: { count: 2 }\n    name: Bay\n    objects: [{ name: B }]", 3, "name", "holds only its repeat and its objects")]
    [InlineData("- repeat: { count: 2 }\n    objects:\n      - { name: B, repeat: { count: 3 } }", 4, "repeat", "repeats with the group")]
    [InlineData("- repeat: { each: [{ position: [0, 0, 0] }] }\n    objects: [{ name: B }]", 2, "repeat.each", "steps as one")]
    [InlineData("- repeat: { count: 2 }\n    objects:\n      - { name: B, components: [{ Renderer: { shape: Blob } }] }", 4, "Renderer.shape", "is not one of")]
    public void A_mistake_in_a_repeated_group_is_reported_once_at_its_line(string entry, int line, string field, string message)
    {
        var e = Assert.Single(TestGame.Content(new Dictionary<string, string> { ["A"] = $"objects:\n  {entry}\n" }).CheckAll());
        Assert.Equal((line, field), (e.Line, e.Field));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_child_named_like_a_template_s_child_but_with_a_template_of_its_own_is_added()
    {
        // An entry under "children" that matches a template's child by name normally overrides it.
        // Naming a template of its own makes this one a new child, so H ends up with two children
        // called Roof.
        var lib = TestGame.Content(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - template: Hut\n    name: H\n    children:\n      - { template: Marked, name: Roof }\n",
        }, Templates);
        Assert.Empty(lib.CheckAll());
        var h = lib.SceneRoots("A")[0].transform;
        // Hut brings five children: Walls, Roof, Post 1, Post 2 and Chimney. The added one is the
        // sixth and comes last, at index 5.
        Assert.Equal(6, h.childCount);
        Assert.Equal("Roof", h.GetChild(5).gameObject.name);
        // Flag and Pole are the two children of Marked, which shows that the new Roof was built
        // from that template and not from Hut's roof.
        Assert.Equal(2, h.GetChild(5).childCount);
    }

    [Fact]
    public void Repeats_inside_repeats_cannot_make_objects_without_bound()
    {
        // Each count is within the limit of 1000 for one repeat, but nested they would make 1000 *
        // 1000, a million copies. A bound on the total is therefore needed besides the one on each
        // count.
        var errors = TestGame.Content(new Dictionary<string, string>
        {
            ["A"] = "objects:\n  - name: A\n    repeat: { count: 1000 }\n    children:\n      - { name: B, repeat: { count: 1000 } }\n",
        }).CheckAll();
        var e = Assert.Single(errors);
        Assert.Equal((5, "repeat"), (e.Line, e.Field));
        Assert.Contains("more than 20000 copies", e.Message);
    }

    [Fact]
    public void A_template_cannot_itself_repeat()
    {
        // The scene's own entry is valid; the mistake lies in the template's root, which stands
        // for one object and so cannot be a row.
        var errors = TestGame.Content(new Dictionary<string, string> { ["A"] = "objects:\n  - template: Row\n" },
            new Dictionary<string, string> { ["Row"] = "name: Row\nrepeat: { count: 3 }\n" }).CheckAll();
        // There is a single error and it names the template's file and line, so the scene that
        // uses the template is not blamed as well.
        var e = Assert.Single(errors);
        Assert.Equal(("templates/Row.yaml", 2, "repeat"), (e.File, e.Line, e.Field));
    }
}
