namespace Gatewatch.Platform;

/// <summary>One call of an event binding: a method of a component type on a target object.</summary>
public sealed class EventCall
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    /// <summary>Optional single argument, converted to the method's parameter type.</summary>
    public string? argument;
}

/// <summary>
/// A list of calls set in the scene (what a character's death calls, for example).
/// Written in a scene as a list of {target, component, method, argument}.
/// </summary>
public sealed class GameEvent
{
    public List<EventCall> calls = new();

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.target.Exists()) continue;
            var type = c.target.Engine?.Scenes?.ComponentType(c.component);
            if (type is null) continue;
            var comp = c.target.GetComponent(type);
            if (comp is null) continue;
            try
            {
                if (c.argument is null) Messages.Handler(type, c.method)?.Invoke(comp);
                else EventArguments.Invoke(comp, type, c.method, c.argument);
            }
            catch (Exception e)
            {
                c.target.Engine?.Log.Error($"{c.component}.{c.method} on {c.target.name} threw: {e}");
            }
        }
    }
}
