/*
 * Pins the exact behaviour of the small helpers for maths, scene trees, lists, random order, bits
 * and transforms, above all at their edges: empty input, missing names, reversed limits and bit
 * numbers past 31. Most tests call static or extension methods directly with literal values. Those
 * that touch scene objects or the global random sequence create a TestEngine first and keep it
 * until they end.
 */
using System.Collections;
using System.Numerics;
using ecs;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.World;

public class UtilsTests
{
    /// <summary>
    /// The sign comes from the cross product of the two directions set against the axis: z to x
    /// around y gives (0, 1, 0), along the axis, hence +90. In the third row (1,5,0) and (0,-3,1)
    /// flatten to the directions of the first row and give the same -90.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 0, 1, 0, 1, 0, -90f)]   // the cross product (0, -1, 0) points against the axis
    [InlineData(0, 0, 1, 1, 0, 0, 0, 1, 0, 90f)]
    [InlineData(1, 5, 0, 0, -3, 1, 0, 1, 0, -90f)]  // heights are projected away
    [InlineData(1, 0, 0, 1, 0, 0, 0, 1, 0, 0f)]
    [InlineData(1, 0, 0, 0, 0, 0, 0, 1, 0, 0f)]     // a zero direction has no angle
    [InlineData(1, 0, 0, -1, 0, 0, 0, 0, 0, 180f)]  // no axis: nothing projected, the sign is +
    public void AngleAroundAxis(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected) =>
        Assert.Equal(expected, MathUtils.AngleAroundAxis(new(ax, ay, az), new(bx, by, bz), new(nx, ny, nz)), 3);

    /// <summary>
    /// With min 15 and max 10, the value 12 is above max and gives 10; testing min first would give
    /// 15. The value 5 passes the max test and is then raised to 15.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 5)]
    [InlineData(-1, 0, 10, 0)]
    [InlineData(11, 0, 10, 10)]
    [InlineData(20, 15, 10, 10)]  // above max gives max even when min > max
    [InlineData(12, 15, 10, 10)]
    [InlineData(5, 15, 10, 15)]
    public void Clamp_ChecksMaxFirst(int value, int min, int max, int expected) => Assert.Equal(expected, MathUtils.Clamp(value, min, max));

    [Fact]
    public void Geometry_BezierPlanesBoundsAndXZ()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(0, 2, 0), p2 = new(4, 2, 0), p3 = new(4, 0, 0);
        Assert.Equal(p0, MathUtils.CalculateBezierPoint(0, p0, p1, p2, p3));
        Assert.Equal(p3, MathUtils.CalculateBezierPoint(1, p0, p1, p2, p3));
        // At one half the weights are 1/8, 3/8, 3/8 and 1/8, so x is 4 * 3/8 + 4 * 1/8 = 2 and y
        // is 2 * 3/8 * 2 = 1.5.
        Assert.Equal(new Vector3(2, 1.5f, 0), MathUtils.CalculateBezierPoint(0.5f, p0, p1, p2, p3));

        // Along x these planes lie at 10, 4, parallel to the ray, and 4 again with the opposite
        // normal. The nearest distance is 4, whichever way the plane faces.
        var planes = new[] { new Plane(Vector3.UnitX, -10), new Plane(Vector3.UnitX, -4), new Plane(Vector3.UnitY, 0), new Plane(-Vector3.UnitX, 4) };
        Assert.Equal(1, MathUtils.HitPlanes(planes, new Ray(Vector3.Zero, Vector3.UnitX), out float d)); // tie with plane 3: the earlier wins
        Assert.Equal(4f, d);
        // This ray runs along z, parallel to all four planes. No hit is reported as index -1
        // together with an infinite distance, so a caller has to check the index.
        Assert.Equal(-1, MathUtils.HitPlanes(planes, new Ray(new Vector3(0, 1, 0), Vector3.UnitZ), out d));
        Assert.True(float.IsPositiveInfinity(d));

        // The corners are given in mixed order; the box takes the smaller and the larger value on
        // each axis separately.
        var box = MathUtils.MakeBounds(new Vector3(2, -1, 5), new Vector3(-2, 1, 3));
        Assert.Equal((new Vector3(-2, -1, 3), new Vector3(2, 1, 5)), (box.Min, box.Max));
        Assert.True(box.Contains(MathUtils.MakeBounds(new Vector3(0, 0, 3.5f), new Vector3(1, 1, 4))));
        Assert.False(box.Contains(MathUtils.MakeBounds(new Vector3(0, 0, 3.5f), new Vector3(3, 1, 4))));
        // The differences are 3 in x and 4 in z, so 9 + 16 = 25. The 18 in height is ignored.
        Assert.Equal(25f, MathUtils.XZSqrMagnitude(new Vector3(1, 9, 1), new Vector3(4, -9, 5)));
        // The second component goes to z, not y, and FromXZ below reads it back from there.
        Assert.Equal(new Vector3(1, 0, 2), new Vector2(1, 2).FromXY());
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).FromXZ());
    }

    [Fact]
    public void FindRecursive_MatchesTheFirstOfSameNamedSiblingsAndTheRoot()
    {
        using var engine = new TestEngine();
        var a = new SceneObject("A").Transform;
        var b1 = new SceneObject("B", a).Transform;
        var b2 = new SceneObject("B", a).Transform;
        var c = new SceneObject("C", b2).Transform;
        // The tree is now A with children b1 and b2, and b2 with children C and b3. Three nodes
        // share the name B, and C hangs below the second of them.
        var b3 = new SceneObject("B", b2).Transform;

        Assert.Same(a, Extensions.FindRecursive(a, "A"));
        Assert.Same(b1, Extensions.FindRecursive(a, "B"));
        Assert.Same(b3, Extensions.FindRecursive(b2, "B")); // b2 is not the first B of its parent: the search goes on below it
        Assert.Same(c, Extensions.FindRecursive(a, "C"));
        Assert.Null(Extensions.FindRecursive(a, "B/C")); // a path never matches below the root
        Assert.Null(Extensions.FindRecursive(b1, "C"));
        Assert.Same(c, Extensions.GetChildRecursive(a, "C"));
        // GetChildRecursive searches like FindRecursive but throws for a missing name where the
        // other returns null.
        Assert.Equal("Child not found D", Assert.ThrowsAny<Exception>(() => Extensions.GetChildRecursive(a, "D")).Message);
        Assert.Null(Extensions.FindPath(a, ["B", "C"])); // each step takes the first B, and b1 has no C
        Assert.Same(b3, Extensions.FindPath(b2, ["B"]));
        Assert.Same(c, Extensions.FindPath(b2, ["C"]));
        // An empty path has no step to take and gives the starting node itself.
        Assert.Same(a, Extensions.FindPath(a, []));
        Assert.Equal("A/B/C", Extensions.GetFullPath(c));
        Assert.Equal("A", Extensions.GetFullPath(a.SceneObject));
    }

    [Fact]
    public void SceneHelpers_ComponentsAndPlacement()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Root");
        var off = new SceneObject("Off", root.Transform);
        off.AddComponent<Light>();
        off.SetActive(false);
        var deep = new SceneObject("Deep", off.Transform).AddComponent<Light>();
        var own = root.AddComponent<Light>();

        Assert.Same(own, root.GetComponentRecursive<Light>(deep_first: false));
        Assert.Same(deep, root.GetComponentRecursive<Light>(deep_first: true)); // the inactive object's own is skipped, its child's is not
        var seen = new List<string>();
        root.ForeachComponentRecursive<Light>(l => seen.Add(l.Name));
        // The walk visits parents before children and, unlike the search above, includes the
        // component on the inactive object.
        Assert.Equal(["Root", "Off", "Deep"], seen);

        root.Transform.Position = new Vector3(1, 2, 3);
        // Returns where the object would be after the move; the next check shows that it stays
        // where it was.
        Assert.Equal(new Vector3(1, 2, 4), root.Transform.TestLocalTranslate(0, 0, 1));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        root.RestoreY(7);
        Assert.Equal(7f, root.BackupY());

        var master = new[] { new SceneObject("hip").Transform, new SceneObject("arm").Transform };
        var slave = new[] { new SceneObject("arm").Transform, new SceneObject("hip").Transform };
        // The result follows the order of the slave's bones, arm then hip, but holds the master's
        // transforms with those names.
        Assert.Equal([master[1], master[0]], MathUtils.GetCompatibleBones(master, slave));
        var missing = Assert.ThrowsAny<Exception>(() => MathUtils.GetCompatibleBones(master, [new SceneObject("leg").Transform]));
        Assert.Equal("Bone 'leg' is missing", missing.Message);
        Assert.Equal([master[0]], MathUtils.GetCompatibleBones(master, [slave[1]])); // the failed call left no names behind
    }

    [Theory]
    [InlineData("1.2", true, 1, 2, 0)]
    [InlineData("1.2.3", true, 1, 2, 3)]
    [InlineData("1", false, 0, 0, 0)]
    [InlineData("1.2.3.4", false, 0, 0, 0)]
    [InlineData("1.x", false, 1, 0, 0)]
    [InlineData("", false, 0, 0, 0)]
    [InlineData(null, false, 0, 0, 0)]
    public void ExtractVersion(string? text, bool ok, int maj, int min, int pat)
    {
        Assert.Equal(ok, text.ExtractVersion(out int a, out int b, out int c));
        Assert.Equal((maj, min, pat), (a, b, c));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(123456)]
    public void AsColor_SpansZeroTo075WithOpaqueAlpha(int n)
    {
        var c = n.AsColor();
        Assert.Equal(1f, c.A);
        var channels = new[] { c.R, c.G, c.B };
        Assert.All(channels, x => Assert.InRange(x, 0f, 0.75f));
        // At least one channel reaches the upper limit exactly, so no number gives black. The same
        // number gives the same colour again below.
        Assert.Contains(0.75f, channels);
        Assert.Equal(c, n.AsColor());
    }

    [Fact]
    public void Lists_TrimTraceCloneAddOrReuse()
    {
        var five = new List<int> { 1, 2, 3, 4, 5 };
        var copy = five.Clone();
        five.Trim(3);
        Assert.Equal([1, 2, 3], five);
        // Trimming to more than the list holds neither pads it nor throws.
        five.Trim(7);
        Assert.Equal([1, 2, 3], five);
        Assert.Equal([1, 2, 3, 4, 5], copy);

        Assert.Equal("a, <null>, c", ListUtil.Trace(new List<string?> { "a", null, "c" }));
        Assert.Equal("<empty list>", ListUtil.Trace(new List<int>()));

        var boxes = new List<StringWriter>();
        boxes.AddOrReuse(0, out var made);
        // Index 0 exists by now, so the writer made by the first call is handed back and the list
        // does not grow.
        boxes.AddOrReuse(0, out var again);
        Assert.Same(made, again);
        Assert.Single(boxes);

        var unique = new List<int> { 1 };
        Assert.False(ListUtil.AddUnique(unique, 1));
        // From 2, 1, 2 only the first 2 is added: 1 was there before, and the second 2 is compared
        // with the list as it has grown.
        ListUtil.AddUnique(unique, new List<int> { 2, 1, 2 });
        Assert.Equal([1, 2], unique);
        Assert.True(ListUtil.ContainsAnyOf(unique, new List<int> { 9, 2 }));
    }

    [Fact]
    public void Shuffle_IsACycleAndLeavesTheGlobalSequenceWhereItWas()
    {
        using var engine = new TestEngine();
        // A cycle leaves no item in its place, and for two items that allows only the swap,
        // whatever the seed.
        for (int seed = -1; seed < 5; seed++)
        {
            var pair = new List<string> { "a", "b" };
            ListUtil.Shuffle(pair, seed);
            Assert.Equal(["b", "a"], pair);
        }
        Rng.InitState(99);
        var first = Enumerable.Range(0, 8).ToList();
        var second = Enumerable.Range(0, 8).ToList();
        var before = Rng.State;
        ListUtil.Shuffle(first, 42);
        Assert.Equal(before, Rng.State);
        // Drawn between the two shuffles to move the global sequence on. The second shuffle must
        // still match the first, since its order depends on the seed alone.
        int draw = Rng.Range(0, 1000);
        ListUtil.Shuffle(second, 42);
        Assert.Equal(first, second);
        Assert.All(Enumerable.Range(0, 8), i => Assert.NotEqual(i, first[i]));
        // Replays the sequence from the same start: the first number equals the earlier draw only
        // if the first shuffle used up none.
        Rng.InitState(99);
        Assert.Equal(draw, Rng.Range(0, 1000));
    }

    [Fact]
    public void ShuffleBag_DealsEveryItemOncePerCycle()
    {
        var bag = new ShuffleBag<string>(4);
        bag.Add("a", 1);
        bag.Add("b", 1);
        bag.Add("c", 1);
        Assert.Equal(3, bag.Size);
        // Each group of three draws is sorted and compared, because the order within a cycle is
        // random while its content is not.
        for (int cycle = 0; cycle < 4; cycle++)
            Assert.Equal(["a", "b", "c"], Enumerable.Range(0, 3).Select(_ => bag.Next()).Order());
        // Added between cycles, so the next five draws are one whole cycle with "d" in it twice.
        // The bag also grows past the 4 it was created with.
        bag.Add("d", 2);
        Assert.Equal(["a", "b", "c", "d", "d"], Enumerable.Range(0, 5).Select(_ => bag.Next()).Order());
        bag.Reset();
        Assert.Equal(0, bag.Size);
        Assert.ThrowsAny<ArgumentException>(() => bag.Next());
    }

    [Fact]
    public void Bits_GetUintFoldsBit32OntoBit0()
    {
        var bits = new BitArray(40);
        bits[32] = true;
        bits[3] = true;
        // Bit numbers wrap at 32, as C# shifts on a uint do: 32 lands on 0 and joins bit 3 to give
        // 0b1001. With a count of 32, bit 32 is not read.
        Assert.Equal(0b1001u, bits.GetUint(40));
        Assert.Equal(0b1000u, bits.GetUint(32));
        var into = new BitArray(40);
        // Writing wraps in the same way: bits 0 and 2 of the value appear again at 32 and 34.
        into.SetUint(0b101u, 40);
        Assert.True(into[0] && into[2] && into[32] && into[34] && !into[1] && !into[33]);
        Assert.True(5u.BitIsSet(34));
        // Clearing bit 32 clears bit 0, which turns 5 into 4.
        Assert.Equal(4u, 5u.BitSet(32, false));
    }

    [Fact]
    public void TR_EmptyPartsFailToReadAndAreSkippedByWriters()
    {
        using var engine = new TestEngine();
        // The conversion from a vector fills the position and leaves the rotation empty; the one
        // from a quaternion does the opposite. Reading an empty part throws, so a caller must know
        // which part is set or use SetTo.
        TR fromVector = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), fromVector.t);
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)fromVector);
        Assert.ThrowsAny<Exception>(() => fromVector.r);
        Assert.ThrowsAny<Exception>(() => (Quaternion)fromVector);
        TR fromRotation = Quaternion.Identity;
        Assert.ThrowsAny<Exception>(() => fromRotation.t);
        Assert.ThrowsAny<Exception>(() => TR.empty.t);

        var o = new SceneObject("Mover");
        var turned = Rotations.Euler(0, 90, 0);
        // Turned before SetTo is called, so that a rotation overwritten by the empty part would be
        // noticed.
        o.Transform.Rotation = turned;
        fromVector.SetTo(o.Transform);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.True(Rotations.Angle(turned, o.Transform.Rotation) < 0.01f); // an empty rotation does not turn it

        var t = Vector3.Zero;
        var q = Quaternion.Identity;
        // Only the rotation is written; the position variable keeps its zero.
        fromRotation.SetTo(ref t, ref q);
        Assert.Equal(Vector3.Zero, t);
        TR both = o.Transform;
        both.SetTo(ref t, ref q);
        Assert.Equal(new Vector3(1, 2, 3), t);
        Assert.True(Rotations.Angle(turned, q) < 0.01f);
        Assert.True(TR.empty_quaternion.IsEmpty() && TR.empty_vector.IsEmpty() && !Vector3.Zero.IsEmpty());
    }

    [Fact]
    public void GetLayerIdx_IsCachedByNameAlone()
    {
        using var engine = new TestEngine();
        // The layer names carry a suffix of their own because the cache is keyed by name and not
        // by animator: a lookup of the same name elsewhere could decide the answer here.
        var controller = new Zuq.Engine.Animation.AnimatorController();
        controller.AddLayer("Base");
        controller.AddLayer("UpperBody-LayerIdxTest");
        var a = new SceneObject("A").AddComponent<Animator>();
        a.Controller = controller;
        a.Update(0f);
        var b = new SceneObject("B").AddComponent<Animator>();
        // This has to come before the lookup on b, which has no controller set: the cached 1 is
        // what b then gets.
        Assert.Equal(1, a.GetLayerIdx("UpperBody-LayerIdxTest"));
        Assert.Equal(1, b.GetLayerIdx("UpperBody-LayerIdxTest")); // the first animator asked decided it
        Assert.Equal(-1, b.GetLayerIdx("Absent-LayerIdxTest"));
        Assert.Equal(-1, a.GetLayerIdx("Absent-LayerIdxTest"));
    }
}
