/*
 * Calls the combat natives and Loot_Spawn from compiled script functions, against units in a test
 * world. Natives holds the wrapper functions, and World compiles them into a NativesWorld that
 * knows one loot item and its prefab. A test makes units, runs a wrapper by its short name with
 * RunToEnd, then checks the values gathered in Seen and the components left behind, or takes the
 * message from Fails. Seen keeps growing over the runs of one world, so a test with several calls
 * has to skip or clear earlier results.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;
using static Zuq.Tests.Bindings.NativesWorld;

namespace Zuq.Tests.Bindings;

/// <summary>The combat natives over a unit's Combatant and the reach test, and Loot_Spawn.</summary>
[Collection(GameCollection.Name)]
public sealed class CombatNativesTests
{
    /// <summary>
    /// Calling takes the wrapper's name, the native, its argument count and its result count. A
    /// wrapper with 0 results, such as settarget, adds nothing to Seen, which the index-based
    /// checks below rely on.
    /// </summary>
    private static readonly string Natives =
        Calling("inreach", "Combat_IsInAttackRadius", 2, 1)
        + Calling("inradius", "Combat_IsInRadius", 3, 1)
        + Calling("radius", "Combat_GetRadius", 1, 1)
        + Calling("setreach", "Combat_SetAttackRadius", 2, 1)
        + Calling("settarget", "Combat_SetTarget", 2, 0)
        + Calling("gettarget", "Combat_GetTarget", 1, 1)
        + Calling("loot", "Loot_Spawn", 3, 0);

    /// <summary>
    /// Id of the only loot record in the store, so the ItemAmount values below must carry it to
    /// find their prefab.
    /// </summary>
    private const uint Coin = 500;

    /// <summary>
    /// The record's prefab path and the template's path must be the same string: the event carries
    /// the path, and the loot pass makes its objects from the template found under it.
    /// </summary>
    private static NativesWorld World()
    {
        var w = new NativesWorld(SpawnKit.Store(new ConfLootItem { id = Coin, prefab = "Drops/coin" })).Module(Natives);
        SpawnKit.LootTemplate(w.Fx.Engine.Host.Resources, "Drops/coin");
        return w;
    }

    /// <summary>
    /// The agent stands at the origin and the target's body radius is 0.5, so the limit is the
    /// reach plus 0.5: 1.5 + 0.5 = 2 holds at distance 2 but not at 2.01. In the last row 1.4 + 0.5
    /// = 1.9 falls short of 2, although the agent's own reach is 9. A radius of -1 is never passed
    /// on; it only selects the inreach wrapper.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1.5f, 2f, 0f, 0f, true)]      // the circles touch: in reach
    [InlineData(-1f, 1.5f, 2f, 7f, 0f, true)]      // height never counts
    [InlineData(-1f, 1.5f, 2.01f, 0f, 0f, false)]
    [InlineData(-1f, 1.5f, 0f, 0f, -2f, true)]
    [InlineData(1.5f, 0f, 0f, 0f, 2f, true)]       // the given radius stands in for the attack radius
    [InlineData(1.4f, 9f, 0f, 0f, 2f, false)]
    public void The_reach_tests_measure_on_the_ground_between_the_reach_and_the_targets_body(
        float radius, float reach, float tx, float ty, float tz, bool expected)
    {
        using var w = World();
        var agent = w.World.Fighter(EnumParty.EVIL, 0, 0, reach: reach);
        var target = w.World.Fighter(EnumParty.PLAYER, tx, tz, radius: 0.5f);
        // Fighter takes only x and z, so the height has to be set on the transform afterwards.
        target.Get<TRS>().pos = new Vector3(tx, ty, tz);
        if (radius < 0)
            w.RunToEnd("inreach", w.Arg(agent), w.Arg(target));
        else
            w.RunToEnd("inradius", w.Arg(agent), w.Arg(radius), w.Arg(target));
        Assert.Equal(("bool", expected ? 1.0 : 0.0), (w.Seen[0].Type, w.Seen[0].Num));
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// Both units stand on the same spot and inradius is given 100, so distance cannot be the
    /// reason for a false result.
    /// </summary>
    [Theory]
    [InlineData("inreach", "agent")]
    [InlineData("inreach", "target")]
    [InlineData("inradius", "agent")]
    [InlineData("inradius", "target")]
    [InlineData("inreach", "null agent")]
    [InlineData("inradius", "null target")]
    public void A_reach_test_with_an_entity_no_longer_alive_or_null_is_false_and_adds_nothing(string fn, string gone)
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.EVIL, 0, 0);
        var target = w.World.Unit(EnumParty.PLAYER, 0, 0);
        // The script arguments are made before the Destroy below, so the wrapper receives a handle
        // that was valid once and has gone stale.
        var agentArg = w.Arg(gone == "null agent" ? Entity.Null : agent);
        var targetArg = w.Arg(gone == "null target" ? Entity.Null : target);
        if (gone is "agent" or "target")
            (gone == "agent" ? agent : target).Destroy();
        w.World.Unit(EnumParty.NEUTRAL, 0, 0);   // takes a freed slot, whose handle the dead one was
        if (fn == "inreach")
            w.RunToEnd(fn, agentArg, targetArg);
        else
            w.RunToEnd(fn, agentArg, w.Arg(100), targetArg);
        Assert.Equal(0.0, w.Seen[0].Num);
        // Unit gives no Combatant, so a count of 0 shows that the test neither added one to the
        // live partner nor to the newcomer in the reused slot.
        Assert.Equal(0, w.Count<Combatant>());
    }

    /// <summary>
    /// The agent is 3 away from a body of radius 1, so the given radius 2 just reaches: 2 + 1 = 3.
    /// The radius is used for this one test and not stored, which is why the new Combatant still
    /// has an attack radius of 0.
    /// </summary>
    [Fact]
    public void IsInRadius_gives_an_agent_without_a_combatant_one_and_adds_the_targets_body()
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.EVIL, 0, 0);
        var target = w.World.Fighter(EnumParty.PLAYER, 3, 0, radius: 1f);
        w.RunToEnd("inradius", w.Arg(agent), w.Arg(2), w.Arg(target));
        Assert.Equal(1.0, w.Seen[0].Num);
        Assert.True(agent.Has<Combatant>());
        Assert.Equal(0f, agent.Get<Combatant>().attack_radius);
    }

    [Fact]
    public void A_reach_test_on_a_unit_without_an_object_fails_saying_so()
    {
        using var w = World();
        var agent = w.World.Fighter(EnumParty.EVIL, 0, 0);
        // The entity gets a Combatant from the Get call below, so the missing object is the one
        // thing left to fail on.
        var bare = w.World.NewEntity();
        bare.Get<Combatant>();
        Assert.Equal("Entity " + bare + " has no object to measure reach from", w.Fails("inreach", w.Arg(agent), w.Arg(bare)));
    }

    [Fact]
    public void The_combatant_natives_read_and_write_the_agents_combatant_adding_one_when_missing()
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.EVIL, 0, 0);
        var foe = w.World.Unit(EnumParty.PLAYER, 1, 0);
        w.RunToEnd("radius", w.Arg(agent));
        Assert.Equal(("float", 0.0), (w.Seen[0].Type, w.Seen[0].Num));
        var added = agent.Get<Combatant>();
        Assert.Equal((0f, 0f, Entity.Null, (Vector2?)null), (added.radius, added.attack_radius, added.target, added.attack_pos2d));

        // Each change of the attack radius gives back the one before.
        w.RunToEnd("setreach", w.Arg(agent), w.Arg(2));
        w.RunToEnd("setreach", w.Arg(agent), w.Arg(5));
        // The first entry is the radius read above and is skipped. The change to 2 gave back the
        // initial 0, and the change to 5 gave back 2.
        Assert.Equal([0.0, 2.0], w.Seen.Skip(1).Select(s => s.Num));
        Assert.Equal(5f, agent.Get<Combatant>().attack_radius);

        // The target reads back as set: the null entity clears it, a target that died since stays.
        w.Seen.Clear();
        w.RunToEnd("settarget", w.Arg(agent), w.Arg(foe));
        w.RunToEnd("settarget", w.Arg(agent), w.Arg(Entity.Null));
        w.RunToEnd("gettarget", w.Arg(agent));
        w.RunToEnd("settarget", w.Arg(agent), w.Arg(foe));
        foe.Destroy();
        w.RunToEnd("gettarget", w.Arg(agent));
        // Only the two gettarget runs added to Seen: the first after the clearing, the second
        // after foe was destroyed. A handle still compares equal once its entity is gone.
        Assert.Equal([Entity.Null, foe], w.Seen.Select(s => s.Entity));
        Assert.Equal(foe, agent.Get<Combatant>().target);
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// The argument is made while the agent lives; its Index and Gen can still be read after
    /// Destroy, and the message is built from them.
    /// </summary>
    [Theory]
    [InlineData("radius")]
    [InlineData("setreach")]
    [InlineData("settarget")]
    [InlineData("gettarget")]
    public void The_combatant_natives_on_an_agent_no_longer_alive_fail_naming_it(string fn)
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.EVIL, 0, 0);
        var arg = w.Arg(agent);
        agent.Destroy();
        // The getters take the agent alone, the setters a second argument. A null target is valid
        // for settarget, so the failure can only come from the agent.
        var args = fn is "radius" or "gettarget" ? new[] { arg } : [arg, fn == "setreach" ? w.Arg(1) : w.Arg(Entity.Null)];
        Assert.Equal("Entity is not alive: " + agent.Index + ":" + agent.Gen, w.Fails(fn, args));
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// The event is raised whatever the amount, even 0 or -2; the amount matters only when the loot
    /// pass runs.
    /// </summary>
    [Theory]
    [InlineData(4294967297L, 1)]   // 2^32 + 1 keeps its low 32 bits
    [InlineData(3L, 3)]
    [InlineData(0L, 0)]
    [InlineData(-2L, -2)]
    public void Loot_Spawn_raises_a_loot_event_of_the_records_object_at_the_position_which_the_world_spawns_amount_times(long amount, int expected)
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.EVIL, 0, 0);
        var item = w.Obj(new ItemAmount { proto_id = Coin, amount = amount }, "ItemAmount");
        w.RunToEnd("loot", w.Arg(agent), item, w.Arg(new Vector3(1, 2, 3)));
        // The event lives on an entity of its own, whose single component is the LootSpawnEvent,
        // as the component count below confirms.
        var loot = Assert.Single(With<LootSpawnEvent>(w.World));
        var ev = loot.Get<LootSpawnEvent>();
        Assert.Equal(("Drops/coin", new Vector3(1, 2, 3), expected), (ev.prefab, ev.spawn_pos, ev.amount));
        Assert.Equal(1, w.World.ComponentCount(loot));

        w.Fx.Run();   // the world's loot pass: the objects, none for 0 or less, and the event gone
        // Spawned objects carry a TTL and the agent does not, so TTL serves to count and find
        // them: amount 3 gives three, amount -2 gives none.
        Assert.Equal(Math.Max(0, expected), w.Count<TTL>());
        Assert.All(With<TTL>(w.World), o => Assert.Equal("Drops/coin(Clone)", o.Get<TRS>().tfm!.SceneObject.Name));
        Assert.False(loot.IsAlive);
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// The agent belongs to a second world, so an event raised in the world the script runs in
    /// would be found by the last check. The loot pass is not run here, as it would consume events.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loot_Spawn_raises_its_event_in_the_agents_own_world_also_after_the_agent_died(bool dead)
    {
        using var w = World();
        var other = new EcsWorld();
        var agent = other.NewEntity();
        agent.Get<HP>();
        var arg = w.Arg(agent);
        // The handle still leads to its world after Destroy, so a dead agent is enough to place
        // the event.
        if (dead)
            agent.Destroy();
        w.RunToEnd("loot", arg, w.Obj(new ItemAmount { proto_id = Coin, amount = 2 }, "ItemAmount"), w.Arg(Vector3.Zero));
        Assert.Equal(2, Assert.Single(With<LootSpawnEvent>(other)).Get<LootSpawnEvent>().amount);
        Assert.Equal(0, w.Count<LootSpawnEvent>());
    }

    /// <summary>
    /// Each row breaks one thing only: an unknown record id with a live agent, then a known record
    /// with the null entity, which shows as 0:0.
    /// </summary>
    [Theory]
    [InlineData(77u, true, "Invalid config: 77")]
    [InlineData(Coin, false, "Loot_Spawn: the agent 0:0 belongs to no world")]
    public void Loot_Spawn_that_cannot_find_its_loot_or_world_fails_clearly_and_raises_nothing(uint id, bool withAgent, string message)
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.EVIL, 0, 0);
        // Counted after the agent is made, so an equal count after the failure means that no event
        // entity was left behind.
        int entities = w.World.EntityCount;
        var item = w.Obj(new ItemAmount { proto_id = id, amount = 1 }, "ItemAmount");
        Assert.Equal(message, w.Fails("loot", w.Arg(withAgent ? agent : Entity.Null), item, w.Arg(Vector3.Zero)));
        Assert.Equal(entities, w.World.EntityCount);
        w.Fx.AssertBalanced();
    }
}
