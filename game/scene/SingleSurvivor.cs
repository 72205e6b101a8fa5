using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The rule both survivor behaviours share: the first one created is kept through scene
/// loads; a copy that a later scene brings removes its own object.
/// </summary>
internal static class SingleSurvivor
{
    public static void Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (!instance.Exists())
        {
            instance = self;
            self.DontDestroyOnLoad(self.gameObject);
        }
        else if (instance != self)
        {
            self.Destroy(self.gameObject);
        }
    }
}
