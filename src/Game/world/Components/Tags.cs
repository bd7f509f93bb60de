namespace ecs;

// Tags: components without data (the library stores nothing per entity for them).

/// <summary>A disabled entity: almost every system's filter leaves it out.</summary>
public struct DisabledTag;

/// <summary>A system has filled this request entity's result.</summary>
public struct DoneTag;

/// <summary>This entity's script is ticked by the fixed-step list.</summary>
public struct FixedUpdateTag;

/// <summary>This lootable has dropped its reward.</summary>
public struct LootedTag;

/// <summary>The collision areas follow the <see cref="TRS"/> position.</summary>
public struct CollisionAreaSyncPosWithTRSTag;

/// <summary>Movement input comes from the on-screen joystick.</summary>
public struct JoystickInputComponent;

/// <summary>The navigation agent is driven by the movement input.</summary>
public struct NavAgentMovementComponent;

/// <summary>The transform faces the main camera.</summary>
public struct LookAtCamera;

/// <summary>A target of <see cref="InputJoystickEvent"/>.</summary>
public struct InputJoystickTargetTag;

/// <summary>Play the get-hit feedback once.</summary>
public struct VisualBlink;

/// <summary>Set and tested by scripts only.</summary>
public struct FinishPortalComponent;

/// <summary>Declared, used nowhere.</summary>
public struct StuckTag;
