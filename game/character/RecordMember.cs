using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gatewatch.Game;

/// <summary>Where a member's value lives in a record.</summary>
public delegate ref T InRecord<T>(CharacterData d);

/// <summary>Where a member's value lives during play, reached through the game manager's save component.</summary>
public delegate ref T InPlay<T>(SaveLoad s);

/// <summary>
/// One member of the character record: its name in the file, its value for a new character,
/// the range a loaded value is brought into, and the live value it is saved from and loaded
/// into. <see cref="CharacterData.Members"/> lists them all, in file order.
/// </summary>
public abstract class RecordMember(string name)
{
    public string Name { get; } = name;

    /// <summary>The member's value in <paramref name="d"/>, for messages and inspection.</summary>
    public abstract object Value(CharacterData d);

    internal abstract void SetInitial(CharacterData d);

    /// <summary>The value as JSON text; the file's writer puts the name before it.</summary>
    internal abstract void AppendJson(StringBuilder sb, CharacterData d);

    /// <summary>Takes the value from the file; a value of the wrong type or out of the type's reach is passed over.</summary>
    internal abstract void ReadJson(JsonElement v, CharacterData d);

    /// <summary>Brings the value into its range, telling each change in <paramref name="corrections"/>.</summary>
    internal virtual void Correct(CharacterData d, List<Correction>? corrections) { }

    /// <summary>Copies the value to the live holder (or from it); a holder that is not there leaves both alone.</summary>
    internal abstract void Exchange(SaveLoad s, CharacterData d, bool toHolders);
}

/// <summary>A member whose value is a <typeparamref name="T"/>.</summary>
public abstract class RecordMember<T>(string name, T initial, InRecord<T> stored, Func<SaveLoad, bool>? held, InPlay<T>? live)
    : RecordMember(name)
{
    public T Initial { get; } = initial;

    public override object Value(CharacterData d) => stored(d)!;

    internal ref T In(CharacterData d) => ref stored(d);

    internal override void SetInitial(CharacterData d) => stored(d) = Initial;

    internal override void Exchange(SaveLoad s, CharacterData d, bool toHolders)
    {
        if (live is null || held is null || !held(s)) return;
        if (toHolders) live(s) = stored(d);
        else stored(d) = live(s);
    }
}

/// <summary>Gold: a float from 0 up to <see cref="Max"/>.</summary>
public sealed class GoldMember(string name, float initial, float max, InRecord<float> stored, Func<SaveLoad, bool>? held, InPlay<float>? live)
    : RecordMember<float>(name, initial, stored, held, live)
{
    public float Max { get; } = max;

    // Shortest text that reads back to the same 32-bit float; JSON has no NaN or infinity.
    internal override void AppendJson(StringBuilder sb, CharacterData d)
    {
        float v = In(d);
        sb.Append(float.IsFinite(v) ? Text(v) : "0");
    }

    internal override void ReadJson(JsonElement v, CharacterData d)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var dbl)) return;
        float fl = (float)dbl;
        if (float.IsFinite(fl)) In(d) = fl;
    }

    internal override void Correct(CharacterData d, List<Correction>? corrections)
    {
        ref float v = ref In(d);
        if (float.IsFinite(v) && v >= 0 && v <= Max) return;
        float now = float.IsFinite(v) ? Math.Clamp(v, 0, Max) : 0;
        corrections?.Add(new(Name, Text(v), Text(now)));
        v = now;
    }

    private static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>A whole number held inside <see cref="Min"/>…<see cref="Max"/>.</summary>
public class CountMember(string name, int initial, int min, int max, InRecord<int> stored, Func<SaveLoad, bool>? held, InPlay<int>? live)
    : RecordMember<int>(name, initial, stored, held, live)
{
    public int Min { get; } = min;
    public int Max { get; } = max;

    internal override void AppendJson(StringBuilder sb, CharacterData d) => sb.Append(In(d).ToString(CultureInfo.InvariantCulture));

    internal override void ReadJson(JsonElement v, CharacterData d)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) In(d) = n;
    }

    internal override void Correct(CharacterData d, List<Correction>? corrections)
    {
        ref int v = ref In(d);
        if (v >= Min && v <= Max) return;
        int now = Math.Clamp(v, Min, Max);
        corrections?.Add(new(Name, v.ToString(CultureInfo.InvariantCulture), now.ToString(CultureInfo.InvariantCulture)));
        v = now;
    }
}

/// <summary>
/// The weapon in hand. The first weapon is always the recruit's; any other must be one of the
/// catalogue's and owned to be carried, or the recruit's is carried instead.
/// </summary>
public sealed class CarriedWeaponMember(string name, InRecord<int> stored, Func<SaveLoad, bool>? held, InPlay<int>? live)
    : CountMember(name, 0, 0, WeaponSelect.Slots - 1, stored, held, live)
{
    // A negative number is read as the recruit's weapon at once; one past the catalogue is kept
    // here and put right with the ownership check.
    internal override void ReadJson(JsonElement v, CharacterData d)
    {
        base.ReadJson(v, d);
        if (In(d) < 0) In(d) = 0;
    }

    internal override void Correct(CharacterData d, List<Correction>? corrections)
    {
        ref int w = ref In(d);
        if (w == 0 || (w >= Min && w <= Max && d.weaponsOwned[w])) return;
        corrections?.Add(new(Name, w.ToString(CultureInfo.InvariantCulture), "0"));
        w = 0;
    }
}

/// <summary>A yes-or-no member: a weapon owned, a level won.</summary>
public sealed class FlagMember(string name, bool initial, InRecord<bool> stored, Func<SaveLoad, bool>? held, InPlay<bool>? live)
    : RecordMember<bool>(name, initial, stored, held, live)
{
    internal override void AppendJson(StringBuilder sb, CharacterData d) => sb.Append(In(d) ? "true" : "false");

    internal override void ReadJson(JsonElement v, CharacterData d)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) In(d) = v.GetBoolean();
    }
}
