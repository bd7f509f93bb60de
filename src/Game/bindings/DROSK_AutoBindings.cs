namespace drosk;

/// <summary>
/// Declares the game's whole script-visible interface into a registry: the sixty registration classes in
/// number order, then the type handles of <see cref="DROSK_Types"/>. The compiled modules call natives by
/// their global index (the order of definition) and reach class members by position, so the order of the
/// classes and of the declarations within each is part of the contract with the shipped bundle.
/// </summary>
public static class DROSK_AutoBindings
{
    /// <summary>The registration classes, in the order they run.</summary>
    public static readonly IReadOnlyList<Action<Types>> Classes =
    [
        DROSK_AutoBindings_0.Register,
        DROSK_AutoBindings_1.Register,
        DROSK_AutoBindings_2.Register,
        DROSK_AutoBindings_3.Register,
        DROSK_AutoBindings_4.Register,
        DROSK_AutoBindings_5.Register,
        DROSK_AutoBindings_6.Register,
        DROSK_AutoBindings_7.Register,
        DROSK_AutoBindings_8.Register,
        DROSK_AutoBindings_9.Register,
        DROSK_AutoBindings_10.Register,
        DROSK_AutoBindings_11.Register,
        DROSK_AutoBindings_12.Register,
        DROSK_AutoBindings_13.Register,
        DROSK_AutoBindings_14.Register,
        DROSK_AutoBindings_15.Register,
        DROSK_AutoBindings_16.Register,
        DROSK_AutoBindings_17.Register,
        DROSK_AutoBindings_18.Register,
        DROSK_AutoBindings_19.Register,
        DROSK_AutoBindings_20.Register,
        DROSK_AutoBindings_21.Register,
        DROSK_AutoBindings_22.Register,
        DROSK_AutoBindings_23.Register,
        DROSK_AutoBindings_24.Register,
        DROSK_AutoBindings_25.Register,
        DROSK_AutoBindings_26.Register,
        DROSK_AutoBindings_27.Register,
        DROSK_AutoBindings_28.Register,
        DROSK_AutoBindings_29.Register,
        DROSK_AutoBindings_30.Register,
        DROSK_AutoBindings_31.Register,
        DROSK_AutoBindings_32.Register,
        DROSK_AutoBindings_33.Register,
        DROSK_AutoBindings_34.Register,
        DROSK_AutoBindings_35.Register,
        DROSK_AutoBindings_36.Register,
        DROSK_AutoBindings_37.Register,
        DROSK_AutoBindings_38.Register,
        DROSK_AutoBindings_39.Register,
        DROSK_AutoBindings_40.Register,
        DROSK_AutoBindings_41.Register,
        DROSK_AutoBindings_42.Register,
        DROSK_AutoBindings_43.Register,
        DROSK_AutoBindings_44.Register,
        DROSK_AutoBindings_45.Register,
        DROSK_AutoBindings_46.Register,
        DROSK_AutoBindings_47.Register,
        DROSK_AutoBindings_48.Register,
        DROSK_AutoBindings_49.Register,
        DROSK_AutoBindings_50.Register,
        DROSK_AutoBindings_51.Register,
        DROSK_AutoBindings_52.Register,
        DROSK_AutoBindings_53.Register,
        DROSK_AutoBindings_54.Register,
        DROSK_AutoBindings_55.Register,
        DROSK_AutoBindings_56.Register,
        DROSK_AutoBindings_57.Register,
        DROSK_AutoBindings_58.Register,
        DROSK_AutoBindings_59.Register
    ];

    public static void Register(Types types)
    {
        foreach (var register in Classes)
            register(types);
        ResolveTypes(types);
    }

    /// <summary>
    /// Sets <see cref="DROSK_Types"/> from the registry: the list type, then each named handle in order. The
    /// first name that resolves to nothing stops with "Type 'NAME' not resolved"; the handles set before it
    /// keep their new values and the later ones are null, never left over from an earlier registry.
    /// </summary>
    public static void ResolveTypes(Types types)
    {
        Clear();
        // Over an empty item type, so its name is "[]"; it is defined into no namespace.
        DROSK_Types.Type_GenericArray = new GenericArrayTypeSymbol(new Proxy<IType>());
        DROSK_Types.Type_ConfBase = Resolve(types, "ConfBase");
        DROSK_Types.Type_ConfDROSK = Resolve(types, "ConfDROSK");
        DROSK_Types.Type_ConfState = Resolve(types, "ConfState");
        DROSK_Types.Type_ItemAmount = Resolve(types, "ItemAmount");
        DROSK_Types.Type_ConfAbility = Resolve(types, "ConfAbility");
        DROSK_Types.Type_ProtoEntity = Resolve(types, "ProtoEntity");
        DROSK_Types.Type_ProtoUnit = Resolve(types, "ProtoUnit");
        DROSK_Types.Type_any = Resolve(types, "any");
        DROSK_Types.Type_Vector3 = Resolve(types, "Vector3");
        DROSK_Types.Type_Quaternion = Resolve(types, "Quaternion");
        DROSK_Types.Type_Transform = Resolve(types, "Transform");
        DROSK_Types.Type_Rigidbody = Resolve(types, "Rigidbody");
        DROSK_Types.Type_ecs__Entity = Resolve(types, "ecs.Entity");
        DROSK_Types.Type_LevelData = Resolve(types, "LevelData");
        DROSK_Types.Type_Level = Resolve(types, "Level");
        DROSK_Types.Type_Color = Resolve(types, "Color");
    }

    // Every handle, so that none is left over from an earlier registry.
    static void Clear()
    {
        foreach (var handle in typeof(DROSK_Types).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            handle.SetValue(null, null);
    }

    static IType Resolve(Types types, string name) =>
        types.T(name).Get() ?? throw new TypeNotResolvedException(name);
}

/// <summary>A type handle whose name the registry does not hold: the bindings are incomplete.</summary>
public sealed class TypeNotResolvedException : Exception
{
    public TypeNotResolvedException(string name) : base("Type '" + name + "' not resolved")
    {
    }
}
