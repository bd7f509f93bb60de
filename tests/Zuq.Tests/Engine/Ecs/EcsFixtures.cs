using Zuq.Engine.Ecs;

// Fields here are reached through the world, which the compiler cannot see.
#pragma warning disable CS0649

namespace Zuq.Tests.Engine.Ecs;

// Small components shared by the entity-component tests.
internal struct Pos
{
    public float X;
}

internal struct Vel
{
    public float X;
}

internal struct Name
{
    public string? Text;
}

internal struct Hidden;

[EcsNoData]
internal struct MarkedTag;

[EcsNoData]
internal struct WronglyMarked
{
    public int Value;
}

[EcsIgnoreInFilter]
internal struct Ignored;

internal struct Boxed<T>
{
    public T Item;
}
