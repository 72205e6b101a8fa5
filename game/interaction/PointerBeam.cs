/*
 * Builds a beam and a dot as child objects in Awake, then resizes them in LateUpdate from the hit
 * that ControllerMovement stored in its Update. Without a dispatcher among the parents the beam
 * keeps maxLength and the dot is hidden.
 */
using System.Numerics;
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>
/// The visible pointer: a thin beam from the controller to what the ray rests on, with a dot
/// there. It reads the ray of the dispatcher it belongs to.
/// </summary>
public sealed class PointerBeam : Behaviour
{
    public float maxLength = 12f;
    public float width = 0.008f;
    public Color color = new(0.6f, 0.85f, 1f, 1f);
    private ControllerMovement? dispatcher;
    private Transform? beam, dot;

    public override void Awake()
    {
        dispatcher = GetComponentInParent<ControllerMovement>();
        var b = Engine!.CreateObject("Beam", transform);
        var r = b.AddComponent<Renderer>();
        r.material = new Material { color = color, emission = color, shader = ShaderKind.Unlit };
        beam = b.transform;
        var d = Engine.CreateObject("Dot", transform);
        var dr = d.AddComponent<Renderer>();
        dr.shape = Shape.Sphere;
        dr.material = new Material { color = Color.White, emission = color, shader = ShaderKind.Unlit };
        dot = d.transform;
        d.transform.localScale = new Vector3(0.025f);
    }

    public override void LateUpdate()
    {
        if (!beam.Exists() || !dot.Exists()) return;
        float length = maxLength;
        // A live collider alone is not enough, since the dispatcher can drop a target that is
        // about to be removed and still hold its hit. It then points go at its placeholder object,
        // whose name must match this text.
        bool hit = dispatcher.Exists() && dispatcher.hit.collider is { } c && c.IsAlive && dispatcher.go.Exists() && dispatcher.go.name != "Pointer Placeholder";
        if (hit) length = MathF.Min(maxLength, dispatcher!.hit.distance);
        // Moving the beam forward by half its length keeps its near end at the controller: a hit
        // at 4 gives a centre at 2.
        beam.localPosition = new Vector3(0, 0, length * 0.5f);
        beam.localScale = new Vector3(width, width, length);
        dot.gameObject.SetActive(hit);
        if (hit) dot.localPosition = new Vector3(0, 0, length);
    }
}
