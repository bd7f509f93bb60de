/*
 * Feeds damaged and random MessagePack bytes to Meta.SyncSafe and checks that it answers with a
 * defined error code and bounded allocation, not with an exception or a hang. Fuzz refills one
 * shared buffer through Damage in each round and returns the set of codes it met. The test then
 * demands success and two kinds of failure in that set, so a run that reached only one path fails.
 */
using System.Diagnostics;
using Pyrel;

namespace Zuq.Tests.Foundation.Pyrel;

[Collection(PyrelHooks.Name)]
public class SyncFuzzTests
{
    [Fact]
    public async Task Random_and_damaged_encodings_only_ever_give_error_codes()
    {
        var seed = PyrelKit.Encode(Tree.Sample());
        // a hang fails the test with a timeout instead of stalling the run
        var seen = await Task.Run(() => Fuzz(seed, new Random(20261227), TimeSpan.FromSeconds(2))).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(MetaIoError.NONE, seen);
        Assert.Contains(MetaIoError.GENERIC, seen);
        Assert.Contains(MetaIoError.FAIL_READ, seen);
    }

    private static HashSet<MetaIoError> Fuzz(byte[] seed, Random random, TimeSpan budget)
    {
        var seen = new HashSet<MetaIoError>();
        var clock = Stopwatch.StartNew();
        // The 64 spare bytes let random rounds run longer than the seed, up to its length plus 63.
        var buffer = new byte[seed.Length + 64];
        for (int round = 0; clock.Elapsed < budget && round < 200_000; round++)
        {
            int length = Damage(seed, buffer, random, round);
            // The counter is per thread, which works because the whole round runs synchronously on
            // one thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var tree = new Tree();
            var ctx = MetaSyncContext.NewForRead(Tree.Factory, new MsgPackDataReader(new MemoryStream(buffer, 0, length)), MetaSyncContextOpts.NONE);
            var err = Meta.SyncSafe(ref ctx, ref tree, MetaSyncFieldOpts.NONE);
            Assert.True(Enum.IsDefined(err), $"code {(int)err} in round {round}");
            seen.Add(err);
            // The limit is 1 MiB a round, so a damaged length that makes the reader reserve a huge
            // block is caught.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"round {round} allocated without bound");
        }
        return seen;
    }

    // Every third round is random bytes behind an array header; the others damage the seed
    // encoding by flipped bits, overwritten bytes or a cut.
    private static int Damage(byte[] seed, byte[] into, Random random, int round)
    {
        if (round % 3 == 0)
        {
            int n = random.Next(1, into.Length);
            random.NextBytes(into.AsSpan(0, n));
            // A MessagePack array header of this form keeps its count in the low four bits, so
            // Tree.Fields must stay below 16.
            into[0] = (byte)(0x90 | Tree.Fields);
            return n;
        }
        seed.CopyTo(into, 0);
        int length = seed.Length;
        for (int flips = random.Next(1, 4); flips > 0; flips--)
        {
            int at = random.Next(length);
            if (random.Next(2) == 0) into[at] ^= (byte)(1 << random.Next(8));
            else into[at] = (byte)random.Next(256);
        }
        // The cut can leave zero bytes, so empty input is covered too.
        if (random.Next(4) == 0) length = random.Next(length);
        return length;
    }
}
