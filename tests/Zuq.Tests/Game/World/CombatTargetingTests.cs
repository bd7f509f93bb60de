/*
 * Exercises the search for targets, the choice of attack positions and the debug drawing of
 * claims, against small worlds built by hand. A test puts a request component on an entity of its
 * own, runs one system through the list that Only returns, and reads the answer back from that
 * request entity. DoneTag marks a request as answered, whether or not something was found. A
 * position that was granted shows up twice, in the request and as the claim in the attacker's
 * Combatant, and that claim is what later attackers must keep clear of. Distances rest on reach 1
 * and body radius 0.5 unless a test sets others.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

public class CombatTargetingTests
{
    /// <summary>
    /// Tolerance for computed positions. The ring test relies on it being far below 0.05, the gap
    /// that tells a stepped position from a direct one.
    /// </summary>
    private const float Near = 1e-4f;

    /// <summary>
    /// The request sits on an entity of its own, so one inflictor can have several open at once.
    /// Get adds the missing component and returns a reference, which is why assigning to the call
    /// stores the request in the world.
    /// </summary>
    private static Entity AskTarget(EcsWorld world, Entity inflictor, EnumParty party)
    {
        var e = world.NewEntity();
        e.Get<FindTargetRequest>() = new FindTargetRequest { inflictor = inflictor, party = party };
        return e;
    }

    /// <summary>
    /// Neither entity is checked here, so tests can pass destroyed ones or ones without a place and
    /// see how the system answers.
    /// </summary>
    private static Entity AskPosition(EcsWorld world, Entity inflictor, Entity target)
    {
        var e = world.NewEntity();
        e.Get<FindAttackPosRequest>() = new FindAttackPosRequest { inflictor = inflictor, target = target };
        return e;
    }

    // One unit as a table row: party, x, y, z, disabled.
    public static TheoryData<EnumParty, (EnumParty Party, float X, float Y, float Z, bool Off)[], int> Enemies => new()
    {
        { EnumParty.PLAYER, [], -1 },
        { EnumParty.EVIL, [(EnumParty.EVIL, 1, 0, 0, false), (EnumParty.TRAP, 2, 0, 0, false)], -1 },        // a group is not its own enemy
        { EnumParty.EVIL, [(EnumParty.PLAYER, 3, 0, 0, false), (EnumParty.FRIEND, 2, 0, 0, false)], 1 },
        { EnumParty.EVIL, [(EnumParty.PLAYER, 3, 0, 0, false), (EnumParty.FRIEND, 0, 0, 3, false)], 0 },     // a tie goes to the earlier
        { EnumParty.EVIL, [(EnumParty.NEUTRAL, 1, 0, 0, false), (EnumParty.PLAYER, 5, 0, 0, false)], 1 },    // NEUTRAL is nobody's enemy
        { EnumParty.NEUTRAL, [(EnumParty.PLAYER, 1, 0, 0, false), (EnumParty.EVIL, 1, 0, 0, false)], -1 },   // and has none
        { EnumParty.PLAYER, [(EnumParty.EVIL, 1, 0, 0, true), (EnumParty.TRAP, 4, 0, 0, false)], 1 },
        { EnumParty.PLAYER, [(EnumParty.EVIL, 2, 3, 0, false), (EnumParty.TRAP, 3, 0, 0, false)], 1 },      // height counts
    };

    /// <summary>
    /// The expected number is an index into the row's units, with -1 for no target. In the last row
    /// the first unit is at distance sqrt(2² + 3²) = 3.61 and the second at 3, so index 1 wins; on
    /// the ground alone the first would have won with 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Enemies))]
    public void The_nearest_unit_that_counts_the_asker_as_an_enemy_is_found(
        EnumParty asker, (EnumParty Party, float X, float Y, float Z, bool Off)[] units, int expected)
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var self = world.Fighter(asker, 0, 0); // a combatant too: it never finds itself
        // ToList matters: a lazy Select would create the units only when indexed, after the system
        // had run, and create them anew on every pass.
        var built = units.Select(u =>
        {
            // Fighter takes ground coordinates only, so the height is written into TRS afterwards.
            var e = world.Fighter(u.Party, u.X, u.Z);
            e.Get<TRS>().pos = new Vector3(u.X, u.Y, u.Z);
            // Get used as a statement adds the tag, which takes the unit out of the search.
            if (u.Off) e.Get<DisabledTag>();
            return e;
        }).ToList();
        var request = AskTarget(world, self, asker);
        world.Only<CombatFindTargetsSystem>().Run();

        // Done does not mean found: rows that expect no target must get the tag too.
        Assert.True(request.Has<DoneTag>());
        Assert.Equal(expected < 0 ? Entity.Null : built[expected], request.Get<FindTargetRequest>().found_target);
    }

    [Fact]
    public void An_inflictor_that_is_gone_or_has_no_place_finds_nothing()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        // A valid enemy one unit away, so an empty answer can come only from the state of the
        // inflictor.
        world.Fighter(EnumParty.PLAYER, 1, 0);
        var dead = world.Fighter(EnumParty.EVIL, 0, 0);
        dead.Destroy();
        // Alive and with a party, but without a TRS there is no point to measure distances from.
        var nowhere = world.NewEntity();
        nowhere.Get<Party>().type = EnumParty.EVIL;
        var fromDead = AskTarget(world, dead, EnumParty.EVIL);
        var fromNowhere = AskTarget(world, nowhere, EnumParty.EVIL);
        world.Only<CombatFindTargetsSystem>().Run();

        foreach (var r in new[] { fromDead, fromNowhere })
        {
            Assert.True(r.Has<DoneTag>());
            Assert.True(r.Get<FindTargetRequest>().found_target.IsNull);
        }
        // Get would add a missing TRS, so this fails if the system reads the place without asking
        // Has first.
        Assert.False(nowhere.Has<TRS>());
    }

    [Fact]
    public void Attack_position_requests_of_gone_entities_are_answered_at_once_and_unfit_inflictors_wait()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var list = world.Only<CombatTargetPositionsSystem>();
        var target = world.Fighter(EnumParty.PLAYER, 0, 0);
        var gone = world.Fighter(EnumParty.EVIL, 5, 0);
        gone.Destroy();
        var bare = world.Unit(EnumParty.EVIL, 5, 0);          // no Combatant
        var off = world.Fighter(EnumParty.EVIL, 0, 5);
        off.Get<DisabledTag>();
        var attacker = world.Fighter(EnumParty.EVIL, -5, 0);
        // A marker value: a refused request must leave this earlier claim as it is.
        attacker.Get<Combatant>().attack_pos2d = new Vector2(9, 9);
        var deadTarget = world.Fighter(EnumParty.PLAYER, 0, -5);
        deadTarget.Destroy();
        var placeless = world.NewEntity();

        var fromGone = AskPosition(world, gone, target);
        var fromBare = AskPosition(world, bare, target);
        var fromOff = AskPosition(world, off, target);
        var atDead = AskPosition(world, attacker, deadTarget);
        var atPlaceless = AskPosition(world, attacker, placeless);
        // By the end of two runs both requests of attacker must be closed, while those of bare and
        // off must still be open.
        list.Run();
        list.Run();

        // A refusal is DoneTag without a valid position, so whoever asks has to check
        // attack_pos_valid as well as the tag.
        foreach (var r in new[] { fromGone, atDead, atPlaceless })
        {
            Assert.True(r.Has<DoneTag>());
            Assert.False(r.Get<FindAttackPosRequest>().attack_pos_valid);
        }
        // Refused requests change nothing about the asker; no dead entity is read or given components.
        Assert.Equal(new Vector2(9, 9), attacker.Get<Combatant>().attack_pos2d);
        Assert.True(attacker.Get<Combatant>().target.IsNull);
        Assert.False(placeless.Has<TRS>());
        Assert.False(fromBare.Has<DoneTag>());
        Assert.False(fromOff.Has<DoneTag>());
        Assert.False(bare.Has<Combatant>());

        // The waiting request is still in the world, so once off is fit again it is served without
        // being asked a second time.
        off.Del<DisabledTag>();
        list.Run();
        Assert.True(fromOff.Has<DoneTag>());
        Assert.True(fromOff.Get<FindAttackPosRequest>().attack_pos_valid);
        Assert.Equal(target, off.Get<Combatant>().target);
        // Destroying the unfit inflictor turns its waiting request into one of a gone entity,
        // which the next run closes instead of leaving it open for good.
        bare.Destroy();
        list.Run();
        Assert.True(fromBare.Has<DoneTag>());
    }

    [Fact]
    public void Two_requests_of_one_inflictor_are_served_in_two_runs()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var list = world.Only<CombatTargetPositionsSystem>();
        var first = world.Fighter(EnumParty.PLAYER, 0, 0);
        var second = world.Fighter(EnumParty.PLAYER, 0, 10);
        var attacker = world.Fighter(EnumParty.EVIL, 5, 0);
        // Both are open before the first run. The one made first is answered first, and the other
        // waits although its target is just as valid.
        var a = AskPosition(world, attacker, first);
        var b = AskPosition(world, attacker, second);

        list.Run();
        Assert.True(a.Has<DoneTag>());
        Assert.False(b.Has<DoneTag>());
        // The attacker stands at (5, 0), so it stops on the +x side at reach 1 + body 0.5 = 1.5.
        Assert.Equal(new Vector3(1.5f, 0, 0), a.Get<FindAttackPosRequest>().attack_pos);
        Assert.Equal(first, attacker.Get<Combatant>().GetTarget());

        list.Run();
        Assert.True(b.Has<DoneTag>());
        Assert.Equal(second, attacker.Get<Combatant>().GetTarget());
        // A Combatant holds a single claim, so the second answer has replaced both the target and
        // the position of the first.
        var claim = attacker.Get<Combatant>().attack_pos2d!.Value;
        Assert.Equal(1.5f, Vector2.Distance(claim, new Vector2(0, 10)), 4);
        Assert.Equal(claim, b.Get<FindAttackPosRequest>().attack_pos2d);
    }

    [Fact]
    public void Attackers_of_one_target_choose_farthest_first_and_step_around_to_their_nearer_side()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var target = world.Fighter(EnumParty.PLAYER, 0, 0);
        // Made nearest first, so the order comes from the distances, not the filter.
        var near = world.Fighter(EnumParty.EVIL, 2 * MathF.Cos(-0.2f), 2 * MathF.Sin(-0.2f));
        // The small angles of +0.2 and -0.2 decide which way round is shorter: middle should turn
        // towards +y and near towards -y.
        var middle = world.Fighter(EnumParty.EVIL, 4 * MathF.Cos(0.2f), 4 * MathF.Sin(0.2f));
        var far = world.Fighter(EnumParty.EVIL, 6, 0);
        var requests = new[] { near, middle, far }.Select(a => AskPosition(world, a, target)).ToList();
        world.Only<CombatTargetPositionsSystem>().Run();

        Vector2 Claim(Entity e) => e.Get<Combatant>().attack_pos2d!.Value;
        Assert.Equal(new Vector2(1.5f, 0), Claim(far)); // reach 1 + the target's 0.5 on its own side
        // Each nearer one turns off the farthest claim about the target by the angle that keeps its reach
        // (plus a gap of 0.05) from that claim: cos = c / 2b with b = 1 + 0.5 + 0.05, c = 0.5 + 0.5 + 0.05.
        float ring = 1.55f, turn = MathF.Acos(1.05f / (2 * ring));
        // In numbers: cos = 1.05 / 3.1 = 0.339, a turn of about 1.225 rad or 70°, which gives
        // (0.525, 1.458) here and its mirror image (0.525, -1.458) for near.
        Assert.True(Vector2.Distance(ring * new Vector2(MathF.Cos(turn), MathF.Sin(turn)), Claim(middle)) < Near, $"{Claim(middle)}");
        Assert.True(Vector2.Distance(ring * new Vector2(MathF.Cos(turn), -MathF.Sin(turn)), Claim(near)) < Near, $"{Claim(near)}");
        for (int i = 0; i < 3; i++)
            Assert.Equal(Claim(new[] { near, middle, far }[i]), requests[i].Get<FindAttackPosRequest>().attack_pos2d);
    }

    [Fact]
    public void A_crowd_spreads_over_rings_half_a_unit_apart_and_no_two_claims_touch()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var target = world.Fighter(EnumParty.PLAYER, 0, 0);
        // A fixed seed keeps the crowd the same from run to run, so a failure can be repeated.
        var rng = new Random(7);
        var crowd = Enumerable.Range(0, 24).Select(i =>
        {
            // Starting 8 to 12 units out, nobody is within the 1.5 at which an attacker would
            // simply keep its place.
            double a = rng.NextDouble() * Math.Tau, d = 8 + rng.NextDouble() * 4;
            return world.Fighter(EnumParty.EVIL, (float)(d * Math.Cos(a)), (float)(d * Math.Sin(a)));
        }).ToList();
        var requests = crowd.Select(a => AskPosition(world, a, target)).ToList();
        world.Only<CombatTargetPositionsSystem>().Run();

        // Attackers that ran out of tries have no claim and are left out here, but their requests
        // must still be done.
        var claims = crowd.Where(a => a.Get<Combatant>().attack_pos_valid).Select(a => a.Get<Combatant>().attack_pos2d!.Value).ToList();
        Assert.All(requests, r => Assert.True(r.Has<DoneTag>()));
        var rings = new HashSet<int>();
        foreach (var c in claims)
        {
            // The i-th try puts a direct position at 1.5 + 0.5 i and a stepped one 0.05 farther.
            float extra = c.Length() - 1.5f;
            // Subtracting 0.05 centres the two kinds of position on the whole number. On ring 1 a
            // direct one has extra 0.5, giving 0.95, and a stepped one 0.55, giving 1.05; both
            // round to 1.
            int ring = (int)MathF.Round(extra / 0.5f - 0.05f);
            Assert.InRange(ring, 0, CombatTargetPositionsSystem.MAX_POS_TRIES - 1);
            float off = extra - 0.5f * ring;
            Assert.True(MathF.Abs(off) < Near || MathF.Abs(off - 0.05f) < Near, $"{c} is on no ring");
            rings.Add(ring);
        }
        Assert.Contains(0, rings);
        Assert.True(rings.Count > 1, "the first ring should fill up");
        // Two bodies of radius 0.5 touch at distance 1, so claims must be strictly farther apart,
        // across rings as well as within one.
        for (int i = 0; i < claims.Count; i++)
            for (int j = i + 1; j < claims.Count; j++)
                Assert.True(Vector2.Distance(claims[i], claims[j]) > 1f, $"{claims[i]} touches {claims[j]}");
        // The positions are nullable, so this also covers attackers without a place: both sides
        // must then be null.
        for (int i = 0; i < crowd.Count; i++)
            Assert.Equal(crowd[i].Get<Combatant>().attack_pos2d, requests[i].Get<FindAttackPosRequest>().attack_pos2d);
    }

    [Fact]
    public void An_attacker_within_reach_keeps_its_place_unless_a_claim_touches_it()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var list = world.Only<CombatTargetPositionsSystem>();
        var target = world.Fighter(EnumParty.PLAYER, 0, 0);
        // At distance sqrt(1.44 + 0.09) = 1.24 it is already inside 1.5, so its own position comes
        // back unchanged.
        var close = world.Fighter(EnumParty.EVIL, 1.2f, 0.3f);
        var request = AskPosition(world, close, target);
        list.Run();
        Assert.Equal(new Vector2(1.2f, 0.3f), request.Get<FindAttackPosRequest>().attack_pos2d);

        // A farther attacker from the same side chooses first, and its claim lands on that place.
        var behind = world.Fighter(EnumParty.EVIL, 4.8f, 1.2f);
        // The attacker behind stands in the same direction at distance 4.95, so its claim is
        // (1.455, 0.364). That is 0.26 from the place of close, well under the 1 at which two
        // bodies touch.
        var again = AskPosition(world, close, target);
        AskPosition(world, behind, target);
        list.Run();
        var claim = again.Get<FindAttackPosRequest>().attack_pos2d!.Value;
        // 1.55 is the first ring plus the gap of 0.05, so close has stepped aside and no longer
        // stays where it stood.
        Assert.Equal(1.55f, claim.Length(), 4);
        Assert.True(Vector2.Distance(claim, behind.Get<Combatant>().attack_pos2d!.Value) > 1f);
    }

    [Fact]
    public void Combatant_and_request_read_their_claims_as_ground_points()
    {
        // An entity handle without a world is enough, because these members work on the stored
        // fields alone.
        var c = new Combatant { target = new Entity(3, 2, null) };
        Assert.False(c.attack_pos_valid);
        // Reading the position without a claim throws rather than giving a zero vector, so callers
        // must check attack_pos_valid first.
        Assert.Throws<InvalidOperationException>(() => c.attack_pos);
        Assert.Equal(new Entity(3, 2, null), c.GetTarget());
        c.attack_pos2d = new Vector2(3, -4);
        Assert.True(c.attack_pos_valid);
        // The second ground coordinate becomes z, and height is 0.
        Assert.Equal(new Vector3(3, 0, -4), c.attack_pos);

        var r = new FindAttackPosRequest();
        Assert.False(r.attack_pos_valid);
        Assert.Throws<InvalidOperationException>(() => r.attack_pos);
        r.attack_pos2d = new Vector2(-1, 2);
        Assert.True(r.attack_pos_valid);
        Assert.Equal(new Vector3(-1, 0, 2), r.attack_pos);
    }

    [Fact]
    public void The_debug_view_rings_claims_in_green_and_targets_in_yellow()
    {
        using var engine = new TestEngine();
        engine.Frames(1);
        var world = new EcsWorld();
        // A radius other than the default 0.5 shows that the yellow ring takes the body of the
        // target and not that of the attacker.
        var target = world.Fighter(EnumParty.PLAYER, 0, 0, radius: 0.75f);
        var attacker = world.Fighter(EnumParty.EVIL, 4, 0);
        ref var c = ref attacker.Get<Combatant>();
        c.target = target;
        c.attack_pos2d = new Vector2(1.5f, 0);
        // A target without a TRS, aimed at by a fighter without a claim: this pair must add no
        // lines.
        var placeless = world.NewEntity();
        world.Fighter(EnumParty.EVIL, 0, 4).Get<Combatant>().target = placeless;
        world.Only<CombatDebugSystem>().Run();

        var green = new Zuq.Engine.Color(0, 1, 0, 1);
        var yellow = new Zuq.Engine.Color(1, 0.92156863f, 0.015686275f, 1);
        var lines = engine.Host.RenderView.DebugLines;
        // In drawing order: 18 segments around the claim, one line from the attacker to its claim,
        // 18 segments around the target.
        Assert.Equal(18 + 1 + 18, lines.Count);
        void Ring(IEnumerable<Zuq.Engine.DebugLine> ring, Vector3 around, float radius, Zuq.Engine.Color color) => Assert.All(ring, l =>
        {
            Assert.Equal(color, l.Color);
            Assert.Equal(radius, Vector3.Distance(around, l.Start), 4);
        });
        Ring(lines.Take(18), new Vector3(1.5f, 0, 0), 0.5f, green);
        Assert.Equal((new Vector3(4, 0, 0), new Vector3(1.5f, 0, 0), green), (lines[18].Start, lines[18].End, lines[18].Color));
        Ring(lines.Skip(19), Vector3.Zero, 0.75f, yellow);
        // Drawing must not change the world, as a careless Get on the target would by adding the
        // component.
        Assert.False(placeless.Has<TRS>() || placeless.Has<Combatant>());
    }
}
