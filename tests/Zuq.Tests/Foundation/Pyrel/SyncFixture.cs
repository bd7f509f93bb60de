/*
 * Defines sample records and the helpers to create, fill and compare them. Each record lists its
 * fields in syncFields, which takes a context made for either reading or writing, so the order of
 * the calls there is the field order in both directions. The field counts must agree with those
 * calls. Factory maps a class id to a new record, while Sample and AssertSame supply a filled tree
 * and compare two trees.
 */
using Pyrel;

namespace Zuq.Tests.Foundation.Pyrel;

// A small record tree in the shapes the generated classes take: a value record held inline,
// reference records with a base class, scalar and record lists, a polymorphic field and list,
// and an optional list last.

public struct Point : IMetaStruct
{
    public int x;
    public float y;
    /// <summary>
    /// This is null in a default Point, as a struct runs no initialiser here. Set it or call reset
    /// before using the list.
    /// </summary>
    public List<uint> marks;

    public readonly uint CLASS_ID() => 11;
    /// <summary>
    /// Must equal the number of Sync calls in syncFields; a new field changes both counts as well.
    /// </summary>
    public readonly int getFieldsCount() => 3;
    public readonly int getWritableFieldsCount() => 3;

    public void syncFields(ref MetaSyncContext ctx)
    {
        Meta.Sync(ref ctx, ref x, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, ref y, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, marks, MetaSyncFieldOpts.NONE);
    }

    public void reset()
    {
        x = 0;
        y = 0;
        Meta.ClearList(ref marks);
    }
}

public class Leaf : BaseMetaStruct
{
    public const uint ID = 101;
    public uint id;
    public string name = "";

    /// <summary>
    /// The call is virtual: creating a LeafPlus runs LeafPlus.reset from here, before the derived
    /// constructor body.
    /// </summary>
    public Leaf() => reset();

    public override uint CLASS_ID() => ID;
    public override int getFieldsCount() => 2;
    public override int getWritableFieldsCount() => 2;

    public override void syncFields(ref MetaSyncContext ctx)
    {
        Meta.Sync(ref ctx, ref id, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, ref name, MetaSyncFieldOpts.NONE);
    }

    public override void reset()
    {
        id = 0;
        name = "";
    }
}

public class LeafPlus : Leaf
{
    /// <summary>
    /// Hides Leaf.ID, so the constant depends on the type named in the source. CLASS_ID is virtual
    /// and gives 102 even through a Leaf reference.
    /// </summary>
    public new const uint ID = 102;
    public bool flag;

    public override uint CLASS_ID() => ID;
    /// <summary>
    /// The two inherited fields plus flag.
    /// </summary>
    public override int getFieldsCount() => 3;
    public override int getWritableFieldsCount() => 3;

    public override void syncFields(ref MetaSyncContext ctx)
    {
        // The base goes first, so id and name keep the same places as in a plain Leaf and flag
        // follows them.
        base.syncFields(ref ctx);
        Meta.Sync(ref ctx, ref flag, MetaSyncFieldOpts.NONE);
    }

    public override void reset()
    {
        base.reset();
        flag = false;
    }
}

/// <summary>A record of another branch: stored where a <see cref="Leaf"/> is expected it fails the cast.</summary>
public class Stranger : BaseMetaStruct
{
    public const uint ID = 103;
    public override uint CLASS_ID() => ID;
}

public enum Colour { RED, GREEN, BLUE }

public class Tree : BaseMetaStruct
{
    public long big;
    public string title = "";
    public Point at;
    public List<int> numbers = new();
    public List<Colour> colours = new();
    public List<Point> points = new();
    public Leaf child = new();
    public Leaf any = new();
    public List<Leaf> anyList = new();
    public double ratio;
    public List<string> extras = new();

    public Tree() => reset();

    /// <summary>
    /// One for each of the 11 sync calls in syncFields; keep them equal when adding a field.
    /// </summary>
    public const int Fields = 11;
    public override uint CLASS_ID() => 100;
    public override int getFieldsCount() => Fields;
    public override int getWritableFieldsCount() => Fields;

    public override void syncFields(ref MetaSyncContext ctx)
    {
        Meta.Sync(ref ctx, ref big, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, ref title, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, ref at, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, numbers, MetaSyncFieldOpts.NONE);
        Meta.SyncEnumList(ref ctx, colours, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, points, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, ref child, MetaSyncFieldOpts.NONE);
        // The result is assigned back because a read may have to yield another object, such as a
        // LeafPlus in place of the Leaf that reset put here.
        any = Meta.SyncGeneric(ref ctx, any, MetaSyncFieldOpts.NONE);
        Meta.SyncGeneric(ref ctx, anyList, MetaSyncFieldOpts.NONE);
        Meta.Sync(ref ctx, ref ratio, MetaSyncFieldOpts.NONE);
        // The only field synced with SKIP_OPTIONAL, and it comes last, so no later field depends
        // on its place.
        Meta.Sync(ref ctx, extras, MetaSyncFieldOpts.SKIP_OPTIONAL);
    }

    public override void reset()
    {
        big = 0;
        title = "";
        at.reset();
        Meta.ClearList(ref numbers);
        Meta.ClearList(ref colours);
        Meta.ClearList(ref points);
        Meta.Reset(ref child);
        // A new object is needed because any may hold a LeafPlus; resetting that one in place
        // would keep the derived type.
        any = new Leaf();
        Meta.ClearList(ref anyList);
        ratio = 0;
        Meta.ClearList(ref extras);
    }

    /// <summary>
    /// An unknown id gives null instead of an exception. Stranger is created normally, although it
    /// is not a Leaf.
    /// </summary>
    public static IMetaStruct? Factory(uint id) => id switch
    {
        Leaf.ID => new Leaf(),
        LeafPlus.ID => new LeafPlus(),
        Stranger.ID => new Stranger(),
        _ => null,
    };

    /// <summary>A tree with a non-default value in every field.</summary>
    public static Tree Sample()
    {
        // The constructor has already run reset, so these values replace the defaults. 1L << 40
        // does not fit in 32 bits, and the check mark takes three bytes in UTF-8, which makes the
        // byte length differ from the character count.
        var tree = new Tree
        {
            big = 1L << 40,
            title = "tree ✓",
            at = new Point { x = -7, y = 2.5f, marks = [1, 300, 70000] },
            child = new Leaf { id = 9, name = "child" },
            any = new LeafPlus { id = 3, name = "any", flag = true },
            ratio = 0.125,
        };
        tree.numbers.AddRange([1, -1, 1000, int.MinValue]);
        // 9 is not a declared Colour, so the list also covers an enum value without a name.
        tree.colours.AddRange([Colour.BLUE, (Colour)9]);
        tree.points.Add(new Point { x = 1, y = 1, marks = [] });
        tree.points.Add(new Point { x = 2, y = -1, marks = [5] });
        tree.anyList.AddRange([new Leaf { id = 1, name = "a" }, new LeafPlus { id = 2, name = "b", flag = true }]);
        tree.extras.AddRange(["x", ""]);
        return tree;
    }

    public static void AssertSame(Tree expected, Tree actual)
    {
        Assert.Equal(expected.big, actual.big);
        Assert.Equal(expected.title, actual.title);
        Assert.Equal((expected.at.x, expected.at.y), (actual.at.x, actual.at.y));
        Assert.Equal(expected.at.marks, actual.at.marks);
        Assert.Equal(expected.numbers, actual.numbers);
        Assert.Equal(expected.colours, actual.colours);
        // Point has no equality of its own, and the default would compare the marks lists by
        // reference. Joining the marks into text compares their content.
        Assert.Equal(expected.points.Select(p => (p.x, p.y, string.Join(",", p.marks))), actual.points.Select(p => (p.x, p.y, string.Join(",", p.marks))));
        Assert.Equal((expected.child.id, expected.child.name), (actual.child.id, actual.child.name));
        Assert.Equal(Describe(expected.any), Describe(actual.any));
        Assert.Equal(expected.anyList.Select(Describe), actual.anyList.Select(Describe));
        Assert.Equal(expected.ratio, actual.ratio);
        Assert.Equal(expected.extras, actual.extras);
    }

    /// <summary>
    /// The type name is part of the text, so a LeafPlus that came back as a Leaf would differ. The
    /// flag is blank for a plain Leaf: "LeafPlus 2 b True" against "Leaf 1 a ".
    /// </summary>
    private static string Describe(Leaf leaf) =>
        $"{leaf.GetType().Name} {leaf.id} {leaf.name} {(leaf as LeafPlus)?.flag}";
}
