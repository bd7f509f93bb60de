using System.Collections;

namespace Ormsand.Zuq.Core;

/// <summary>Per-frame value routines.</summary>
public static class Tween
{
    /// <summary>
    /// A routine that calls <paramref name="update"/> with the progress from 0 to 1 once per frame over
    /// <paramref name="time"/> scaled seconds: 0 at once, always exactly 1 last.
    /// </summary>
    public static IEnumerator DoTween(float time, Action<float> update)
    {
        ArgumentNullException.ThrowIfNull(update);
        float elapsed = 0f;
        while (elapsed < time)
        {
            update(elapsed / time);
            elapsed += global::Zuq.Engine.Time.DeltaTime;
            yield return null;
        }
        update(1f);
    }
}
