namespace Quill.Engines;

/// <summary>
/// How the gentle levels pick a move: among the moves scoring within <c>window</c> of the best, each is
/// drawn with weight exp((score - best) / temperature), so good moves are likely and blunders rare.
/// </summary>
public static class WeightedChoice
{
    public static T Pick<T>(IReadOnlyList<(T Item, int Score)> scored, int window, double temperature, Random random)
    {
        ArgumentNullException.ThrowIfNull(scored);
        ArgumentNullException.ThrowIfNull(random);
        if (scored.Count == 0)
        {
            throw new ArgumentException("nothing to choose from", nameof(scored));
        }
        int best = scored.Max(s => s.Score);
        double total = 0;
        var weights = new double[scored.Count];
        for (int i = 0; i < scored.Count; i++)
        {
            int gap = best - scored[i].Score;
            weights[i] = gap > window ? 0 : Math.Exp(-gap / temperature);
            total += weights[i];
        }
        double r = random.NextDouble() * total;
        for (int i = 0; i < scored.Count; i++)
        {
            r -= weights[i];
            if (r <= 0 && weights[i] > 0)
            {
                return scored[i].Item;
            }
        }
        return scored.First(s => s.Score == best).Item;
    }
}
