/*
 * Pins down the table that DROSK_AutoBindings builds, because compiled script modules refer to it
 * by number and any shift would make them reach the wrong symbol. Most tests take a filled
 * registry from Registered and compare indices, signatures, members or enum values with literals
 * written here. Others run the registration classes themselves, in order, to see where each one
 * starts and what happens when a name is missing. The handles in DROSK_Types are static and follow
 * the latest registration, so a test that reads them must first register the types it compares
 * them with.
 */
using System.Reflection;
using drosk;
using Zuq.Tests.Game;
using static Zuq.Tests.Bindings.BindingsRegistry;

namespace Zuq.Tests.Bindings;

/// <summary>
/// The declaration table as the shipped modules bind to it: natives by global index, class members by
/// position, enum items by value. Registering sets the process-wide type handles, hence the collection.
/// </summary>
[Collection(GameCollection.Name)]
public class RegistryTests
{
    /// <summary>
    /// The index is the number a compiled CallNative carries, so a native added, removed or moved
    /// earlier in the registration shifts all later ones. The last value counts the trailing
    /// arguments a caller may leave out: Animated_Play has five arguments and 3 defaults, so two
    /// are required.
    /// </summary>
    [Theory]
    [InlineData(8, "Debug(msg:string) void", 0)]
    [InlineData(17, "Wait(sec:float) void", 0)]
    [InlineData(20, "Start(fn:func void()) ecs.Entity", 0)]
    [InlineData(35, "NewQuaternion(x:float,y:float,z:float) Quaternion", 0)]
    [InlineData(36, "Make() ecs.Entity", 0)]
    [InlineData(42, "TRS_tfm(e:Entity,v:Transform) Transform", 1)]
    [InlineData(46, "TRS_up(e:Entity) Vector3", 0)]
    [InlineData(49, "TRS_Ensure(__self:Entity) void", 0)]
    [InlineData(55, "TRS_SetParent(__self:Entity,parent:Transform) void", 0)]
    [InlineData(101, "Stamina_current(e:Entity,v:int) int", 1)]
    [InlineData(102, "Stamina_normalized(e:Entity) float", 0)]
    [InlineData(140, "CollisionFilter_GetContacts(__self:Entity) []ecs.Entity", 0)]
    [InlineData(203, "Animated_Play(agent:ecs.Entity,trigger:string,layer:string,tag:string,limit:float) void", 3)]
    [InlineData(206, "WaitDamage(agent:ecs.Entity) ecs.Entity,int", 0)]
    [InlineData(207, "Level_Victory() void", 0)]
    [InlineData(209, "ecs.filters.GetPlayer() ecs.Entity", 0)]
    [InlineData(210, "ecs.filters.GetUnits(party:EnumParty,target_pos:Vector3,radius:float) []ecs.Entity", 0)]
    [InlineData(216, "Camera_SetTarget(tfm:Transform,instant:bool) void", 1)]
    [InlineData(226, "Unit_GetAbilitiesPriority(__self:Entity) []string", 0)]
    [InlineData(230, "Combat_FindTargetAttackPos(agent:ecs.Entity,target:ecs.Entity) bool,Vector3", 0)]
    [InlineData(247, "NewColor(r:float,g:float,b:float,a:float) Color", 0)]
    [InlineData(289, "Mod(a:float,b:float) float", 0)]
    [InlineData(296, "EvaluateFunction(start:float,endV:float,value:float,easingFunction:Easing) float", 0)]
    [InlineData(301, "Dissolve(agent:ecs.Entity,time:float) void", 1)]
    [InlineData(306, "DoMoveTFM(tfm:Transform,tfm_target:Transform,ttl:float,offset:Vector3,easing:Ease) void", 2)]
    [InlineData(309, "DoBlendableMoveBy(tfm:Transform,offset:Vector3,ttl:float,easing:Ease) void", 1)]
    public void ANativeSitsAtItsGlobalIndex(int index, string sig, int defaults)
    {
        var f = Assert.IsType<FuncSymbolNative>(Registered().gindex[index]);
        Assert.Equal(sig, Sig(f));
        Assert.Equal(defaults, f.GetDefaultArgsNum());
        Assert.Equal(index, f.scope_idx);
    }

    [Fact]
    public void TheBuiltInNativesKeepTheirIndicesAndTheBindingsFollowWithoutAGap()
    {
        var types = Registered();
        // A registry without the bindings, to show that registering them neither moved nor
        // replaced the natives that Types brings along.
        var fresh = new Types();
        Assert.Equal(BuiltInNatives, fresh.gindex.Count);
        for (int i = 0; i < BuiltInNatives; ++i)
            Assert.Equal(FullName((Symbol)fresh.gindex[i]), FullName((Symbol)types.gindex[i]));
        // 8 built-in natives and 302 from the bindings.
        Assert.Equal(310, types.gindex.Count);
        // The stored scope_idx must equal the position in the list, since calls go by the one and
        // the list is read by the other.
        for (int i = 0; i < types.gindex.Count; ++i)
            Assert.Equal(i, Assert.IsType<FuncSymbolNative>(types.gindex[i]).scope_idx);
    }

    /// <summary>
    /// Each entry must begin where the one before it ended: "5:8+2" takes indices 8 and 9, so class
    /// 6 starts at 10, and the last, "59:309+1", brings the total to 310. A class with +0 adds no
    /// global native. When one entry changes its count, the first index of all later entries
    /// changes too.
    /// </summary>
    [Fact]
    public void EachRegistrationClassStartsAtItsIndexWithItsNumberOfNatives()
    {
        // class: first index + natives defined
        const string expected =
            "0:8+0 1:8+0 2:8+0 3:8+0 4:8+0 5:8+2 6:10+4 7:14+4 8:18+4 9:22+3 10:25+4 11:29+4 12:33+3 13:36+0 14:36+4 " +
            "15:40+2 16:42+4 17:46+12 18:58+4 19:62+10 20:72+7 21:79+7 22:86+16 23:102+8 24:110+6 25:116+8 26:124+4 " +
            "27:128+6 28:134+12 29:146+10 30:156+8 31:164+6 32:170+7 33:177+6 34:183+6 35:189+4 36:193+4 37:197+8 " +
            "38:205+4 39:209+4 40:213+4 41:217+4 42:221+4 43:225+7 44:232+4 45:236+11 46:247+3 47:250+4 48:254+6 " +
            "49:260+4 50:264+6 51:270+4 52:274+6 53:280+4 54:284+6 55:290+4 56:294+3 57:297+6 58:303+6 59:309+1";
        var types = new Types();
        var actual = new List<string>();
        for (int n = 0; n < DROSK_AutoBindings.Classes.Count; ++n)
        {
            // Read before the class runs; the difference afterwards is what it added. The classes
            // must run in list order on one registry for the starts to mean anything.
            int first = types.gindex.Count;
            DROSK_AutoBindings.Classes[n](types);
            actual.Add($"{n}:{first}+{types.gindex.Count - first}");
        }
        Assert.Equal(expected, string.Join(" ", actual));
    }

    /// <summary>
    /// Signatures refer to types by name, which lets a native be declared before the types it uses.
    /// A reference still unresolved has no named symbol and only knows the registry that will look
    /// it up.
    /// </summary>
    [Fact]
    public void RegistrationResolvesNoTypeOfANative()
    {
        var types = Registered();
        for (int i = BuiltInNatives; i < types.gindex.Count; ++i)
        {
            var f = (FuncSymbolNative)types.gindex[i];
            // Covers the result and all arguments, since either could have been resolved too
            // early.
            var refs = new List<Proxy<IType>> { f.signature.ret_type };
            for (int a = 0; a < f.members.Count; ++a)
                refs.Add(((FuncArgSymbol)f.members[a]).type);
            foreach (var r in refs)
            {
                if (r.named == null)
                    Assert.Same(types, r.resolver);
                else if (r.named is BuiltInSymbolType)
                    // Only the void and bool results of ensure, delete and exists are given as the symbols themselves.
                    Assert.Matches("_(Ensure|Del|Exists)$", f.name);
                else
                    // Arrays, tuples and function types are made on the spot, over references by name.
                    Assert.IsAssignableFrom<IEphemeral>(r.named);
            }
        }
        // Index 49 is TRS_Ensure; 57 is the last native of the class that starts at 46 and defines
        // 12.
        var ensure = (FuncSymbolNative)types.gindex[49];
        Assert.Same(Types.Void, ensure.signature.ret_type.named);
        Assert.Same(Types.Bool, ((FuncSymbolNative)types.gindex[57]).signature.ret_type.named);
    }

    [Fact]
    public void OnlyTheDeclaredNamespacesHoldTheEntityClassAndTheFilters()
    {
        var types = Registered();
        var ecs = Assert.IsType<Namespace>(types.ns.Resolve("ecs"));
        Assert.IsType<ClassSymbolNative>(ecs.Resolve("Entity"));
        // The class can be reached only through its namespace, so a lookup has to use
        // "ecs.Entity".
        Assert.Null(types.ns.Resolve("Entity"));
        var filters = Assert.IsType<Namespace>(ecs.Resolve("filters"));
        Assert.Equal(["GetPlayer", "GetUnits", "GetAll"], filters.members.list.Select(s => s.name));
        Assert.Null(types.ns.Resolve("GetPlayer"));
        // Entity and filters, nothing else.
        Assert.Equal(2, ecs.members.Count);
    }

    /// <summary>
    /// Inherited members come first, so a derived row repeats its super class's list: ProtoUnit
    /// opens with the five members of ProtoEntity, which opens with the two of ConfBase, and its
    /// own hp_bar_prefab therefore sits at index 5. Adding a field to a base class shifts the
    /// fields of all classes derived from it.
    /// </summary>
    [Theory]
    [InlineData("ConfBase", "", "id:int, strid:string")]
    [InlineData("ConfDROSK", "", "module:string, fn:string")]
    [InlineData("ConfState", "", "name:string, script:ConfDROSK")]
    [InlineData("ItemAmount", "", "proto_id:int, amount:int")]
    [InlineData("ConfAbility", "ConfBase", "id:int, strid:string, name:string, ui_slot:int, stamina_cost:int, cooldown:float, " +
        "attack_radius:float, blocks_input:bool, can_toggle:bool, script:ConfDROSK, cond:ConfDROSK")]
    [InlineData("ProtoEntity", "ConfBase", "id:int, strid:string, prefab:string, script:ConfDROSK, precache:[]string")]
    [InlineData("ProtoUnit", "ProtoEntity", "id:int, strid:string, prefab:string, script:ConfDROSK, precache:[]string, " +
        "hp_bar_prefab:string, hp:int, mass:float, stamina:int, stamina_restore_per_sec:int, stamina_per_move_sec:float, radius:float, " +
        "height:float, attack_radius:float, move_speed:float, rotation_speed:float, reward:[]ItemAmount, abilities:[]ConfAbility, " +
        "abilities_priority:[]string, states:[]ConfState, sight_radius:float")]
    [InlineData("Vector3", "", "x:float, y:float, z:float, magnitude:float ro, sqrMagnitude:float ro, normalized:Vector3 ro, " +
        "Equals(v:Vector3) bool, ==(v:Vector3) bool, Add(v:Vector3) Vector3, +(v:Vector3) Vector3, Sub(v:Vector3) Vector3, " +
        "-(v:Vector3) Vector3, Mult(v:float) Vector3, *(v:float) Vector3, Angle(v:Vector3) float")]
    [InlineData("Quaternion", "", "eulerAngles:Vector3, Add(v:Quaternion) Quaternion, +(v:Quaternion) Quaternion, " +
        "Mult(v:Vector3) Vector3, *(v:Vector3) Vector3")]
    [InlineData("Transform", "", "position:Vector3, localPosition:Vector3, forward:Vector3 ro, right:Vector3 ro, up:Vector3 ro, " +
        "rotation:Quaternion, localScale:Vector3, name:string ro")]
    [InlineData("Rigidbody", "", "position:Vector3, rotation:Quaternion, velocity:Vector3, name:string ro")]
    [InlineData("ecs.Entity", "", "")]
    [InlineData("LevelData", "", "ID:int ro")]
    [InlineData("Level", "", "Data:LevelData ro")]
    [InlineData("Color", "", "r:float, g:float, b:float, a:float, Equals(v:Color) bool, ==(v:Color) bool, " +
        "Add(v:Color) Color, +(v:Color) Color, Sub(v:Color) Color, -(v:Color) Color")]
    public void AClassListsItsMembersByPosition(string name, string super, string members)
    {
        var types = Registered();
        var cl = Assert.IsType<ClassSymbolNative>(types.T(name).Get());
        var described = new List<string>();
        for (int i = 0; i < cl.members.Count; ++i)
        {
            var m = cl.members[i];
            // A field without a setter is marked "ro". Methods and operators share the list and
            // the numbering with the fields. Any other kind of member throws, so that a new kind
            // cannot go unlisted.
            described.Add(m switch
            {
                FieldSymbol f => f.name + ":" + f.type.path + (f.setter == null ? " ro" : ""),
                FuncSymbolNative fn => Sig(fn),
                _ => throw new Exception("unexpected member " + m),
            });
            // The compiled modules reach the member by this index.
            Assert.Equal(i, ((IScopeIndexed)m).scope_idx);
        }
        Assert.Equal(members, string.Join(", ", described));

        var sc = cl.super_class;
        // An empty super in the data stands for a class without one.
        Assert.Equal(super, sc == null ? "" : FullName(sc));
        if (sc != null)
        {
            Assert.Same(types.T(super).Get(), sc);
            // Inherited members are the super class's very symbols.
            for (int i = 0; i < sc.members.Count; ++i)
                Assert.Same(sc.members[i], cl.members[i]);
        }
    }

    [Fact]
    public void TheClassesAreDefinedInOrderWithTheirOwnFieldsMethodsAndOperators()
    {
        var types = Registered();
        var classes = Classes(types).ToList();
        Assert.Equal("ConfBase ConfDROSK ConfState ItemAmount ConfAbility ProtoEntity ProtoUnit Vector3 Quaternion Transform " +
            "Rigidbody ecs.Entity LevelData Level Color", string.Join(" ", classes.Select(FullName)));
        // Only own members are kept, as a derived class lists the inherited symbols again and they
        // would be counted more than once.
        var own = classes.SelectMany(c => c.members.list.Where(m => IsOwn(c, m))).ToList();
        Assert.Equal(61, own.OfType<FieldSymbol>().Count());
        var funcs = own.OfType<FuncSymbolNative>().ToList();
        // Operators are functions named by their sign, so the first character separates "Add" from
        // "+": 5 methods in Vector3, 2 in Quaternion and 3 in Color, and below them 4, 2 and 3
        // operators.
        Assert.Equal(10, funcs.Count(f => char.IsLetter(f.name[0])));
        Assert.Equal(9, funcs.Count(f => !char.IsLetter(f.name[0])));
        Assert.Equal(302, types.gindex.Count - BuiltInNatives);
        var enums = Declared(types).OfType<EnumSymbol>().ToList();
        // The 15 names in GameEnums, plus Ease and Easing, which have a test of their own.
        Assert.Equal(17, enums.Count);
        Assert.Equal(122, enums.Sum(e => e.members.Count));
        Assert.All(enums, e => Assert.Same(types.ns, e.scope));
    }

    public static TheoryData<string> GameEnums() => new()
    {
        "EnumPlatform", "EnumLevelType", "EnumBuffType", "EnumItemType", "EnumSlotType", "EnumShopType", "EnumGrade",
        "EnumConsumable", "EnumAbilityState", "EnumParty", "EnumQueryParty", "EnumCameraType", "EnumFloatTextType",
        "EnumChipType", "EnumAndroidStore",
    };

    [Theory]
    [MemberData(nameof(GameEnums))]
    public void AGameEnumEqualsItsGeneratedTwinItemForItem(string name)
    {
        // The twin is found by its name in the assembly that holds EnumParty, so both sides must
        // carry the same name. Items are compared as ordered pairs: the same values in another
        // order also fail.
        var twin = typeof(Ormsand.Autogen.EnumParty).Assembly.GetType("Ormsand.Autogen." + name)!;
        Assert.Equal(Items(twin), Items(Registered(), name));
    }

    [Fact]
    public void EaseNumbersTheTweeningLibrarysCurvesAndEasingTheCoreEquations()
    {
        var types = Registered();
        Assert.Equal(Items(typeof(Zuq.Engine.Tweens.Ease)), Items(types, "Ease"));
        // The core numbers its 32 equations 0 to 31; the script values skip 11.
        var core = Items(typeof(Ormsand.Zuq.Core.EasingFunction.Ease)).Select(i => (i.Name, i.Value < 11 ? i.Value : i.Value + 1));
        // Core values 0 to 10 stay as they are, 11 becomes 12 and 31 becomes 32.
        Assert.Equal(core, Items(types, "Easing"));
    }

    [Fact]
    public void TheGroupsOfEnumPartyFollowTheSingleBits()
    {
        var items = Items(Registered(), "EnumParty");
        Assert.Equal(("TRAP", 128), items[5]);
        // 248 = 8 + 16 + 32 + 64 + 128, so the group covers five single bits with TRAP as the
        // highest.
        Assert.Equal(("GROUP_ANY", 248), items[6]);
    }

    [Fact]
    public void RegisteringTwiceIntoOneRegistryFailsAtTheFirstDefinition()
    {
        var types = Registered();
        var e = Assert.Throws<SymbolError>(() => DROSK_AutoBindings.Register(types));
        // EnumPlatform is the first symbol registered, so the second run stops there: a duplicate
        // name is refused, not replaced.
        Assert.Equal("already defined symbol 'EnumPlatform'", e.text);
    }

    [Fact]
    public void EveryDelegateIsMadeOnceAndCapturesNothing()
    {
        // The sum below is 302 natives, 15 class creators, 19 methods and operators (10 + 9), 61
        // getters and 51 setters, since 10 of the 61 fields are read-only.
        var a = Callbacks(Registered());
        var b = Callbacks(Registered());
        // The natives, the class creators, and every own member's callback, getter and setter.
        Assert.Equal(302 + 15 + 19 + 61 + 51, a.Count);
        // Equal names in equal order are what allow the loop to pair the two lists by index.
        Assert.Equal(a.Select(c => c.Name), b.Select(c => c.Name));
        for (int i = 0; i < a.Count; ++i)
        {
            var d = a[i].Callback;
            Assert.NotNull(d);
            // The same object both times: registering again reuses the delegates instead of making
            // new ones.
            Assert.Same(d, b[i].Callback);
            // A static method, or a lambda's closure class that holds nothing.
            Assert.True(d!.Target == null || d.Target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0,
                a[i].Name + " captures state");
        }
    }

    [Fact]
    public void TheHandlesAreThisRegistrysSymbols()
    {
        var types = Registered();
        var list = Assert.IsType<GenericArrayTypeSymbol>(DROSK_Types.Type_GenericArray);
        Assert.Equal("[]", list.GetName());
        // The list type belongs to no namespace, so it is checked here on its own and does not
        // appear in HandleNames.
        Assert.Null(list.scope);
        foreach (var name in HandleNames)
            Assert.Same(types.T(name).Get(), Handle(name));
        Assert.Same(Types.Any, DROSK_Types.Type_any);
    }

    [Theory]
    [InlineData("Level")]
    [InlineData("ConfBase")]
    [InlineData("Vector3")]
    [InlineData("Color")]
    public void AMissingNameStopsTheResolveStepThereAndLeavesTheLaterHandlesNull(string missing)
    {
        // Fills the static handles with another registry's symbols first, so the nulls checked at
        // the end show that resolving clears old handles and does not merely leave them unset.
        Registered();
        var types = new Types();
        // Runs the classes one by one instead of calling Register, so that a name can be taken out
        // before the types are resolved.
        foreach (var register in DROSK_AutoBindings.Classes)
            register(types);
        types.ns.members.RemoveAt(types.ns.members.IndexOf(missing));
        var old_list = DROSK_Types.Type_GenericArray;

        var e = Assert.Throws<TypeNotResolvedException>(() => DROSK_AutoBindings.ResolveTypes(types));
        Assert.Equal("Type '" + missing + "' not resolved", e.Message);
        Assert.NotNull(DROSK_Types.Type_GenericArray);
        // The list handle is made before the named ones are looked up, so it is new even when the
        // very first name is missing.
        Assert.NotSame(old_list, DROSK_Types.Type_GenericArray);
        // Handles before the missing name belong to the new registry; that one and the later ones
        // are null. "Level" is at 14, so 0 to 13 are set and Level and Color are null; with
        // "ConfBase" at 0 none is set.
        int at = Array.IndexOf(HandleNames, missing);
        for (int i = 0; i < HandleNames.Length; ++i)
        {
            if (i < at)
                Assert.Same(types.T(HandleNames[i]).Get(), Handle(HandleNames[i]));
            else
                Assert.Null(Handle(HandleNames[i]));
        }
    }

    /// <summary>The handles set by name, in the order they are resolved.</summary>
    static readonly string[] HandleNames =
    [
        "ConfBase", "ConfDROSK", "ConfState", "ItemAmount", "ConfAbility", "ProtoEntity", "ProtoUnit", "any",
        "Vector3", "Quaternion", "Transform", "Rigidbody", "ecs.Entity", "LevelData", "Level", "Color",
    ];

    /// <summary>
    /// A dot cannot stand in a field name, so "ecs.Entity" is looked up as Type_ecs__Entity. The
    /// value is null while the handle is unset.
    /// </summary>
    static IType? Handle(string name) =>
        (IType?)typeof(DROSK_Types).GetField("Type_" + name.Replace(".", "__"))!.GetValue(null);

    static List<(string Name, int Value)> Items(Types types, string name)
    {
        var e = Assert.IsType<EnumSymbol>(types.ns.Resolve(name));
        // Keeps the order of definition, which the comparisons with the generated enums and the
        // positions in the EnumParty test rely on.
        return e.members.list.Cast<EnumItemSymbol>().Select(i => (i.name, i.val)).ToList();
    }

    // Declaration order: the metadata keeps the fields as written.
    static List<(string Name, int Value)> Items(Type twin) =>
        twin.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (f.Name, Convert.ToInt32(f.GetValue(null)))).ToList();
}
