/*
 * Runs short script functions, nearly all wrapping a single native, in a test world, and checks
 * both what the script receives and what stays behind in the world. Start launches a function, Run
 * and RunFixed advance the frames, the script passes its results to Seen, which fills w.Seen, and
 * w.Requests counts the requests still open. A typical test runs one frame to get the request
 * pending, changes the world, runs on and then compares the two. Cleanup also plays the part of a
 * level going away, so the order of Cleanup, Stop and AssertBalanced matters.
 */
using System.Numerics;
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;
using static Zuq.Tests.Bindings.NativesWorld;

namespace Zuq.Tests.Bindings;

/// <summary>The query natives: a request entity per call, answered by a system of the world, read back at the fiber's next tick.</summary>
[Collection(GameCollection.Name)]
public sealed class QueryNativesTests
{
    /// <summary>
    /// The two numbers given to Calling are the native's argument count and result count.
    /// WaitDamage takes one agent and gives an entity and an int, hence 1 and 2, and the "dmg"
    /// function reports twice into w.Seen. They must agree with the native's declared signature.
    /// </summary>
    private static readonly string Queries =
        Calling("dmg", "WaitDamage", 1, 2)
        + Calling("player", "ecs.filters.GetPlayer", 0, 1)
        + Calling("units", "ecs.filters.GetUnits", 3, 1)
        + Calling("all", "ecs.filters.GetAll", 3, 1)
        + Calling("target", "Combat_FindTarget", 1, 1)
        + Calling("pos", "Combat_FindTargetAttackPos", 2, 2)
        + Calling("moveto", "Move_MoveTo", 2, 0)
        // GetUnits, then GetAll with the same arguments.
        + """
          func both(a0 any, a1 any, a2 any) void locals 3
            InitFrame 3
            ArgVar 0
            ArgVar 1
            ArgVar 2
            GetVar 0
            GetVar 1
            GetVar 2
            CallNative ecs.filters.GetUnits 3
            CallNative Seen 1
            GetVar 0
            GetVar 1
            GetVar 2
            CallNative ecs.filters.GetAll 3
            CallNative Seen 1
            Return
          end
          """;

    private static NativesWorld World() => new NativesWorld().Module(Queries);

    /// <summary>
    /// Builds the arguments in the order the script function declares them. Names not listed get an
    /// empty array: right for "player", which takes none, while tests of "moveto" have to build
    /// their own pair.
    /// </summary>
    private static Val[] ArgsOf(NativesWorld w, string fn, Entity agent, Entity other) => fn switch
    {
        "dmg" or "target" => [w.Arg(agent)],
        "pos" => [w.Arg(agent), w.Arg(other)],
        "units" or "all" => [w.Arg((double)EnumParty.GROUP_ANY), w.Arg(Vector3.Zero), w.Arg(5)],
        _ => [],
    };

    [Theory]
    [InlineData("dmg", 2, false)]
    [InlineData("player", 1, false)]
    [InlineData("units", 1, false)]
    [InlineData("all", 1, false)]
    [InlineData("target", 1, false)]
    [InlineData("pos", 2, false)]
    [InlineData("dmg", 2, true)]
    [InlineData("player", 1, true)]
    [InlineData("units", 1, true)]
    [InlineData("all", 1, true)]
    [InlineData("target", 1, true)]
    [InlineData("pos", 2, true)]
    public void A_query_waits_its_first_tick_answers_after_its_systems_pass_and_its_request_goes_with_the_call(string fn, int results, bool stop)
    {
        using var w = World();
        var agent = w.World.Fighter(EnumParty.EVIL, 0, 0);
        // Two away from the agent, so both fighters lie inside the radius of 5 that ArgsOf passes
        // for "units" and "all".
        var player = w.World.Fighter(EnumParty.PLAYER, 2, 0);
        var script = w.Fx.Start(fn, ArgsOf(w, fn, agent, player));

        w.Fx.Run();   // the call, and its first tick
        Assert.Empty(w.Seen);
        Assert.Equal(1, w.Requests);
        var fiber = WorldFixture.FiberOf(script)!;
        if (stop)
        {
            w.VM.Stop(fiber);
            Assert.Equal(0, w.Requests);   // withdrawn at once, before any pass can see it
            w.Fx.Run(2);
            Assert.Empty(w.Seen);
        }
        else
        {
            // For "dmg" this hit is what ends the wait, so it is set only once the request exists;
            // the other functions are run through the same steps and need no hit.
            agent.Get<DamageEvent>() = new DamageEvent { inflictor = player, target = agent, amount = 3 };
            w.Fx.Run(2);
            // Counts results, not calls: "dmg" and "pos" give two values from one call, so they
            // leave two entries.
            Assert.Equal(results, w.Seen.Count);
            Assert.Equal(0, w.Requests);
        }
        // Holds on both paths: the script has ended whether it was stopped or ran to its Return.
        Assert.False(script.IsAlive);
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    [Theory]
    [InlineData(EnumParty.PLAYER, true)]
    [InlineData(EnumParty.FRIEND, true)]
    [InlineData(EnumParty.NEUTRAL, true)]
    [InlineData(EnumParty.NONE, true)]
    [InlineData(EnumParty.EVIL, false)]
    [InlineData(EnumParty.TRAP, false)]
    public void GetPlayer_answers_the_first_unit_the_player_mask_matches_at_any_distance_else_null(EnumParty party, bool matches)
    {
        using var w = World();
        // Made first and standing nearer than the unit under test, so an answer that went by order
        // of creation or by distance alone would pick this one and fail the matching cases.
        w.World.Unit(EnumParty.EVIL, 1, 1);
        var unit = w.World.Unit(party, 1e6f, -1e6f);
        w.Fx.Start("player");
        w.Fx.Run(2);
        Assert.Equal(matches ? unit : Entity.Null, Assert.Single(w.Seen).Entity);
        // Checked for the null answer too: "no player" still reaches the script as a value of type
        // Entity.
        Assert.Equal("Entity", w.Seen[0].Type);
    }

    [Fact]
    public void GetPlayer_in_a_world_without_units_answers_null_and_the_script_goes_on()
    {
        using var w = World();
        var script = w.Fx.Start("player");
        w.Fx.Run(2);
        // The null is a real answer: it ends the wait, so the script runs on to its end instead of
        // hanging on an empty world.
        Assert.Equal(Entity.Null, Assert.Single(w.Seen).Entity);
        Assert.False(script.IsAlive);
    }

    [Theory]
    [InlineData(0f, "0,0", "")]               // nothing lies closer than 0
    [InlineData(2f, "2,0;0,-2;0,2", "")]      // exactly at the radius is outside
    [InlineData(2f, "1.5,0;3,0;0,1;0,1.99", "0 2 3")]
    public void GetUnits_and_GetAll_answer_the_units_strictly_within_the_radius_in_the_worlds_order(float radius, string at, string expected)
    {
        using var w = World();
        // Points are split by ";" and coordinates by ",". The position of a point in the list is
        // the index that expected refers to: with radius 2, "1.5,0;3,0;0,1;0,1.99" keeps 0, 2 and
        // 3 and drops the unit at distance 3.
        var units = at.Split(';').Select(p => p.Split(',').Select(float.Parse).ToArray())
            .Select(p => w.World.Unit(EnumParty.EVIL, p[0], p[1])).ToList();
        w.Fx.Start("both", w.Arg((double)EnumParty.EVIL), w.Arg(Vector3.Zero), w.Arg(radius));
        // Three frames because the function makes its two queries one after the other: the first
        // tick calls GetUnits, the second reads its answer and calls GetAll, the third reads that.
        w.Fx.Run(3);
        // RemoveEmptyEntries turns an expected "" into an empty list; without it the split would
        // give one empty string, on which int.Parse throws.
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(i => units[int.Parse(i)]).ToList();
        Assert.Equal(2, w.Seen.Count);
        foreach (var list in w.Seen)
            Assert.Equal(want, list.Items!.Select(i => i.Entity));
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    [Fact]
    public void FindTarget_gives_an_agent_without_a_party_one_of_none_which_has_no_enemies()
    {
        using var w = World();
        var agent = w.World.Placed(Vector3.Zero);
        // Called for its side effect: Get adds the component when it is absent, so the agent can
        // fight but has been given no Party.
        agent.Get<Combatant>();
        w.World.Fighter(EnumParty.PLAYER, 1, 0);
        w.World.Fighter(EnumParty.EVIL, 2, 0);
        w.Fx.Start("target", w.Arg(agent));
        w.Fx.Run();
        // The party is already there after the first frame, before the answer has reached the
        // script.
        Assert.Equal(EnumParty.NONE, agent.Get<Party>().type);
        w.Fx.Run();
        // A PLAYER and an EVIL fighter both stand close by, so null can only come from NONE having
        // no enemies, not from an empty world.
        Assert.Equal(Entity.Null, Assert.Single(w.Seen).Entity);
    }

    [Theory]
    [InlineData("target")]
    [InlineData("pos")]
    public void The_combat_queries_of_an_agent_no_longer_alive_answer_nothing_found(string fn)
    {
        using var w = World();
        var agent = w.World.Fighter(EnumParty.EVIL, 0, 0);
        var player = w.World.Fighter(EnumParty.PLAYER, 2, 0);
        // Made while the agent lives, so the value keeps the old handle after Destroy.
        var args = ArgsOf(w, fn, agent, player);
        agent.Destroy();
        var reborn = w.World.Fighter(EnumParty.EVIL, 0, 0);   // in the dead agent's slot
        // Guards the setup: without the shared index the test would not show that a handle is told
        // apart from a later entity in the same slot.
        Assert.Equal(agent.Index, reborn.Index);
        w.Fx.Start(fn, args);
        w.Fx.Run(2);
        if (fn == "target")
        {
            Assert.Equal(Entity.Null, Assert.Single(w.Seen).Entity);
        }
        else
        {
            // Nothing found still fills both results, false and then the zero vector, so a script
            // that takes two values off the stack gets two.
            Assert.Equal(("bool", 0.0), (w.Seen[0].Type, w.Seen[0].Num));
            Assert.Equal(("Vector3", Vector3.Zero), (w.Seen[1].Type, w.Seen[1].Vector));
        }
        Assert.Equal(0, w.Requests);
    }

    [Fact]
    public void FindTargetAttackPos_answers_a_free_place_on_the_ground_and_makes_the_target_the_agents()
    {
        using var w = World();
        var agent = w.World.Fighter(EnumParty.EVIL, 0, 0, radius: 0.5f, reach: 1f);
        var player = w.World.Fighter(EnumParty.PLAYER, 4, 0, radius: 0.5f);
        w.Fx.Start("pos", w.Arg(agent), w.Arg(player));
        w.Fx.Run(2);
        // Seen gives a bool as a number, so 1.0 is true: a place was found.
        Assert.Equal(1.0, w.Seen[0].Num);
        // The place lies on the agent's side of the player, 4 - 2.5 = 1.5 away from it. Changing
        // the reach, the radii or the distance in the setup calls for a new expected value.
        Assert.Equal(new Vector3(2.5f, 0, 0), w.Seen[1].Vector);
        Assert.Equal(player, agent.Get<Combatant>().target);
    }

    [Fact]
    public void WaitDamage_sums_the_hits_of_every_pass_before_the_fibers_next_tick_and_names_the_last_inflictor()
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.PLAYER, 0, 0);
        var first = w.World.Unit(EnumParty.EVIL, 1, 0);
        var second = w.World.Unit(EnumParty.EVIL, 2, 0);
        // Ticked by the fixed-step list, so the per-frame list can pass twice between two of its ticks.
        var script = w.Fx.Start(WorldFixture.Conf("dmg"), fixedStep: true, w.Arg(agent));
        // Makes the call and leaves the request pending; the script is not ticked again until the
        // next RunFixed.
        w.Fx.RunFixed();
        foreach (var (inflictor, amount) in new[] { (first, 3u), (second, 4u) })
        {
            // The damaged entity carries its event: one pass holds at most one per entity.
            agent.Get<DamageEvent>() = new DamageEvent { inflictor = inflictor, target = agent, amount = amount };
            w.Fx.Run();
        }
        // Both hits have been passed over by now, but the answer waits for the fiber's own tick.
        Assert.Empty(w.Seen);
        w.Fx.RunFixed();
        Assert.Equal(second, w.Seen[0].Entity);
        // 3 + 4 = 7: the amounts add up over the passes, while the inflictor is replaced by the
        // later one, here second.
        Assert.Equal(("int", 7.0), (w.Seen[1].Type, w.Seen[1].Num));
        Assert.False(script.IsAlive);
        Assert.Equal(0, w.Requests);
    }

    [Fact]
    public void WaitDamage_of_an_agent_no_longer_alive_waits_also_when_its_slot_is_hit()
    {
        using var w = World();
        var agent = w.World.Unit(EnumParty.PLAYER, 0, 0);
        // Taken before Destroy, so the script waits on the dead agent's handle while reborn takes
        // the hits.
        var arg = w.Arg(agent);
        agent.Destroy();
        var reborn = w.World.Unit(EnumParty.PLAYER, 0, 0);
        var script = w.Fx.Start("dmg", arg);
        // Several hits, since a request matched by slot alone would already have ended its wait on
        // one of them.
        for (int i = 0; i < 3; i++)
        {
            reborn.Get<DamageEvent>() = new DamageEvent { inflictor = reborn, target = reborn, amount = 5 };
            w.Fx.Run();
        }
        Assert.Empty(w.Seen);
        // No hit can reach a dead agent, so the wait does not end by itself: the script stays
        // alive and keeps its one request until something stops it.
        Assert.True(script.IsAlive);
        Assert.Equal(1, w.Requests);
    }

    [Fact]
    public void Two_queries_waiting_at_once_in_one_fiber_each_get_their_own_request_and_answer()
    {
        // The two parallel branches ask for the same party and place but with radius 1.5 and 10.
        // The units below stand at 1 and 5, so the right answers differ and a swapped or shared
        // one would show.
        using var w = World().Module("""
            func two(pos any) void locals 1
              InitFrame 1
              ArgVar 0
              Block PARAL_ALL @p
              Block SEQ @b1
              Constant 16
              GetVar 0
              Constant 1.5
              CallNative ecs.filters.GetUnits 3
              CallNative Seen 1
            b1:
              Block SEQ @b2
              Constant 16
              GetVar 0
              Constant 10
              CallNative ecs.filters.GetUnits 3
              CallNative Seen 1
            b2:
            p:
              Return
            end
            """);
        var near = w.World.Unit(EnumParty.EVIL, 1, 0);
        var far = w.World.Unit(EnumParty.EVIL, 5, 0);
        w.Fx.Start("two", w.Arg(Vector3.Zero));
        w.Fx.Run();
        // Both requests exist at the same time, so an answer has to find its way back to the
        // branch that asked.
        Assert.Equal(2, w.Count<FilterUnitsRequest>());
        w.Fx.Run();
        // The branches report in the order they are written: the small radius finds only near, the
        // large one finds both.
        Assert.Equal([[near], [near, far]], w.Seen.Select(s => s.Items!.Select(i => i.Entity).ToArray()));
        Assert.Equal(0, w.Requests);
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    [Theory]
    [InlineData("units")]
    [InlineData("dmg")]
    [InlineData("moveto")]
    public void A_fiber_stopped_after_its_world_went_away_while_it_waited_fails_nothing(string fn)
    {
        using var w = World();
        var agent = w.Walker(Vector3.Zero);
        var other = w.World.Placed(new Vector3(3, 0, 0));
        // "moveto" is unknown to ArgsOf, which would give it no arguments, so the agent and its
        // goal are paired here.
        var args = fn switch
        {
            "units" => ArgsOf(w, fn, agent, other),
            "dmg" => [w.Arg(agent)],
            _ => new[] { w.Arg(agent), w.Arg(other) },
        };
        var fiber = w.Fiber(fn, args);
        // Ticked directly through the VM instead of by a frame. True means the fiber is still
        // running, that is, waiting on the request counted below.
        Assert.True(w.VM.Tick(fiber));
        Assert.Equal(1, w.Requests);
        w.Fx.Cleanup();   // the level changes
        // Stopping makes the native withdraw its request, as in the stop cases above, but here the
        // world that held it is already gone.
        w.VM.Stop(fiber);
        Assert.True(fiber.IsStopped());
        w.Fx.AssertBalanced();
    }

    [Theory]
    [InlineData("dmg", "WaitDamage: the agent 0:0 belongs to no world")]
    [InlineData("target", "Combat_FindTarget: the agent 0:0 belongs to no world")]
    [InlineData("pos", "Combat_FindTargetAttackPos: the agent 0:0 belongs to no world")]
    [InlineData("moveto", "Entity is not alive: 0:0")]
    public void A_query_that_cannot_start_fails_clearly_and_makes_no_request(string fn, string message)
    {
        using var w = World();
        var target = w.World.Fighter(EnumParty.PLAYER, 1, 0);
        // Counted after the target is made, so any growth by the end of the test would be a
        // request left behind by the failed call.
        int entities = w.World.EntityCount;
        Val[] args = fn is "dmg" or "target" ? [w.Arg(Entity.Null)] : [w.Arg(Entity.Null), w.Arg(target)];
        Assert.Equal(message, w.Fails(fn, args));
        Assert.Equal(entities, w.World.EntityCount);
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// The unit filters take no agent, so unlike the combat queries they cannot complain of an
    /// entity without a world; what they lack here is the loaded level.
    /// </summary>
    [Theory]
    [InlineData("player")]
    [InlineData("units")]
    [InlineData("all")]
    public void The_unit_filters_without_a_level_fail_as_every_native_that_needs_the_unit_world(string fn)
    {
        using var w = World();
        var args = fn == "player" ? [] : new[] { w.Arg(16), w.Arg(Vector3.Zero), w.Arg(10) };
        // Comes after the arguments are made and before the call, so the missing level is the only
        // thing wrong with it.
        w.Fx.Cleanup();   // no level is loaded
        Assert.Equal("No unit world: no level is loaded", w.Fails(fn, args));
        w.Fx.AssertBalanced();
    }
}
