using Ormsand.Zuq;
using Zuq.Engine.Ecs;
using UI = Ormsand.Zuq.Core.UI;

namespace ecs;

/// <summary>Shows every floating text of the run in the floating-text window, which it opens when the list starts.</summary>
public sealed class FloatTextSystem : IInitSystem, IRunSystem
{
    private Filter<Inc<FloatTextEvent>> _filter = null!;
    private FloatTextWindow _window = null!;

    /// <summary>Shows the window (made when it does not exist yet) and keeps it for the world's life.</summary>
    public void Init() => _window = UI.Show<FloatTextWindow>();

    public void Run()
    {
        if (_filter.Count == 0) return;
        var texts = _filter.World.GetPool<FloatTextEvent>();
        foreach (var e in _filter) _window.ShowText(texts.Get(e));
    }
}

/// <summary>Marks every unit hit in this run with <see cref="VisualBlink"/>.</summary>
public sealed class UnitShowDamageHitSystem : IRunSystem
{
    private Filter<Inc<DamageEvent>> events = null!;
    private Filter<Inc<Unit>> units = null!;

    public void Run()
    {
        foreach (var e in events)
            if (units.Contains(e)) e.Get<VisualBlink>();
    }
}

/// <summary>Plays the get-hit feedback of every marked unit that has one, and clears the mark.</summary>
public sealed class VisualBlinksSystem : IRunSystem
{
    private Filter<Inc<VisualBlink, UnitFeedbacks>> filter = null!;

    public void Run()
    {
        foreach (var e in filter)
        {
            e.Get<UnitFeedbacks>().Manager!.PlayGetHit();
            e.Del<VisualBlink>();
        }
    }
}
