using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Position, rotation and scale relative to the parent. Conventions: +X right, +Y up,
/// +Z forward; Euler angles in degrees, applied Z, then X, then Y (roll, pitch, yaw).
/// </summary>
public sealed class Transform : Component
{
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;
    internal Transform? parentTransform;
    internal readonly List<Transform> children = new();

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform root => parentTransform is null ? this : parentTransform.root;

    public Vector3 position
    {
        get => parentTransform is null ? localPosition : parentTransform.TransformPoint(localPosition);
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRotation : Quaternion.Normalize(parentTransform.rotation * localRotation);
        set => localRotation = parentTransform is null
            ? value
            : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
    }

    public Vector3 lossyScale => parentTransform is null ? localScale : parentTransform.lossyScale * localScale;

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p)
    {
        var local = localPosition + Vector3.Transform(p * localScale, localRotation);
        return parentTransform is null ? local : parentTransform.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var inParent = parentTransform is null ? p : parentTransform.InverseTransformPoint(p);
        var v = Vector3.Transform(inParent - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(v.X, localScale.X), Div(v.Y, localScale.Y), Div(v.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>World matrix in System.Numerics' row-vector convention (v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            return parentTransform is null ? m : m * parentTransform.localToWorldMatrix;
        }
    }

    private Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                                     * Matrix4x4.CreateTranslation(localPosition);

    // The world matrix as worked out for one drawing pass (see WorldMatrix).
    private Matrix4x4 passMatrix;
    private long passStamp;

    /// <summary>
    /// <see cref="localToWorldMatrix"/> for a drawing pass that moves nothing while it runs: each
    /// transform's is worked out once per <paramref name="pass"/> (a number new to each pass) and
    /// reused by its children, where the plain property works out every parent again each time.
    /// </summary>
    public Matrix4x4 WorldMatrix(long pass)
    {
        if (passStamp != pass || pass == 0)
        {
            var m = LocalMatrix;
            passMatrix = parentTransform is null ? m : m * parentTransform.WorldMatrix(pass);
            passStamp = pass;
        }
        return passMatrix;
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion q)
    {
        position = p;
        rotation = q;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var d = worldTarget - position;
        if (d.LengthSquared() > 1e-12f) rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * MathUtil.FromEuler(eulerDegrees));

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    /// <summary>Direct child by name, or a relative path "A/B" (inactive children included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Re-parents this object. With <paramref name="worldPositionStays"/> the world pose is
    /// kept; otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {name} under its own child {newParent.name}");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        var engine = go.engine;
        parentTransform?.children.Remove(this);
        if (parentTransform is null) engine?.RemoveRoot(go);
        parentTransform = newParent;
        if (newParent is null) engine?.AddRoot(go, go.scene);
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (engine is not null && !go.destroyed)
        {
            engine.BumpStructure();
            engine.RefreshActive(go);
        }
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
