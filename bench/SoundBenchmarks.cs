using BenchmarkDotNet.Attributes;
using Gatewatch.Game;
using Gatewatch.Platform;

namespace Gatewatch.Bench;

/// <summary>
/// Making the long sounds the game renders on first use (what a player waits for at the first
/// scene, the songs four at once), the spatial mix of a crowded frame, and reading a stored clip.
/// </summary>
[MemoryDiagnoser]
public class SoundBenchmarks
{
    private byte[] qoa = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var s = new Synth(2, 1);
        s.Note(0, 2, 220, 0.5f, Synth.Wave.Saw, 0.01, 1);
        qoa = QoaCodec.Encode(44100, 1, s.ToPcm());
    }

    [Benchmark(Description = "make one song (135 s stereo)")]
    public AudioClip? Song() => Songs.Render("SongCombat");

    [Benchmark(Description = "make one ambience bed (48 s stereo)")]
    public AudioClip? Bed() => AmbienceBeds.Render("AmbienceMarket");

    [Benchmark(Description = "decode a 2 s QOA clip")]
    public AudioClip Decode() => QoaCodec.Decode("x", qoa);

    [Benchmark(Description = "gain and pan of 64 placed sources")]
    public float Spatialize()
    {
        float sum = 0;
        var head = new System.Numerics.Vector3(0, 1.6f, 0);
        var rot = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 0.7f);
        for (int i = 0; i < 64; i++)
        {
            var (g, p) = AudioSystem.Spatialize(new System.Numerics.Vector3(i - 32, 1, (i * 7) % 40 - 20), head, rot, 2, 40);
            sum += g + p;
        }
        return sum;
    }
}
