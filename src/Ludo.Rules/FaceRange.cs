namespace Ludo.Rules;

/// <summary>The faces a throw may show, both ends included, each equally likely.</summary>
public readonly record struct FaceRange(int Lowest, int Highest)
{
    public bool Contains(int face) => face >= Lowest && face <= Highest;

    public override string ToString() => Lowest == Highest ? $"{Lowest}" : $"{Lowest} to {Highest}";
}
