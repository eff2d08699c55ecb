using System.Numerics;
using System.Runtime.CompilerServices;
using Ludo.Engine.Rendering;
using Ludo.Game.Match;

namespace Ludo.Game.Art;

/// <summary>Celebration effects, all on transparent backgrounds.</summary>
public static class EffectArt
{
    static readonly Lazy<Picture> Burst = new(DrawPieceHome);
    static readonly Lazy<Picture> Paper = new(DrawConfetti);
    static readonly Lazy<Picture> Light = new(DrawRays);

    /// <summary>A golden sparkle burst for a piece reaching home, 192 x 192 pixels at 64 per unit: 3 world units.</summary>
    public static Picture PieceHome() => Burst.Value;

    /// <summary>Confetti in the four colours scattered over 896 x 480 pixels at 32 per unit: 28 x 15 world units.</summary>
    public static Picture Confetti() => Paper.Value;

    /// <summary>Soft golden rays from the centre, 384 x 384 pixels at 32 per unit: 12 world units. Meant to spin slowly.</summary>
    public static Picture Rays() => Light.Value;

    static Picture DrawPieceHome()
    {
        const int size = 192;
        var canvas = new PixelCanvas(size, size);
        var mid = new Vector2(size * 0.5f);
        canvas.Fill(Shape.Circle(mid, 70f), Gradient.Radial(mid, 70f, new ColorF(1f, 0.92f, 0.55f, 0.75f), new ColorF(1f, 0.75f, 0.2f, 0f)));
        const int spikes = 12;
        for (int i = 0; i < spikes; i++)
        {
            float a = MathF.Tau * i / spikes;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            float length = i % 2 == 0 ? 88f : 60f, width = i % 2 == 0 ? 6f : 4f;
            var spike = Shape.Polygon([mid + dir * 14f + side * width, mid + dir * length, mid + dir * 14f - side * width, mid + dir * 6f]);
            canvas.Fill(spike, Gradient.Radial(mid, length, new ColorF(1f, 0.97f, 0.8f, 0.95f), new ColorF(1f, 0.8f, 0.3f, 0f)));
        }
        var noise = new Noise(0x5EA5u);
        for (int i = 0; i < 14; i++)
        {
            float a = noise.Range(0f, MathF.Tau), r = noise.Range(30f, 82f);
            Twinkle.Draw(canvas, mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, noise.Range(4f, 10f), noise.Range(0f, 0.8f));
        }
        Twinkle.Draw(canvas, mid, 26f);
        return canvas.ToPicture("PieceHome", 64f);
    }

    static Picture DrawConfetti()
    {
        const int width = 896, height = 480;
        var canvas = new PixelCanvas(width, height);
        var colours = new[]
        {
            // Festive paper, the same whichever palette the players chose.
            Palette.Red, Palette.Green, Palette.Yellow, Palette.Blue, ColorF.White, Palette.Gold,
        };
        var noise = new Noise(0xC0FFEEu);
        for (int i = 0; i < 260; i++)
        {
            var at = new Vector2(noise.Range(12f, width - 12f), noise.Range(12f, height - 12f));
            var c = colours[i % 4 == 3 && i % 8 == 7 ? 4 + (i / 8) % 2 : i % 4];
            float turn = noise.Range(0f, MathF.PI);
            Shape piece = (i % 5) switch
            {
                // Flat strips seen at different angles, a few dots and curled ribbons.
                0 or 1 or 2 => Shape.Rect(-1f, -0.45f, 2f, 0.9f).Transform(
                    Matrix3x2.CreateScale(noise.Range(4.5f, 7.5f), noise.Range(3f, 5f)) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(at)),
                3 => Shape.Circle(at, noise.Range(3f, 4.5f)),
                _ => Shape.Arc(at, noise.Range(6f, 9f), turn, 1.5f, 3.5f),
            };
            float shade = noise.Range(-0.2f, 0.15f);
            var tone = shade < 0 ? Palette.Darker(c, -shade) : Palette.Lighter(c, shade);
            canvas.Fill(piece, tone, noise.Range(0.8f, 1f));
        }
        return canvas.ToPicture("Confetti", 32f);
    }

    static Picture DrawRays()
    {
        const int size = 384;
        const float radius = size * 0.5f;
        var canvas = new PixelCanvas(size, size);
        var mid = new Vector2(radius);
        const int rays = 12;
        canvas.Fill(Shape.Circle(mid, radius), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            float dx = x - mid.X, dy = y - mid.Y;
            float r = MathF.Sqrt(dx * dx + dy * dy) / radius;
            float angle = MathF.Atan2(dy, dx);
            float wave = 0.5f + 0.5f * MathF.Cos(angle * rays);
            float ray = wave * wave;
            // Rays fade in from a bright core and out towards the rim, so no edge ever shows while spinning.
            float fade = Math.Clamp(1f - r, 0f, 1f);
            float core = MathF.Max(0f, 1f - r * 3.2f);
            float a = ray * fade * fade * 0.9f + core * core * 0.6f;
            return new ColorF(1f, 0.86f + 0.12f * core, 0.42f + 0.4f * core, Math.Clamp(a, 0f, 1f));
        });
        return canvas.ToPicture("Rays", 32f);
    }
}
