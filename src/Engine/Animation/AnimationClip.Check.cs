/*
 * Checks a clip's authored data and reports each problem to the AssetProblems it is given, instead
 * of stopping at the first. Curves and their keys come first, because they yield the last key time
 * that the clip's length is then compared with; events come last, measured against the clip's end.
 * Playback data is touched only when no positive length is written, through Length, which the
 * other half of the class compiles.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Animation;

public sealed partial class AnimationClip : ICheckedAsset
{
    public void Check(AssetProblems problems)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, is reported
        // too; the time checks below do the same.
        if (!(length >= 0f)) problems.Error(this, nameof(length), $"length {length} is below 0");
        var seen = new HashSet<(string, AnimatedProperty)>();
        float lastKey = 0f;
        for (int c = 0; c < curves.Count; c++)
        {
            var curve = curves[c];
            if (curve is null) { problems.Error(this, nameof(curves), $"curves[{c}] is empty"); continue; }
            string what = $"curves[{c}] ({(curve.path.Length == 0 ? "the object" : $"'{curve.path}'")} {curve.property})";
            var path = curve.path ?? "";
            if (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//", StringComparison.Ordinal))
                problems.Error(curve, nameof(curve.path), $"{what}: a path is names joined by single '/', without one at either end");
            // Outer slashes are trimmed for the comparison, so '/Arm' and 'Arm' with the same
            // property count as duplicates even though the first is already an error.
            if (!seen.Add((path.Trim('/'), curve.property)))
                problems.Error(curve, nameof(curve.property), $"{what}: another curve of this clip already moves the same property");
            if (curve.keys.Count == 0) problems.Error(curve, nameof(curve.keys), $"{what} has no keys");
            int expected = curve.property == AnimatedProperty.Color ? 4 : 3;
            float previous = float.NegativeInfinity;
            for (int k = 0; k < curve.keys.Count; k++)
            {
                var key = curve.keys[k];
                if (key is null) { problems.Error(curve, nameof(curve.keys), $"{what} keys[{k}] is empty"); continue; }
                string at = $"{what} keys[{k}]";
                if (!(key.time >= 0f)) problems.Error(key, nameof(key.time), $"{at}: time {key.time} is below 0");
                else if (key.time <= previous) problems.Error(key, nameof(key.time), $"{at}: time {key.time} is not after the key before it ({previous}): keys go in time order");
                // Keeps the highest time so far, not the last one: with times 0, 2, 1, 1.5 both 1
                // and 1.5 are reported against 2.
                previous = MathF.Max(previous, key.time);
                lastKey = MathF.Max(lastKey, key.time);
                bool colour = curve.property == AnimatedProperty.Color;
                if (key.value.Length != expected && !(colour && key.value.Length == 3))
                    problems.Error(key, nameof(key.value), $"{at}: {curve.property} takes {(colour ? "3 or 4 numbers [r, g, b, a]" : "3 numbers [x, y, z]")}, got {key.value.Length}");
                // An empty tangent is allowed. A given one must match the key's own value, so a
                // three-number colour takes three-number tangents.
                if (key.inTangent.Length != 0 && key.inTangent.Length != key.value.Length)
                    problems.Error(key, nameof(key.inTangent), $"{at}: inTangent has {key.inTangent.Length} numbers, the value {key.value.Length}");
                if (key.outTangent.Length != 0 && key.outTangent.Length != key.value.Length)
                    problems.Error(key, nameof(key.outTangent), $"{at}: outTangent has {key.outTangent.Length} numbers, the value {key.value.Length}");
                // A segment takes its ease from the key that starts it, so a key's tangents are
                // accepted when either it or the key before it is Smooth.
                if ((key.inTangent.Length != 0 || key.outTangent.Length != 0) && key.ease != KeyEase.Smooth && (k == 0 || curve.keys[k - 1]?.ease != KeyEase.Smooth))
                    problems.Warning(key, key.outTangent.Length != 0 ? nameof(key.outTangent) : nameof(key.inTangent), $"{at}: tangents only shape a segment whose ease is Smooth");
            }
        }
        if (length > 0f && lastKey > length)
            problems.Warning(this, nameof(length), $"length {length} is shorter than the last key ({lastKey}): keys after it are never reached");
        // With length 0, keys up to 2 and a named event at 3, Length gives 3, so that event draws
        // no warning.
        float end = length > 0f ? length : Length;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e is null) { problems.Error(this, nameof(events), $"events[{i}] is empty"); continue; }
            if (string.IsNullOrWhiteSpace(e.function)) problems.Error(e, null, $"events[{i}] names no operation ('function')");
            if (!(e.time >= 0f)) problems.Error(e, nameof(e.time), $"events[{i}]: time {e.time} is below 0");
            else if (e.time > end) problems.Warning(e, nameof(e.time), $"events[{i}]: time {e.time} is after the clip's end ({end}): it never fires");
        }
    }
}
