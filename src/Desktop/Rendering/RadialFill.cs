using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// The outline of a radial fill: a pie from the top centre of a rectangle, clockwise (or not)
/// through <c>amount</c> of a full turn, cut by the rectangle's edges. The first point is the
/// centre; the rest run along the boundary, so the points form a triangle fan.
/// </summary>
public static class RadialFill
{
    public static List<Vector2> Fan(Rect rect, float amount, bool clockwise, int segments = 48)
    {
        var points = new List<Vector2>();
        Fan(rect, amount, clockwise, points, segments);
        return points;
    }

    /// <summary>The fan into a list the caller keeps (cleared first), as the window draws one every frame.</summary>
    public static void Fan(Rect rect, float amount, bool clockwise, List<Vector2> points, int segments = 48)
    {
        points.Clear();
        amount = Math.Clamp(float.IsNaN(amount) ? 0f : amount, 0f, 1f);
        if (amount <= 0f || rect.Width <= 0 || rect.Height <= 0 || segments < 1) return;
        var centre = rect.Center;
        points.Add(centre);
        var sweep = amount * MathF.Tau;
        // Angles measured clockwise from straight up (canvas y grows downwards).
        var room = segments + 1 + 4;
        Span<float> angles = room <= 256 ? stackalloc float[room] : new float[room];
        var count = 0;
        for (var i = 0; i <= segments; i++) angles[count++] = sweep * i / segments;
        // The corners must be in the outline exactly, or the pie cuts across them.
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        Span<Vector2> corners = stackalloc Vector2[] { new(hw, -hh), new(hw, hh), new(-hw, hh), new(-hw, -hh) };
        foreach (var corner in corners)
        {
            var a = Angle(clockwise ? corner : new Vector2(-corner.X, corner.Y));
            if (a < sweep) angles[count++] = a;
        }
        angles = angles[..count];
        angles.Sort();
        foreach (var a in angles)
        {
            var dir = new Vector2(MathF.Sin(a) * (clockwise ? 1 : -1), -MathF.Cos(a));
            // Out from the centre until the ray meets the nearer edge.
            var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dir.X);
            var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dir.Y);
            points.Add(centre + dir * MathF.Min(tx, ty));
        }
    }

    // Clockwise from up, 0 to 2 pi, for an offset in canvas axes (y down).
    private static float Angle(Vector2 v)
    {
        var a = MathF.Atan2(v.X, -v.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Area of a fan's outline, for checks.</summary>
    public static float Area(IReadOnlyList<Vector2> fan)
    {
        float sum = 0;
        for (var i = 1; i + 1 < fan.Count; i++)
        {
            Vector2 a = fan[i] - fan[0], b = fan[i + 1] - fan[0];
            sum += MathF.Abs(a.X * b.Y - a.Y * b.X) / 2f;
        }
        return sum;
    }
}
