using Ludo.Engine.Scenes;

namespace Ludo.Game.Match;

/// <summary>
/// The holder of the four colour paths (57 cells each, shared squares as one cell) and the stacking tables:
/// entry n − 1 gives the scale and the spacing of the pieces on a cell that lists n of them.
/// </summary>
public sealed class PathObjectsParent : Component
{
    public PathPoint[] redPathPoints = [];
    public PathPoint[] bluePathPoints = [];
    public PathPoint[] yellowPathPoints = [];
    public PathPoint[] greenPathPoints = [];
    public float[] newScales = [];
    public float[] newPosition = [];

    public PathPoint[] PathOf(PlayerPiecesName colour) => colour switch
    {
        PlayerPiecesName.Red => redPathPoints,
        PlayerPiecesName.Green => greenPathPoints,
        PlayerPiecesName.Yellow => yellowPathPoints,
        PlayerPiecesName.Blue => bluePathPoints,
        _ => throw new ArgumentOutOfRangeException(nameof(colour)),
    };

    /// <summary>The stacking entry for n pieces; a stack larger than the tables keeps the last entry.</summary>
    public (float Scale, float Spacing) StackingFor(int n)
    {
        int i = Math.Clamp(n, 1, Math.Min(newScales.Length, newPosition.Length)) - 1;
        return (newScales[i], newPosition[i]);
    }
}
