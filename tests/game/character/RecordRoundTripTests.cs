using System.Text.Json;
using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>
/// Every member of the character record travels from the live holders into the file and back
/// into the holders of a new run. Numbers get values no other member has; the sixteen flags get
/// one bit each of their own index, so over the cases every two flags differ at least once and
/// a member saved under a neighbour's name, or left out, shows. The file is read by the
/// names players' saves already use, not through the game's own list of members.
/// </summary>
public class RecordRoundTripTests
{
    // Weapons 1..9, then the castle, then cities 1..6: the flags the holders carry.
    private const int Flags = 16;

    private static bool Flag(int index, int bit) => (((index + 1) >> bit) & 1) == 1;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_member_goes_from_the_holders_to_the_file_and_back(int bit)
    {
        using var fx = new GameFixture();
        var h = fx.Host(SaveLoadTests.Scenes(), start: "City");
        h.Step();
        var m = h.Engine.FindObjectOfType<MoneyManager>()!;
        var ws = h.Engine.FindObjectOfType<WeaponSelect>()!;
        var lc = h.Engine.FindObjectOfType<LevelComplete>()!;
        (m.money, m.maxHealth, m.experience, m.requiredExperience, m.strength, m.currentLevel, m.actualLevel) = (1234.5f + bit, 151 + bit, 322 + bit, 653 + bit, 17 + bit, 9 + bit, 8 + bit);
        int carried = 0;
        for (int i = 1; i <= 9; i++)
        {
            ws.weapons[i]!.owned = Flag(i - 1, bit);
            if (carried == 0 && ws.weapons[i]!.owned) carried = i;
        }
        ws.currentWeapon = carried;
        var levels = new[] { Flag(9, bit), Flag(10, bit), Flag(11, bit), Flag(12, bit), Flag(13, bit), Flag(14, bit), Flag(15, bit) };
        (lc.levelCastleComplete, lc.levelsComplete[0], lc.levelsComplete[1], lc.levelsComplete[2], lc.levelsComplete[3], lc.levelsComplete[4], lc.levelsComplete[5])
            = (levels[0], levels[1], levels[2], levels[3], levels[4], levels[5], levels[6]);
        h.Engine.FindObjectOfType<SaveLoad>()!.Save();

        var written = new List<(string Name, object Value)>
        {
            ("money", 1234.5 + bit), ("maxHealth", 151.0 + bit), ("experience", 322.0 + bit), ("requiredExperience", 653.0 + bit),
            ("strength", 17.0 + bit), ("currentLevel", 9.0 + bit), ("actualLevel", 8.0 + bit), ("currentWeapon", (double)carried),
            ("weapon0Owned", true),
        };
        for (int i = 1; i <= 9; i++) written.Add(($"weapon{i}Owned", Flag(i - 1, bit)));
        written.Add(("levelCastleComplete", levels[0]));
        for (int i = 1; i <= 6; i++) written.Add(($"level{i}Complete", levels[i]));
        using (var doc = JsonDocument.Parse(fx.ReadSave()))
        {
            var inFile = new List<(string Name, object Value)>();
            foreach (var p in doc.RootElement.EnumerateObject())
                inFile.Add((p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetDouble() : p.Value.GetBoolean()));
            Assert.Equal(written, inFile);
        }

        var file = CharacterFile.Load(fx.SavePath)!;
        Assert.Equal((1234.5f + bit, 151 + bit, 322 + bit, 653 + bit, 17 + bit, 9 + bit, 8 + bit, carried),
            (file.money, file.maxHealth, file.experience, file.requiredExperience, file.strength, file.currentLevel, file.actualLevel, file.currentWeapon));
        Assert.True(file.weaponsOwned[0]);
        for (int i = 1; i <= 9; i++) Assert.True(Flag(i - 1, bit) == file.weaponsOwned[i], $"weapon{i}Owned");
        Assert.Equal(levels, new[] { file.levelCastleComplete, file.levelsComplete[0], file.levelsComplete[1], file.levelsComplete[2], file.levelsComplete[3], file.levelsComplete[4], file.levelsComplete[5] });

        var again = fx.Host(SaveLoadTests.Scenes(), start: "City");
        again.Step();
        var m2 = again.Engine.FindObjectOfType<MoneyManager>()!;
        var ws2 = again.Engine.FindObjectOfType<WeaponSelect>()!;
        var lc2 = again.Engine.FindObjectOfType<LevelComplete>()!;
        Assert.Equal((m.money, m.maxHealth, m.experience, m.requiredExperience, m.strength, m.currentLevel, m.actualLevel, carried),
            (m2.money, m2.maxHealth, m2.experience, m2.requiredExperience, m2.strength, m2.currentLevel, m2.actualLevel, ws2.currentWeapon));
        for (int i = 1; i <= 9; i++) Assert.True(Flag(i - 1, bit) == ws2.weapons[i]!.owned, $"weapon {i} after loading");
        Assert.Equal(levels, new[] { lc2.levelCastleComplete, lc2.levelsComplete[0], lc2.levelsComplete[1], lc2.levelsComplete[2], lc2.levelsComplete[3], lc2.levelsComplete[4], lc2.levelsComplete[5] });
        Assert.Equal(Flags, 9 + levels.Length);
    }
}
