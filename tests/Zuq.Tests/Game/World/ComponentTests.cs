/*
 * Pins down the small rules that live on the world's ECS components: parties resolved as bit
 * masks, hit points and stamina that clamp, inflictors copied between entities, and values that
 * gameplay scripts or filters rely on. Most tests build a component directly and read back its
 * fields or properties. Those that need entities make their own EcsWorld, so no state passes from
 * one test to another. Expected groups are written as plain numbers rather than enum names, so a
 * changed bit value in EnumParty fails here.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

public class ComponentTests
{
    /// <summary>
    /// Parties are bit flags, so an expected group is a sum of bits: 144 is 128 + 16 and 40 is 32 +
    /// 8. PLAYER with QUERY_ENEMIES therefore gives 144, while EVIL swaps the two groups. A mixed
    /// PLAYER and EVIL party counts as EVIL for its groups, yet QUERY_SELF hands back its own bits
    /// unchanged, 8 + 16 = 24. Query values outside the named ones, here 0 and 4, resolve to no
    /// party.
    /// </summary>
    [Theory]
    // party, enemies group, allies group, query, resolved
    [InlineData(EnumParty.PLAYER, 144, 40, EnumQueryParty.QUERY_ENEMIES, 144)]
    [InlineData(EnumParty.FRIEND, 144, 40, EnumQueryParty.QUERY_ALLIES, 40)]
    [InlineData(EnumParty.EVIL, 40, 144, EnumQueryParty.QUERY_ALLIES, 144)]
    [InlineData(EnumParty.TRAP, 40, 144, EnumQueryParty.QUERY_ENEMIES, 40)]
    [InlineData(EnumParty.PLAYER | EnumParty.EVIL, 40, 144, EnumQueryParty.QUERY_ENEMIES, 40)] // 24: any BAD bit makes it BAD
    [InlineData(EnumParty.PLAYER | EnumParty.EVIL, 40, 144, EnumQueryParty.QUERY_SELF, 24)]
    [InlineData(EnumParty.NEUTRAL, 0, 0, EnumQueryParty.QUERY_ALLIES, 0)]
    [InlineData(EnumParty.NEUTRAL, 0, 0, EnumQueryParty.QUERY_ENEMIES, 0)]
    [InlineData(EnumParty.NEUTRAL, 0, 0, EnumQueryParty.QUERY_SELF, 64)]
    [InlineData(EnumParty.NONE, 0, 0, EnumQueryParty.QUERY_ALLIES, 0)]
    [InlineData(EnumParty.NONE, 0, 0, EnumQueryParty.QUERY_SELF, 0)]
    [InlineData(EnumParty.PLAYER, 144, 40, (EnumQueryParty)0, 0)]
    [InlineData(EnumParty.EVIL, 40, 144, (EnumQueryParty)4, 0)]
    public void Party_GroupsAndQueries(EnumParty party, int enemies, int allies, EnumQueryParty query, int resolved)
    {
        Assert.Equal((EnumParty)enemies, Party.GetEnemiesPartyGroup(party));
        Assert.Equal((EnumParty)allies, Party.GetAlliesPartyGroup(party));
        Assert.Equal((EnumParty)resolved, Party.Resolve(party, query));
        var p = new Party { type = party };
        Assert.Equal((EnumParty)resolved, p.Resolve(query));
        // NEUTRAL and NONE have no enemy group, so they are hostile to nobody, even when asked
        // about GROUP_ANY.
        Assert.Equal(enemies != 0, p.IsEnemy(EnumParty.GROUP_ANY));
        Assert.Equal(enemies != 0, Party.IsEnemy(party, (EnumParty)enemies));
        Assert.Equal(allies != 0 && enemies != 0, p.IsEnemy(new Party { type = (EnumParty)enemies }));
    }

    /// <summary>
    /// One shared bit is enough for a match, and an empty mask matches nothing, so NONE against
    /// NEUTRAL is false.
    /// </summary>
    [Theory]
    [InlineData(EnumParty.GROUP_GOOD, EnumParty.PLAYER, true)]
    [InlineData(EnumParty.GROUP_GOOD, EnumParty.EVIL, false)]
    [InlineData(EnumParty.GROUP_ANY, EnumParty.TRAP, true)]
    [InlineData(EnumParty.NONE, EnumParty.NEUTRAL, false)]
    public void Party_MembershipAndMatchAreBitTests(EnumParty mask, EnumParty party, bool expected)
    {
        Assert.Equal(expected, Party.IsPartyGroupMember(mask, party));
        Assert.Equal(expected, Party.IsMatch(mask, party));
    }

    /// <summary>
    /// The signed delta is added to an unsigned value, so the sum has to be formed in something
    /// wider than 32 bits before it is clamped. 3,000,000,000 + int.MaxValue is 5,147,483,647,
    /// which would wrap in a uint but must stop at the max of 4,000,000,000. At the low end 30 - 50
    /// stops at 0 instead of becoming a huge number.
    /// </summary>
    [Theory]
    // max, current, delta, expected
    [InlineData(100u, 30u, -50, 0u)]
    [InlineData(100u, 30u, 200, 100u)]
    [InlineData(100u, 30u, -30, 0u)]
    [InlineData(100u, 30u, 5, 35u)]
    [InlineData(4_000_000_000u, 3_000_000_000u, 500_000_000, 3_500_000_000u)] // above 2^31: no wrap
    [InlineData(4_000_000_000u, 3_000_000_000u, int.MaxValue, 4_000_000_000u)]
    [InlineData(uint.MaxValue, uint.MaxValue, int.MinValue, 2_147_483_647u)]
    public void HpAndStamina_AddClampsToZeroAndMax(uint max, uint current, int delta, uint expected)
    {
        var hp = new HP { max = max, current = current };
        hp.Add(delta);
        Assert.Equal(expected, hp.current);
        var stamina = new Stamina { max = max, current = current };
        stamina.Add(delta);
        Assert.Equal(expected, stamina.current);
    }

    [Fact]
    public void Normalized_IsAFloatDivision()
    {
        Assert.Equal(0.25f, new HP { max = 8, current = 2 }.normalized);
        Assert.Equal(0.5f, new Stamina { max = 4, current = 2 }.normalized);
        Assert.Equal(0.75f, new Health { current = 3, max = 4 }.Normalize());
        // With a max of zero the float division decides the result: 0 / 0 is NaN and 1 / 0 is
        // positive infinity. Code that reads the ratio can meet both.
        Assert.True(float.IsNaN(new Stamina().normalized));
        Assert.True(float.IsPositiveInfinity(new Health { current = 1 }.Normalize()));
        // Being alive depends on current alone: a max of 5 with nothing left is dead, and 1 left
        // with a max of 0 is alive.
        Assert.False(new Health { max = 5 }.IsAlive());
        Assert.True(new Health { current = 1 }.IsAlive());
    }

    [Fact]
    public void Inflictor_AssignFromAndAddTo()
    {
        var w = new EcsWorld();
        var origin = w.NewEntity();
        var victim = w.NewEntity();

        var inflictor = new Inflictor();
        inflictor.AssignFrom(origin); // no Party yet: one of type NONE is added
        Assert.Equal(origin, inflictor.entity);
        Assert.Equal(EnumParty.NONE, inflictor.party);
        Assert.True(origin.Has<Party>());

        origin.Get<Party>().type = EnumParty.EVIL;
        // The party is read from the origin when the call is made, so the type has to be set to
        // EVIL first. The component itself is added to the victim by the call.
        Inflictor.AddTo(origin, victim);
        Assert.True(victim.Get<Inflictor>().entity.Equals(origin));
        Assert.Equal(EnumParty.EVIL, victim.Get<Inflictor>().party);

        // An explicitly passed party wins over the origin's own EVIL, and the call overwrites the
        // Inflictor already on the victim.
        Inflictor.AddTo(origin, new Party { type = EnumParty.TRAP }, victim);
        Assert.Equal(EnumParty.TRAP, victim.Get<Inflictor>().party);

        var third = w.NewEntity();
        Inflictor.AddTo(victim.Get<Inflictor>(), third);
        Assert.Equal(victim.Get<Inflictor>(), third.Get<Inflictor>());
    }

    [Fact]
    public void Unit_MovingAndPriorities()
    {
        var proto = new ProtoUnit();
        proto.abilities_priority.Add("slash");
        var unit = new Unit { proto = proto };
        Assert.False(unit.isMoving);
        // Any direction other than zero counts as moving, however short; there is no dead zone at
        // 0.01.
        unit.moveDir = new Vector3(0, 0, 0.01f);
        Assert.True(unit.isMoving);
        // The prototype's own list comes back, not a copy, so changing the result would change it
        // for units that share the prototype. A unit without a prototype throws.
        Assert.Same(proto.abilities_priority, unit.GetAbilitiesPriority());
        Assert.Throws<NullReferenceException>(() => new Unit().GetAbilitiesPriority());
    }

    [Fact]
    public void SmallValues_AnimNameAndSharedData()
    {
        var attack = new AnimName("Attack");
        Assert.Equal(Zuq.Engine.Animator.StringToHash("Attack"), attack.hash);
        Assert.Equal($"{attack.hash}(Attack)", attack.ToString());
        // The implicit conversion from int carries only the hash, so the name between the
        // parentheses stays empty.
        AnimName byHash = -42;
        Assert.Equal("-42()", byHash.ToString());

        var shared = new SharedData();
        Assert.Null(shared.configs);
        Assert.True(shared.hero.IsNull);
    }

    /// <summary>
    /// Only public instance fields are compared. HP and Health hold the same two fields in opposite
    /// order, so reordering one to match the other would swap values for code that goes by
    /// position.
    /// </summary>
    [Fact]
    public void Components_KeepTheirDeclaredFieldOrder()
    {
        // The script bindings reach fields by position.
        static string[] Fields<T>() => typeof(T).GetFields().Where(f => !f.IsStatic).Select(f => f.Name).ToArray();
        Assert.Equal(["inflictor", "target", "amount"], Fields<DamageEvent>());
        Assert.Equal(["current", "max"], Fields<Health>());
        Assert.Equal(["max", "current"], Fields<HP>());
        Assert.Equal(["radius", "attack_radius", "target", "attack_pos2d"], Fields<Combatant>());
        Assert.Equal(["party", "forgotten_contacts", "actual_contacts", "contacts"], Fields<CollisionFilter>());
        Assert.Equal(["startRadius", "endRadius", "angle", "color", "dangerColor", "dangerThickness", "dangerProgress", "outlineThickness", "outlineColor"],
            Fields<AttackArcIndicatorComponent>());
        Assert.Equal(["max_ttl", "curr_ttl", "bz_p1", "bz_p2", "bz_p3", "bz_p4"], Fields<MovementBezier>());
        Assert.Equal(["entity", "target", "radius", "path", "nav"], Fields<NavTransformRequest>());
        Assert.Equal(["name", "schedule_script", "available", "current_script_entity"], Fields<State>());
        Assert.Equal(["worldPos", "offset", "text", "type"], Fields<FloatTextEvent>());
    }

    [Fact]
    public void Tags_HaveNoStorage_AndTheStaminaEventIsIgnoredByFilters()
    {
        var w = new EcsWorld();
        Assert.True(w.GetPool<DisabledTag>().IsTag);
        Assert.True(w.GetPool<StopActiveAbilityEvent>().IsTag);
        Assert.True(typeof(StaminaChangeEvent).IsDefined(typeof(EcsIgnoreInFilterAttribute), false));
        var unit = w.NewEntity();
        unit.Get<Stamina>();
        unit.Get<StaminaChangeEvent>();
        // The ignore attribute does not keep an entity out of a filter that names the event
        // itself: a unit holding both components is still found.
        Assert.True(w.GetFilter<Inc<Stamina, StaminaChangeEvent>>().Contains(unit));
    }
}
