/*
 * Switches the dummies between the names Enemy and Dummy as a Player-tagged collider enters and
 * leaves; both trigger handlers go through Mark, which skips destroyed entries.
 */
using Gatewatch.Platform;

namespace Gatewatch.Game;

/// <summary>While the player stands in this zone its dummies count as enemies.</summary>
public sealed class AttackDummies : Behaviour
{
    [Setting] public GameObject?[] dummies = Array.Empty<GameObject?>();
    public Collider? Collider;

    private void Mark(string tagAndLayer)
    {
        int layer = Engine!.Tags.NameToLayer(tagAndLayer);
        foreach (var d in dummies)
        {
            if (!d.Exists()) continue;
            d.tag = tagAndLayer;
            // A negative number means no such layer: the tag has changed but the layer stays.
            if (layer >= 0) d.layer = layer;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) Mark("Enemy");
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) Mark("Dummy");
    }
}
