namespace Engine;

/// <summary>One key of a <see cref="Curve"/>: a value at a time, with the slopes leaving it on either side.</summary>
public struct CurveKey
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key (value per unit of time).</summary>
    public float InTangent;
    /// <summary>Slope leaving the key.</summary>
    public float OutTangent;

    public CurveKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A value over time through keys joined by cubic Hermite pieces (each piece from a key's value and
/// out-slope to the next key's value and in-slope). Before the first key and after the last the
/// curve holds the end value. Keys are kept sorted by time.
/// </summary>
public sealed class Curve
{
    public List<CurveKey> Keys = new();

    public Curve() { }

    public Curve(params CurveKey[] keys)
    {
        Keys.AddRange(keys);
        Sort();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and ending flat.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public int Length => Keys.Count;

    public void AddKey(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        Keys.Add(new CurveKey(time, value, inTangent, outTangent));
        Sort();
    }

    private void Sort() => Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));

    /// <summary>The curve's value at <paramref name="time"/> (0 for a curve without keys; NaN gives the first key's value).</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Count == 0) return 0;
        if (!(time > keys[0].Time)) return keys[0].Value; // also NaN
        var last = keys[^1];
        if (time >= last.Time) return last.Value;
        // keys are few (a handful per curve): a linear search beats a binary one here
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.Time - a.Time;
        if (!(dt > 0)) return b.Value;
        float s = (time - a.Time) / dt;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value; // a stepped key
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
