using Ormsand.Zuq;
using Zuq.Engine.Ecs;
using UI = Ormsand.Zuq.Core.UI;

namespace ecs;

/// <summary>Places every unit's hero panel over the unit, disabled units too; shows the panels' window when its list starts.</summary>
public sealed class HeroUIViewPositionSystem : IInitSystem, IRunSystem
{
    private Filter<Inc<HeroUIView, TRS>> filter = null!;

    public void Init() => UI.Show<HeroViewWindow>();

    public void Run()
    {
        foreach (var e in filter)
        {
            ref var hud = ref e.Get<HeroUIView>();
            hud.view!.SetPosition(e.Get<TRS>().pos + hud.worldOffset, hud.canvasOffset);
        }
    }
}

/// <summary>Refreshes the health bar of every unit with a panel that is hit in this run, from its hit points as they stand.</summary>
public sealed class HealthBarUpdateSystem : IRunSystem
{
    private Filter<Inc<Health, HeroUIView, DamageEvent>> _targets = null!;

    public void Run()
    {
        foreach (var e in _targets) e.Get<HeroUIView>().view!.HealthBar!.UpdateResource(e.Get<Health>().Normalize());
    }
}

/// <summary>Refreshes the stamina bar of every unit with a panel that has spent stamina (at any time: the mark stays).</summary>
public sealed class StaminaBarUpdateSystem : IRunSystem
{
    private Filter<Inc<Stamina, HeroUIView, StaminaChangeEvent>> _targets = null!;

    public void Run()
    {
        foreach (var e in _targets) e.Get<HeroUIView>().view!.ManaBar!.UpdateResource(e.Get<Stamina>().normalized);
    }
}
