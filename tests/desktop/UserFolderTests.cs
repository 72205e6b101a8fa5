using Gatewatch.Game;
using Gatewatch.Platform;
using Xunit;

namespace Gatewatch.Tests;

/// <summary>Nothing but a player's own game writes into the player's folders.</summary>
public class UserFolderTests
{
    /// <summary>A home of its own for the program, with every folder the game could take for the player's pointed into it, and a temporary folder beside it.</summary>
    private sealed class EmptyHome : IDisposable
    {
        public readonly string Home = ProgramRunner.TempDir();
        public readonly string Temp = ProgramRunner.TempDir();
        private readonly string scripts = ProgramRunner.TempDir();

        /// <summary>A short look round and a click, kept outside the folders that must stay empty.</summary>
        public string Script()
        {
            var path = Path.Combine(scripts, "look.txt");
            File.WriteAllText(path, "0.2 head 30 0\n0.5 down trigger\n0.6 up trigger\n0.8 head -30 5\n");
            return path;
        }

        public Dictionary<string, string> Environment => new()
        {
            ["HOME"] = Home,
            ["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share"),
            ["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config"),
            ["XDG_CACHE_HOME"] = Path.Combine(Home, ".cache"),
            ["XDG_STATE_HOME"] = Path.Combine(Home, ".local", "state"),
            ["TMPDIR"] = Temp,
            // The GL driver keeps a shader cache of its own under the cache folder; that one is not the game's.
            ["MESA_SHADER_CACHE_DISABLE"] = "true",
        };

        /// <summary>
        /// What the run left behind. Where a sound server is installed, its client library keeps a
        /// cookie and a runtime folder of its own (".config/pulse", "pulse-…"); those are the
        /// system's, not the game's, and neither is a folder that holds nothing else.
        /// </summary>
        public string[] Left(string dir)
        {
            bool SoundServers(string p) => Path.GetRelativePath(dir, p).Split(Path.DirectorySeparatorChar)
                .Any(part => part == "pulse" || part.StartsWith("pulse-", StringComparison.Ordinal));
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(p => !SoundServers(p)).ToArray();
            var folders = Directory.GetDirectories(dir, "*", SearchOption.AllDirectories)
                .Where(d => !SoundServers(d) && (!Directory.EnumerateFileSystemEntries(d).Any() || files.Any(f => f.StartsWith(d + Path.DirectorySeparatorChar, StringComparison.Ordinal))));
            return files.Concat(folders).ToArray();
        }

        public void Dispose()
        {
            Directory.Delete(Home, true);
            Directory.Delete(Temp, true);
            Directory.Delete(scripts, true);
        }
    }

    public static TheoryData<string> Runs => new()
    {
        "--headless --scene CastleTutorial --frames 240",
        "--headless --scene CityLevel1 --frames 240 --stats",
        "--headless --autoplay --frames 900",
        "--headless --scene Title --frames 120 --script SCRIPT",
        "--check-content",
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_without_a_data_folder_leaves_the_home_and_the_temporary_folder_empty(string args)
    {
        using var home = new EmptyHome();
        var r = ProgramRunner.Run(args.Replace("SCRIPT", home.Script()).Split(' '), environment: home.Environment);
        Assert.True(r.ExitCode is 0 or 1, r.Stderr);
        Assert.Empty(home.Left(home.Home));
        Assert.Empty(home.Left(home.Temp));
    }

    [WindowFact]
    public void A_scripted_window_run_plays_on_a_folder_of_its_own()
    {
        using var home = new EmptyHome();
        var r = ProgramRunner.Run(new[] { "--scene", "CastleTutorial", "--frames", "60", "--script", home.Script() }, underVirtualScreen: true, environment: home.Environment);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Empty(home.Left(home.Home));
        Assert.Empty(home.Left(home.Temp));
    }

    private static Dictionary<string, string> Scenes() => new()
    {
        ["A"] = "objects:\n  - template: GameManager\n",
        ["B"] = "objects:\n  - template: GameManager\n",
    };

    [Fact]
    public void A_host_without_a_data_folder_plays_on_a_temporary_one_and_removes_it()
    {
        var fx = new GameFixture();
        var content = fx.Content(Scenes());
        fx.Dispose();
        string dir;
        using (var h = new HeadlessHost(content))
        {
            var other = new HeadlessHost(content);
            dir = h.DataDir;
            Assert.NotEqual(other.DataDir, dir);
            other.Dispose();
            Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), dir);
            Assert.NotEqual(Path.GetFullPath(GameSettings.DefaultDataDir()), dir);
            h.Start("A");
            h.Step();
            h.Engine.LoadScene("B");
            h.Step(2);
            Assert.True(File.Exists(CharacterFile.PathIn(dir)));
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void A_data_folder_given_to_the_host_is_left_where_it_is()
    {
        using var fx = new GameFixture();
        using (var h = new HeadlessHost(fx.Content(Scenes()), new HostOptions { DataDir = fx.DataDir }))
        {
            h.Start("A");
            h.Step();
            h.Engine.LoadScene("B");
            h.Step(2);
        }
        Assert.True(File.Exists(fx.SavePath));
    }
}
