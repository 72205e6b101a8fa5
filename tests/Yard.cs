namespace Gatewatch.Tests;

/// <summary>
/// The pieces the small fight scenes share, as entries of a scene's object list: a ground, a
/// player who can die (and show it), and the player's sword. Each piece starts at the left
/// margin, so it goes on a line of its own in the scene text.
/// </summary>
internal static class Yard
{
    public static string Ground(float size = 60) => $$"""
          - name: Ground
            position: [0, -0.5, 0]
            components: [{ BoxCollider: { size: [{{size}}, 1, {{size}}] } }]
        """;

    /// <summary>
    /// The player at the origin with a fading eye; <paramref name="components"/> are more lines of
    /// its component list and <paramref name="children"/> of its children, indented as they stand there.
    /// </summary>
    public static string Player(string components = "", string children = "", string eye = "[0, 0, 0]") => $$"""
          - name: Player
            tag: Player
            position: [0, 0.9, 0]
            components:
              - CharacterController
              - Health: { screenFade: "/Player/Eye" }
              - DeathProbe
        {{components}}
            children:
              - name: Eye
                position: {{eye}}
                components: [{ ScreenFade: { fadeOnStart: false } }]
        {{children}}
        """;

    /// <summary>The player's weapon holder and a one-metre blade lying along z at <paramref name="position"/>.</summary>
    public static string Sword(string position, string hitBox = "HitBox: { damagePercentage: 100 }", string attack = ", damage: 20",
        string scale = "[0.05, 0.05, 1.0]", string holder = "") => $$"""
          - name: PlayerWeapon
            components:
              - MeleeAttack: { isPlayer: true, meleeManager: "/Player"{{attack}} }
        {{holder}}
            children:
              - name: Sword
                tag: PlayerWeapon
                position: {{position}}
                scale: {{scale}}
                components:
                  - BoxCollider
                  - Rigidbody: { isKinematic: true, useGravity: false }
                  - {{hitBox}}
        """;
}
