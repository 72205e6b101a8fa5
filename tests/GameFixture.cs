/*
 * Builds a game in memory from a test's own scenes plus the real catalogue, campaign, audio,
 * templates, animations and sounds, and runs it on a headless host. Host calls Content, then
 * starts a scene with its data folder set to this instance's DataDir. WriteSave and ReadSave work
 * on the character file in that same folder, which the constructor creates and Dispose deletes.
 */
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Tests;

/// <summary>
/// Small games that use the real catalogue, mixer, sounds and game-manager template beside
/// scenes written in the test, with a data folder of their own.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private static readonly string RealContent = GameContent.FindContentDir();

    public GameFixture()
    {
        // The random name gives each fixture its own folder, so tests running side by side cannot
        // see each other's saves.
        DataDir = Path.Combine(Path.GetTempPath(), "gatewatch-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
    }

    public string DataDir { get; }
    public string SavePath => Path.Combine(DataDir, CharacterFile.FileName);

    public static string Real(string relative) => File.ReadAllText(Path.Combine(RealContent, relative));

    public ContentLibrary Content(IDictionary<string, string> scenes, IDictionary<string, string>? templates = null)
    {
        var files = new MemoryContent();
        // The scene list comes from the dictionary's keys: A and B give "scenes: [A, B]". Tags and
        // layers are fixed here, so a scene needing another one needs this line changed.
        files.With("project.yaml", "scenes: [" + string.Join(", ", scenes.Keys) + "]\ntags: [Player, PlayerWeapon, Weapon, Enemy, Dummy, BodyPart, UI]\nlayers:\n  8: Enemy\n  9: Dummy\n");
        files.With("catalogue.yaml", Real("catalogue.yaml"));
        files.With("campaign.yaml", Real("campaign.yaml"));
        foreach (var a in Directory.GetFiles(Path.Combine(RealContent, "audio"), "*.yaml"))
            files.With("audio/" + Path.GetFileName(a), File.ReadAllText(a));
        foreach (var t in Directory.GetFiles(Path.Combine(RealContent, "templates"), "*.yaml"))
            files.With("templates/" + Path.GetFileName(t), File.ReadAllText(t));
        foreach (var a in Directory.GetFiles(Path.Combine(RealContent, "animation"), "*.yaml"))
            files.With("animation/" + Path.GetFileName(a), File.ReadAllText(a));
        // Clips are read as bytes into the binary store, because reading them as text would
        // corrupt them.
        foreach (var clip in Directory.GetFiles(Path.Combine(RealContent, "sounds")))
            files.Binary["sounds/" + Path.GetFileName(clip)] = File.ReadAllBytes(clip);
        foreach (var (n, y) in scenes) files.With($"scenes/{n}.yaml", y);
        if (templates is not null)
            foreach (var (n, y) in templates) files.With($"templates/{n}.yaml", y);
        return GameContent.Open(files, typeof(GameFixture).Assembly);
    }

    public HeadlessHost Host(IDictionary<string, string> scenes, IDictionary<string, string>? templates = null, string? start = null)
    {
        var host = new HeadlessHost(Content(scenes, templates), new HostOptions { DataDir = DataDir, KeepTrace = true });
        // Without a start name the first key is used, so an empty dictionary throws here.
        host.Start(start ?? scenes.Keys.First());
        return host;
    }

    public void WriteSave(string json) => File.WriteAllText(SavePath, json);
    public string ReadSave() => File.ReadAllText(SavePath);

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which is swallowed
        // so that clean-up cannot fail a test; other exceptions pass through.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
