using Zuq.Engine;

namespace Ormsand.Zuq.Core;

public static partial class ArrayExtensions
{
    /// <summary>An element at a random index from the engine's generator.</summary>
    public static T RandomValue<T>(this IList<T> list)
    {
        RequireNotEmpty(list);
        return list[Rng.Range(0, list.Count)];
    }

    /// <summary>
    /// Shuffles in place into one single cycle (no element keeps its place when there are two or
    /// more), seeded by <paramref name="seed"/> when it is not negative. The engine's random state is
    /// put back afterwards, so the numbers other code draws next are not disturbed.
    /// </summary>
    public static void Shuffle<T>(this IList<T> list, int seed = -1)
    {
        var saved = Rng.State;
        try
        {
            if (seed >= 0) Rng.InitState(seed);
            for (int i = list.Count - 1; i >= 1; i--)
            {
                int j = Rng.Range(0, i);
                (list[i], list[j]) = (list[j], list[i]);
            }
        }
        finally
        {
            Rng.State = saved;
        }
    }
}
