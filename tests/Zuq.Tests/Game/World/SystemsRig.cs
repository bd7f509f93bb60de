using ecs;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

/// <summary>A headless engine at a fixed frame time and a world with a list of the given systems (the one-frame pushes removed at its end).</summary>
internal sealed class SystemsRig : IDisposable
{
    public readonly TestEngine E;
    public readonly EcsWorld World = new();
    public readonly SystemList List;

    public SystemsRig(double step, params IEcsSystem[] systems)
    {
        E = new TestEngine(step: step);
        E.Frames(1); // the clock has a frame time from here on
        List = new SystemList(World);
        foreach (var s in systems) List.Add(s);
        List.OneFrame<PushEvent>().Inject(new SharedData()).Init();
    }

    public void Run(int times = 1)
    {
        for (int i = 0; i < times; i++) List.Run();
    }

    public void Dispose()
    {
        List.Destroy();
        World.Destroy();
        E.Dispose();
    }
}
