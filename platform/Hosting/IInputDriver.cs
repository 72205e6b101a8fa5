namespace Gatewatch.Platform;

/// <summary>
/// Something that plays the game through the headset and the keyboard: it is asked once a
/// frame, before input is read, what the hands, the head and the keys do.
/// </summary>
public interface IInputDriver
{
    void Apply(Engine engine, ScriptedHeadset headset, ScriptedKeys keys);
}
