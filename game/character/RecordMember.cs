using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gatewatch.Game;

/// <summary>How a member's value came out of the file.</summary>
public enum MemberRead
{
    /// <summary>Not in the file (or not yet read).</summary>
    Missing,
    /// <summary>The value is what the file says.</summary>
    AsWritten,
    /// <summary>The file's value could not be held as it was and was brought to the nearest one that can.</summary>
    Adjusted,
    /// <summary>The file's value is of no use for this member (a word for a number, an object, null).</summary>
    Unusable,
}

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

    /// <summary>The value as the file would say it, for the trace.</summary>
    public string Text(CharacterData d)
    {
        var sb = new StringBuilder(24);
        AppendJson(sb, d);
        return sb.ToString();
    }

    internal abstract void SetInitial(CharacterData d);

    /// <summary>The value as JSON text; the file's writer puts the name before it.</summary>
    internal abstract void AppendJson(StringBuilder sb, CharacterData d);

    /// <summary>
    /// Takes the value from the file. A number the type cannot hold is brought to the nearest one
    /// it can (cut toward zero, held at the type's ends); a value of no use leaves the field alone.
    /// </summary>
    internal abstract MemberRead ReadJson(JsonElement v, CharacterData d);

    /// <summary>Brings the value into its range, telling each change in <paramref name="corrections"/>.</summary>
    internal virtual void Correct(CharacterData d, List<Correction>? corrections) { }

    /// <summary>Copies the value to the live holder (or from it); a holder that is not there leaves both alone.</summary>
    internal abstract void Exchange(SaveLoad s, CharacterData d, bool toHolders);

    /// <summary>A JSON number or a string that holds one, as a double; NaN for anything else.</summary>
    private protected static double Number(JsonElement v, out bool fromText)
    {
        fromText = false;
        string raw;
        if (v.ValueKind == JsonValueKind.Number) raw = v.GetRawText();
        else if (v.ValueKind == JsonValueKind.String)
        {
            raw = v.GetString()!.Trim();
            fromText = true;
        }
        else return double.NaN;
        // Past the reach of a double the sign still says which end it is nearest.
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && !double.IsNaN(d)) return d;
        return double.NaN;
    }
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

/// <summary>Gold: a float from <see cref="Min"/> (a purse a few bombs took below zero) up to <see cref="Max"/>.</summary>
public sealed class GoldMember(string name, float initial, float min, float max, InRecord<float> stored, Func<SaveLoad, bool>? held, InPlay<float>? live)
    : RecordMember<float>(name, initial, stored, held, live)
{
    public float Min { get; } = min;
    public float Max { get; } = max;

    // Shortest text that reads back to the same 32-bit float; JSON has no NaN or infinity.
    internal override void AppendJson(StringBuilder sb, CharacterData d)
    {
        float v = In(d);
        sb.Append(float.IsFinite(v) ? Text(v) : "0");
    }

    internal override MemberRead ReadJson(JsonElement v, CharacterData d)
    {
        double dbl = Number(v, out bool fromText);
        if (double.IsNaN(dbl)) return MemberRead.Unusable;
        // Rounding to the float's own precision is how gold is kept, not a change of value.
        float fl = (float)dbl;
        if (float.IsFinite(fl))
        {
            In(d) = fl;
            return fromText ? MemberRead.Adjusted : MemberRead.AsWritten;
        }
        In(d) = dbl < 0 ? float.MinValue : float.MaxValue;
        return MemberRead.Adjusted;
    }

    internal override void Correct(CharacterData d, List<Correction>? corrections)
    {
        ref float v = ref In(d);
        if (float.IsFinite(v) && v >= Min && v <= Max) return;
        float now = float.IsFinite(v) ? Math.Clamp(v, Min, Max) : 0;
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

    internal override MemberRead ReadJson(JsonElement v, CharacterData d)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n))
        {
            In(d) = n;
            return MemberRead.AsWritten;
        }
        double dbl = Number(v, out bool fromText);
        if (double.IsNaN(dbl)) return MemberRead.Unusable;
        // 130.0 and 1E2 are whole numbers in another spelling; 12.5 is cut toward zero, as the
        // game cuts its thresholds; past the ends of an int the nearest end is taken.
        double cut = Math.Truncate(dbl);
        In(d) = cut >= int.MaxValue ? int.MaxValue : cut <= int.MinValue ? int.MinValue : (int)cut;
        return !fromText && cut == dbl && cut >= int.MinValue && cut <= int.MaxValue ? MemberRead.AsWritten : MemberRead.Adjusted;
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
    internal override MemberRead ReadJson(JsonElement v, CharacterData d)
    {
        var read = base.ReadJson(v, d);
        if (read == MemberRead.Unusable || In(d) >= 0) return read;
        In(d) = 0;
        return MemberRead.Adjusted;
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

    internal override MemberRead ReadJson(JsonElement v, CharacterData d)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            In(d) = v.GetBoolean();
            return MemberRead.AsWritten;
        }
        // 1 and 0, "true" and "false": what a hand edit or another tool may have written for yes and no.
        if (v.ValueKind == JsonValueKind.String && v.GetString()!.Trim().ToLowerInvariant() is "true" or "false" or "yes" or "no")
        {
            In(d) = v.GetString()!.Trim().ToLowerInvariant() is "true" or "yes";
            return MemberRead.Adjusted;
        }
        double n = Number(v, out _);
        if (n is 0 or 1)
        {
            In(d) = n == 1;
            return MemberRead.Adjusted;
        }
        return MemberRead.Unusable;
    }
}
