namespace Gatewatch.Platform;

/// <summary>
/// Marks a public field (or a [SceneField] property) as a setting: a value a scene, template or
/// data file may give. Every other public field is run-time state, public only for the code that
/// reads it; content that sets one is an error at its line, so a scene cannot start a behaviour
/// half-way through its work or hide a value the code means to own.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingAttribute : Attribute { }
