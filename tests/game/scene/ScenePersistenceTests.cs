/*
 * Checks which objects and components outlive a scene load, and how several small components
 * behave when created or started. Most tests write a scene as YAML, host it, step some frames and
 * read the result from the objects or from the CallLog slot. The persistence tests load further
 * scenes by name and step before looking, because a duplicate is removed only as frames pass.
 * HideOnAwake, at the end, is a helper component that works against StartEnabled in one of those
 * scenes.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class ScenePersistenceTests
{
    /// <summary>
    /// Goes into more than one scene on purpose, so that loading the next one brings a rival for
    /// both the manager and the music.
    /// </summary>
    private const string Manager = """
          - name: --- Game Manager ---
            components: [DontDestroyOnLoadGM, Probe]
            children:
              - name: Panel
                active: false
          - name: Music
            components: [DontDestroyOnLoad]
        """;

    /// <summary>
    /// A and B each carry their own manager and music, while C has neither. OnlyA and OnlyB mark
    /// which scene is loaded.
    /// </summary>
    private static Dictionary<string, string> Scenes() => new()
    {
        ["A"] = "objects:\n" + Manager + "\n  - name: OnlyA\n",
        ["B"] = "objects:\n" + Manager + "\n  - name: OnlyB\n",
        ["C"] = "objects:\n  - name: Empty\n",
    };

    /// <summary>
    /// The Exists check keeps a destroyed object that is still listed from being counted.
    /// </summary>
    private static int Count(HeadlessHost h, string name) => h.Engine.AllObjects.Count(o => o.name == name && o.Exists());

    [Fact]
    public void One_game_manager_lives_through_scene_loads_and_it_is_the_first()
    {
        var h = TestGame.Host(Scenes());
        var first = h.Obj("--- Game Manager ---");
        var firstMusic = h.Obj("Music");
        // The order covers a different scene with copies, a return to the first scene, a scene
        // without copies, and copies arriving again after it.
        foreach (var scene in new[] { "B", "A", "C", "A" })
        {
            h.Engine.LoadScene(scene);
            // One step is not enough: the copy lasts until the end of the frame that loads it, as
            // the next test shows.
            h.Step(2);
            Assert.Equal(1, Count(h, "--- Game Manager ---"));
            // A count of one would also hold if the newcomer had replaced the old object, so
            // identity is checked as well.
            Assert.Same(first, h.Engine.Find("--- Game Manager ---"));
            Assert.Equal(1, Count(h, "Music"));
            Assert.Same(firstMusic, h.Engine.Find("Music"));
        }
        Assert.Same(first.GetComponent<DontDestroyOnLoadGM>(), DontDestroyOnLoadGM.Instance(h.Engine));
        Assert.Same(firstMusic.GetComponent<DontDestroyOnLoad>(), DontDestroyOnLoad.Instance(h.Engine));
    }

    [Fact]
    public void The_copy_that_a_later_scene_brings_is_gone_by_the_next_frame()
    {
        var h = TestGame.Host(Scenes());
        h.Engine.LoadScene("B");
        h.Step();
        // Created and destroyed within the load's frame: its copy exists until that frame ends.
        var log = h.Engine.Slot<CallLog>().Lines;
        // One line is from A's manager when the host was made, the other from B's copy, which
        // shows that the copy did run Awake before it was removed.
        Assert.Equal(2, log.Count(l => l.StartsWith("Awake --- Game Manager ---")));
        h.Step();
        Assert.Equal(1, Count(h, "--- Game Manager ---"));
        Assert.NotNull(h.Engine.Find("OnlyB"));
    }

    [Fact]
    public void After_the_survivor_is_destroyed_the_next_scene_copy_becomes_the_survivor()
    {
        var h = TestGame.Host(Scenes());
        var first = h.Obj("--- Game Manager ---");
        h.Engine.Destroy(first);
        // Lets the destruction finish before B loads, so that B's copy wakes with no survivor in
        // place.
        h.Step();
        h.Engine.LoadScene("B");
        h.Step(2);
        var second = h.Obj("--- Game Manager ---");
        Assert.NotSame(first, second);
        // C has no manager of its own, so one found there must have been carried over from B.
        h.Engine.LoadScene("C");
        h.Step(2);
        Assert.Same(second, h.Engine.Find("--- Game Manager ---"));
    }

    /// <summary>
    /// Keeper survives the change to B and takes Hud and Pointer along as its children. B has no
    /// objects with those names, so its HideOnAwake acts on the survivors.
    /// </summary>
    private static Dictionary<string, string> KeepStartedScenes() => new()
    {
        ["A"] = """
            objects:
              - name: Keeper
                components:
                  - DontDestroyOnLoadGM
                  - StartEnabled: { keepStarted: ["/Keeper/Hud", "/Keeper/Pointer"] }
                children:
                  - name: Hud
                    active: false
                  - name: Pointer
                    active: false
            """,
        ["B"] = """
            objects:
              - name: Hider
                components:
                  - HideOnAwake: { names: [Hud, Pointer] }
            """,
    };

    [Fact]
    public void Listed_objects_are_switched_on_at_creation_and_again_after_every_scene_change()
    {
        var h = TestGame.Host(KeepStartedScenes());
        // No frame has been stepped yet, so the list must already have been applied while the
        // scene was created.
        Assert.True(h.Obj("Hud").activeSelf);
        Assert.True(h.Obj("Pointer").activeSelf);
        h.Engine.LoadScene("B");
        h.Step();
        // The new scene hid them while it was created; the scene change turned them back on.
        Assert.Contains("hid Hud", h.Engine.Slot<CallLog>().Lines);
        Assert.NotNull(h.Engine.Find("Hud"));
        Assert.NotNull(h.Engine.Find("Pointer"));
    }

    [Fact]
    public void A_destroyed_start_enabled_no_longer_acts_on_scene_changes()
    {
        var h = TestGame.Host(KeepStartedScenes());
        var keeper = h.Obj("Keeper");
        var hud = h.Obj("Hud");
        // Removes only the component: Keeper and its children live on. Hud is then switched off by
        // hand, so if anything still reacted to the scene change it would show as active again.
        h.Engine.DestroyImmediate(keeper.GetComponent<StartEnabled>());
        hud.SetActive(false);
        h.Engine.LoadScene("B");
        h.Step();
        Assert.False(hud.activeSelf);
    }

    [Fact]
    public void An_empty_list_does_nothing()
    {
        var h = TestGame.Host("""
            objects:
              - name: S
                components: [StartEnabled]
            """);
        h.Step();
        // With no setting given, the list must be empty and not null, and the step before must
        // pass without an exception.
        Assert.Empty(h.Get<StartEnabled>("S").keepStarted);
    }

    [Fact]
    public void A_one_frame_object_is_active_for_its_first_frame_only_and_can_be_switched_on_again()
    {
        var h = TestGame.Host("""
            objects:
              - name: Flash
                components: [OneFrame, Probe]
            """);
        var flash = h.Obj("Flash");
        h.Step();
        var log = h.Engine.Slot<CallLog>().Lines;
        Assert.Contains("Start Flash f1", log);
        Assert.Contains("Update Flash f1", log);
        Assert.Contains("LateUpdate Flash f1", log);
        Assert.False(flash.activeSelf);
        h.Step(3);
        Assert.DoesNotContain("Update Flash f2", log);
        // Switching off happens once only: after being reactivated, the object must stay on
        // through three more frames.
        flash.SetActive(true);
        h.Step(3);
        Assert.True(flash.activeSelf);
    }

    /// <summary>
    /// A full cycle takes 600 s: red falls from 1 to 0 over the first 300 s while blue rises, then
    /// both run back. At 75 s a quarter of the way is done, giving red 0.75 and blue 0.25, and 450
    /// s matches 150 s on the way back.
    /// </summary>
    [Theory]
    [InlineData(75.0, 0.75f, 0, 0.25f)]
    [InlineData(150.0, 0.5f, 0, 0.5f)]
    [InlineData(300.0, 0, 0, 1)]
    [InlineData(450.0, 0.5f, 0, 0.5f)]
    [InlineData(600.0, 1, 0, 0)]
    public void The_sky_blends_red_to_blue_and_back_over_ten_minutes(double seconds, float r, float g, float b)
    {
        var h = TestGame.Host(new Dictionary<string, string>
        {
            ["A"] = """
                objects:
                  - name: Cam
                    components:
                      - Camera: { clearFlags: Skybox }
                      - SkyColor: { cam: "/Cam", UICamera: "/UICam" }
                  - name: UICam
                    active: false
                """,
        }, options: new HostOptions { FrameTime = 0.5f });
        // With frames of 0.5 s, this and the single step add up to the wanted time: 149 + 1 frames
        // for 75 s. Half a second is exact in binary, so the sum does not drift, and the long
        // frame keeps 600 s down to 1200 steps.
        h.RunFor(seconds - 0.5);
        h.Step();
        var cam = h.Get<Camera>("Cam");
        // The camera starts on Skybox and must have been switched, since a background colour shows
        // only with a solid clear.
        Assert.Equal(CameraClear.SolidColor, cam.clearFlags);
        Assert.True(h.Obj("UICam").activeSelf);
        var c = cam.backgroundColor;
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(1, c.a, 4);
    }

    [Fact]
    public void The_debug_overlay_is_cleared_when_it_starts()
    {
        var h = TestGame.Host("""
            objects:
              - name: Overlay
                components:
                  - Debugger: { text1: "/Overlay/L1", text2: "/Overlay/L2", text3: "/Overlay/L3", text4: "/Overlay/L4" }
                children:
                  - { name: L1, components: [{ Text: { text: "fps" } }] }
                  - { name: L2, components: [{ Text: { text: "pos" } }] }
                  - { name: L3, components: [{ Text: { text: "hit" } }] }
                  - { name: L4, components: [{ Text: { text: "ray" } }] }
            """);
        // Before the first step the texts from the scene are still there, so the clearing belongs
        // to the start and not to the creation.
        Assert.Equal("fps", h.Get<Text>("L1").text);
        h.Step();
        foreach (var n in new[] { "L1", "L2", "L3", "L4" }) Assert.Equal("", h.Get<Text>(n).text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sword")]
    [InlineData("sword axe mace")]
    public void Icon_preview_makes_one_image_child_per_sprite_in_order(string spriteNames)
    {
        // Splitting "" would otherwise give one empty name; dropping empty entries gives no
        // sprites and the list "[]".
        var sprites = spriteNames.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var list = sprites.Length == 0 ? "[]" : "[" + string.Join(", ", sprites) + "]";
        // In a string with a single dollar sign a brace opens an interpolation, so the YAML braces
        // are inserted as strings. Three names give { icons: [sword, axe, mace] }.
        var h = TestGame.Host($"""
            objects:
              - name: Row
                components:
                  - IconPreview: {"{"} icons: {list} {"}"}
            """);
        var row = h.Obj("Row");
        Assert.Equal(sprites.Length, row.transform.childCount);
        for (int i = 0; i < sprites.Length; i++)
        {
            var child = row.transform.GetChild(i).gameObject;
            Assert.Equal("icon" + i, child.name);
            Assert.NotNull(child.GetComponent<RectTransform>());
            Assert.Equal(sprites[i], child.GetComponent<Image>()!.sprite!.name);
        }
        // The icon field ends up holding the last child made, icon2 for three sprites, and stays
        // null when there are none.
        var icon = row.GetComponent<IconPreview>()!.icon;
        if (sprites.Length == 0) Assert.Null(icon);
        else Assert.Same(row.transform.GetChild(sprites.Length - 1).gameObject, icon);
    }
}

/// <summary>Hides survivors by name while its scene is created.</summary>
public sealed class HideOnAwake : Behaviour
{
    [Setting] public string[] names = Array.Empty<string>();

    /// <summary>
    /// Runs while the new scene is being created, before StartEnabled answers the scene change, so
    /// its hiding is what must be undone.
    /// </summary>
    public override void Awake()
    {
        foreach (var n in names)
        {
            var go = Find(n);
            // A name that is not found is skipped without a log line, so "hid Hud" in the log
            // proves that the object was found and switched off.
            if (go is null) continue;
            go.SetActive(false);
            Engine!.Slot<CallLog>().Add("hid " + n);
        }
    }
}
