namespace Zuq.Engine.Ecs;

/// <summary>
/// Declares that filters keep none of this component's data. Filters in this library hold entities only
/// and never copy component data, so the marker changes nothing about membership: a filter that names
/// the type still includes or excludes on it like any other.
/// </summary>
[AttributeUsage(AttributeTargets.Struct, Inherited = false)]
public sealed class EcsIgnoreInFilterAttribute : Attribute;

/// <summary>
/// Declares a tag: a component that carries no data and gets no per-entity storage. Every struct
/// without instance fields is stored that way; the marker makes the intent checked, so a marked struct
/// that has fields is refused when its storage is made.
/// </summary>
[AttributeUsage(AttributeTargets.Struct, Inherited = false)]
public sealed class EcsNoDataAttribute : Attribute;
