using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Game.Art;
using Ludo.Game.Match;
using Ludo.Game.Scenes;
using static Ludo.Game.Tests.Art.PictureProbe;

namespace Ludo.Game.Tests.Art;

/// <summary>The marks a player must see at a glance stand out on every square the board has.</summary>
public class MarkContrastTests
{
    static readonly Picture Board = BoardArt.Board();

    /// <summary>What the board shows around a colour's pieces: its yard's court and field, its home column, the track.</summary>
    public static TheoryData<PlayerPiecesName, string> Grounds()
    {
        var data = new TheoryData<PlayerPiecesName, string>();
        foreach (var colour in BoardLayout.Colours)
            foreach (var ground in new[] { "court", "yard", "home column", "track" })
                data.Add(colour, ground);
        return data;
    }

    static ColorF Ground(PlayerPiecesName colour, string ground)
    {
        var yard = BoardLayout.YardCentreWorld(colour);
        var world = ground switch
        {
            "court" => BoardLayout.StartSpotsWorld(colour)[0] + new Vector2(0.55f, 0),
            "yard" => yard + (yard - BoardLayout.SquareWorld(BoardLayout.YardOrigin(colour))) * 0.92f,
            "home column" => BoardLayout.SquareWorld(BoardLayout.HomeColumn(colour)[2]),
            _ => BoardLayout.SquareWorld(BoardLayout.Ring[(BoardLayout.EntryIndex(colour) + 3) % BoardLayout.RingLength]),
        };
        return AtWorld(Board, world);
    }

    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>The contrast ratio of two colours as screens show them, 1 (none) to 21.</summary>
    static float Contrast(ColorF a, ColorF b)
    {
        float La = 0.2126f * Linear(a.R) + 0.7152f * Linear(a.G) + 0.0722f * Linear(a.B);
        float Lb = 0.2126f * Linear(b.R) + 0.7152f * Linear(b.G) + 0.0722f * Linear(b.B);
        return (MathF.Max(La, Lb) + 0.05f) / (MathF.Min(La, Lb) + 0.05f);
    }

    /// <summary>
    /// Walks 48 rays out from the picture's centre, between two radii in pixels, laid over the ground; answers the
    /// weakest of the rays' strongest contrasts, so one ray where the mark fades into the ground shows.
    /// </summary>
    static float WeakestRay(Picture picture, Vector2 centre, float from, float to, ColorF ground)
    {
        float weakest = float.MaxValue;
        for (int ray = 0; ray < 48; ray++)
        {
            var dir = new Vector2(MathF.Cos(ray * MathF.Tau / 48), MathF.Sin(ray * MathF.Tau / 48));
            float best = 1;
            for (float r = from; r <= to; r += 0.5f)
            {
                var p = centre + dir * r;
                var c = At(picture, (int)p.X, (int)p.Y);
                var seen = ColorF.Lerp(ground with { A = 1 }, c with { A = 1 }, c.A);
                best = MathF.Max(best, Contrast(seen, ground));
            }
            weakest = MathF.Min(weakest, best);
        }
        return weakest;
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void The_ring_of_a_piece_that_may_move_stands_out_all_round(PlayerPiecesName colour, string ground)
    {
        var ring = PieceArt.SecondCircle();
        var mid = new Vector2(ring.Width / 2f, ring.Height / 2f);
        float contrast = WeakestRay(ring, mid, 48, 68, Ground(colour, ground));
        Assert.True(contrast >= 4, $"on the {colour} {ground} the ring reaches a contrast of only {contrast:0.0}");
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_piece_has_an_edge_that_stands_out_on_every_square(PlayerPiecesName colour, string ground)
    {
        var piece = PieceArt.Piece(colour);
        float contrast = WeakestRay(piece, new Vector2(50, 48), 34, 46, Ground(colour, ground));
        Assert.True(contrast >= 4, $"on the {colour} {ground} the piece's edge reaches a contrast of only {contrast:0.0}");
    }
}
