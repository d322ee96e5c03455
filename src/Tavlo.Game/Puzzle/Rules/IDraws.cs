namespace Tavlo.Game.Puzzle.Rules;

/// <summary>The two kinds of random draw the rules make.</summary>
public interface IDraws
{
    /// <summary>Uniform integer with min ≤ x &lt; max.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Uniform fraction with 0 ≤ x ≤ 1.</summary>
    double Fraction();
}
