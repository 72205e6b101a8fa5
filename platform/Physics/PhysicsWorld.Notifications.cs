using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>
/// Trigger and collision notices gathered during the step, handed to behaviours at its end
/// through the engine, which holds back a notice for a behaviour whose Start is still to come.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum NoteKind : byte { Enter, Exit, Collision }

    private struct Note
    {
        public NoteKind kind;
        public Collider a, b;
        public Vector3 point, normal, relative;
    }

    private readonly List<Note> notes = new();

    private void Deliver()
    {
        // Contacts that did not happen this step are over; the next touch is a new collision.
        ended.Clear();
        foreach (var (key, p) in contactPairs)
            if (p.stamp != stamp) ended.Add(key);
        foreach (var key in ended) contactPairs.Remove(key);

        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            switch (n.kind)
            {
                case NoteKind.Enter:
                    SendTrigger(n.a, n.b, PhysicsCallback.TriggerEnter);
                    SendTrigger(n.b, n.a, PhysicsCallback.TriggerEnter);
                    break;
                case NoteKind.Exit:
                    SendTrigger(n.a, n.b, PhysicsCallback.TriggerExit);
                    SendTrigger(n.b, n.a, PhysicsCallback.TriggerExit);
                    break;
                case NoteKind.Collision:
                    SendCollision(n.a, new Collision(n.b, n.point, n.normal, n.relative));
                    SendCollision(n.b, new Collision(n.a, n.point, -n.normal, -n.relative));
                    break;
            }
        }
        notes.Clear();
    }

    private void SendTrigger(Collider to, Collider other, PhysicsCallback call)
    {
        var go = to.owner;
        if (go is null || go.destroyed || !go.activeInHierarchyFlag) return;
        SendTo(go, call, other, null);
        // A volume on a child of a body also tells the body's own object.
        var rbObject = to.attachedRigidbody?.owner;
        if (rbObject is not null && rbObject != go && rbObject.activeInHierarchyFlag) SendTo(rbObject, call, other, null);
    }

    private void SendCollision(Collider to, Collision c)
    {
        var go = to.attachedRigidbody?.owner ?? to.owner;
        if (go is null || go.destroyed || !go.activeInHierarchyFlag) return;
        SendTo(go, PhysicsCallback.CollisionEnter, c.collider, c);
    }

    private void SendTo(GameObject go, PhysicsCallback call, Collider other, Collision? collision)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { destroyed: false } b) engine.Notify(b, call, other, collision);
    }
}
