using Ludo.Game.Match;

namespace Ludo.Bench;

/// <summary>Every piece listed on at most one cell, and on the cell its count names unless it walks back or finished beside another.</summary>
static class BoardInvariants
{
    static readonly Dictionary<PlayerPieces, PathPoint> ListedOn = [];

    public static bool Hold(GameManager gm)
    {
        ListedOn.Clear();
        var paths = gm.ludoBoards[0].playerPieces[0].pathParent!;
        foreach (var path in new[] { paths.redPathPoints, paths.greenPathPoints, paths.bluePathPoints, paths.yellowPathPoints })
            foreach (var cell in path)
                foreach (var piece in cell.playerPiecesList)
                    if (ListedOn.TryGetValue(piece, out var other) && other != cell) return false;
                    else ListedOn[piece] = cell;

        foreach (var board in gm.selectedBoard)
            foreach (var piece in board.playerPieces)
            {
                int count = piece.numberOfStepsAlreadyMoved;
                if (count is < 0 or > 57) return false;
                if (piece.isWalkingBack) continue;
                bool listed = ListedOn.TryGetValue(piece, out var cell);
                if (count == 0 && listed) return false;
                if (count > 0 && listed && cell != paths.PathOf(piece.playerPiecesName)[count - 1]) return false;
                if (count > 0 && !listed && !(count == 57 && piece.isPathCompleted)) return false;
            }
        return true;
    }
}
