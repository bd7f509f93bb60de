/*
 * Gives scripts callbacks that reach ECS components: each field holds one Cb delegate, and the
 * work is done by the generic Accessor, picked by component type. Lambdas hand it the frame and a
 * small selector that picks a field or calls a method on the component, while Ensure, Del and
 * Exists need no selector and are bound directly. Field selectors return a ref into the component;
 * ReadOnly and Query selectors return a value. The delegates are built once, when the class is
 * initialised, capture nothing and do not use one another, so their order is free.
 */
using drosk;
using ecs;
using Zuq.Engine.Ecs;
using Cb = drosk.FuncSymbolNative.Cb;

namespace Ormsand;

/// <summary>
/// The component accessors of Stamina (from Stamina_normalized on), DamageReduction, DamageEvent, PushEvent,
/// the collision areas and their filter, TTL and the joystick input tags, instances of <see cref="Accessor{C}"/>.
/// A DamageEvent's target has no accessor: the damaged entity is the one that carries the event.
/// </summary>
public static class DamageCollisionAccessors
{
    /// <summary>
    /// The selector returns normalized by value, not by ref, so ReadOnly gets nothing it could
    /// write the field through. Unlike Field, it is not passed a either.
    /// </summary>
    public static readonly Cb Stamina_normalized = static (frm, a, ref s) =>
        Accessor<Stamina>.ReadOnly(frm, static (ref Stamina c) => c.normalized);
    /// <summary>
    /// Bound as a method group, which compiles only while Ensure's own signature fits Cb; the
    /// frame, a and the ref status then reach it with no lambda between. Del and Exists rely on the
    /// same match.
    /// </summary>
    public static readonly Cb Stamina_Ensure = Accessor<Stamina>.Ensure;
    public static readonly Cb Stamina_Del = Accessor<Stamina>.Del;
    public static readonly Cb Stamina_Exists = Accessor<Stamina>.Exists;
    /// <summary>
    /// The inner lambda returns a ref, so a write made through it lands in the component it was
    /// given and not in a copy of the field.
    /// </summary>
    public static readonly Cb DamageReduction_value = static (frm, a, ref s) =>
        Accessor<DamageReduction>.Field(frm, a, static (ref DamageReduction c) => ref c.value);
    public static readonly Cb DamageReduction_Ensure = Accessor<DamageReduction>.Ensure;
    public static readonly Cb DamageReduction_Del = Accessor<DamageReduction>.Del;
    public static readonly Cb DamageReduction_Exists = Accessor<DamageReduction>.Exists;

    /// <summary>
    /// inflictor and amount are bound one by one, so a script fills an event in separate calls; a
    /// field it does not set keeps the value the component already held.
    /// </summary>
    public static readonly Cb DamageEvent_inflictor = static (frm, a, ref s) =>
        Accessor<DamageEvent>.Field(frm, a, static (ref DamageEvent c) => ref c.inflictor);
    public static readonly Cb DamageEvent_amount = static (frm, a, ref s) =>
        Accessor<DamageEvent>.Field(frm, a, static (ref DamageEvent c) => ref c.amount);
    public static readonly Cb DamageEvent_Ensure = Accessor<DamageEvent>.Ensure;
    public static readonly Cb DamageEvent_Del = Accessor<DamageEvent>.Del;
    public static readonly Cb DamageEvent_Exists = Accessor<DamageEvent>.Exists;
    public static readonly Cb PushEvent_direction = static (frm, a, ref s) =>
        Accessor<PushEvent>.Field(frm, a, static (ref PushEvent c) => ref c.direction);

    public static readonly Cb PushEvent_power = static (frm, a, ref s) =>
        Accessor<PushEvent>.Field(frm, a, static (ref PushEvent c) => ref c.power);
    /// <summary>
    /// This is PushEvent's own ttl, a different field from the one behind TTL_ttl: writing one
    /// leaves the other as it was.
    /// </summary>
    public static readonly Cb PushEvent_ttl = static (frm, a, ref s) =>
        Accessor<PushEvent>.Field(frm, a, static (ref PushEvent c) => ref c.ttl);
    public static readonly Cb PushEvent_Ensure = Accessor<PushEvent>.Ensure;
    public static readonly Cb PushEvent_Del = Accessor<PushEvent>.Del;
    public static readonly Cb PushEvent_Exists = Accessor<PushEvent>.Exists;
    /// <summary>
    /// No field of this tag is bound, so scripts can work only with its presence on an entity.
    /// </summary>
    public static readonly Cb CollisionAreaSyncPosWithTRSTag_Ensure = Accessor<CollisionAreaSyncPosWithTRSTag>.Ensure;
    public static readonly Cb CollisionAreaSyncPosWithTRSTag_Del = Accessor<CollisionAreaSyncPosWithTRSTag>.Del;
    public static readonly Cb CollisionAreaSyncPosWithTRSTag_Exists = Accessor<CollisionAreaSyncPosWithTRSTag>.Exists;

    /// <summary>
    /// CollisionRect and CollisionCircle each have a pos and fwd of their own, so on an entity with
    /// both, moving one area through these callbacks does not move the other.
    /// </summary>
    public static readonly Cb CollisionRect_pos = static (frm, a, ref s) =>
        Accessor<CollisionRect>.Field(frm, a, static (ref CollisionRect c) => ref c.pos);
    public static readonly Cb CollisionRect_fwd = static (frm, a, ref s) =>
        Accessor<CollisionRect>.Field(frm, a, static (ref CollisionRect c) => ref c.fwd);
    public static readonly Cb CollisionRect_width = static (frm, a, ref s) =>
        Accessor<CollisionRect>.Field(frm, a, static (ref CollisionRect c) => ref c.width);
    public static readonly Cb CollisionRect_length = static (frm, a, ref s) =>
        Accessor<CollisionRect>.Field(frm, a, static (ref CollisionRect c) => ref c.length);

    public static readonly Cb CollisionRect_Ensure = Accessor<CollisionRect>.Ensure;
    public static readonly Cb CollisionRect_Del = Accessor<CollisionRect>.Del;
    public static readonly Cb CollisionRect_Exists = Accessor<CollisionRect>.Exists;
    public static readonly Cb CollisionCircle_pos = static (frm, a, ref s) =>
        Accessor<CollisionCircle>.Field(frm, a, static (ref CollisionCircle c) => ref c.pos);
    public static readonly Cb CollisionCircle_fwd = static (frm, a, ref s) =>
        Accessor<CollisionCircle>.Field(frm, a, static (ref CollisionCircle c) => ref c.fwd);
    public static readonly Cb CollisionCircle_radius = static (frm, a, ref s) =>
        Accessor<CollisionCircle>.Field(frm, a, static (ref CollisionCircle c) => ref c.radius);

    public static readonly Cb CollisionCircle_sector = static (frm, a, ref s) =>
        Accessor<CollisionCircle>.Field(frm, a, static (ref CollisionCircle c) => ref c.sector);
    public static readonly Cb CollisionCircle_Ensure = Accessor<CollisionCircle>.Ensure;
    public static readonly Cb CollisionCircle_Del = Accessor<CollisionCircle>.Del;
    public static readonly Cb CollisionCircle_Exists = Accessor<CollisionCircle>.Exists;
    public static readonly Cb CollisionFilter_party = static (frm, a, ref s) =>
        Accessor<CollisionFilter>.Field(frm, a, static (ref CollisionFilter c) => ref c.party);
    /// <summary>
    /// Of the filter's data, party alone is bound as a field; contacts are reached through the
    /// component's own methods below, which keeps its rule on forgotten contacts in one place.
    /// </summary>
    public static readonly Cb CollisionFilter_Ensure = Accessor<CollisionFilter>.Ensure;
    /// <summary>A new list of the contacts not forgotten, in order; contacts compare by index, generation and world.</summary>
    public static readonly Cb CollisionFilter_GetContacts = static (frm, a, ref s) =>
        Accessor<CollisionFilter>.Query(frm, static (ref CollisionFilter c) => c.GetContacts());
    /// <summary>
    /// Goes through Method because ForgetContact's result, if any, is not wanted, and the
    /// selector's second parameter is the contact to forget. GetContacts leaves that contact out
    /// afterwards.
    /// </summary>
    public static readonly Cb CollisionFilter_ForgetContact = static (frm, a, ref s) =>
        Accessor<CollisionFilter>.Method(frm, static (ref CollisionFilter c, Entity entity) => c.ForgetContact(entity));
    /// <summary>
    /// The Query form with an Entity argument. As contacts compare by generation too, forgetting
    /// index 5, generation 2 does not make index 5, generation 3 count as forgotten.
    /// </summary>
    public static readonly Cb CollisionFilter_ContactIsForgotten = static (frm, a, ref s) =>
        Accessor<CollisionFilter>.Query(frm, static (ref CollisionFilter c, Entity entity) => c.ContactIsForgotten(entity));
    public static readonly Cb CollisionFilter_ContactIsActual = static (frm, a, ref s) =>
        Accessor<CollisionFilter>.Query(frm, static (ref CollisionFilter c, Entity entity) => c.ContactIsActual(entity));
    public static readonly Cb CollisionFilter_Del = Accessor<CollisionFilter>.Del;
    public static readonly Cb CollisionFilter_Exists = Accessor<CollisionFilter>.Exists;

    public static readonly Cb TTL_ttl = static (frm, a, ref s) => Accessor<TTL>.Field(frm, a, static (ref TTL c) => ref c.ttl);
    public static readonly Cb TTL_Ensure = Accessor<TTL>.Ensure;
    public static readonly Cb TTL_Del = Accessor<TTL>.Del;
    public static readonly Cb TTL_Exists = Accessor<TTL>.Exists;
    /// <summary>
    /// Like the collision tag, both joystick components are bound without fields, so scripts see
    /// whether an entity has them but none of their contents.
    /// </summary>
    public static readonly Cb InputJoystickTargetTag_Ensure = Accessor<InputJoystickTargetTag>.Ensure;
    public static readonly Cb InputJoystickTargetTag_Del = Accessor<InputJoystickTargetTag>.Del;
    public static readonly Cb InputJoystickTargetTag_Exists = Accessor<InputJoystickTargetTag>.Exists;
    public static readonly Cb JoystickInputComponent_Ensure = Accessor<JoystickInputComponent>.Ensure;
    public static readonly Cb JoystickInputComponent_Del = Accessor<JoystickInputComponent>.Del;
    public static readonly Cb JoystickInputComponent_Exists = Accessor<JoystickInputComponent>.Exists;
}
