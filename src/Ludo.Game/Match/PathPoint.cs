using System.Numerics;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;

namespace Ludo.Game.Match;

/// <summary>
/// One cell. It lists the pieces registered on it in arrival order and lays its pieces out side by side at the scale and spacing the stacking tables give for their number.
/// </summary>
public sealed class PathPoint : Component
{
    public PathObjectsParent? pathObjectsParent;
    public readonly List<PlayerPieces> playerPiecesList = [];
    public bool isStar;

    /// <summary>On a final cell: where its colour's finished pieces stand, in the order they arrive. Scene value.</summary>
    public Vector2[] finishedSpots = [];

    /// <summary>The finished pieces shown on this final cell, in arrival order; only the first is listed (it holds the cell).</summary>
    public readonly List<PlayerPieces> finishedPieces = [];

    protected override void OnSceneStart() => pathObjectsParent = GetComponentInParent<PathObjectsParent>();

    /// <summary>Registers an arriving piece and lays the cell out again; what the landing captured is gone already.</summary>
    public void AddPlayerPeaces(PlayerPieces playerPieces)
    {
        // A finished piece meeting another finished piece of its colour on a plain final cell is not listed.
        if (playerPiecesList.Count == 1 && !isStar && playerPieces.isPathCompleted) return;
        playerPiecesList.Add(playerPieces);
        RepositionAndRescalePlayerPeaces(playerPieces);
    }

    /// <summary>Shows a piece that has just finished on its own spot beside those already home; the list is not touched.</summary>
    public void PlaceFinishedPiece(PlayerPieces playerPieces)
    {
        if (!finishedPieces.Contains(playerPieces)) finishedPieces.Add(playerPieces);
        int k = finishedPieces.IndexOf(playerPieces);
        if (k >= finishedSpots.Length) return;
        var spot = finishedSpots[k];
        playerPieces.Owner.Position = new Vector3(spot.X, spot.Y, playerPieces.Owner.Position.Z);
    }

    public void RemovePlayerPeaces(PlayerPieces playerPieces) => playerPiecesList.Remove(playerPieces);

    /// <summary>Lays the listed pieces out; scales change only when the reference piece's count is 50 or less.</summary>
    public void RepositionAndRescalePlayerPeaces(PlayerPieces playerPieces)
    {
        int n = playerPiecesList.Count;
        if (n == 0) return;
        var (s, d) = (pathObjectsParent ?? GetComponentInParent<PathObjectsParent>()!).StackingFor(n);
        bool rescale = playerPieces.numberOfStepsAlreadyMoved <= 50;
        var cell = Owner.Position;
        for (int k = 0; k < n; k++)
        {
            var piece = playerPiecesList[k];
            int j = k - n / 2;
            if (rescale) piece.Owner.Scale = new Vector2(s, s);
            piece.Owner.Position = new Vector3(cell.X + d * j, cell.Y, piece.Owner.Position.Z);
        }
        for (int k = 0; k < n; k++)
        {
            var sprite = playerPiecesList[k].GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.Order = k;
        }
    }
}
