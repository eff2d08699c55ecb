namespace Ludo.Game.Ai;

/// <summary>Orders integers largest first, as <see cref="Compare"/> orders pieces.</summary>
public sealed class CompareInt : IComparer<int>
{
    int IComparer<int>.Compare(int x, int y) => y.CompareTo(x);
}
