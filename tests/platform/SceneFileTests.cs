/*
 * Checks how scene and template YAML becomes live objects and how mistakes in it are reported. The
 * first class hosts a small scene and reads back the bound fields; the second mostly runs CheckAll
 * and compares each error's file, line, object path and field. Content is given as dictionaries
 * keyed by scene or template name, and those names come back in errors as scenes/A.yaml or
 * templates/Guard.yaml. Expected line numbers count from the first line of the YAML literal, so
 * adding a line to one shifts them. The last two tests use the game's real content instead.
 */
using System.Numerics;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class SceneFileTests
{
    /// <summary>
    /// Hosts a scene with the object H, its child Kid and a template Bolt, and returns the Holder
    /// on H. The fields text must be a YAML flow map, because it is pasted straight after
    /// "Holder:". The extra objects are pasted at the left margin of the literal, so they must
    /// bring the two-space indent of a list entry themselves.
    /// </summary>
    private static Holder Bind(string fields, string extraObjects = "")
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = $"""
                objects:
                  - name: H
                    id: holder
                    components:
                      - Holder: {fields}
                    children:
                      - name: Kid
                        components: [Probe]
                {extraObjects}
                """,
        }, new Dictionary<string, string> { ["Bolt"] = "name: Bolt\ncomponents: [Probe]\n" });
        return h.Get<Holder>("H");
    }

    /// <summary>
    /// A mask can be written as a list or as one string with bars; both forms combine the named
    /// layers into one flags value.
    /// </summary>
    [Theory]
    [InlineData("{ speed: 2.5 }", "speed", 2.5f)]
    [InlineData("{ count: -3 }", "count", -3)]
    [InlineData("{ flag: true }", "flag", true)]
    [InlineData("{ words: \"Hello there\" }", "words", "Hello there")]
    [InlineData("{ shape: Cylinder }", "shape", Shape.Cylinder)]
    [InlineData("{ mask: [Ground, Air] }", "mask", Layers.Ground | Layers.Air)]
    [InlineData("{ mask: \"Ground | Water\" }", "mask", Layers.Ground | Layers.Water)]
    public void Simple_values_bind_onto_public_fields(string fields, string field, object expected)
    {
        var h = Bind(fields);
        // This GetField overload finds public fields only, so a field made private would give null
        // here and fail the test.
        Assert.Equal(expected, typeof(Holder).GetField(field)!.GetValue(h));
    }

    [Fact]
    public void Vectors_rotations_colours_lists_and_records_bind()
    {
        var h = Bind("""
            { vec: [1, 2.5, -3], rot: [0, 90, 0], tint: "#FF8000", numbers: [3, 1, 2],
                          item: { name: axe, price: 250 }, items: [{ name: a, price: 1 }, { name: b, model: "/H/Kid" }] }
            """);
        Assert.Equal(new Vector3(1, 2.5f, -3), h.vec);
        // A turn of 90 degrees about Y carries +Z onto +X. Comparing the turned vector rather than
        // the quaternion allows for float error and for the two signs that describe the same
        // rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, h.rot)) < 1e-5f);
        // Hex 80 is 128, hence 128 / 255 for green. With only six digits written, alpha comes out
        // as 1.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), h.tint);
        Assert.Equal(new List<int> { 3, 1, 2 }, h.numbers);
        Assert.Equal(("axe", 250), (h.item.name, h.item.price));
        Assert.Equal(2, h.items.Length);
        // A reference inside a record in a list is resolved just like one directly on the
        // component.
        Assert.Equal("Kid", h.items[1].model!.name);
    }

    [Fact]
    public void References_bind_by_path_id_template_and_component_type()
    {
        // "#later" names an object declared after H, so references cannot be resolved while
        // objects are still being read in order. The tilde is YAML's null.
        var h = Bind("""{ target: "#later", targetTransform: "/H/Kid", probe: "/H/Kid", list: ["#holder", "/Later", ~], template: "@Bolt" }""",
            "  - { name: Later, id: later }");
        Assert.Equal("Later", h.target!.name);
        Assert.Equal("Kid", h.targetTransform!.gameObject.name);
        // The field's type is a component, so the path to an object yields that object's component
        // of this type.
        Assert.Same(h.targetTransform.gameObject.GetComponent<Probe>(), h.probe);
        Assert.Equal(new[] { "H", "Later" }, h.list.Take(2).Select(g => g!.name));
        // A null entry keeps its place in the list instead of being dropped.
        Assert.Null(h.list[2]);
        Assert.Equal("Bolt", h.template!.name);
        Assert.False(h.template.activeInHierarchy); // a template itself never runs
    }

    [Fact]
    public void Event_bindings_call_the_named_method_on_the_target()
    {
        var h = Bind("""
            { onFire: [{ target: "/H/Kid", component: Probe, method: Ping }, { target: "/H/Kid", component: Probe, method: PingWith, argument: "7" }] }
            """);
        // Clears whatever was logged while the scene started, so that only the calls made by Fire
        // are compared.
        h.Engine!.Slot<CallLog>().Lines.Clear();
        h.Fire();
        // The calls must come in the order the bindings are listed, and the argument reaches only
        // the method bound with one.
        Assert.Equal(new[] { "Ping Kid f0", "PingWith 7 Kid f0" }, h.Engine.Slot<CallLog>().Lines);
    }

    [Fact]
    public void A_template_instance_takes_overrides_and_extra_components()
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = """
                objects:
                  - template: Guard
                    name: Gate Guard
                    position: [4, 0, 2]
                    components:
                      - Holder: { speed: 9 }
                      - Probe
                """,
        }, new Dictionary<string, string>
        {
            ["Guard"] = """
                name: Guard
                tag: Enemy
                components:
                  - Holder: { speed: 1, count: 5, target: "/Guard/Spear" }
                children:
                  - name: Spear
                """,
        });
        var guard = h.Obj("Gate Guard");
        var holder = guard.GetComponent<Holder>()!;
        // Components merge field by field: speed 9 comes from the instance, while count 5 survives
        // from the template although the instance does not mention it.
        Assert.Equal((9f, 5), (holder.speed, holder.count));
        // The template writes the path with its own root name, "/Guard/Spear". It must still lead
        // to this instance's Spear even though the instance is called Gate Guard.
        Assert.Same(guard.transform.Find("Spear")!.gameObject, holder.target);
        Assert.Equal("Enemy", guard.tag);
        Assert.Equal(new Vector3(4, 0, 2), guard.transform.position);
        Assert.NotNull(guard.GetComponent<Probe>());
        // The Holder written on the instance changes the template's Holder instead of adding a
        // second one; Probe, which the template lacks, is added.
        Assert.Single(guard.GetComponents<Holder>());
    }
}

/// <summary>
/// CheckAll returns the mistakes as a list, while starting a host on the same content throws them
/// together in one ContentException. These tests cover both ways.
/// </summary>
public class ContentCheckerTests
{
    [Fact]
    public void One_run_names_every_error_with_file_line_object_and_field()
    {
        var lib = TestGame.Content(new Dictionary<string, string>
        {
            ["A"] = """
                objects:
                  - name: Root
                    children:
                      - name: Child
                        components:
                          - NoSuchBehaviour
                          - Holder: { nosuchfield: 1, speed: fast, target: "/Root/Ghost" }
                """,
        });
        var errors = lib.CheckAll();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Equal("scenes/A.yaml", e.File);
            Assert.Equal("/Root/Child", e.ObjectPath);
        });
        Assert.Contains(errors, e => e.Line == 6 && e.Field == "NoSuchBehaviour" && e.Message.Contains("unknown component type"));
        Assert.Contains(errors, e => e.Line == 7 && e.Field == "Holder.nosuchfield" && e.Message.Contains("no field"));
        Assert.Contains(errors, e => e.Line == 7 && e.Field == "Holder.speed" && e.Message.Contains("number"));
        Assert.Contains(errors, e => e.Line == 7 && e.Field == "Holder.target" && e.Message.Contains("/Root/Ghost"));
        Assert.Matches(@"^scenes/A\.yaml:7: /Root/Child \[Holder\.target\]: ", errors.Single(e => e.Field == "Holder.target").ToString());
    }

    /// <summary>
    /// Each snippet holds a single mistake and must give exactly one error, so a mistake may not
    /// cascade into others. A syntax error belongs to no field, hence the empty field name in the
    /// last case.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - name: X\n    tag: Wizard\n", "tag", "not a tag")]
    [InlineData("objects:\n  - name: X\n    layer: Sky\n", "layer", "not a layer")]
    [InlineData("objects:\n  - name: X\n    position: [1, 2]\n", "position", "[x, y, z]")]
    [InlineData("objects:\n  - name: X\n    colour: red\n", "colour", "unknown object setting")]
    [InlineData("objects:\n  - name: X\n    components:\n      - Holder: { template: \"@Missing\" }\n", "Holder.template", "no template")]
    [InlineData("objects:\n  - name: X\n    components:\n      - Holder: { probe: \"/X\" }\n", "Holder.probe", "has no Probe")]
    [InlineData("objects:\n  - name: X\n    components:\n      - Holder: { onFire: [{ target: \"/X\", component: Holder, method: Vanish }] }\n", "Holder.onFire", "no public method")]
    [InlineData("objects:\n  - name: X\n    components:\n      - Holder: { shape: Cube }\n", "Holder.shape", "not one of")]
    [InlineData("objects:\n  - name: X\n    components: [{ Holder: { target: \"#nobody\" } }]\n", "Holder.target", "no object has the id")]
    [InlineData("objects:\n  - name: X\n   bad indent: [\n", "", "YAML syntax")]
    public void Each_kind_of_mistake_is_reported(string yaml, string field, string message)
    {
        var errors = TestGame.Content(new Dictionary<string, string> { ["A"] = yaml }).CheckAll();
        var e = Assert.Single(errors);
        Assert.Equal(field, e.Field);
        Assert.Contains(message, e.Message);
        Assert.True(e.Line >= 1);
    }

    /// <summary>
    /// The error's field keeps the name as written, while the message names the member behind it:
    /// wave2Spawned is reported as SpawnEnemies.waveSpawned, and the nested Holder.item.sold as
    /// Item.sold.
    /// </summary>
    [Theory]
    [InlineData("Probe: { label: P, spawned: true }", "Probe.spawned", "\"spawned\" is run-time state of Probe.spawned")]
    [InlineData("Health: { maxHealth: 50, dead: true }", "Health.dead", "\"dead\" is run-time state of Health.dead")]
    [InlineData("Rigidbody: { mass: 2, velocity: [0, 9, 0] }", "Rigidbody.velocity", "\"velocity\" is run-time state of Rigidbody.velocity")]
    [InlineData("SpawnEnemies: { wave1Timer: 5, wave2Spawned: true }", "SpawnEnemies.wave2Spawned", "\"wave2Spawned\" is run-time state of SpawnEnemies.waveSpawned")]
    [InlineData("Holder: { item: { name: axe, sold: 3 } }", "Holder.item.sold", "\"sold\" is run-time state of Item.sold")]
    public void Content_that_sets_run_time_state_is_told_so_at_its_line_while_the_settings_beside_it_pass(string component, string field, string message)
    {
        var lib = TestGame.Content(new Dictionary<string, string>
        {
            ["A"] = $"""
                objects:
                  - name: X
                    components:
                      - {component}
                """,
        });
        // Exactly one error also shows that the ordinary settings in the same map, such as
        // maxHealth or mass, are accepted.
        var e = Assert.Single(lib.CheckAll());
        Assert.Equal((4, "/X", field), (e.Line, e.ObjectPath, e.Field));
        Assert.Contains(message, e.Message);
        Assert.Contains("not a setting", e.Message);
    }

    [Fact]
    public void Run_time_state_set_in_a_template_or_in_an_instance_of_one_is_told_in_the_file_that_sets_it()
    {
        var lib = TestGame.Content(new Dictionary<string, string>
        {
            ["A"] = """
                objects:
                  - template: Guard
                    name: Gate Guard
                    components:
                      - Probe: { spawned: true }
                """,
        }, new Dictionary<string, string>
        {
            ["Guard"] = """
                name: Guard
                components:
                  - Holder: { speed: 1 }
                  - Probe: { label: G, spawned: false }
                """,
        });
        var errors = lib.CheckAll();
        // The template's "spawned: false" counts too, so writing the field is the mistake,
        // whatever its value. The template's error appears once, although the scene also uses that
        // template.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => (e.File, e.Line, e.Field) == ("scenes/A.yaml", 5, "Probe.spawned") && e.Message.Contains("run-time state"));
        Assert.Contains(errors, e => (e.File, e.Line, e.Field) == ("templates/Guard.yaml", 4, "Probe.spawned") && e.Message.Contains("run-time state"));
    }

    [Fact]
    public void Loading_a_broken_scene_stops_with_every_error_named()
    {
        var lib = TestGame.Content(new Dictionary<string, string> { ["A"] = "objects:\n  - name: X\n    components: [Nope, AlsoNope]\n" });
        var host = new HeadlessHost(lib);
        // Both unknown components must be in the one exception, so loading collects the errors
        // before it stops.
        var e = Assert.Throws<ContentException>(() => host.Start("A"));
        Assert.Equal(2, e.Errors.Count);
        Assert.Contains("scenes/A.yaml:3: /X [Nope]", e.Message);
    }

    [Fact]
    public void A_template_that_contains_itself_is_an_error_not_a_hang()
    {
        // The scene uses Loop, whose child is again Loop. Expanding that without a check for
        // cycles would never end.
        var lib = TestGame.Content(new Dictionary<string, string> { ["A"] = "objects:\n  - template: Loop\n" },
            new Dictionary<string, string> { ["Loop"] = "name: Loop\nchildren:\n  - template: Loop\n" });
        Assert.Contains(lib.CheckAll(), e => e.Message.Contains("contains itself"));
    }

    [Fact]
    public void The_game_content_has_no_errors_and_every_scene_has_ground_light_and_camera()
    {
        var lib = TestGame.RealContent();
        Assert.Empty(lib.CheckAll());
        // The comparison includes order, so adding, removing or moving a scene in the game content
        // means changing this list as well.
        Assert.Equal(new[] { "Title", "CastleTutorial", "CityLevel1", "CityLevel2", "CityLevel3", "CityLevel4", "CityLevel5", "CityLevel6" }, lib.SceneNames);
        foreach (var name in lib.SceneNames)
        {
            // Only root objects are searched: a ground, light or camera placed beneath a parent
            // would not satisfy these checks.
            var roots = lib.SceneRoots(name);
            Assert.Contains(roots, r => r.name == "Ground" && r.GetComponent<Renderer>() is not null);
            Assert.Contains(roots, r => r.GetComponent<Light>() is not null);
            Assert.Contains(roots, r => r.GetComponent<Camera>() is not null && r.CompareTag("MainCamera"));
        }
    }

    [Fact]
    public void Every_game_scene_loads_and_runs_a_second_without_an_engine_error()
    {
        var lib = TestGame.RealContent();
        var host = new HeadlessHost(lib);
        // The host starts on the first scene and the loop then loads that scene again before the
        // others. All of them run in the same host, so state left by one scene is present when the
        // next loads.
        host.Start(lib.SceneNames[0]);
        foreach (var name in lib.SceneNames)
        {
            host.Engine.LoadScene(name);
            host.RunFor(1);
            // Checked after the run, so a scene that switched to another one within that time
            // would fail.
            Assert.Equal(name, host.Engine.ActiveScene!.name);
        }
    }
}
