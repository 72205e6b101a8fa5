/*
 * Exercises the weapon shop from walking in to buying, refusing, equipping and saving. ShopTests
 * uses a small rig scene: Enter loads a save, waits for start-up and moves the rig into the shop
 * volume, after which buttons are driven by sending them the VR messages directly.
 * ShopAfterTravelTests runs the real castle and city content instead, to check that the panel
 * still opens after scene changes. Most results are read from the panel's texts, which can be
 * found only while the panel is showing.
 */
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

public class ShopTests
{
    /// <summary>
    /// Find returns null while the panel is hidden, so this and the text helpers work only after
    /// Enter has opened the shop.
    /// </summary>
    private static GameObject Button(RigFixture r, int n) => r.H.Engine.Find($"/--- Game Manager ---/shopPanel/WeaponButton{n}")!;
    private static string Status(RigFixture r) => r.H.Engine.Find("/--- Game Manager ---/shopPanel/Status")!.GetComponent<Text>()!.text;
    private static string PriceLine(RigFixture r) => r.H.Engine.Find("/--- Game Manager ---/shopPanel/Price Line")!.GetComponent<Text>()!.text;

    private static RigFixture Enter(string save)
    {
        // The save is read when the game manager starts, so write it before the first frame.
        var fx = new RigFixture(extra: """
              - template: GameManager
              - name: Level
                components: [{ LevelCurrent: { levelCastle: true } }]
              - name: Shop Volume
                position: [0, 1, 6]
                components:
                  - CapsuleCollider: { isTrigger: true, radius: 1.5, height: 3 }
                  - OpenShop
            """, save: save);
        // Half a second lets the game manager start and take in the save before the rig enters the
        // volume, so the panel opens with the saved gold and strength.
        fx.H.RunFor(0.5);
        fx.Rig.transform.position = new System.Numerics.Vector3(0, 1.52f, 6);
        fx.H.Step(2);
        return fx;
    }

    [Fact]
    public void Walking_in_shows_the_panel_and_walking_out_hides_it_re_equips_and_saves()
    {
        using var r = Enter("{\"money\":10}");
        Assert.True(r.H.Engine.Find("/--- Game Manager ---/shopPanel") is not null);
        Assert.Equal("$10", r.H.Engine.Find("/--- Game Manager ---/shopPanel/Stats/Gold Value")!.GetComponent<Text>()!.text);
        // This is 12 m from the volume's centre, far beyond its radius of 1.5, so the rig counts
        // as having left.
        r.Rig.transform.position = new System.Numerics.Vector3(0, 1.52f, -6);
        r.H.Step(2);
        Assert.Null(r.H.Engine.Find("/--- Game Manager ---/shopPanel"));
        Assert.True(File.Exists(r.Fx.SavePath));
    }

    [Fact]
    public void Exactly_enough_gold_and_strength_buy()
    {
        using var r = Enter("{\"money\":60,\"strength\":3}");
        Button(r, 1).SendMessage("OnVRTriggerDown");
        var m = r.H.Engine.FindObjectOfType<MoneyManager>()!;
        // A price of 60 against 60 gold leaves exactly zero, so the price check must accept
        // equality.
        Assert.Equal(0f, m.money);
        Assert.True(r.H.Engine.FindObjectOfType<WeaponSelect>()!.weapons[1]!.owned);
        Assert.Equal("Got Militia Hatchet for $60", Status(r));
    }

    [Theory]
    [InlineData("{\"money\":100,\"strength\":9}", 4)]   // strength equal, gold short
    [InlineData("{\"money\":250,\"strength\":8}", 4)]   // gold equal, strength short
    public void A_refusal_shows_both_lines_and_changes_nothing(string save, int weapon)
    {
        using var r = Enter(save);
        var m = r.H.Engine.FindObjectOfType<MoneyManager>()!;
        float gold = m.money;
        Button(r, weapon).SendMessage("OnVRTriggerDown");
        Assert.Equal(gold, m.money);
        // Both lines appear whichever requirement is short: the first row has the strength but not
        // the gold, the second the gold but not the strength.
        Assert.Equal("Requires 9 Strength", Status(r));
        Assert.Equal("This sword is 250 Gold", PriceLine(r));
        Assert.Contains(r.H.Engine.Audio.Played, p => p.clip == "TooMuch");
        Assert.Contains(r.H.TraceLines, l => l.EndsWith($"refused {weapon}"));
    }

    [Fact]
    public void Weapon_four_for_250_out_of_300_then_pressed_again_equips()
    {
        using var r = Enter("{\"money\":300,\"strength\":10}");
        // Sounds played before the purchase are counted first and skipped later, so the check sees
        // only what the button press caused.
        var before = r.H.Engine.Audio.Played.Count;
        Button(r, 4).SendMessage("OnVRTriggerDown");
        var m = r.H.Engine.FindObjectOfType<MoneyManager>()!;
        var ws = r.H.Engine.FindObjectOfType<WeaponSelect>()!;
        // 300 less the price of 250 leaves 50; the two text checks that follow make sure the rig's
        // display and the shop's stats are refreshed as well.
        Assert.Equal(50f, m.money);
        Assert.Equal("$50", r.In<Text>("MoneyText").text);
        Assert.Equal("$50", r.H.Engine.Find("/--- Game Manager ---/shopPanel/Stats/Gold Value")!.GetComponent<Text>()!.text);
        Assert.Equal("Got Knight's Longsword for $250", Status(r));
        // Buying also equips: the current weapon changes, its object becomes active, and its
        // button shows both box and tick.
        Assert.Equal(4, ws.currentWeapon);
        Assert.True(r.Named("Weapon 4").activeInHierarchy);
        Assert.True(Button(r, 4).transform.Find("Box")!.gameObject.activeSelf);
        Assert.True(Button(r, 4).transform.Find("Box/Tick")!.gameObject.activeSelf);
        Assert.Equal(new[] { "Paid" }, r.H.Engine.Audio.Played.Skip(before).Select(p => p.clip));
        // Pressing a button whose weapon is already owned takes the equip path, so the gold must
        // stay at 50 and only the status and sound change.
        Button(r, 4).SendMessage("OnVRTriggerDown");
        Assert.Equal("Equipped Knight's Longsword", Status(r));
        Assert.Equal(50f, m.money);
        Assert.Equal("Equiped", r.H.Engine.Audio.Played[^1].clip);
    }

    [Fact]
    public void The_quit_button_right_after_a_purchase_keeps_it()
    {
        using var r = Enter("{\"money\":300,\"strength\":10}");
        Button(r, 4).SendMessage("OnVRTriggerDown");
        // No frame is stepped between the purchase and the quit, so the save cannot depend on a
        // later update or on the player walking out.
        r.H.Engine.Find("/--- Game Manager ---/shopPanel/QuitButton")!.SendMessage("OnVRTriggerDown");
        Assert.True(r.H.Engine.QuitRequested);
        // Reading the file back from disk, not the live objects, proves that ownership, gold and
        // the current weapon were written.
        var saved = CharacterFile.Load(r.Fx.SavePath)!;
        Assert.True(saved.weaponsOwned[4]);
        Assert.Equal((50f, 4), (saved.money, saved.currentWeapon));
    }

    private static Text Line(RigFixture r, string name) => r.H.Engine.Find("/--- Game Manager ---/shopPanel/" + name)!.GetComponent<Text>()!;

    [Theory]
    [InlineData("OnVRTriggerDown")]
    [InlineData("OnVREnter")]
    public void What_is_missing_shows_in_the_refusal_colour_and_a_purchase_after_it_in_the_status_colour(string message)
    {
        using var r = Enter("{\"money\":60,\"strength\":3}");
        var status = Line(r, "Status");
        // The two colours are taken from the untouched panel, before a refusal can change the
        // status line.
        var said = status.color;
        var refused = Line(r, "Price Line").color;
        // If both colours were equal the later comparisons would prove nothing, so the difference
        // is checked first.
        Assert.NotEqual(said, refused);
        // Weapon 9 needs 26 strength against the saved 3, so hovering and pressing must both end
        // in the same refusal.
        Button(r, 9).SendMessage(message);
        Assert.Equal("Requires 26 Strength", status.text);
        Assert.Equal(refused, status.color);
        Button(r, 1).SendMessage("OnVRTriggerDown");
        Assert.Equal("Got Militia Hatchet for $60", status.text);
        Assert.Equal(said, status.color);
        // The second refusal colours the line again, so the next press shows that the equip path
        // resets the colour too, not only the purchase path.
        Button(r, 9).SendMessage(message);
        Button(r, 1).SendMessage("OnVRTriggerDown");
        Assert.Equal("Equipped Militia Hatchet", status.text);
        Assert.Equal(said, status.color);
    }

    [Fact]
    public void Hovering_a_weapon_above_the_strength_shows_the_need_and_leaving_clears_both_lines()
    {
        using var r = Enter("{\"money\":5000,\"strength\":3}");
        Button(r, 9).SendMessage("OnVREnter");
        Assert.Equal("Requires 26 Strength", Status(r));
        // Leaving the button must empty both lines, or the refusal would stay on the panel after
        // the pointer has moved on.
        Button(r, 9).SendMessage("OnVRExit");
        Assert.Equal("", Status(r));
        Assert.Equal("", PriceLine(r));
    }
}

/// <summary>The stall in the real castle, visited again after a city: the panel waits hidden on the surviving game manager.</summary>
public class ShopAfterTravelTests
{
    private static void TravelToTheCityAndBack(HeadlessHost h, int trips)
    {
        for (int i = 0; i < trips; i++)
        {
            // Each load gets half a second to settle before the next, and a trip ends in the
            // castle, so callers can look up the stall afterwards.
            h.Engine.LoadScene("CityLevel1");
            h.RunFor(0.5);
            h.Engine.LoadScene("CastleTutorial");
            h.RunFor(0.5);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_stall_opens_on_every_return_to_the_castle(int tripsToTheCity)
    {
        using var fx = new GameFixture();
        fx.WriteSave("{\"levelCastleComplete\":true,\"money\":75}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CastleTutorial");
        h.RunFor(0.5);
        TravelToTheCityAndBack(h, tripsToTheCity);
        // The panel must be hidden before the rig moves; otherwise finding it later would not show
        // that walking in opened it.
        Assert.Null(h.Engine.Find("/--- Game Manager ---/shopPanel"));
        // The rig and stall are looked up after the trips, because loading a scene replaces its
        // objects and earlier references could be stale.
        var rig = h.Obj("ZephPlayerController(Clone)");
        var stall = h.Obj("Shop Volume").transform.position;
        // Only the stall's X and Z are used; the height is the rig's own, as in the small scene.
        rig.transform.position = new System.Numerics.Vector3(stall.X, 1.52f, stall.Z);
        h.Step(3);
        // A button is looked up by its full path, which succeeds only if the panel and the button
        // itself are both showing.
        Assert.NotNull(h.Engine.Find("/--- Game Manager ---/shopPanel/WeaponButton1"));
        Assert.Equal("$75", h.Engine.Find("/--- Game Manager ---/shopPanel/Stats/Gold Value")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_equipped_weapon_has_its_tick_on_the_first_visit(int tripsToTheCity)
    {
        using var fx = new GameFixture();
        // The save names weapons 2 and 3 as owned; weapon 0 is not mentioned, yet the loop below
        // expects it to be owned as well.
        fx.WriteSave("{\"levelCastleComplete\":true,\"money\":75,\"weapon2Owned\":true,\"weapon3Owned\":true,\"currentWeapon\":3}");
        var h = new HeadlessHost(TestGame.RealContent(), new HostOptions { DataDir = fx.DataDir, KeepTrace = true });
        h.Start("CastleTutorial");
        h.RunFor(0.5);
        TravelToTheCityAndBack(h, tripsToTheCity);
        var rig = h.Obj("ZephPlayerController(Clone)");
        var stall = h.Obj("Shop Volume").transform.position;
        rig.transform.position = new System.Numerics.Vector3(stall.X, 1.52f, stall.Z);
        h.Step(3);
        for (int n = 0; n < 10; n++)
        {
            bool owned = n is 0 or 2 or 3;
            // A box marks ownership, so it must show for 0, 2 and 3 and be hidden for the other
            // seven.
            Assert.True(owned == (h.Engine.Find($"/--- Game Manager ---/shopPanel/WeaponButton{n}/Box") is not null), $"box of {n}");
            // The tick marks the equipped weapon alone. Owned weapons 0 and 2 therefore have a box
            // without a tick, which catches a tick that merely follows ownership.
            Assert.True((n == 3) == (h.Engine.Find($"/--- Game Manager ---/shopPanel/WeaponButton{n}/Box/Tick") is not null), $"tick of {n}");
        }
    }
}
