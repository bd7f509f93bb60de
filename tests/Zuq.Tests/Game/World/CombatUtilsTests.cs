/*
 * Checks the steps behind an attack position one by one: the direct place, the step aside from a
 * claim, the search for conflicting claims, the walk around the target in one or both directions,
 * and the order in which attackers are sorted. The pure geometry works on plain vectors, while the
 * tests with entities need a TestEngine and a world and set claims by hand instead of running a
 * system. Expected places lie at reach + target radius from the target, or 0.05 farther after a
 * step aside. The order tests use entity handles without a world.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;
using CombatPair = ecs.CombatTargetPositionsSystem.CombatPair;

namespace Zuq.Tests.Game.World;

public class CombatUtilsTests
{
    /// <summary>
    /// The last row, traced: the attacker is 5 away and reaches 2 + 0, so the place is 2/5 of (-3,
    /// -4), which is (-1.2, -1.6).
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f, 1f, 0.5f, 1.2f, 0f)]     // within reach: stays
    [InlineData(1.5f, 0f, 1f, 0.5f, 1.5f, 0f)]     // touching counts
    [InlineData(0f, 5f, 1f, 0.5f, 0f, 1.5f)]       // else on the way to the target at reach + its radius
    [InlineData(-3f, -4f, 2f, 0f, -1.2f, -1.6f)]
    public void The_direct_position_is_where_the_attacker_first_reaches_the_target(float ax, float ay, float reach, float tr, float x, float y)
    {
        var t = new Vector2(0, 0);
        Assert.Equal(new Vector2(x, y), CombatUtils.GetDirectAttackPos(new Vector2(ax, ay), reach, t, tr));
    }

    [Fact]
    public void An_attacker_on_the_target_gets_the_target_position()
    {
        // Nearly one point: no direction, so the target's own position, even when it does not reach.
        var t = new Vector2(2, 3);
        Assert.Equal(t, CombatUtils.GetDirectAttackPos(t + new Vector2(5e-6f, 0), 0f, t, 0f));
        // The same rule when stepping aside: a conflict lying on the target gives no direction to
        // turn from.
        Assert.Equal(t, CombatUtils.GetNearestAttackPosition(1f, t, 0.5f, t, 0.5f, 1f, 0f));
    }

    [Theory]
    [InlineData(1f, -0.025f, 0.5f)]   // degenerate triangles whose cosine rounds just past 1
    [InlineData(3f, -0.025f, 0f)]
    [InlineData(0.5f, -0.025f, 0f)]
    public void Stepping_aside_never_yields_a_position_that_is_not_a_number(float reach, float conflictRadius, float targetRadius)
    {
        var conflict = new Vector2(3, 0);
        var p = CombatUtils.GetNearestAttackPosition(reach, conflict, conflictRadius, Vector2.Zero, targetRadius, 1f, 0f);
        float ring = reach + targetRadius + 0.05f;
        // A turn of zero leaves the place in the direction of the conflict, on the ring. Were the
        // cosine not kept within 1, Acos would give NaN, and as NaN < 1e-3 is false the check
        // would fail.
        Assert.True(Vector2.Distance(new Vector2(ring, 0), p) < 1e-3f, $"{p}");
    }

    [Theory]
    [InlineData(1f, 0.15f)]
    [InlineData(-1f, 0.3f)]
    public void Stepping_aside_turns_by_dir_and_widens_by_the_tweak(float dir, float tweak)
    {
        // The conflict lies on the +y axis, so the sign of X alone tells which way the step went.
        var conflict = new Vector2(0, 2);
        var plain = CombatUtils.GetNearestAttackPosition(1f, conflict, 0.5f, Vector2.Zero, 0.5f, dir, 0f);
        var tweaked = CombatUtils.GetNearestAttackPosition(1f, conflict, 0.5f, Vector2.Zero, 0.5f, dir, tweak);
        Assert.Equal(1.55f, plain.Length(), 4);
        Assert.True(plain.X * -dir > 0, $"{plain} should have turned the other way"); // +1 turns (0, 1) towards -x
        // Subtracting raw angles works only while no turn crosses ±pi, where Atan2 jumps; keep
        // that in mind when adding rows with larger tweaks.
        double turned = Math.Atan2(tweaked.Y, tweaked.X) - Math.Atan2(plain.Y, plain.X);
        Assert.Equal(tweak * dir, turned, 4);
    }

    [Fact]
    public void Reach_needs_both_alive_and_compares_the_reach_with_the_target_body()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var a = world.Fighter(EnumParty.EVIL, 0, 0, radius: 0.5f, reach: 1f);
        var t = world.Fighter(EnumParty.PLAYER, 1.5f, 0, radius: 0.5f);
        // Exactly reach 1 + body 0.5 apart: touching counts.
        Assert.True(CombatUtils.IsInAttackRadius(a, t));
        t.Get<TRS>().pos = new Vector3(1.6f, 0, 0);
        Assert.False(CombatUtils.IsInAttackRadius(a, t));
        // This overload takes the reach from the caller instead of the Combatant: 1.1 + 0.5 just
        // covers the 1.6.
        Assert.True(CombatUtils.IsInAttackRadius(a, 1.1f, t));
        t.Get<TRS>().pos = new Vector3(1.5f, 7f, 0); // on the ground plane: height does not count
        Assert.True(CombatUtils.IsInAttackRadius(a, t));

        // Distance 0.9 is within reach 1 even with nothing added for a body.
        var bare = world.Unit(EnumParty.PLAYER, 0.9f, 0);
        Assert.True(CombatUtils.IsInAttackRadius(a, bare));
        Assert.True(bare.Has<Combatant>()); // read as get-or-add: a body of radius 0

        t.Destroy();
        Assert.False(CombatUtils.IsInAttackRadius(a, t));
        // A reach of 100 rules out distance as the cause, so the false comes from the dead
        // attacker.
        Assert.False(CombatUtils.IsInAttackRadius(t, 100f, a));
    }

    [Fact]
    public void Conflicts_are_live_claims_of_others_whatever_their_target()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var target = world.Fighter(EnumParty.PLAYER, 0, 0);
        var elsewhere = world.Fighter(EnumParty.PLAYER, 9, 9);
        var self = world.Fighter(EnumParty.EVIL, 5, 0);
        // Claimers stand far off at (20, 20), so a conflict can come only from the claimed place
        // and not from where they are.
        Entity Claimer(Entity aim, float x, float y)
        {
            var e = world.Fighter(EnumParty.EVIL, 20, 20);
            ref var c = ref e.Get<Combatant>();
            c.target = aim;
            c.attack_pos2d = new Vector2(x, y);
            return e;
        }
        var gone = world.Fighter(EnumParty.PLAYER, 0, 0);
        // This claim lies exactly on the asked place, but it lapses when its target is destroyed
        // below.
        var lostTarget = Claimer(gone, 1.5f, 0);
        gone.Destroy();
        // The opposite case: standing on the place without having claimed it is no conflict.
        var noClaim = world.Fighter(EnumParty.EVIL, 1.5f, 0);
        noClaim.Get<Combatant>().target = target;
        var away = Claimer(target, -4, 0);
        var other = Claimer(elsewhere, 2.3f, 0.5f);   // another target's claim, within 1 of (1.5, 0)
        // The asker's own claim, and that of the target below, sit on the asked place too; both
        // must be passed over, or nobody could ask again for the place they hold.
        self.Get<Combatant>().attack_pos2d = new Vector2(1.5f, 0);
        self.Get<Combatant>().target = target;
        target.Get<Combatant>().attack_pos2d = new Vector2(1.5f, 0);
        target.Get<Combatant>().target = self;
        var bare = world.Unit(EnumParty.EVIL, 1.5f, 0);

        List<Entity> all = [self, target, lostTarget, noClaim, bare, away, other];
        var at = new Vector2(1.5f, 0);
        // The claim at (2.3, 0.5) is sqrt(0.64 + 0.25) = 0.94 from the place, less than the two
        // radii of 0.5 together.
        Assert.Equal(other, CombatUtils.FindConflictingAttacker(all, self, at, target, out var pos));
        Assert.Equal(new Vector2(2.3f, 0.5f), pos);
        // Unlike the reach test, this search must not add a Combatant to the units it looks at.
        Assert.False(bare.Has<Combatant>());

        all.Remove(other);
        // With no conflict the out position still holds a value, so callers must go by the
        // returned entity.
        Assert.True(CombatUtils.FindConflictingAttacker(all, self, at, target, out pos).IsNull);
        Assert.Equal(new Vector2(-4, 0), pos); // the last claim looked at
    }

    [Fact]
    public void Of_two_equally_near_ways_round_the_turn_by_minus_one_wins()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var target = world.Fighter(EnumParty.PLAYER, 0, 0);
        var first = world.Fighter(EnumParty.EVIL, 6, 0);
        var second = world.Fighter(EnumParty.EVIL, 4, 0);
        ref var c = ref first.Get<Combatant>();
        c.target = target;
        // This is also the direct place of second, which therefore has to step aside. Standing on
        // the x axis, it is equally far from both alternatives.
        c.attack_pos2d = new Vector2(1.5f, 0);
        Assert.True(CombatUtils.FindAttackPos([first, second], second, 1f, target, 0.5f, out var p));
        // Turning by -1 from the +x axis leads to negative y.
        Assert.True(p.Y < 0, $"{p}");
        Assert.Equal(1.55f, p.Length(), 4);
    }

    [Fact]
    public void Five_steps_without_a_free_place_give_up()
    {
        using var engine = new TestEngine();
        var world = new EcsWorld();
        var target = world.Fighter(EnumParty.PLAYER, 0, 0);
        var self = world.Fighter(EnumParty.EVIL, 6, 0);
        // Claims with huge bodies cover the whole ring.
        var wall = world.Fighter(EnumParty.EVIL, 20, 0, radius: 5f);
        // What blocks is the claim, not the fighter at (20, 0): a body of 5 around the target
        // covers the ring at 1.55 on all sides.
        wall.Get<Combatant>().target = target;
        wall.Get<Combatant>().attack_pos2d = Vector2.Zero;
        // One direction by itself fails here, and the next line shows that trying both does not
        // help either.
        Assert.False(CombatUtils.FindAttackPosWidthDir([wall], self, new Vector2(6, 0), 1f, target, Vector2.Zero, 0.5f, 1f, out _));
        Assert.False(CombatUtils.FindAttackPos([wall], self, 1f, target, 0.5f, out var none));
        // Zero could be a real position, so only the returned bool tells that the search failed.
        Assert.Equal(Vector2.Zero, none);
    }

    private static CombatPair Pair(Random rng)
    {
        // A small pool of indices, generations and distances, so that ties of every kind come up.
        Entity E() => new(rng.Next(1, 5), (ushort)rng.Next(1, 3), null);
        return new CombatPair { req_entity = E(), infl = E(), trgt = E(), dist_sqr = rng.Next(0, 3) };
    }

    [Fact]
    public void The_attackers_order_is_total_and_the_sort_does_not_depend_on_the_input_order()
    {
        var cmp = new CombatTargetPositionsSystem.AttackersComparer();
        var rng = new Random(31);
        var pool = Enumerable.Range(0, 60).Select(_ => Pair(rng)).ToList();
        foreach (var a in pool)
        {
            Assert.Equal(0, cmp.Compare(a, a));
            foreach (var b in pool)
            {
                int ab = Math.Sign(cmp.Compare(a, b));
                // Compared by sign, because a comparer may return any positive or negative number.
                Assert.Equal(-ab, Math.Sign(cmp.Compare(b, a)));
                // List.Sort is not stable. If different pairs compared as equal, their order would
                // depend on the input, and with it who chooses a place first.
                if (ab == 0) Assert.Equal(a, b);
                foreach (var c in pool)
                    if (ab < 0 && cmp.Compare(b, c) < 0) Assert.True(cmp.Compare(a, c) < 0, $"{a} < {b} < {c}");
            }
        }

        var pairs = Enumerable.Range(0, 200).Select(_ => Pair(rng)).ToList();
        var one = pairs.ToList();
        // The same pairs shuffled by random keys; both lists must sort to the same sequence.
        var other = pairs.OrderBy(_ => rng.Next()).ToList();
        one.Sort(cmp);
        other.Sort(cmp);
        Assert.Equal(one, other);
        // Targets in falling index; per target the farthest attacker first.
        for (int i = 1; i < one.Count; i++)
        {
            Assert.True(one[i - 1].trgt.Index >= one[i].trgt.Index);
            if (one[i - 1].trgt == one[i].trgt) Assert.True(one[i - 1].dist_sqr >= one[i].dist_sqr);
        }
    }

    [Fact]
    public void Equally_far_attackers_of_one_target_go_by_attacker_and_targets_of_one_index_by_generation()
    {
        var cmp = new CombatTargetPositionsSystem.AttackersComparer();
        var t = new Entity(4, 1, null);
        // The request entity is left at its default, so the order must come from target, distance
        // and attacker.
        CombatPair P(Entity trgt, int infl, ushort gen, float d) => new() { trgt = trgt, infl = new Entity(infl, gen, null), dist_sqr = d };
        Assert.True(cmp.Compare(P(t, 2, 1, 9), P(t, 3, 1, 9)) < 0);
        // With the same attacker index the lower generation goes first.
        Assert.True(cmp.Compare(P(t, 2, 2, 9), P(t, 2, 1, 9)) > 0);
        Assert.True(cmp.Compare(P(t, 9, 1, 16), P(t, 2, 1, 9)) < 0);       // farther first, whatever the index
        // Only a difference is required here; which generation goes first is left open.
        Assert.True(cmp.Compare(P(new Entity(4, 2, null), 1, 1, 0), P(t, 1, 1, 0)) != 0);
        // The target is compared before the distance: 0 goes ahead of 99 because index 5 is above
        // 4.
        Assert.True(cmp.Compare(P(new Entity(5, 1, null), 1, 1, 0), P(t, 1, 1, 99)) < 0); // higher target index first
    }
}
