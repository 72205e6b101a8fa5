namespace Gatewatch.Platform;

/// <summary>
/// Hangs its object on a joint of the figure it belongs to when it comes into play, so a
/// figure made from another's template (the boss from the skeleton) can put armour, a crown
/// or a heavier blade on that figure's limbs. Its position and rotation are the joint's own.
/// </summary>
public sealed class JointAttachment : Behaviour
{
    [Setting] public string joint = "";

    // Not in Awake: the engine is still walking the figure's children then.
    public override void Start()
    {
        var root = transform.parent;
        if (root is null) return;
        if (Find(root, joint) is { } t) transform.SetParent(t, false);
        else Engine?.Log.Warning($"{gameObject.Path}: no joint \"{joint}\" to hang on");
    }

    private static Transform? Find(Transform under, string name)
    {
        foreach (var k in under.Children)
        {
            if (k.gameObject.name == name) return k;
            if (Find(k, name) is { } t) return t;
        }
        return null;
    }
}
