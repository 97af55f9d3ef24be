using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Animation;

/// <summary>
/// A float over time: keys joined by cubic Hermite segments shaped by the keys' tangents.
/// </summary>
/// <remarks>
/// Keys are kept in ascending time order, no two at the same time. Outside the keys' range the
/// curve is clamped: before the first key it is the first key's value, after the last key the
/// last key's value. A curve with no keys is 0 everywhere; a curve with one key is that key's
/// value everywhere. The keys are a stored field, so scene files and cloning copy the curve.
/// </remarks>
public sealed class AnimationCurve
{
    [Stored] private Keyframe[] _keys = [];

    /// <summary>Keys loaded from a file may come in any order; they are sorted before first use.</summary>
    private bool _ordered;

    /// <summary>A curve with no keys.</summary>
    public AnimationCurve() { }

    /// <summary>A curve through <paramref name="keys"/>, which may come in any order.</summary>
    /// <exception cref="ArgumentException">A key's time is not finite, or two keys share a time.</exception>
    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    /// <summary>A copy of the keys in time order; setting it replaces them all.</summary>
    /// <exception cref="ArgumentException">A key's time is not finite, or two keys share a time.</exception>
    public Keyframe[] Keys
    {
        get => (Keyframe[])Ordered().Clone();
        set
        {
            var keys = (Keyframe[])value.Clone();
            foreach (var key in keys) CheckTime(key.Time);
            Array.Sort(keys, (a, b) => a.Time.CompareTo(b.Time));
            for (int i = 1; i < keys.Length; i++)
                if (keys[i].Time == keys[i - 1].Time) throw new ArgumentException($"two keys at time {keys[i].Time}", nameof(value));
            _keys = keys;
            _ordered = true;
        }
    }

    /// <summary>Number of keys (not the time span; see <see cref="Duration"/>).</summary>
    public int Length => Ordered().Length;

    /// <summary>The key at <paramref name="index"/> in time order.</summary>
    public Keyframe this[int index] => Ordered()[index];

    /// <summary>Time of the first key; 0 without keys.</summary>
    public float FirstKeyTime => Ordered() is { Length: > 0 } keys ? keys[0].Time : 0f;

    /// <summary>Time of the last key; 0 without keys.</summary>
    public float LastKeyTime => Ordered() is { Length: > 0 } keys ? keys[^1].Time : 0f;

    /// <summary>Time from the first key to the last; 0 with fewer than two keys.</summary>
    public float Duration => LastKeyTime - FirstKeyTime;

    /// <summary>The curve's value at <paramref name="time"/>; clamped to the end keys' values outside their range.</summary>
    public float Evaluate(float time)
    {
        var keys = Ordered();
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time || float.IsNaN(time)) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int next = FirstKeyAfter(keys, time);
        return Segment(keys[next - 1], keys[next], time);
    }

    /// <summary>Adds a key with flat tangents.</summary>
    /// <returns>The new key's index, or -1 when a key already sits at <paramref name="time"/> (nothing changes).</returns>
    /// <exception cref="ArgumentException"><paramref name="time"/> is not finite.</exception>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds <paramref name="key"/> in time order.</summary>
    /// <returns>The new key's index, or -1 when a key already sits at its time (nothing changes).</returns>
    /// <exception cref="ArgumentException">The key's time is not finite.</exception>
    public int AddKey(Keyframe key)
    {
        CheckTime(key.Time);
        var keys = Ordered();
        int index = InsertionIndex(keys, key.Time);
        if (index < 0) return -1;
        var grown = new Keyframe[keys.Length + 1];
        Array.Copy(keys, grown, index);
        grown[index] = key;
        Array.Copy(keys, index, grown, index + 1, keys.Length - index);
        _keys = grown;
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/> with <paramref name="key"/>, which may have another time.</summary>
    /// <returns>The key's new index, or -1 when another key already sits at the new time (nothing changes).</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not a key's index.</exception>
    /// <exception cref="ArgumentException">The key's time is not finite.</exception>
    public int MoveKey(int index, Keyframe key)
    {
        CheckTime(key.Time);
        var keys = Ordered();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, keys.Length);
        var others = keys.Where((_, i) => i != index).ToArray();
        int target = InsertionIndex(others, key.Time);
        if (target < 0) return -1;
        var moved = new List<Keyframe>(others);
        moved.Insert(target, key);
        _keys = moved.ToArray();
        return target;
    }

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not a key's index.</exception>
    public void RemoveKey(int index)
    {
        var keys = Ordered();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, keys.Length);
        _keys = keys.Where((_, i) => i != index).ToArray();
    }

    /// <summary>A curve that is <paramref name="value"/> from <paramref name="timeStart"/> to <paramref name="timeEnd"/> (and, clamped, everywhere).</summary>
    /// <exception cref="ArgumentException">The times are not finite or <paramref name="timeEnd"/> is not after <paramref name="timeStart"/>.</exception>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    /// <exception cref="ArgumentException">The times are not finite or <paramref name="timeEnd"/> is not after <paramref name="timeStart"/>.</exception>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        CheckSpan(timeStart, timeEnd);
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>
    /// A smooth step from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to
    /// (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>) with flat tangents at both ends:
    /// from (0, 0) to (1, 1) it is 3t² − 2t³.
    /// </summary>
    /// <exception cref="ArgumentException">The times are not finite or <paramref name="timeEnd"/> is not after <paramref name="timeStart"/>.</exception>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        CheckSpan(timeStart, timeEnd);
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    private Keyframe[] Ordered()
    {
        if (!_ordered)
        {
            // Stored keys arrive unchecked: a stable sort keeps their order where times tie.
            _keys = [.. (_keys ?? []).OrderBy(k => k.Time)];
            _ordered = true;
        }
        return _keys;
    }

    private static float Segment(in Keyframe from, in Keyframe to, float time)
    {
        float span = to.Time - from.Time;
        if (float.IsInfinity(from.OutTangent) || float.IsInfinity(to.InTangent) || span <= 0f) return from.Value;
        float s = (time - from.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * from.Value
             + (s3 - 2f * s2 + s) * span * from.OutTangent
             + (-2f * s3 + 3f * s2) * to.Value
             + (s3 - s2) * span * to.InTangent;
    }

    /// <summary>Index of the first key later than <paramref name="time"/>, for a time inside the keys' range.</summary>
    private static int FirstKeyAfter(Keyframe[] keys, float time)
    {
        int low = 1, high = keys.Length - 1;
        while (low < high)
        {
            int mid = (low + high) >> 1;
            if (keys[mid].Time > time) high = mid;
            else low = mid + 1;
        }
        return low;
    }

    /// <summary>Where a key at <paramref name="time"/> goes, or -1 when one is there already.</summary>
    private static int InsertionIndex(Keyframe[] keys, float time)
    {
        int index = 0;
        while (index < keys.Length && keys[index].Time < time) index++;
        return index < keys.Length && keys[index].Time == time ? -1 : index;
    }

    private static void CheckTime(float time)
    {
        if (!float.IsFinite(time)) throw new ArgumentException($"key time {time} is not a finite number", "time");
    }

    private static void CheckSpan(float timeStart, float timeEnd)
    {
        CheckTime(timeStart);
        CheckTime(timeEnd);
        if (timeEnd <= timeStart) throw new ArgumentException($"end time {timeEnd} is not after start time {timeStart}", nameof(timeEnd));
    }
}
