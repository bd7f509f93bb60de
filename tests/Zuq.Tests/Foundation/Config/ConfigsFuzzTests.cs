/*
 * Feeds damaged bundles to the config store and limits how much memory it may allocate on them.
 * Entries makes a valid mix of records, Mutate damages the built bytes in one of three ways, and
 * AssertClear inspects an exception together with its inner ones. A second class covers the
 * helpers below the store: the per-thread scratch buffers, whose results depend on the order of
 * the calls, and the stream copy and refill methods.
 */
using Ormsand.Autogen;
using Ormsand.Config;
using static Zuq.Tests.Foundation.Config.BundleKit;

namespace Zuq.Tests.Foundation.Config;

public class ConfigsFuzzTests
{
    /// <summary>
    /// Mixes plain and LZ4 entries, nested and derived objects, and one entry without a text id, so
    /// that damage can land in different decoding paths.
    /// </summary>
    private static List<Entry> Entries()
    {
        var shop = new ConfBaseShop { id = 9, strid = "@shop" };
        shop.confItems.Add(new ConfSkinShopItem { price = 10, previewPath = "a" });
        shop.confItems.Add(new ConfBaseShopItem { price = 20 });
        var unit = new ProtoUnit { id = 11, strid = "@unit", hp = 100, radius = 0.5f };
        unit.abilities.Add(new ConfAbility { name = "bite" });
        return [
            Bin(Levels(), 84305251, "@game_levels"),
            Lz4(shop, 9, "@shop"),
            Bin(unit, 11, "@unit"),
            Lz4(Levels(), 12, "@levels_copy"),
            Bin(new ConfBase { id = 13 }, 13),
        ];
    }

    [Fact]
    public void Mutated_bundles_load_and_decode_or_fail_with_a_clear_error()
    {
        // The fixed seed repeats the same mutations on each run, so a failing case can be
        // reproduced.
        var rng = new Random(6122);
        var valid = Build(Entries());
        // A fixed number of cases, not a time budget, so a loaded machine runs the same cases as a quiet one.
        for (int cases = 0; cases < 1500; cases++)
        {
            byte[] bytes = Mutate(rng, valid);
            // Counts this thread's allocations only, so tests running in parallel do not disturb
            // the limit of 64 MiB per case.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var store = NewStore();
                store.Load(new MemoryStream(bytes));
                // Loading only indexes, so At is called to make each record decode. The inner try
                // lets the loop go on to the next record after one fails.
                for (int i = 0; i < store.Count; i++)
                {
                    try
                    {
                        store.At(i);
                    }
                    catch (Exception e)
                    {
                        AssertClear(e, bytes);
                    }
                }
            }
            catch (Exception e)
            {
                AssertClear(e, bytes);
            }
            // Hostile sizes would reach gigabytes; the bound leaves room for scratch buffers a fresh thread grows once.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, "unbounded allocation for " + Convert.ToHexString(bytes));
        }
    }

    private static byte[] Mutate(Random rng, byte[] valid)
    {
        switch (rng.Next(3))
        {
            case 0:
                // Cloned because the valid bytes are reused by later cases. Next excludes its
                // upper bound, so one to four bits are flipped.
                var flipped = (byte[])valid.Clone();
                for (int n = rng.Next(1, 5); n > 0; n--) flipped[rng.Next(flipped.Length)] ^= (byte)(1 << rng.Next(8));
                return flipped;
            case 1:
                // The length is drawn below the full one, so at least the last byte is cut, and
                // the result may be empty.
                return valid[..rng.Next(valid.Length)];
            default:
                // Rebuilds the offsets of records laid end to end, for example lengths 3 and 5
                // give offsets 0 and 3, then swaps two. Sizes stay with their entries, so the
                // table is well formed but points at the wrong bytes. When a equals b nothing
                // moves.
                var entries = Entries();
                var offsets = new List<uint>();
                uint at = 0;
                foreach (var e in entries)
                {
                    offsets.Add(at);
                    at += (uint)e.Bytes.Length;
                }
                int a = rng.Next(entries.Count), b = rng.Next(entries.Count);
                (offsets[a], offsets[b]) = (offsets[b], offsets[a]);
                return Build(entries.Select((e, i) => e with { Offset = offsets[i] }));
        }
    }

    private static void AssertClear(Exception e, byte[] bytes)
    {
        // Walks the inner exceptions too, since a readable outer message can wrap a plain null or
        // index error. The type test also matches subclasses such as ArgumentOutOfRangeException.
        for (var x = e; x is not null; x = x.InnerException)
        {
            Assert.False(x is NullReferenceException or IndexOutOfRangeException or ArgumentException or OverflowException or OutOfMemoryException or InvalidOperationException,
                $"{x.GetType().Name}: {x.Message} for {Convert.ToHexString(bytes)}\n{x.StackTrace}");
            Assert.False(string.IsNullOrEmpty(x.Message));
        }
    }
}

public class ConfigBuffersTests
{
    [Fact]
    public void Scratch_buffers_rotate_over_three_and_grow_on_demand()
    {
        // Per thread: run on a fresh one so the rotation starts at its first buffer.
        Exception? failure = null;
        // An exception escaping a raw thread would end the process, so it is caught there and
        // checked after Join.
        var t = new Thread(() =>
        {
            try
            {
                Rotate();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        t.Join();
        Assert.Null(failure);
    }

    private static void Rotate()
    {
        {
            // Calls take the three buffers in turn, so the fourth call returns the first again. A
            // request for 100 still gives 512 bytes.
            var a = Ormsand.Config.TempBuffer.Get(100);
            var b = Ormsand.Config.TempBuffer.Get(1000);
            var c = Ormsand.Config.TempBuffer.Get();
            Assert.Equal(512, a.Length);
            Assert.Equal(1000, b.Length);
            Assert.True(Ormsand.Config.TempBuffer.stats_max_buf >= 1000);
            Assert.Same(a, Ormsand.Config.TempBuffer.Get());
            // Asking for less keeps the larger buffer; it does not shrink.
            Assert.Same(b, Ormsand.Config.TempBuffer.Get(10));
            Assert.Same(c, Ormsand.Config.TempBuffer.Get());
            b[3] = 7;
            // This call only uses up the first buffer's turn, so that the next one reaches b and
            // has to grow it, keeping its contents.
            Ormsand.Config.TempBuffer.Get();
            var grown = Ormsand.Config.TempBuffer.Get(2000);
            Assert.Equal(7, grown[3]);
            Assert.NotSame(b, grown);
        }
    }

    [Fact]
    public void Stream_helpers_refill_and_append()
    {
        var stream = new MemoryStream();
        // Takes 3 bytes from offset 1 and rewinds to 0 for reading; the capacity must still have
        // room for the whole five-byte source.
        stream.SetData([1, 2, 3, 4, 5], 1, 3);
        Assert.Equal(new byte[] { 2, 3, 4 }, stream.ToArray());
        Assert.Equal(0, stream.Position);
        Assert.True(stream.Capacity >= 5);

        var dst = new MemoryStream();
        dst.Write([9, 9]);
        // The copy starts at the target's current position and returns the bytes copied: 2 + 3 =
        // 5, then 5 + 2 = 7 below.
        Assert.Equal(3, new MemoryStream([1, 2, 3]).CopyToExt(dst));
        Assert.Equal(5, dst.Position);
        Assert.Equal(2, new OneWay([7, 8]).CopyToExt(dst));
        Assert.Equal(new byte[] { 9, 9, 1, 2, 3, 7, 8 }, dst.ToArray());
        Assert.Equal(7, dst.Position);
        var plain = new MemoryStream();
        // The cast makes the compiler choose the method by Stream instead of MemoryStream.
        Assert.Equal(20000, new MemoryStream(new byte[20000]).CopyToExt((Stream)plain));
    }

    private sealed class OneWay(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }
}
