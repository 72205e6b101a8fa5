/*
 * Times saving, loading and serialising one fixed character record, in a uniquely named temporary
 * folder that is deleted at the end. The benchmarks share the record and the path, and Save writes
 * the same content each time.
 */
using BenchmarkDotNet.Attributes;
using Gatewatch.Game;

namespace Gatewatch.Bench;

/// <summary>Writing and reading the whole character record, rename included.</summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string dir = "";
    private string path = "";
    private readonly CharacterData record = new() { money = 1234.5f, experience = 2719, strength = 15, currentWeapon = 6, weaponsOwned = { [6] = true }, levelsComplete = { [2] = true } };

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "gatewatch-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        path = CharacterFile.PathIn(dir);
        // Load needs an existing file even when it is the only benchmark run, so one is written
        // here.
        CharacterFile.Save(record, path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark(Description = "save the record (temp file, flush, rename)")]
    public bool Save() => CharacterFile.Save(record, path);

    [Benchmark(Description = "load the record")]
    public CharacterData? Load() => CharacterFile.Load(path);

    [Benchmark(Description = "record to JSON text")]
    public string ToJson() => CharacterFile.ToJson(record);
}
