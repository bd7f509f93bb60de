using drosk;
using Ormsand;
using Zuq.Tests.Game;
using Zuq.Tests.Script;
using static Zuq.Tests.Bindings.BindingsRegistry;

namespace Zuq.Tests.Bindings;

/// <summary>What of the bindings is declared but not built yet, and how it fails until it is.</summary>
[Collection(GameCollection.Name)]
public class NotBuiltTests
{
    /// <summary>
    /// Natives, methods and operators by name, fields as Class.field, creators by their class, grouped by
    /// area. Whoever builds one takes it off this list; when all are built the list is empty.
    /// </summary>
    static readonly string[] Left =
    [
        // game functions
        "PlayParticleSystem StopParticleSystem",
        // function library
        "DebugDrawLine DebugDrawCircle Start StartFixedUpdate",
        // entity lifecycle
        "Make Destroy Disable IsAlive IsNull SetVisible",
        // TRS and RB accessors
        "TRS_tfm TRS_pos TRS_scale TRS_forward TRS_up TRS_right TRS_rot TRS_Ensure TRS_Attach TRS_Empty",
        "TRS_FindChild TRS_GetChildPos TRS_GetChild TRS_SetParent TRS_Del TRS_Exists RB_rb RB_pos RB_rot RB_vel",
        "RB_isKinematic RB_Ensure RB_Del RB_Exists",
        // gameplay accessors
        "State_name State_Ensure State_Set State_SetScript State_Del State_Exists Party_type Party_Ensure",
        "Party_Resolve Party_Del Party_Exists Inflictor_entity Inflictor_party Inflictor_Ensure",
        "Inflictor_AssignFrom Inflictor_Del Inflictor_Exists HP_max HP_current HP_normalized HP_Ensure HP_Add",
        "HP_Del HP_Exists Abilities_Ensure Abilities_SetState Abilities_GetState Abilities_GetActive",
        "Abilities_StopActive Abilities_FindAbility Abilities_ApplyAbility Abilities_CanApplyAbility",
        "Abilities_Del Abilities_Exists Stamina_max Stamina_current",
        // damage, collision, lifetime and input accessors
        "Stamina_normalized Stamina_Ensure Stamina_Del Stamina_Exists DamageReduction_value",
        "DamageReduction_Ensure DamageReduction_Del DamageReduction_Exists DamageEvent_inflictor",
        "DamageEvent_amount DamageEvent_Ensure DamageEvent_Del DamageEvent_Exists PushEvent_direction",
        "PushEvent_power PushEvent_ttl PushEvent_Ensure PushEvent_Del PushEvent_Exists",
        "CollisionAreaSyncPosWithTRSTag_Ensure CollisionAreaSyncPosWithTRSTag_Del",
        "CollisionAreaSyncPosWithTRSTag_Exists CollisionRect_pos CollisionRect_fwd CollisionRect_width",
        "CollisionRect_length CollisionRect_Ensure CollisionRect_Del CollisionRect_Exists CollisionCircle_pos",
        "CollisionCircle_fwd CollisionCircle_radius CollisionCircle_sector CollisionCircle_Ensure",
        "CollisionCircle_Del CollisionCircle_Exists CollisionFilter_party CollisionFilter_Ensure",
        "CollisionFilter_GetContacts CollisionFilter_ForgetContact CollisionFilter_ContactIsForgotten",
        "CollisionFilter_ContactIsActual CollisionFilter_Del CollisionFilter_Exists TTL_ttl TTL_Ensure TTL_Del",
        "TTL_Exists InputJoystickTargetTag_Ensure InputJoystickTargetTag_Del InputJoystickTargetTag_Exists",
        "JoystickInputComponent_Ensure JoystickInputComponent_Del JoystickInputComponent_Exists",
        // movement and animation accessors
        "NavAgentMovementComponent_Ensure NavAgentMovementComponent_Del NavAgentMovementComponent_Exists",
        "MovementInputComponent_axis MovementInputComponent_Ensure MovementInputComponent_Del",
        "MovementInputComponent_Exists UnitAimComponent_aimSpeed UnitAimComponent_Ensure UnitAimComponent_Del",
        "UnitAimComponent_Exists MovementLinearDestination_startPos MovementLinearDestination_endPos",
        "MovementLinearDestination_ttl MovementLinearDestination_spawnTime MovementLinearDestination_Ensure",
        "MovementLinearDestination_Init MovementLinearDestination_Del MovementLinearDestination_Exists",
        "MovementLinear_dir MovementLinear_speed MovementLinear_Ensure MovementLinear_Del MovementLinear_Exists",
        "MovementBezier_max_ttl MovementBezier_curr_ttl MovementBezier_bz_p1 MovementBezier_bz_p2",
        "MovementBezier_bz_p3 MovementBezier_bz_p4 MovementBezier_Ensure MovementBezier_Del MovementBezier_Exists",
        "Animated_Ensure Animated_TryCancel Animated_SetParam Animated_Del Animated_Exists",
        // indicator accessors
        "AttackConeIndicatorComponent_radius AttackConeIndicatorComponent_angle",
        "AttackConeIndicatorComponent_color AttackConeIndicatorComponent_dangerColor",
        "AttackConeIndicatorComponent_dangerThickness AttackConeIndicatorComponent_dangerProgress",
        "AttackConeIndicatorComponent_outlineColor AttackConeIndicatorComponent_outlineThickness",
        "AttackConeIndicatorComponent_Ensure AttackConeIndicatorComponent_Del AttackConeIndicatorComponent_Exists",
        "AttackDiscIndicatorComponent_radius AttackDiscIndicatorComponent_color",
        "AttackDiscIndicatorComponent_dangerColor AttackDiscIndicatorComponent_dangerThickness",
        "AttackDiscIndicatorComponent_dangerProgress AttackDiscIndicatorComponent_outlineColor",
        "AttackDiscIndicatorComponent_outlineThickness AttackDiscIndicatorComponent_Ensure",
        "AttackDiscIndicatorComponent_Del AttackDiscIndicatorComponent_Exists",
        "AttackRayIndicatorComponent_distance AttackRayIndicatorComponent_thickness",
        "AttackRayIndicatorComponent_color AttackRayIndicatorComponent_dangerColor",
        "AttackRayIndicatorComponent_dangerProgress AttackRayIndicatorComponent_Ensure",
        "AttackRayIndicatorComponent_Del AttackRayIndicatorComponent_Exists",
        "AttackArcIndicatorComponent_startRadius AttackArcIndicatorComponent_endRadius",
        "AttackArcIndicatorComponent_angle AttackArcIndicatorComponent_color",
        "AttackArcIndicatorComponent_dangerColor AttackArcIndicatorComponent_dangerThickness",
        "AttackArcIndicatorComponent_dangerProgress AttackArcIndicatorComponent_outlineColor",
        "AttackArcIndicatorComponent_outlineThickness AttackArcIndicatorComponent_Ensure",
        "AttackArcIndicatorComponent_Del AttackArcIndicatorComponent_Exists",
        // unit, navigation, portal and script accessors
        "Unit_proto Unit_moveDir Unit_isMoving Unit_Ensure Unit_GetAbilitiesPriority Unit_Del Unit_Exists",
        "NavAgent_isActive NavAgent_Ensure NavAgent_Init NavAgent_SetSpeed NavAgent_SetAcceleration",
        "NavAgent_SetDestination NavAgent_SetActive NavAgent_Del NavAgent_Exists FinishPortalComponent_Ensure",
        "FinishPortalComponent_Del FinishPortalComponent_Exists RunScript_force_stop RunScript_Ensure",
        "RunScript_Del RunScript_Exists",
    ];

    [Fact]
    public void TheListOfWhatIsLeftIsExact()
    {
        var left = Left.SelectMany(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(left.Count, left.Distinct().Count());
        var notBuilt = Callbacks(Registered()).Where(c => NotBuilt.Is(c.Callback)).Select(c => c.Name).Distinct().ToList();
        var builtButListed = left.Except(notBuilt).ToList();
        var leftOut = notBuilt.Except(left).ToList();
        Assert.True(builtButListed.Count == 0 && leftOut.Count == 0,
            "built but still listed: " + string.Join(" ", builtButListed) + "\nnot built and not listed: " + string.Join(" ", leftOut));
    }

    [Fact]
    public void EveryStandInFailsNamingItsSymbol()
    {
        foreach (var (name, callback, owner) in Callbacks(Registered()))
        {
            if (!NotBuilt.Is(callback))
                continue;
            var e = Assert.Throws<NotBuiltException>(() => Call(callback!, owner));
            Assert.Equal("Native '" + name + "' is not built yet", e.Message);
        }
    }

    static void Call(Delegate callback, Symbol owner)
    {
        Val v = null!;
        switch (callback)
        {
            case FuncSymbolNative.Cb cb:
                var status = Drox.SUCCESS;
                cb(null!, default, ref status);
                break;
            case FieldSymbol.FieldGetter get:
                get(null!, null!, ref v, (FieldSymbol)owner);
                break;
            case FieldSymbol.FieldSetter set:
                set(null!, ref v, null!, (FieldSymbol)owner);
                break;
            case VM.ClassCreator create:
                create(null!, ref v, (IType)owner);
                break;
            default:
                throw new Exception("unknown callback " + callback);
        }
    }

    [Theory]
    [InlineData("Constant 2\n  CallNative 37 1", "Destroy")]
    [InlineData("CallNative 36 0\n  Pop", "Make")]
    public void AScriptThatCallsAStandInFailsWithItsName(string code, string name)
    {
        var vm = Vms.Module($"""
            func f() void locals 1
              InitFrame 1
              {code}
              Return
            end
            """, Registered());
        var e = Assert.Throws<VM.Error>(() => Vms.RunToEnd(vm, Vms.Start(vm, "f")));
        Assert.Equal("Native '" + name + "' is not built yet", e.InnerException!.Message);
        Assert.Contains("at f(..) in m.drosk:", e.Message);
    }
}
