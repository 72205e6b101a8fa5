/*
 * Drives the title menu and the castle's level panel of the real game without a window, then
 * checks the scene, the trace, the sounds and the save file. Input arrives in two ways: a timed
 * script that aims and presses like a player, or a message sent straight to a button once the
 * Space key has passed the splash. A save that matters is written before the host starts. The
 * fixture gives the test its data folder, so the file read back at the end is the one the game
 * used.
 */
using System.Numerics;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class MenuFlowTests
{
    /// <summary>
    /// The trace is kept because many tests read the menu's steps from it; without a script the
    /// test itself supplies the input.
    /// </summary>
    private static HeadlessHost Start(GameFixture fx, string scene, InputScript? script = null)
    {
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true, Script = script });
        h.Start(scene);
        return h;
    }

    [Fact]
    public void Title_splash_then_play_arrives_in_the_castle_with_the_save_untouched()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"money\":77}");
        // The first press passes the splash. The second comes half a second after the pointer was
        // put on the play button, so the button is already under it when the trigger goes down.
        var h = Start(fx, "Title", InputScript.Parse("0.5 down trigger\n0.7 up trigger\n2 aim PlayButton\n2.5 down trigger\n2.6 up trigger\n"));
        h.RunUntil(() => h.Engine.ActiveScene!.name == "CastleTutorial", 10);
        Assert.Contains(h.TraceLines, l => l.EndsWith("menu main"));
        Assert.Contains(h.Engine.Audio.Played, p => p.clip == "StartGame");
        // Play wrote nothing; the castle's game manager then saves on its own schedule.
        Assert.Contains(h.TraceLines, l => l.EndsWith("save-skipped before the start-up load"));
        // The whole text is compared, so a rewrite that kept the money but added other fields
        // would fail as well.
        Assert.Equal("{\"money\":77}", fx.ReadSave());
    }

    [Theory]
    [InlineData("NoButton", false)]
    [InlineData("YesButton", true)]
    public void Delete_asks_first(string answer, bool deleted)
    {
        using var fx = new GameFixture();
        fx.WriteSave(CharacterFile.ToJson(new CharacterData { money = 900, strength = 20 }));
        var h = Start(fx, "Title");
        // The Space key passes the splash, and the second that follows lets the main menu come up
        // before its buttons are looked for.
        h.Keys.Set(Key.Space, true);
        h.RunFor(1);
        h.Obj("DeleteButton").SendMessage("OnVRTriggerDown");
        Assert.NotNull(h.Engine.Find("AreYouSure"));
        Assert.Null(h.Engine.Find("PlayButton"));
        h.RunFor(0.6); // past the moment in which the answers take no click
        h.Obj(answer).SendMessage("OnVRTriggerDown");
        // Either answer leads back to the main menu. Yes leaves a file with the starting money of
        // 100, while No keeps the 900 written above.
        Assert.NotNull(h.Engine.Find("PlayButton"));
        var saved = CharacterFile.Load(fx.SavePath)!;
        Assert.Equal(deleted ? 100f : 900f, saved.money);
    }

    /// <summary>
    /// The delays of 0.45 and 0.55 bracket the half second closely, so a hold that is noticeably
    /// shorter or longer fails one of them.
    /// </summary>
    [Theory]
    [InlineData(0.2, false)]
    [InlineData(0.45, false)]
    [InlineData(0.55, true)]
    public void The_answers_take_no_click_for_half_a_second_after_the_question_shows(double after, bool deleted)
    {
        using var fx = new GameFixture();
        fx.WriteSave(CharacterFile.ToJson(new CharacterData { money = 900 }));
        var h = Start(fx, "Title");
        h.Keys.Set(Key.Space, true);
        h.RunFor(1);
        h.Obj("DeleteButton").SendMessage("OnVRTriggerDown");
        h.RunFor(after);
        h.Obj("YesButton").SendMessage("OnVRTriggerDown");
        Assert.Equal(deleted ? 100f : 900f, CharacterFile.Load(fx.SavePath)!.money);
        // A click that comes too early must not count as No either: the question stays open until
        // an answer is taken.
        Assert.Equal(!deleted, h.Engine.Find("AreYouSure") is not null);
    }

    [Theory]
    [InlineData(0.2)]
    [InlineData(0.8)]
    public void Clicking_again_where_forget_this_recruit_was_answers_nothing(double gap)
    {
        // The gap sets when the second and third clicks come. With 0.2 they fall at 2.2 and 2.5,
        // around the end of the half-second hold. With 0.8 they fall at 2.8 and 3.7, well past it,
        // so the hold alone cannot explain why nothing is answered: no answer may lie where the
        // pointer rests.
        using var fx = new GameFixture();
        fx.WriteSave(CharacterFile.ToJson(new CharacterData { money = 900 }));
        // The script is written with a decimal point whatever the machine's language; a decimal
        // comma would change its text.
        string At(double t) => t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The pointer rests on the button and the mouse never moves: two clicks, then a third.
        var script = InputScript.Parse($"0.5 down trigger\n0.6 up trigger\n1.5 aim DeleteButton\n2 down trigger\n2.05 up trigger\n"
            + $"{At(2 + gap)} down trigger\n{At(2.05 + gap)} up trigger\n{At(2.1 + 2 * gap)} down trigger\n{At(2.15 + 2 * gap)} up trigger\n");
        var h = Start(fx, "Title", script);
        h.RunFor(2.5 + 2 * gap);
        Assert.NotNull(h.Engine.Find("AreYouSure"));
        Assert.Equal(900f, CharacterFile.Load(fx.SavePath)!.money);
        // One such line shows that the later clicks did not close the question and open it again.
        Assert.Single(h.TraceLines, l => l.EndsWith("menu confirm"));
    }

    [Fact]
    public void A_saved_maximum_health_is_the_players_from_the_first_frame_of_the_castle_and_a_choice_adds_to_it()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"maxHealth\":150,\"money\":40}");
        var h = Start(fx, "Title", InputScript.Parse("0.5 down trigger\n0.7 up trigger\n2 aim PlayButton\n2.5 down trigger\n2.6 up trigger\n"));
        h.RunUntil(() => h.Engine.ActiveScene!.name == "CastleTutorial", 10);
        var player = h.Obj("ZephPlayerController(Clone)").GetComponent<Health>()!;
        // This is read as soon as the castle is the active scene, before any further run, so a
        // health that was corrected some frames later would be caught.
        Assert.Equal((150, 150f), (player.maxHealth, player.currentHealth));
        h.RunFor(1);
        var money = h.Engine.FindObjectOfType<MoneyManager>()!;
        // Experience is set by hand in place of fighting, and the three steps let the game react
        // before the health button is pressed.
        money.experience = 100;
        h.Step(3);
        h.Engine.AllObjects.First(o => o.name == "HealthUpButton" && o.Exists()).SendMessage("OnVRTriggerDown");
        // The choice adds 10 to the saved 150. The player, the money manager and the file must
        // agree on 160, or the gain would be lost in the next scene.
        Assert.Equal((160, 160), (player.maxHealth, money.maxHealth));
        Assert.Equal(160, CharacterFile.Load(fx.SavePath)!.maxHealth);
    }

    [Fact]
    public void Credits_then_the_back_button_returns_to_the_main_menu_without_a_sound()
    {
        using var fx = new GameFixture();
        var h = Start(fx, "Title");
        h.Keys.Set(Key.Space, true);
        h.RunFor(1);
        h.Obj("CreditsButton").SendMessage("OnVRTriggerDown");
        Assert.NotNull(h.Engine.Find("Credits"));
        h.RunFor(0.3);
        // The count is taken after the credits have opened, so a sound made by that click is
        // already in it and only the way back is measured.
        int sounds = h.Engine.Audio.Played.Count;
        h.Headset.SetButton(VrButton.Back, true);
        h.Step(2);
        Assert.NotNull(h.Engine.Find("PlayButton"));
        Assert.Null(h.Engine.Find("Credits"));
        Assert.Equal(sounds, h.Engine.Audio.Played.Count);
    }

    [Fact]
    public void The_credits_name_the_version_of_the_build()
    {
        using var fx = new GameFixture();
        var h = Start(fx, "Title");
        h.Keys.Set(Key.Space, true);
        h.RunFor(1);
        h.Obj("CreditsButton").SendMessage("OnVRTriggerDown");
        h.Step(2);
        Assert.Equal("Version " + GameVersion.Text, h.Get<Text>("Credits Version").text);
        // The version must be three numbers with dots between them: 1.2.3 passes and 1.2 does not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Text);
    }

    [Fact]
    public void Replay_clears_only_the_castle_flag_before_the_castle_loads()
    {
        using var fx = new GameFixture();
        // This object is both the save and the expectation. After the click its castle flag is
        // cleared here too, and the two texts must match, so a change to the money or to the other
        // level's flag would show.
        var stored = new CharacterData { money = 321, levelCastleComplete = true, levelsComplete = { [1] = true } };
        fx.WriteSave(CharacterFile.ToJson(stored));
        var h = Start(fx, "Title");
        h.Keys.Set(Key.Space, true);
        h.RunFor(1);
        h.Obj("ReplayButton").SendMessage("OnVRTriggerDown");
        stored.levelCastleComplete = false;
        // The file is read before the run that loads the castle, because the castle's game manager
        // saves on its own schedule and could hide what the button wrote.
        Assert.Equal(CharacterFile.ToJson(stored), fx.ReadSave());
        h.RunFor(3.1);
        Assert.Equal("CastleTutorial", h.Engine.ActiveScene!.name);
    }

    [Theory]
    [InlineData("left", "PointerL", "PointerMain")]
    [InlineData("right", "PointerMain", "PointerL")]
    public void The_title_menu_answers_the_controller_in_either_hand(string hand, string shown, string hidden)
    {
        using var fx = new GameFixture();
        var h = Start(fx, "Title", InputScript.Parse($"0.1 hand {hand}\n1 down trigger\n1.2 up trigger\n2.5 aim PlayButton\n3 down trigger\n3.1 up trigger\n"));
        // The stop at 2.8 lies between the aim at 2.5 and the press at 3, so the hover message has
        // been sent while the title is still the active scene.
        h.RunFor(2.8);
        Assert.NotNull(h.Engine.Find(shown));
        Assert.Null(h.Engine.Find(hidden));
        Assert.Contains(h.TraceLines, l => l.EndsWith("message OnVREnter PlayButton"));
        h.RunUntil(() => h.Engine.ActiveScene!.name == "CastleTutorial", 10);
        Assert.Contains(h.TraceLines, l => l.EndsWith("hand " + hand));
    }

    /// <summary>
    /// The pointer rests on a button that hides the menu it belongs to; when that button shows
    /// again it must look plain, and no press may warn about a routine on a hidden button.
    /// </summary>
    [Theory]
    [InlineData("DeleteButton", "NoButton")]
    [InlineData("DeleteButton", "YesButton")]
    [InlineData("CreditsButton", "CreditsExitButton")]
    public void A_button_that_hides_its_menu_is_plain_when_it_shows_again_and_nothing_warns(string first, string second)
    {
        using var fx = new GameFixture();
        // The first button is clicked at 2 and the second at 3, each with the pointer already on
        // it. At 3.3 the pointer moves to the banner, so a hover colour seen at the end is a
        // leftover and not a real hover.
        var h = Start(fx, "Title", InputScript.Parse($"0.2 down trigger\n0.4 up trigger\n1.5 aim {first}\n2 down trigger\n2.1 up trigger\n2.5 aim {second}\n3 down trigger\n3.1 up trigger\n3.3 aim Banner\n"));
        var warnings = new List<string>();
        // The listener is added after the start, so it gathers what is logged during the presses
        // and not what loading the title logs.
        h.Engine.Log.Logged += (level, m) => { if (level >= LogLevel.Warning) warnings.Add(m); };
        h.RunFor(1.2);
        var label = h.Obj(first).GetComponent<Text>()!;
        // The plain colour is read at 1.2, before the pointer reaches the button at 1.5.
        var plain = label.color;
        h.RunFor(2.5);
        Assert.Contains(h.TraceLines, l => l.EndsWith("message OnVRTriggerDown " + second));
        var again = h.Obj(first);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(plain, again.GetComponent<Text>()!.color);
        // The second button is hidden again with its own menu, and then there is no size to
        // compare; if it is found, it must be at full size.
        Assert.Equal(Vector3.One, h.Engine.Find(second) is { } s ? s.transform.localScale : Vector3.One);
        Assert.Empty(warnings);
        // Each clicked button's press pause ran to its end although the button was hidden.
        var menu = h.Get<TitleMenu>("Menu");
        // The menu's own fields reach the buttons even while they are hidden.
        foreach (var b in new[] { menu.deleteButton, menu.creditsButton, menu.areYouSureYes, menu.areYouSureNo, menu.creditsExit })
            Assert.False(b!.GetComponent<TitleButtons>()!.pressed, b.name);
    }

    [Fact]
    public void Hover_restores_the_label_colour_exactly()
    {
        using var fx = new GameFixture();
        var h = Start(fx, "Title");
        h.Keys.Set(Key.Space, true);
        h.RunFor(1);
        var b = h.Obj("CreditsButton");
        var before = b.GetComponent<Text>()!.color;
        b.SendMessage("OnVREnter");
        // Checking the hover colour in between shows that the exit message had something to undo.
        Assert.Equal(TitleButtons.HoverColor, b.GetComponent<Text>()!.color);
        b.SendMessage("OnVRExit");
        Assert.Equal(before, b.GetComponent<Text>()!.color);
    }

    [Fact]
    public void From_a_won_level_1_the_castle_gate_leads_to_level_2_and_the_file_is_written_on_the_way()
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"levelCastleComplete\":true,\"level1Complete\":true,\"money\":5}");
        var h = Start(fx, "CastleTutorial");
        h.RunFor(1);
        var rig = h.Obj("ZephPlayerController(Clone)");
        // The rig is set down inside the gate in place of a walk, and the steps after it let the
        // gate notice the player and show the level panel.
        rig.transform.position = h.Obj("Level Gate").transform.position + new Vector3(0, 0.5f, 0);
        h.Step(3);
        Assert.NotNull(h.Engine.Find("levelPanel"));
        h.Obj("Level2Button").SendMessage("OnVRTriggerDown");
        h.RunUntil(() => h.Engine.ActiveScene!.name == "CityLevel2", 5);
        h.Step();
        Assert.Contains(h.TraceLines, l => l.EndsWith("level-start CityLevel2"));
        var saved = CharacterFile.Load(fx.SavePath)!;
        // The list counts from zero, so level 1 of the save is entry 0.
        Assert.True(saved.levelsComplete[0] && saved.levelCastleComplete);
        Assert.Equal(5f, saved.money);
    }
}
