using System.Globalization;
using System.Numerics;

namespace Gatewatch.Platform;

/// <summary>Something that watches the input of every frame (a recording).</summary>
public interface IInputRecorder
{
    /// <summary>Frame step 1, after the devices or a script set the headset and the keys, before they are mapped.</summary>
    void Capture(Engine engine, ScriptedHeadset headset, IKeySource keys);
}

/// <summary>
/// Writes what the player does as an input script: every change of a key, a button, the thumb,
/// the head, the hand or the controller, at the input time of the frame it happened in. Played
/// back with the same seed, scene and fixed frame time, the game takes the same course.
/// </summary>
public sealed class InputRecorder : IInputRecorder, IDisposable
{
    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private static readonly VrButton[] buttons = Enum.GetValues<VrButton>();
    private readonly TextWriter writer;
    private readonly bool ownsWriter;
    private readonly bool[] keys = new bool[keyCount];
    private readonly bool[] held = new bool[buttons.Length];
    private Vector2 pad;
    private float yaw, pitch;
    private Remote hand = Remote.Right;
    private Pose? controller;
    private bool first = true;

    public InputRecorder(TextWriter writer, string header, bool ownsWriter = true)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        try
        {
            foreach (var line in header.Split('\n')) writer.WriteLine("# " + line.TrimEnd('\r'));
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }

    /// <summary>
    /// Opens a new recording file, making its folder. A pipe or a device is refused: opening a
    /// pipe waits for a reader that may never come, and a device takes the play nowhere.
    /// </summary>
    public static InputRecorder Create(string path, string header)
    {
        if (FileKind.IsRegular(path) == false)
            throw new IOException(Directory.Exists(path) ? "it is a folder, not a file" : "it is a pipe or a device, not a file; a recording goes into a file");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new InputRecorder(new StreamWriter(path, false, new System.Text.UTF8Encoding(false)), header);
    }

    public int Lines { get; private set; }

    /// <summary>Why the recording could not be written whole (a full disk, say); null while it can.</summary>
    public string? Failure { get; private set; }

    /// <summary>The keys that start and stop a recording are not part of the play (a replay would start one of its own).</summary>
    public Bindings? Bindings { get; set; }

    public void Capture(Engine engine, ScriptedHeadset headset, IKeySource source)
    {
        double t = engine.Time.InputTime;
        if (first)
        {
            // The state a replay starts from is the headset's resting state; anything else is written once.
            first = false;
            yaw = 0; pitch = 0; pad = Vector2.Zero; hand = Remote.Right; controller = null;
        }
        for (int i = 1; i < keyCount; i++)
        {
            bool h = source.IsHeld((Key)i);
            if (h == keys[i] || IsRecordKey((Key)i)) continue;
            keys[i] = h;
            Line(t, h ? "down" : "up", ((Key)i).ToString());
        }
        for (int i = 0; i < buttons.Length; i++)
        {
            bool h = headset.RawHeld(buttons[i]);
            if (h == held[i]) continue;
            held[i] = h;
            Line(t, h ? "down" : "up", InputScript.ButtonName(buttons[i]));
        }
        if (headset.RawTouchpad != pad)
        {
            pad = headset.RawTouchpad;
            Line(t, "pad", F(pad.X) + " " + F(pad.Y));
        }
        if (headset.HeadYaw != yaw || headset.HeadPitch != pitch)
        {
            yaw = headset.HeadYaw;
            pitch = headset.HeadPitch;
            Line(t, "head", F(yaw) + " " + F(pitch));
        }
        if (headset.ActiveRemote != hand)
        {
            hand = headset.ActiveRemote;
            Line(t, "hand", hand switch { Remote.Left => "left", Remote.Right => "right", _ => "none" });
        }
        if (headset.ControllerOffset != controller)
        {
            controller = headset.ControllerOffset;
            // A pose the controller was put at replays as put there, so it cuts no more than it did live.
            if (controller is { } p)
                Line(t, headset.Placing ? "place" : "controller", $"{F(p.position.X)} {F(p.position.Y)} {F(p.position.Z)} {F(p.rotation.X)} {F(p.rotation.Y)} {F(p.rotation.Z)} {F(p.rotation.W)}");
            else Line(t, "rest", null);
        }
    }

    private bool IsRecordKey(Key k)
    {
        var ks = Bindings?.KeysOf(InputAction.Record);
        if (ks is null) return false;
        for (int i = 0; i < ks.Count; i++)
            if (ks[i] == k) return true;
        return false;
    }

    /// <summary>Ends the recording where the game ended, so its replay quits there too. False when it could not be written whole.</summary>
    public bool Finish(Engine engine)
    {
        Line(engine.Time.InputTime, "quit", null);
        Flush();
        return Failure is null;
    }

    // A recording that cannot be written any more stops being written; the play goes on.
    private void Line(double t, string verb, string? args)
    {
        if (Failure is not null) return;
        try
        {
            writer.Write(t.ToString("R", CultureInfo.InvariantCulture));
            writer.Write(' ');
            writer.Write(verb);
            if (args is not null)
            {
                writer.Write(' ');
                writer.Write(args);
            }
            writer.WriteLine();
            Lines++;
        }
        catch (IOException e)
        {
            Failure = e.Message;
        }
    }

    private void Flush()
    {
        if (Failure is not null) return;
        try { writer.Flush(); }
        catch (IOException e) { Failure = e.Message; }
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        Flush();
        if (!ownsWriter) return;
        // What could not be written is said by Failure; closing must not throw it again.
        try { writer.Dispose(); }
        catch (IOException e) { Failure ??= e.Message; }
    }
}
