using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ludo.Game.Art;

/// <summary>
/// A shape for the canvas: a signed distance function in pixels (y down) and the box it stays inside.
/// Edges are anti-aliased from the distance, so every shape is smooth at any size without supersampling.
/// </summary>
public readonly record struct Shape(Sdf Distance, float Left, float Top, float Right, float Bottom)
{
    public static Shape Circle(float cx, float cy, float radius) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Sqrt(dx * dx + dy * dy) - radius;
        }, cx - radius, cy - radius, cx + radius, cy + radius);

    public static Shape Circle(Vector2 centre, float radius) => Circle(centre.X, centre.Y, radius);

    /// <summary>A band of the given width centred on the circle of the given radius.</summary>
    public static Shape Ring(Vector2 centre, float radius, float width) => Circle(centre, radius).Outline(width);

    public static Shape Rect(float left, float top, float width, float height) => RoundedRect(left, top, width, height, 0f);

    public static Shape RoundedRect(float left, float top, float width, float height, float radius)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        float cx = left + hx, cy = top + hy;
        float r = Math.Clamp(radius, 0f, MathF.Min(hx, hy));
        float ix = hx - r, iy = hy - r;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - ix, qy = MathF.Abs(y - cy) - iy;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        }, left, top, left + width, top + height);
    }

    /// <summary>Any simple polygon, convex or not, in either winding; the distance is exact.</summary>
    public static Shape Polygon(IReadOnlyList<Vector2> points)
    {
        if (points.Count < 3) throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        var v = points.ToArray();
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var p in v)
        {
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y);
        }
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
                float wx = x - v[i].X, wy = y - v[i].Y;
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float bx = wx - ex * t, by = wy - ey * t;
                best = MathF.Min(best, bx * bx + by * by);
                bool above = y >= v[i].Y, below = y < v[j].Y, left = ex * wy > ey * wx;
                if ((above && below && left) || (!above && !below && !left)) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }, left, top, right, bottom);
    }

    /// <summary>A five (or n) pointed star; rotation 0 puts a point straight up.</summary>
    public static Shape Star(Vector2 centre, float outerRadius, float innerRadius, int points = 5, float rotation = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = rotation + MathF.PI * i / points;
            float r = (i & 1) == 0 ? outerRadius : innerRadius;
            v[i] = centre + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
        return Polygon(v);
    }

    /// <summary>A thick line with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness)
    {
        float h = thickness * 0.5f;
        var e = b - a;
        float inverse = 1f / MathF.Max(e.LengthSquared(), 1e-6f);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float wx = x - a.X, wy = y - a.Y;
            float t = Math.Clamp((wx * e.X + wy * e.Y) * inverse, 0f, 1f);
            float dx = wx - e.X * t, dy = wy - e.Y * t;
            return MathF.Sqrt(dx * dx + dy * dy) - h;
        }, MathF.Min(a.X, b.X) - h, MathF.Min(a.Y, b.Y) - h, MathF.Max(a.X, b.X) + h, MathF.Max(a.Y, b.Y) + h);
    }

    /// <summary>
    /// A thick arc with round ends. Angles in radians, measured clockwise on screen from the +x axis;
    /// the arc runs from <paramref name="start"/> through <paramref name="sweep"/> (positive, below a full turn).
    /// </summary>
    public static Shape Arc(Vector2 centre, float radius, float start, float sweep, float thickness)
    {
        float h = thickness * 0.5f;
        float mid = start + sweep * 0.5f, half = sweep * 0.5f;
        float mx = MathF.Cos(mid), my = MathF.Sin(mid);
        var endA = centre + radius * new Vector2(MathF.Cos(start), MathF.Sin(start));
        var endB = centre + radius * new Vector2(MathF.Cos(start + sweep), MathF.Sin(start + sweep));
        float cosHalf = MathF.Cos(half);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float px = x - centre.X, py = y - centre.Y;
            float len = MathF.Sqrt(px * px + py * py);
            // Within the arc's angular span the nearest point is on the circle, otherwise an end.
            if (len > 1e-4f && (px * mx + py * my) / len >= cosHalf) return MathF.Abs(len - radius) - h;
            float ax = x - endA.X, ay = y - endA.Y, bx = x - endB.X, by = y - endB.Y;
            return MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) - h;
        }, centre.X - radius - h, centre.Y - radius - h, centre.X + radius + h, centre.Y + radius + h);
    }

    /// <summary>A band of the given width centred on this shape's edge.</summary>
    public Shape Outline(float width)
    {
        var d = Distance;
        float h = width * 0.5f;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Abs(d(x, y)) - h, Left - h, Top - h, Right + h, Bottom + h);
    }

    /// <summary>Grows the shape by <paramref name="amount"/> pixels (negative shrinks), rounding its corners.</summary>
    public Shape Grow(float amount)
    {
        var d = Distance;
        float g = MathF.Max(amount, 0f);
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => d(x, y) - amount, Left - g, Top - g, Right + g, Bottom + g);
    }

    public Shape Union(Shape other)
    {
        var a = Distance; var b = other.Distance;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Min(a(x, y), b(x, y)),
            MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));
    }

    public Shape Intersect(Shape other)
    {
        var a = Distance; var b = other.Distance;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), b(x, y)),
            MathF.Max(Left, other.Left), MathF.Max(Top, other.Top), MathF.Min(Right, other.Right), MathF.Min(Bottom, other.Bottom));
    }

    public Shape Subtract(Shape other)
    {
        var a = Distance; var b = other.Distance;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => MathF.Max(a(x, y), -b(x, y)), Left, Top, Right, Bottom);
    }

    public Shape Offset(float dx, float dy)
    {
        var d = Distance;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => d(x - dx, y - dy), Left + dx, Top + dy, Right + dx, Bottom + dy);
    }

    /// <summary>
    /// Moves the shape by an affine map from its own pixels to canvas pixels (rotation, scale, skew).
    /// Distances are rescaled by the map's mean scale: exact for rotations and uniform scales, close enough for mild squash.
    /// </summary>
    public Shape Transform(Matrix3x2 map)
    {
        if (!Matrix3x2.Invert(map, out var inverse)) throw new ArgumentException("The map must be invertible.", nameof(map));
        var d = Distance;
        float scale = MathF.Sqrt(MathF.Abs(map.GetDeterminant()));
        Span<Vector2> corners = [new(Left, Top), new(Right, Top), new(Left, Bottom), new(Right, Bottom)];
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, map);
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y);
        }
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float sx = x * inverse.M11 + y * inverse.M21 + inverse.M31;
            float sy = x * inverse.M12 + y * inverse.M22 + inverse.M32;
            return d(sx, sy) * scale;
        }, left, top, right, bottom);
    }

    /// <summary>A rotation by <paramref name="radians"/> (clockwise on screen) about a pixel point.</summary>
    public Shape Rotate(float radians, Vector2 about) => Transform(Matrix3x2.CreateRotation(radians, about));
}
