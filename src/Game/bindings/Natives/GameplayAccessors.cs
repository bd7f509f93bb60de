/*
 * Exposes the fields and operations of six game components to scripts as native callbacks. Each
 * static field holds one delegate, made once when the class is initialised; a call goes from the
 * VM frame through the Accessor of the component type to a small lambda that picks the field or
 * operation. A lambda that returns a reference serves reads and writes alike, while results by
 * value go through ReadOnly or Query and actions through Method. The lambdas capture nothing, so
 * the class keeps no state between calls.
 */
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Cb = drosk.FuncSymbolNative.Cb;

namespace Ormsand;

/// <summary>
/// The component accessors of State, Party, Inflictor, HP, Abilities and the first two of Stamina,
/// instances of <see cref="Accessor{C}"/> over the components' own operations.
/// </summary>
public static class GameplayAccessors
{
    /// <summary>
    /// The lambda returns a reference to the field itself, so a write lands in the component passed
    /// in. It replaces the name alone: State.Set, which State_Set calls, is not run.
    /// </summary>
    public static readonly Cb State_name = static (frm, a, ref s) => Accessor<State>.Field(frm, a, static (ref State c) => ref c.name);
    /// <summary>
    /// Ensure, Del and Exists already have the callback's signature, so they are bound without a
    /// lambda; the type argument alone decides which component they work on.
    /// </summary>
    public static readonly Cb State_Ensure = Accessor<State>.Ensure;
    /// <summary>A name the unit has no state of fails with "Script for state 'NAME' not found" and changes nothing.</summary>
    public static readonly Cb State_Set = static (frm, a, ref s) =>
        Accessor<State>.Method(frm, static (ref State c, string? name) => c.Set(name!));
    /// <summary>
    /// A null script is passed on as it is, and the ! on name only quiets the compiler, so handling
    /// either null is left to State.SetScript.
    /// </summary>
    public static readonly Cb State_SetScript = static (frm, a, ref s) =>
        Accessor<State>.Method(frm, static (ref State c, string? name, ConfDROSK? script) => c.SetScript(name!, script));
    public static readonly Cb State_Del = Accessor<State>.Del;
    public static readonly Cb State_Exists = Accessor<State>.Exists;

    public static readonly Cb Party_type = static (frm, a, ref s) => Accessor<Party>.Field(frm, a, static (ref Party c) => ref c.type);
    public static readonly Cb Party_Ensure = Accessor<Party>.Ensure;
    /// <summary>
    /// Query rather than Method, because the result of Party.Resolve goes back to the script.
    /// </summary>
    public static readonly Cb Party_Resolve = static (frm, a, ref s) =>
        Accessor<Party>.Query(frm, static (ref Party c, EnumQueryParty query) => c.Resolve(query));
    public static readonly Cb Party_Del = Accessor<Party>.Del;
    public static readonly Cb Party_Exists = Accessor<Party>.Exists;
    /// <summary>
    /// A write changes the entity alone and leaves the stored party as it was; Inflictor_AssignFrom
    /// is the call that takes the party from an origin.
    /// </summary>
    public static readonly Cb Inflictor_entity = static (frm, a, ref s) =>
        Accessor<Inflictor>.Field(frm, a, static (ref Inflictor c) => ref c.entity);
    public static readonly Cb Inflictor_party = static (frm, a, ref s) =>
        Accessor<Inflictor>.Field(frm, a, static (ref Inflictor c) => ref c.party);

    public static readonly Cb Inflictor_Ensure = Accessor<Inflictor>.Ensure;
    /// <summary>The origin's party is taken (a Party is added to the origin when it has none).</summary>
    public static readonly Cb Inflictor_AssignFrom = static (frm, a, ref s) =>
        Accessor<Inflictor>.Method(frm, static (ref Inflictor c, Entity origin) => c.AssignFrom(origin));
    public static readonly Cb Inflictor_Del = Accessor<Inflictor>.Del;
    public static readonly Cb Inflictor_Exists = Accessor<Inflictor>.Exists;
    public static readonly Cb HP_max = static (frm, a, ref s) => Accessor<HP>.Field(frm, a, static (ref HP c) => ref c.max);
    public static readonly Cb HP_current = static (frm, a, ref s) => Accessor<HP>.Field(frm, a, static (ref HP c) => ref c.current);
    /// <summary>
    /// Handed out by value, with no reference to write through and no argument info passed on, so
    /// this callback has no write form.
    /// </summary>
    public static readonly Cb HP_normalized = static (frm, a, ref s) => Accessor<HP>.ReadOnly(frm, static (ref HP c) => c.normalized);

    public static readonly Cb HP_Ensure = Accessor<HP>.Ensure;
    /// <summary>
    /// HP.Add decides how delta is applied; a write through HP_current stores the number without
    /// running it.
    /// </summary>
    public static readonly Cb HP_Add = static (frm, a, ref s) => Accessor<HP>.Method(frm, static (ref HP c, int delta) => c.Add(delta));
    public static readonly Cb HP_Del = Accessor<HP>.Del;
    public static readonly Cb HP_Exists = Accessor<HP>.Exists;
    public static readonly Cb Abilities_Ensure = Accessor<Abilities>.Ensure;
    // The abilities are found by their record's identity, not by an equal record.
    public static readonly Cb Abilities_SetState = static (frm, a, ref s) =>
        Accessor<Abilities>.Method(frm, static (ref Abilities c, ConfAbility? conf, EnumAbilityState state) => c.SetState(conf, state));
    public static readonly Cb Abilities_GetState = static (frm, a, ref s) =>
        Accessor<Abilities>.Query(frm, static (ref Abilities c, ConfAbility? conf) => c.GetState(conf));
    /// <summary>
    /// Gives the record of the active ability, not the ability itself; with none active the ?.
    /// makes the result null instead of failing.
    /// </summary>
    public static readonly Cb Abilities_GetActive = static (frm, a, ref s) =>
        Accessor<Abilities>.Query(frm, static (ref Abilities c) => c.GetActive()?.conf);
    public static readonly Cb Abilities_StopActive = static (frm, a, ref s) =>
        Accessor<Abilities>.Method(frm, static (ref Abilities c) => c.StopActive());
    public static readonly Cb Abilities_FindAbility = static (frm, a, ref s) =>
        Accessor<Abilities>.Query(frm, static (ref Abilities c, string? name) => c.FindAbility(name!));
    /// <summary>
    /// Abilities_CanApplyAbility is not asked first here; any such test is up to
    /// Abilities.ApplyAbility.
    /// </summary>
    public static readonly Cb Abilities_ApplyAbility = static (frm, a, ref s) =>
        Accessor<Abilities>.Method(frm, static (ref Abilities c, ConfAbility? conf) => c.ApplyAbility(conf));
    public static readonly Cb Abilities_CanApplyAbility = static (frm, a, ref s) =>
        Accessor<Abilities>.Query(frm, static (ref Abilities c, ConfAbility? conf) => c.CanApplyAbility(conf));
    public static readonly Cb Abilities_Del = Accessor<Abilities>.Del;
    public static readonly Cb Abilities_Exists = Accessor<Abilities>.Exists;
    public static readonly Cb Stamina_max = static (frm, a, ref s) => Accessor<Stamina>.Field(frm, a, static (ref Stamina c) => ref c.max);
    public static readonly Cb Stamina_current = static (frm, a, ref s) =>
        Accessor<Stamina>.Field(frm, a, static (ref Stamina c) => ref c.current);
}
