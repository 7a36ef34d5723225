using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// Reciprocal collision avoidance in the plane (optimal reciprocal collision avoidance, after van
/// den Berg, Guy, Lin and Manocha): every neighbour turns into a half-plane of velocities that keep
/// the two apart for the time horizon, each side taking its share of the turn; the new velocity is
/// the allowed one nearest the preferred one (a small linear program), or, when the half-planes
/// leave nothing, the one that breaks them least. Plain structs on the stack: nothing allocates.
/// </summary>
internal static class Orca
{
    internal struct Line
    {
        public Vector2 Point;
        public Vector2 Direction;
    }

    private static float Det(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The half-plane for agent A against neighbour B. <paramref name="share"/> is A's part of the
    /// avoiding (0.5 between equals, 1 against one that does not move aside).
    /// </summary>
    public static Line Constraint(Vector2 posA, Vector2 velA, float radiusA, Vector2 posB, Vector2 velB, float radiusB,
        float timeHorizon, float timeStep, float share)
    {
        var relPos = posB - posA;
        var relVel = velA - velB;
        float distSq = relPos.LengthSquared();
        float r = radiusA + radiusB;
        float rSq = r * r;
        Line line;
        Vector2 u;
        if (distSq > rSq)
        {
            float invTau = 1f / timeHorizon;
            // from the cut-off centre to the relative velocity
            var w = relVel - invTau * relPos;
            float wLenSq = w.LengthSquared();
            float dot = Vector2.Dot(w, relPos);
            if (dot < 0f && dot * dot > rSq * wLenSq)
            {
                // nearest to the cut-off circle
                float wLen = MathF.Sqrt(wLenSq);
                var unitW = w / wLen;
                line.Direction = new Vector2(unitW.Y, -unitW.X);
                u = (r * invTau - wLen) * unitW;
            }
            else
            {
                // nearest to one of the legs
                float leg = MathF.Sqrt(distSq - rSq);
                if (Det(relPos, w) > 0f)
                    line.Direction = new Vector2(relPos.X * leg - relPos.Y * r, relPos.X * r + relPos.Y * leg) / distSq;
                else
                    line.Direction = -new Vector2(relPos.X * leg + relPos.Y * r, -relPos.X * r + relPos.Y * leg) / distSq;
                u = Vector2.Dot(relVel, line.Direction) * line.Direction - relVel;
            }
        }
        else
        {
            // already overlapping: get apart within this step
            float invStep = 1f / timeStep;
            var w = relVel - invStep * relPos;
            float wLen = w.Length();
            var unitW = wLen > 1e-6f ? w / wLen : new Vector2(relPos.LengthSquared() > 1e-12f ? -relPos.X : 1f, relPos.LengthSquared() > 1e-12f ? -relPos.Y : 0f);
            if (wLen <= 1e-6f) unitW = Vector2.Normalize(unitW);
            line.Direction = new Vector2(unitW.Y, -unitW.X);
            u = (r * invStep - wLen) * unitW;
        }
        line.Point = velA + share * u;
        return line;
    }

    /// <summary>The velocity within <paramref name="maxSpeed"/> nearest to <paramref name="preferred"/>
    /// that every line allows (or the least bad one).</summary>
    public static Vector2 Solve(ReadOnlySpan<Line> lines, float maxSpeed, Vector2 preferred)
    {
        int failed = Program2(lines, maxSpeed, preferred, false, out var result);
        if (failed < lines.Length) Program3(lines, failed, maxSpeed, ref result);
        return result;
    }

    private static bool Program1(ReadOnlySpan<Line> lines, int lineNo, float radius, Vector2 optVelocity, bool directionOpt, ref Vector2 result)
    {
        var line = lines[lineNo];
        float dot = Vector2.Dot(line.Point, line.Direction);
        float disc = dot * dot + radius * radius - line.Point.LengthSquared();
        if (disc < 0f) return false; // the speed circle misses the line
        float sq = MathF.Sqrt(disc);
        float tLeft = -dot - sq, tRight = -dot + sq;
        for (int i = 0; i < lineNo; i++)
        {
            float denom = Det(line.Direction, lines[i].Direction);
            float numer = Det(lines[i].Direction, line.Point - lines[i].Point);
            if (MathF.Abs(denom) <= 1e-6f)
            {
                // parallel
                if (numer < 0f) return false;
                continue;
            }
            float t = numer / denom;
            if (denom >= 0f) tRight = MathF.Min(tRight, t);
            else tLeft = MathF.Max(tLeft, t);
            if (tLeft > tRight) return false;
        }
        if (directionOpt)
        {
            result = line.Point + (Vector2.Dot(optVelocity, line.Direction) > 0f ? tRight : tLeft) * line.Direction;
        }
        else
        {
            float t = Vector2.Dot(line.Direction, optVelocity - line.Point);
            result = line.Point + Math.Clamp(t, tLeft, tRight) * line.Direction;
        }
        return true;
    }

    private static int Program2(ReadOnlySpan<Line> lines, float radius, Vector2 optVelocity, bool directionOpt, out Vector2 result)
    {
        if (directionOpt) result = optVelocity * radius;
        else if (optVelocity.LengthSquared() > radius * radius) result = Vector2.Normalize(optVelocity) * radius;
        else result = optVelocity;
        for (int i = 0; i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) > 0f)
            {
                var before = result;
                if (!Program1(lines, i, radius, optVelocity, directionOpt, ref result))
                {
                    result = before;
                    return i;
                }
            }
        }
        return lines.Length;
    }

    private static void Program3(ReadOnlySpan<Line> lines, int beginLine, float radius, ref Vector2 result)
    {
        float distance = 0f;
        Span<Line> projected = stackalloc Line[lines.Length];
        for (int i = beginLine; i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) <= distance) continue;
            int count = 0;
            for (int j = 0; j < i; j++)
            {
                Line line;
                float det = Det(lines[i].Direction, lines[j].Direction);
                if (MathF.Abs(det) <= 1e-6f)
                {
                    if (Vector2.Dot(lines[i].Direction, lines[j].Direction) > 0f) continue; // same way: no new bound
                    line.Point = 0.5f * (lines[i].Point + lines[j].Point);
                }
                else
                {
                    line.Point = lines[i].Point + Det(lines[j].Direction, lines[i].Point - lines[j].Point) / det * lines[i].Direction;
                }
                var d = lines[j].Direction - lines[i].Direction;
                float len = d.Length();
                line.Direction = len > 1e-9f ? d / len : lines[i].Direction;
                projected[count++] = line;
            }
            var before = result;
            var toward = new Vector2(-lines[i].Direction.Y, lines[i].Direction.X);
            if (Program2(projected[..count], radius, toward, true, out var r2) < count) r2 = before;
            result = r2;
            distance = Det(lines[i].Direction, lines[i].Point - result);
        }
    }
}
