using System.Numerics;

namespace Ludo.Game.Match;

/// <summary>
/// The geometry of the classic 15 x 15 cross, in grid squares: column 0 is the left edge, row 0 the bottom.
/// Yards clockwise from bottom-left: Red, Green, Blue, Yellow; pieces walk the ring clockwise.
/// World coordinates put the board's centre at the origin, one world unit per square, y up.
/// The art draws the board from these facts and the board scene places its cells on them, so both agree.
/// </summary>
public static class BoardLayout
{
    public const int Size = 15;
    public const int RingLength = 52;
    public const int HomeColumnLength = 5;

    /// <summary>The 52 squares of the shared ring in clockwise walking order, starting at the left arm's bottom-left square.</summary>
    public static readonly IReadOnlyList<(int Col, int Row)> Ring = BuildRing();

    public static readonly IReadOnlyList<PlayerPiecesName> Colours =
        [PlayerPiecesName.Red, PlayerPiecesName.Green, PlayerPiecesName.Blue, PlayerPiecesName.Yellow];

    /// <summary>The square where a piece of the colour enters the ring from its yard.</summary>
    public static (int Col, int Row) Entry(PlayerPiecesName colour) => colour switch
    {
        PlayerPiecesName.Red => (6, 1),
        PlayerPiecesName.Green => (1, 8),
        PlayerPiecesName.Blue => (8, 13),
        PlayerPiecesName.Yellow => (13, 6),
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    public static int EntryIndex(PlayerPiecesName colour) => IndexOf(Entry(colour));

    /// <summary>The square of a ring cell as the rules number it: clockwise from Red's entry.</summary>
    public static (int Col, int Row) RingSquare(int cell) => Ring[(EntryIndex(PlayerPiecesName.Red) + cell) % RingLength];

    /// <summary>The five coloured squares of the colour's home column, in walking order (outside in).</summary>
    public static IReadOnlyList<(int Col, int Row)> HomeColumn(PlayerPiecesName colour) => colour switch
    {
        PlayerPiecesName.Red => [(7, 1), (7, 2), (7, 3), (7, 4), (7, 5)],
        PlayerPiecesName.Green => [(1, 7), (2, 7), (3, 7), (4, 7), (5, 7)],
        PlayerPiecesName.Blue => [(7, 13), (7, 12), (7, 11), (7, 10), (7, 9)],
        PlayerPiecesName.Yellow => [(13, 7), (12, 7), (11, 7), (10, 7), (9, 7)],
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>The final cell: in the colour's triangle of the centre square, just past its home column.</summary>
    public static Vector2 FinalCellWorld(PlayerPiecesName colour) => colour switch
    {
        PlayerPiecesName.Red => new(0f, -0.85f),
        PlayerPiecesName.Green => new(-0.85f, 0f),
        PlayerPiecesName.Blue => new(0f, 0.85f),
        PlayerPiecesName.Yellow => new(0.85f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>
    /// Where the colour's finished pieces stand, in the order they come home: three along the base of its triangle
    /// of the centre square and the fourth above them, so a player sees at once how many are home. Sized for
    /// pieces drawn at two thirds of their size with their rings (0.6 units across).
    /// </summary>
    public static IReadOnlyList<Vector2> FinishedSpotsWorld(PlayerPiecesName colour)
    {
        var outward = Vector2.Normalize(FinalCellWorld(colour));
        var along = new Vector2(-outward.Y, outward.X);
        (float Along, float Out)[] spots = [(0f, 1.19f), (-0.5f, 1.19f), (0.5f, 1.19f), (0f, 0.7f)];
        return spots.Select(s => along * s.Along + outward * s.Out).ToArray();
    }

    /// <summary>Star squares: the four entries and the squares eight steps after them.</summary>
    public static readonly IReadOnlyList<(int Col, int Row)> Stars =
        Colours.SelectMany(c => new[] { Entry(c), Ring[(EntryIndex(c) + 8) % RingLength] }).ToArray();

    /// <summary>The lower-left square of the colour's 6 x 6 yard.</summary>
    public static (int Col, int Row) YardOrigin(PlayerPiecesName colour) => colour switch
    {
        PlayerPiecesName.Red => (0, 0),
        PlayerPiecesName.Green => (0, 9),
        PlayerPiecesName.Blue => (9, 9),
        PlayerPiecesName.Yellow => (9, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>The centre of the colour's yard in world units.</summary>
    public static Vector2 YardCentreWorld(PlayerPiecesName colour)
    {
        var (c, r) = YardOrigin(colour);
        return new Vector2(c + 2.5f - 7f, r + 2.5f - 7f);
    }

    /// <summary>Distance of each start spot from the yard's centre along x and y.</summary>
    public const float StartSpotOffset = 1.15f;

    /// <summary>The four start spots of the colour, in piece order: top-left, top-right, bottom-left, bottom-right.</summary>
    public static IReadOnlyList<Vector2> StartSpotsWorld(PlayerPiecesName colour)
    {
        var c = YardCentreWorld(colour);
        const float o = StartSpotOffset;
        return [c + new Vector2(-o, o), c + new Vector2(o, o), c + new Vector2(-o, -o), c + new Vector2(o, -o)];
    }

    public static Vector2 SquareWorld((int Col, int Row) square) => new(square.Col - 7f, square.Row - 7f);

    /// <summary>The colour's 57 squares as grid positions: 51 ring squares from its entry, then its home column; the last (final) is not a square.</summary>
    public static IReadOnlyList<(int Col, int Row)> RingPart(PlayerPiecesName colour)
    {
        int start = EntryIndex(colour);
        return Enumerable.Range(0, RingLength - 1).Select(i => Ring[(start + i) % RingLength]).ToArray();
    }

    static int IndexOf((int Col, int Row) square)
    {
        for (int i = 0; i < Ring.Count; i++)
            if (Ring[i] == square) return i;
        throw new InvalidOperationException($"{square} is not on the ring.");
    }

    static (int, int)[] BuildRing()
    {
        var ring = new List<(int, int)>(RingLength);
        void Run(int c0, int r0, int dc, int dr, int n)
        {
            for (int i = 0; i < n; i++) ring.Add((c0 + dc * i, r0 + dr * i));
        }
        Run(0, 6, 0, 1, 3);    // up the left tip
        Run(1, 8, 1, 0, 5);    // right along the top of the left arm
        Run(6, 9, 0, 1, 6);    // up the left of the top arm
        Run(7, 14, 1, 0, 2);   // across the top tip
        Run(8, 13, 0, -1, 5);  // down the right of the top arm
        Run(9, 8, 1, 0, 6);    // right along the top of the right arm
        Run(14, 7, 0, -1, 2);  // down the right tip
        Run(13, 6, -1, 0, 5);  // left along the bottom of the right arm
        Run(8, 5, 0, -1, 6);   // down the right of the bottom arm
        Run(7, 0, -1, 0, 2);   // across the bottom tip
        Run(6, 1, 0, 1, 5);    // up the left of the bottom arm
        Run(5, 6, -1, 0, 5);   // left along the bottom of the left arm
        return ring.ToArray();
    }
}
