/*
 * Gives scripts field-by-field access to the cone, disc, ray and arc attack indicators, plus the
 * Ensure, Del and Exists callbacks of each. A call enters through one of the static delegates, and
 * the Accessor of that indicator's type hands the component to a lambda, which returns a reference
 * to a single field. No lambda calculates anything or touches a second field, so values that
 * belong together have to be written one by one. The four blocks follow one pattern but not one
 * set of fields, and the type argument, the lambda's parameter type and the delegate's name must
 * agree in each entry.
 */
using drosk;
using ecs;
using Cb = drosk.FuncSymbolNative.Cb;

namespace Ormsand;

/// <summary>
/// The component accessors of the four attack indicators, instances of <see cref="Accessor{C}"/>: plain records
/// that only scripts read and write. Numbers are stored narrowed to single precision and colours as whole
/// colours, nothing clamped.
/// </summary>
public static class IndicatorAccessors
{
    /// <summary>
    /// The field is returned by reference because the same callback also writes it; a plain value
    /// would leave a write nothing to store into. Narrowing shows when a number is read back: 0.1
    /// is held as about 0.1000000015.
    /// </summary>
    public static readonly Cb AttackConeIndicatorComponent_radius = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.radius);
    /// <summary>
    /// Kept in whatever unit the script uses, with no conversion and no wrapping: 450 written is
    /// 450 read.
    /// </summary>
    public static readonly Cb AttackConeIndicatorComponent_angle = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.angle);
    /// <summary>
    /// To change one channel, a script reads the colour, alters its copy and writes the whole
    /// colour back; altering the copy alone leaves the indicator as it was.
    /// </summary>
    public static readonly Cb AttackConeIndicatorComponent_color = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.color);
    public static readonly Cb AttackConeIndicatorComponent_dangerColor = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.dangerColor);
    public static readonly Cb AttackConeIndicatorComponent_dangerThickness = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.dangerThickness);
    /// <summary>
    /// Nothing here moves the progress on with time: it stays at the last number written, so a
    /// script that wants it to grow has to keep writing it. A value such as 1.25 is stored as it
    /// is.
    /// </summary>
    public static readonly Cb AttackConeIndicatorComponent_dangerProgress = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.dangerProgress);
    public static readonly Cb AttackConeIndicatorComponent_outlineColor = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.outlineColor);
    /// <summary>
    /// Independent of outlineColor: setting a thickness leaves the colour alone, and the other way
    /// round.
    /// </summary>
    public static readonly Cb AttackConeIndicatorComponent_outlineThickness = static (frm, a, ref s) =>
        Accessor<AttackConeIndicatorComponent>.Field(frm, a, static (ref AttackConeIndicatorComponent c) => ref c.outlineThickness);
    /// <summary>
    /// These three act on the component as a whole and name no field, so a field added to the cone
    /// needs its own entry above but no change here.
    /// </summary>
    public static readonly Cb AttackConeIndicatorComponent_Ensure = Accessor<AttackConeIndicatorComponent>.Ensure;
    public static readonly Cb AttackConeIndicatorComponent_Del = Accessor<AttackConeIndicatorComponent>.Del;
    public static readonly Cb AttackConeIndicatorComponent_Exists = Accessor<AttackConeIndicatorComponent>.Exists;

    /// <summary>
    /// The disc repeats the cone's entries except for the angle, which it has no accessor for.
    /// </summary>
    public static readonly Cb AttackDiscIndicatorComponent_radius = static (frm, a, ref s) =>
        Accessor<AttackDiscIndicatorComponent>.Field(frm, a, static (ref AttackDiscIndicatorComponent c) => ref c.radius);
    public static readonly Cb AttackDiscIndicatorComponent_color = static (frm, a, ref s) =>
        Accessor<AttackDiscIndicatorComponent>.Field(frm, a, static (ref AttackDiscIndicatorComponent c) => ref c.color);
    public static readonly Cb AttackDiscIndicatorComponent_dangerColor = static (frm, a, ref s) =>
        Accessor<AttackDiscIndicatorComponent>.Field(frm, a, static (ref AttackDiscIndicatorComponent c) => ref c.dangerColor);
    /// <summary>
    /// Separate from the radius: changing the radius does not rescale this thickness, so a script
    /// that wants them in proportion writes both.
    /// </summary>
    public static readonly Cb AttackDiscIndicatorComponent_dangerThickness = static (frm, a, ref s) =>
        Accessor<AttackDiscIndicatorComponent>.Field(frm, a, static (ref AttackDiscIndicatorComponent c) => ref c.dangerThickness);
    public static readonly Cb AttackDiscIndicatorComponent_dangerProgress = static (frm, a, ref s) =>
        Accessor<AttackDiscIndicatorComponent>.Field(frm, a, static (ref AttackDiscIndicatorComponent c) => ref c.dangerProgress);
    public static readonly Cb AttackDiscIndicatorComponent_outlineColor = static (frm, a, ref s) =>
        Accessor<AttackDiscIndicatorComponent>.Field(frm, a, static (ref AttackDiscIndicatorComponent c) => ref c.outlineColor);
    public static readonly Cb AttackDiscIndicatorComponent_outlineThickness = static (frm, a, ref s) =>
        Accessor<AttackDiscIndicatorComponent>.Field(frm, a, static (ref AttackDiscIndicatorComponent c) => ref c.outlineThickness);
    /// <summary>
    /// Bound to the disc's type only, so an entity's cone, ray or arc is a different component with
    /// its own three callbacks.
    /// </summary>
    public static readonly Cb AttackDiscIndicatorComponent_Ensure = Accessor<AttackDiscIndicatorComponent>.Ensure;
    public static readonly Cb AttackDiscIndicatorComponent_Del = Accessor<AttackDiscIndicatorComponent>.Del;
    public static readonly Cb AttackDiscIndicatorComponent_Exists = Accessor<AttackDiscIndicatorComponent>.Exists;

    /// <summary>
    /// The ray is described by a distance and a thickness in place of a radius, so a script cannot
    /// size it through the names used for the disc.
    /// </summary>
    public static readonly Cb AttackRayIndicatorComponent_distance = static (frm, a, ref s) =>
        Accessor<AttackRayIndicatorComponent>.Field(frm, a, static (ref AttackRayIndicatorComponent c) => ref c.distance);
    public static readonly Cb AttackRayIndicatorComponent_thickness = static (frm, a, ref s) =>
        Accessor<AttackRayIndicatorComponent>.Field(frm, a, static (ref AttackRayIndicatorComponent c) => ref c.thickness);
    public static readonly Cb AttackRayIndicatorComponent_color = static (frm, a, ref s) =>
        Accessor<AttackRayIndicatorComponent>.Field(frm, a, static (ref AttackRayIndicatorComponent c) => ref c.color);
    public static readonly Cb AttackRayIndicatorComponent_dangerColor = static (frm, a, ref s) =>
        Accessor<AttackRayIndicatorComponent>.Field(frm, a, static (ref AttackRayIndicatorComponent c) => ref c.dangerColor);
    /// <summary>
    /// Of the danger values the ray offers only colour and progress, and it has no outline entries;
    /// script code shared by the four shapes must leave out dangerThickness, outlineColor and
    /// outlineThickness for it.
    /// </summary>
    public static readonly Cb AttackRayIndicatorComponent_dangerProgress = static (frm, a, ref s) =>
        Accessor<AttackRayIndicatorComponent>.Field(frm, a, static (ref AttackRayIndicatorComponent c) => ref c.dangerProgress);
    public static readonly Cb AttackRayIndicatorComponent_Ensure = Accessor<AttackRayIndicatorComponent>.Ensure;
    public static readonly Cb AttackRayIndicatorComponent_Del = Accessor<AttackRayIndicatorComponent>.Del;
    public static readonly Cb AttackRayIndicatorComponent_Exists = Accessor<AttackRayIndicatorComponent>.Exists;

    /// <summary>
    /// The arc has two radii where cone and disc have one. They are stored independently and not
    /// put in order: a start of 5 with an end of 2 stays just so.
    /// </summary>
    public static readonly Cb AttackArcIndicatorComponent_startRadius = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.startRadius);
    public static readonly Cb AttackArcIndicatorComponent_endRadius = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.endRadius);
    /// <summary>
    /// Shares its name with the cone's angle but not its storage; setting one has no effect on the
    /// other.
    /// </summary>
    public static readonly Cb AttackArcIndicatorComponent_angle = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.angle);
    public static readonly Cb AttackArcIndicatorComponent_color = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.color);
    public static readonly Cb AttackArcIndicatorComponent_dangerColor = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.dangerColor);
    public static readonly Cb AttackArcIndicatorComponent_dangerThickness = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.dangerThickness);
    /// <summary>
    /// Written separately from the two radii and the angle, so a script can advance the progress
    /// without sending the shape again.
    /// </summary>
    public static readonly Cb AttackArcIndicatorComponent_dangerProgress = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.dangerProgress);
    public static readonly Cb AttackArcIndicatorComponent_outlineColor = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.outlineColor);
    public static readonly Cb AttackArcIndicatorComponent_outlineThickness = static (frm, a, ref s) =>
        Accessor<AttackArcIndicatorComponent>.Field(frm, a, static (ref AttackArcIndicatorComponent c) => ref c.outlineThickness);
    /// <summary>
    /// Closes the arc's block in the same way as the others; a further indicator type would need
    /// its field entries and these three bindings.
    /// </summary>
    public static readonly Cb AttackArcIndicatorComponent_Ensure = Accessor<AttackArcIndicatorComponent>.Ensure;
    public static readonly Cb AttackArcIndicatorComponent_Del = Accessor<AttackArcIndicatorComponent>.Del;
    public static readonly Cb AttackArcIndicatorComponent_Exists = Accessor<AttackArcIndicatorComponent>.Exists;
}
