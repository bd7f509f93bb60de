/*
 * Tests the config store on bundles that BundleKit builds in memory. Load only indexes the entry
 * table; a record is decoded on first access, and the tests follow this through Resolved, the
 * entry status and object identity. Further tests cover release and replacement, the different
 * encodings of the table, damaged bundles and references to files on disk. Strict verification
 * decides whether a failure throws or gives null or false, and it is a property set on the store.
 * The logging tests replace process-wide hooks and must put them back.
 */
using Ormsand.Autogen;
using Ormsand.Config;
using Zuq.Tests.Foundation.Pyrel;
using static Zuq.Tests.Foundation.Config.BundleKit;

namespace Zuq.Tests.Foundation.Config;

public class ConfigsTests
{
    private const uint LevelsId = 84305251;

    /// <summary>
    /// Three entries whose order matters, as tests use their positions: 0 is the levels record, 1
    /// the LZ4 potion, 2 a record without a text id. The potion is handed out so that decoded
    /// copies can be compared with it.
    /// </summary>
    private static byte[] Sample(out ConfConsumable potion)
    {
        potion = new ConfConsumable { id = 40, strid = "@items/potion", type = (EnumConsumable)1 };
        return Build([
            Bin(Levels(), LevelsId, "@game_levels"),
            Lz4(potion, 40, "@items/potion"),
            Bin(new ConfBase { id = 41 }, 41),
        ]);
    }

    [Fact]
    public void Text_ids_hash_to_their_keys_and_numeric_ids()
    {
        // A text has two separate numbers, its CRC and its numeric id. Both are pinned because
        // bundles store them, and a changed hash would no longer find existing entries.
        Assert.Equal(3257797026u, "@game_levels".ToCrc32());
        Assert.Equal(LevelsId, Configs.ID("@game_levels"));
        Assert.NotEqual("@game_levels".ToCrc32(), "@game_Levels".ToCrc32());
        // A character outside ASCII hashes as '?', so these two texts share one hash.
        Assert.Equal("@a?".ToCrc32(), "@aé".ToCrc32());
        // The emoji is two UTF-16 units, and each is hashed as '?' (0x3F).
        Assert.Equal(Crc32.Compute([0x3F, 0x3F], 2), "\U0001F600".ToCrc32());
        // 256 characters is the longest text accepted; 257 throws.
        Assert.Equal(new string('x', 256).ToCrc32(), Crc32.Compute(Enumerable.Repeat((byte)'x', 256).ToArray(), 256));
        Assert.ThrowsAny<ArgumentException>(() => new string('x', 257).ToCrc32());
        Assert.ThrowsAny<ArgumentException>(() => Configs.ID(""));
    }

    [Fact]
    public void Generated_ids_start_above_every_28_bit_id()
    {
        // Only the order is compared, so ids handed out elsewhere between the two calls do no
        // harm.
        uint a = Configs.GenId(), b = Configs.GenId();
        Assert.True(a >= Configs.MIN_GEN_ID);
        Assert.True(b > a);
    }

    [Fact]
    public void Constructor_refuses_missing_functions()
    {
        // The factory is checked first, so the second message can only be reached with a valid
        // factory.
        Assert.Equal("MetaStruct factory cannot be null!", Assert.Throws<Exception>(() => new Configs(null!, null!)).Message);
        Assert.Equal("class_id2type function cannot be null!", Assert.Throws<Exception>(() => new Configs(AutogenBundle.createById, null!)).Message);
    }

    [Fact]
    public void Records_are_fetched_by_both_id_forms_and_decoded_once_on_first_access()
    {
        var store = Loaded(Sample(out var potion));
        Assert.Equal(3, store.Count);
        Assert.Equal(0, store.Resolved);
        Assert.Equal(2, store.stats_bin);
        Assert.Equal(1, store.stats_lz4);
        // The indexer returns the entry without decoding it, unlike At, which returns the decoded
        // record.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Null(store[i]._conf));

        var levels = store.Get<ConfGameLevels>("@game_levels");
        Assert.Equal(1, store.Resolved);
        // Both id forms lead to the same entry, so the decoded object is shared and Resolved stays
        // at 1.
        Assert.Same(levels, store.Get<ConfGameLevels>(LevelsId));
        Assert.Same(levels, store.Find<ConfBase>("@game_levels"));
        Assert.Equal(1, store.Resolved);
        Assert.Equal(ConfEntry.ST_RESOLVED, store[0].status);
        // Compared by their encoded bytes, which covers the encoded fields without needing
        // equality on the class.
        Assert.Equal(PyrelKit.Encode(Levels()), PyrelKit.Encode(levels));

        var lz = store.Get<ConfConsumable>(40);
        Assert.Equal(PyrelKit.Encode(potion), PyrelKit.Encode(lz));
        Assert.Same(lz, store.At(1));
        Assert.Equal(2, store.Resolved);
    }

    [Fact]
    public void Missing_records_and_records_of_another_class_give_null_or_the_failure_text()
    {
        var store = Loaded(Sample(out _));
        Assert.Null(store.Find<ConfBaseMarket>("@game_levels"));
        Assert.Equal(1, store.Resolved); // decoded even though it was not the class asked for
        Assert.Null(store.Find<ConfBase>(12345u));
        Assert.Null(store.Find<ConfBase>("@nothing"));
        // Get throws where Find gives null, and a record of the wrong class is reported with the
        // same text as a missing one.
        Assert.Equal("Invalid config: @nothing", Assert.Throws<Exception>(() => store.Get<ConfBase>("@nothing")).Message);
        Assert.Equal("Invalid config: 12345", Assert.Throws<Exception>(() => store.Get<ConfBase>(12345u)).Message);
        Assert.Equal("Invalid config: " + LevelsId, Assert.Throws<Exception>(() => store.Get<ConfBaseMarket>(LevelsId)).Message);
        Assert.Equal("Invalid config: @nothing", Assert.Throws<Exception>(() => store.ValidID("@nothing")).Message);
        Assert.Equal(LevelsId, store.ValidID("@game_levels"));
    }

    [Fact]
    public void Class_questions_and_listing_decode_nothing()
    {
        var store = Loaded(Sample(out _));
        Assert.True(store.EntryExists(40));
        Assert.False(store.EntryExists(39));
        // The flag asks for the exact class. Entry 40 is a ConfConsumable, so ConfInventoryItem
        // matches with false and fails with true.
        Assert.True(store.EntryExists<ConfInventoryItem>(40, false));
        Assert.False(store.EntryExists<ConfInventoryItem>(40, true));
        Assert.True(store.EntryExists<ConfConsumable>(40, true));
        Assert.False(store.EntryExists<ConfSkin>(40, false));
        Assert.False(store.EntryExists<ConfBase>(39, false));
        Assert.Equal(typeof(ConfConsumable), store.TypeOf(40));
        Assert.Null(store.TypeOf(39));
        // The types come from the class ids in the table, which is why listing them needs no
        // decoding.
        Assert.Equal(new Dictionary<uint, Type?> { [LevelsId] = typeof(ConfGameLevels), [40] = typeof(ConfConsumable), [41] = typeof(ConfBase) }, store.GetList());
        var seen = new List<uint>();
        store.Foreach(e => seen.Add(e.id));
        Assert.Equal([LevelsId, 40u, 41u], seen);
        Assert.Same(store[1], store.FindEntry("@items/potion"));
        Assert.Same(store[2], store.FindEntry(41));
        Assert.Equal(0, store.Resolved);
    }

    [Fact]
    public void Foreach_of_a_class_decodes_only_that_class_and_can_stop()
    {
        var store = Loaded(Sample(out _));
        var items = new List<ConfInventoryItem>();
        // Entries of other classes are skipped by class id before decoding, so one of the three is
        // decoded.
        store.Foreach<ConfInventoryItem>(items.Add);
        Assert.Equal([40u], items.Select(i => i.id));
        Assert.Equal(1, store.Resolved);

        var bases = new List<uint>();
        store.Foreach<ConfBase>(c => bases.Add(c.id));
        Assert.Equal([LevelsId, 40u, 41u], bases);
        int calls = 0;
        // With a callback that returns bool, false ends the walk: the first call gives 1 < 2, the
        // second 2 < 2, and the third entry is not visited.
        store.Foreach<ConfBase>(c => ++calls < 2);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Records_released_or_purged_are_decoded_again_and_replace_keeps_the_maps()
    {
        var store = Loaded(Sample(out _));
        var first = store.Get<ConfBase>(41);
        // Release acts only when it is given the object the entry holds; null leaves the record in
        // place.
        store.Release(41, null);
        Assert.Same(first, store.Get<ConfBase>(41));
        store.Release(41, first);
        Assert.Equal(0, store.Resolved);
        Assert.Equal(ConfEntry.ST_UNRESOLVED, store[2].status);
        var second = store.Get<ConfBase>(41);
        Assert.NotSame(first, second);

        // Marking delays the release. Until the purge the same object is handed out, and fetching
        // it does not lift the mark.
        store.MarkReleased(41, second);
        Assert.Equal(ConfEntry.ST_MARK_RELEASED, store[2].status);
        Assert.Same(second, store.Get<ConfBase>(41));
        store.PurgeMarkedToRelease();
        Assert.Null(store[2]._conf);
        Assert.Equal(0, store.Resolved);

        // Built by hand with its record already set, so no bundle bytes are needed to resolve it.
        var replacement = new ConfEntry(AutogenBundle.id2type) { id = 99, class_id = ConfBase.STATIC_CLASS_ID, _conf = new ConfBase { id = 99 } };
        Assert.True(store.Replace(41, replacement));
        Assert.False(store.Replace(98, replacement));
        // Replace swaps the entry behind key 41 but leaves the maps alone, so key 41 gives the
        // record with id 99 while 99 itself is not a key.
        Assert.Equal(99u, store.Get<ConfBase>(41).id);
        Assert.Null(store.FindEntry(99));
    }

    [Fact]
    public void Thousands_of_entries_are_all_found_and_each_entry_object_once_made_is_the_entry()
    {
        // Past the pages the entries and the id slots are kept in.
        const int N = 5000;
        // Even ids are ConfBase with a text id, odd ids are ConfSkin without one.
        var store = Loaded(Build(Enumerable.Range(1, N).Select(i =>
            i % 2 == 0 ? Bin(new ConfBase { id = (uint)i, strid = "@e/" + i }, (uint)i, "@e/" + i) : Bin(new ConfSkin { id = (uint)i }, (uint)i))));
        Assert.Equal(N, store.Count);
        var types = store.GetList();
        Assert.Equal(N, types.Count);
        Assert.Equal(typeof(ConfSkin), types[4097]);
        Assert.Equal(typeof(ConfBase), store.TypeOf(4098));
        // Id 4097 is a ConfSkin, which counts as a ConfBase when the exact class is not required.
        Assert.True(store.EntryExists<ConfBase>(4097, false));
        Assert.Equal(0, store.Resolved);
        for (int i = 2; i <= N; i += 2)
            Assert.Equal((uint)i, store.Get<ConfBase>("@e/" + i).id);
        Assert.Equal(N / 2, store.Resolved);

        // Positions start at 0 and ids at 1, so id 4500 sits at position 4499. It is already
        // resolved by the loop above.
        var entry = store[4499];
        Assert.Same(entry, store.FindEntry(4500));
        Assert.Same(entry, store.FindEntry("@e/4500"));
        Assert.Equal(ConfEntry.ST_RESOLVED, entry.status);
        // A change made to the entry is the entry's from then on.
        entry.class_id = ConfSkin.STATIC_CLASS_ID;
        Assert.Equal(typeof(ConfSkin), store.TypeOf(4500));
        Assert.Equal(typeof(ConfSkin), store.GetList()[4500]);

        var visited = new List<uint>();
        store.Foreach<ConfSkin>(skin => visited.Add(skin.id));
        // Entry 4500 now has the class id of ConfSkin but was decoded as a ConfBase, so it is left
        // out of the comparison either way.
        Assert.Equal(Enumerable.Range(1, N).Where(i => i % 2 == 1).Select(i => (uint)i), visited.Where(id => id != 4500));
        store.MarkReleased(4097, store.Get<ConfSkin>(4097));
        store.PurgeMarkedToRelease();
        Assert.Null(store[4096]._conf);
        Assert.Equal("Index was out of range. Must be non-negative and less than the size of the collection. (Parameter 'index')",
            Assert.Throws<ArgumentOutOfRangeException>(() => store[N]).Message);
    }

    [Fact]
    public void Clear_forgets_everything_and_a_second_load_without_clear_meets_its_own_ids()
    {
        var bundle = Sample(out _);
        var store = Loaded(bundle);
        // Kept in a variable so that its state can be checked after the second load.
        var stream = new MemoryStream(bundle);
        store.Clear();
        Assert.Equal(0, store.Count);
        Assert.Null(store.Find<ConfBase>(41u));
        Assert.True(store.Load(stream));
        // The message gives the id, then the text hash in brackets. The last digit tells which key
        // clashed: 1 for the id, 2 for the text hash.
        Assert.Equal("Duplicate id: " + LevelsId + "(3257797026) 1", Assert.Throws<Exception>(() => store.Load(new MemoryStream(bundle))).Message);
        Assert.False(stream.CanRead); // the first bundle's stream was closed by the second load
    }

    [Fact]
    public void A_stored_unpacked_size_too_small_still_decodes_the_whole_record()
    {
        var levels = Levels();
        // The stored size is only a hint: 3 is less than the record needs, and decoding must still
        // deliver all of it.
        var store = Loaded(Build([Lz4(levels, 5, "@game_levels", storedSize: 3)]));
        Assert.Equal(PyrelKit.Encode(levels), PyrelKit.Encode(store.Get<ConfGameLevels>(5)));
        // A claimed size far beyond what the block can hold sizes nothing large.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var huge = Loaded(Build([Lz4(levels, 5, "@game_levels", storedSize: uint.MaxValue)]));
        Assert.Equal(PyrelKit.Encode(levels), PyrelKit.Encode(huge.Get<ConfGameLevels>(5)));
        // The claim of about 4 GiB must stay under 4 MiB of allocations, counted on this thread
        // only.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);
    }

    [Fact]
    public void Entries_decode_through_streams_that_deliver_a_few_bytes_per_read()
    {
        var bundle = Sample(out var potion);
        var store = NewStore();
        // At most 3 bytes arrive per read, so the prefix, the table and the records are split
        // across reads and a single Read call cannot be relied on.
        Assert.True(store.Load(new Trickle(bundle, 3)));
        Assert.Equal(PyrelKit.Encode(Levels()), PyrelKit.Encode(store.Get<ConfGameLevels>(LevelsId)));
        Assert.Equal(PyrelKit.Encode(potion), PyrelKit.Encode(store.Get<ConfConsumable>(40)));
    }

    [Theory]
    [InlineData(ConfEntry.FMT_LZ4_REF, "Unknown entry format: 3")]
    [InlineData(ConfEntry.FMT_LZ4, "LZ4 entry of 2 bytes")]
    public void Entries_that_cannot_be_unpacked_fail_on_first_access(uint format, string message)
    {
        // The load accepts both entries and counts them as LZ4, because their content is looked at
        // only on access.
        var store = Loaded(Build([new Entry(format, 5, 0, ConfBase.STATIC_CLASS_ID, [0x92, 0x05])]));
        Assert.Equal(1, store.stats_lz4);
        Assert.Contains(message, Assert.ThrowsAny<Exception>(() => store.Find<ConfBase>(5u)).Message);
    }

    [Fact]
    public void An_unknown_class_id_fails_on_first_access_naming_it()
    {
        var store = Loaded(Build([new Entry(ConfEntry.FMT_BIN, 5, 0, 12345, [0x90])]));
        // TypeOf gives null for an unknown class id; only decoding throws.
        Assert.Null(store.TypeOf(5));
        Assert.Contains("class id 12345", Assert.ThrowsAny<Exception>(() => store.At(0)).Message);
    }

    [Fact]
    public void A_record_that_cannot_be_read_fails_strictly_or_is_retried_later()
    {
        // ConfBase whose id item is a text
        var bundle = Build([new Entry(ConfEntry.FMT_BIN, 5, 0, ConfBase.STATIC_CLASS_ID, [0x92, 0xA1, 0x78, 0xA0])]);
        var strict = Loaded(bundle);
        // The strict store wraps the decoder's MetaException in a message that names the config
        // id.
        var error = Assert.Throws<Exception>(() => strict.Find<ConfBase>(5u));
        Assert.Equal("Config(5) read error", error.Message);
        Assert.IsType<global::Pyrel.MetaException>(error.InnerException);

        var lenient = Loaded(bundle);
        // Read at access time, so it can be changed after the load.
        lenient.strict_loading_verification = false;
        Assert.Null(lenient.Find<ConfBase>(5u));
        Assert.Equal(0, lenient.Resolved);
        Assert.Null(lenient[0]._conf);
        // The failed attempt leaves the entry unresolved, so this call tries again and gives null
        // again instead of a half-read object.
        Assert.Null(lenient.Find<ConfBase>(5u));
    }

    [Fact]
    public void Access_before_any_load_is_a_clear_error()
    {
        Assert.Contains("not loaded", Assert.Throws<InvalidOperationException>(() => NewStore().ResolveEntry(new ConfEntry(AutogenBundle.id2type) { id = 1 })).Message);
    }

    [Fact]
    public void Trailing_extra_items_of_an_entry_are_ignored_and_zero_text_ids_are_not_indexed()
    {
        // If the seventh item were not skipped, the second entry would be read from the wrong
        // place. Both entries have text hash 0, which is neither indexed nor treated as a
        // duplicate.
        var store = Loaded(Build([
            Bin(new ConfBase { id = 5 }, 5) with { Items = 7 },
            Bin(new ConfBase { id = 6 }, 6),
        ]));
        Assert.Equal(5u, store.Get<ConfBase>(5).id);
        Assert.Equal(6u, store.Get<ConfBase>(6).id);
        Assert.Empty(store.strids);
    }

    // Entries of the shape the bundle tool writes are read from the table's bytes, 64 KiB at a time;
    // any other entry (here a seventh item, which is skipped) by the MessagePack reader. Both must
    // index alike, also when they alternate, across the table's chunks (4,000 entries take more than
    // one), and when the stored table size is too large or cuts entries off.
    public static TheoryData<string> TableShapes => new()
    {
        "unsigned forms", "signed forms", "seventh items", "alternating", "table size too large", "table size cuts the table", "no table size",
    };

    [Theory]
    [MemberData(nameof(TableShapes))]
    public void Entries_index_alike_whatever_their_shape(string shape)
    {
        var records = new List<(ConfBase Record, string Strid)>();
        for (int i = 0; i < 4000; i++)
        {
            // ids and sizes across the fixnum, 8-, 16- and 32-bit forms; ids at or above 2^31 take
            // the negative forms when written signed
            uint id = i switch
            {
                5 => 0xFFFFFFFB, 15 => 0xFFFFFF9C, 25 => 0xFFFF8000, 35 => 0x80000000,
                < 10 => (uint)i + 1, < 20 => (uint)(200 + i), < 30 => (uint)(60000 + i), _ => (uint)(90000000 + i),
            };
            // Every fourth record carries a text of 300 characters or more to vary the stored
            // sizes. Its own text then differs from the table's, which the last check of this test
            // relies on.
            var record = i % 4 == 3 ? new ConfBase { id = id, strid = new string('s', 300 + i) } : new ConfBase { id = id, strid = "@t/" + i };
            records.Add((record, "@t/" + i));
        }
        Entry Of(int i) => Bin(records[i].Record, records[i].Record.id, records[i].Strid) with
        {
            Signed = shape == "signed forms",
            Items = shape == "seventh items" || (shape == "alternating" && i % 2 == 1) ? 7 : 6,
        };
        var entries = Enumerable.Range(0, records.Count).Select(Of).ToList();
        // The reference bundle: the same records in plain unsigned form with six items each.
        var plain = Build(entries.Select(e => e with { Signed = false, Items = 6 }));
        // Added to the stored table size. For a table of 100 bytes, cutting gives -50 and a stored
        // size of 50. Measuring on the plain bundle works because these shapes write the same
        // table.
        int slack = shape switch
        {
            "table size too large" => 50,
            // through the middle of the table, and the whole table
            "table size cuts the table" => -(TableLength(plain) / 2),
            "no table size" => -TableLength(plain),
            _ => 0,
        };
        var bytes = Build(entries, headerSlack: slack);

        var expected = Loaded(plain);
        var store = Loaded(bytes);
        Assert.Equal(expected.Count, store.Count);
        // Sorted by key because a dictionary promises no order.
        Assert.Equal(expected.ids.OrderBy(p => p.Key), store.ids.OrderBy(p => p.Key));
        Assert.Equal(expected.strids.OrderBy(p => p.Key), store.strids.OrderBy(p => p.Key));
        Assert.Equal(expected.stats_bin, store.stats_bin);
        // Start of the record data in each bundle. A stored size that was cut is made whole again:
        // 9 + 50 + 50 = 109, as for the uncut table of 100.
        long expectedData = 9 + TableLength(plain), data = 9 + TableLength(bytes) + Math.Max(0, -slack);
        for (int i = 0; i < store.Count; i++)
        {
            var (e, a) = (expected[i], store[i]);
            // Positions are compared relative to the data start, since tables in other forms
            // differ in length.
            Assert.Equal((e.format, e.id, e.class_id, e.stream_pos - expectedData, e.stream_size), (a.format, a.id, a.class_id, a.stream_pos - data, a.stream_size));
            Assert.Equal(records[i].Record.strid, store.Get<ConfBase>(records[i].Strid).strid);
        }
    }

    /// <summary>
    /// The stored table size takes bytes 5 to 8 of the prefix, low byte first; the table itself
    /// starts at byte 9.
    /// </summary>
    private static int TableLength(byte[] bundle) => BitConverter.ToInt32(bundle, 5);

    /// <summary>
    /// Pairs the name of a damage, which BadBundle turns into bytes, with the start of the expected
    /// message.
    /// </summary>
    public static TheoryData<string, string> BadBundles() => new()
    {
        { "first byte 2", "Unknown format" },
        { "5 bytes", "Header read error: " },
        { "id 0", "0 id" },
        { "size 0", "0 size for 17" },
        { "format 4", "Unknown format: 4" },
        { "same id", "Duplicate id: 5(77) 1" },
        { "same strid", "Duplicate id: 6(77) 2" },
        { "five items", "bad size" },
        { "text id", "bad id" },
        { "offset past end", "Entry 5 of 3 bytes at 40000000" },
        { "negative size", "Entry 5 of -3 bytes" },
        { "header past end", "Header size 1000 runs past the end" },
        { "count too large", "Entry count 1000000 does not fit" },
        { "table not an array", "Entry table is not an array" },
        { "garbage byte", "bad strid: Unknown MessagePack type byte 0xC1" },
        { "not seekable", "Config bundle must be a readable stream that can seek" },
    };

    /// <summary>
    /// Each kind breaks one thing in an otherwise valid bundle. "not seekable" falls to the default
    /// and gets good bytes, as there the stream is at fault.
    /// </summary>
    private static byte[] BadBundle(string kind)
    {
        byte[] rec = [0x92, 0x05, 0xA0];
        Entry E(uint id, uint strid = 0) => new(ConfEntry.FMT_BIN, id, strid, ConfBase.STATIC_CLASS_ID, rec);
        byte[] ok = Build([E(5)]);
        switch (kind)
        {
            case "first byte 2": return Build([E(5)], format: 2);
            // Ends before the table size, so the prefix itself is incomplete.
            case "5 bytes": return ok[..5];
            case "id 0": return Build([E(0)]);
            case "size 0": return Build([E(17) with { Size = 0 }]);
            case "format 4": return Build([E(5) with { Format = 4 }]);
            // The second entry has another text hash, so only the id clashes; in the next case
            // only the hash does.
            case "same id": return Build([E(5), E(5, 77)]);
            case "same strid": return Build([E(5, 77), E(6, 77)]);
            case "five items": return Build([E(5) with { Items = 5 }]);
            // The message gives the absolute position, which is the offset plus the start of the
            // data. The expected text therefore stops at the leading digits 40000000.
            case "offset past end": return Build([E(5) with { Offset = 4000000000 }]);
            case "negative size": return Build([E(5) with { Size = -3 }]);
            case "header past end":
                // 0x03E8 is 1000, low byte first.
                ok[5] = 0xE8; ok[6] = 0x03; ok[7] = 0; ok[8] = 0;
                return ok;
            // Replaces the one-byte array header at 9 with the 32-bit form, high byte first:
            // 0x000F4240 is 1000000. The rest of the table stays as it was.
            case "count too large": return [.. ok[..9], 0xDD, 0x00, 0x0F, 0x42, 0x40, .. ok[10..]];
            // 0x05 is the plain number 5 in MessagePack, not an array.
            case "table not an array": ok[9] = 0x05; return ok;
            case "text id":
            case "garbage byte":
                // table: 91 96 <format> <id> <strid> ...
                int at = kind == "text id" ? 12 : 13;
                var b = Build([E(5)]);
                // Guards the fixed positions 12 and 13: they hold only while the table starts with
                // 0x91 0x96.
                Assert.Equal(0x96, b[10]);
                b[at] = kind == "text id" ? (byte)0xA0 : (byte)0xC1;
                return b;
            default: return ok;
        }
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bad_bundles_fail_the_load_with_their_message(string kind, string message)
    {
        var bytes = BadBundle(kind);
        Stream stream = kind == "not seekable" ? new NoSeek(bytes) : new MemoryStream(bytes);
        // Throws accepts the exact type Exception only, so a subclass leaking out of the reader
        // would fail the test.
        var error = Assert.Throws<Exception>(() => NewStore().Load(stream));
        Assert.StartsWith(message, error.Message);
    }

    private sealed class NoSeek(byte[] bytes) : MemoryStream(bytes)
    {
        public override bool CanSeek => false;
    }

    [Fact]
    public void File_references_resolve_inside_the_bundle_folder_only()
    {
        var dir = Directory.CreateTempSubdirectory("zuq-configs-");
        try
        {
            var record = new ConfBase { id = 5, strid = "@ref" };
            Directory.CreateDirectory(Path.Combine(dir.FullName, "sub"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "sub", "five.bin"), PyrelKit.Encode(record));
            // This file exists and is readable, so a refusal of entry 6 comes from the path rule
            // and not from a missing file. It lies beside the test folder and needs its own delete
            // below.
            File.WriteAllBytes(Path.Combine(dir.FullName, "..", "outside.bin"), PyrelKit.Encode(record));
            // For a file reference the entry's data is the UTF-8 path, not the record.
            Entry Ref(uint id, string path) => new(ConfEntry.FMT_FILE_REF, id, 0, ConfBase.STATIC_CLASS_ID, System.Text.Encoding.UTF8.GetBytes(path));
            var bundlePath = Path.Combine(dir.FullName, "bundle");
            // One good path, one leading out, one absolute, and one that contains ".." but ends
            // inside the folder. The last is refused as well.
            File.WriteAllBytes(bundlePath, Build([Ref(5, "sub/five.bin"), Ref(6, "../outside.bin"), Ref(7, Path.Combine(dir.FullName, "sub", "five.bin")), Ref(8, "sub/../sub/five.bin")]));

            // Closed when the try block ends, before the folder is deleted; an open file would
            // block that on Windows.
            using var file = File.OpenRead(bundlePath);
            var store = NewStore();
            Assert.True(store.Load(file));
            Assert.Equal(4, store.stats_bin);
            Assert.Equal("@ref", store.Get<ConfBase>(5).strid);
            foreach (uint id in new uint[] { 6, 7, 8 })
                Assert.Contains("must be a relative path inside the bundle folder", Assert.ThrowsAny<Exception>(() => store.Find<ConfBase>(id)).Message);

            // The same bytes in memory have no path, so there is no folder to resolve the
            // reference against.
            var inMemory = Loaded(File.ReadAllBytes(bundlePath));
            Assert.Contains("no folder", Assert.ThrowsAny<Exception>(() => inMemory.Find<ConfBase>(5u)).Message);
        }
        finally
        {
            File.Delete(Path.Combine(dir.FullName, "..", "outside.bin"));
            dir.Delete(true);
        }
    }
}

/// <summary>
/// The log hooks are static. xUnit runs tests of one collection one after another, so they do not
/// replace each other's hooks.
/// </summary>
[Collection(ProcessWideState.Name)]
public class ConfigsLoggingTests
{
    [Fact]
    public void Loading_logs_the_prefix_and_the_entry_count()
    {
        var lines = new List<string>();
        var previous = Ormsand.Logs.Log.OnInfo;
        Ormsand.Logs.Log.OnInfo = lines.Add;
        try
        {
            // With no entries the table is a single byte, the empty array, hence header size 1 in
            // the log.
            var store = Loaded(Build([], version: 12));
            Assert.Null(store.Find<ConfBase>(1u));
        }
        finally
        {
            Ormsand.Logs.Log.OnInfo = previous;
        }
        // The lookup that found nothing must not add a line to the three from loading.
        Assert.Equal(3, lines.Count);
        // Only the end is compared, as the text before the bracket is not fixed here.
        Assert.EndsWith(") Configs format: 1, version: 12, header size:1\n", lines[0]);
        Assert.EndsWith(") Loading configs: 0\n", lines[1]);
        Assert.EndsWith(") Loading configs done\n", lines[2]);
    }

    [Fact]
    public void Without_strict_verification_a_failed_load_warns_gives_false_and_keeps_what_was_indexed()
    {
        var warnings = new List<string>();
        var previous = Ormsand.Logs.Log.OnWarn;
        Ormsand.Logs.Log.OnWarn = warnings.Add;
        try
        {
            byte[] rec = [0x92, 0x05, 0xA0];
            // The good entry comes first and the one with id 0 second, so the load fails after one
            // entry is indexed.
            var bundle = Build([new Entry(ConfEntry.FMT_BIN, 5, 0, ConfBase.STATIC_CLASS_ID, rec), new Entry(ConfEntry.FMT_BIN, 0, 0, ConfBase.STATIC_CLASS_ID, rec)]);
            var store = NewStore();
            // Has to be set before Load, which would otherwise throw.
            store.strict_loading_verification = false;
            Assert.False(store.Load(new MemoryStream(bundle)));
            // A failed load does not roll back: the first entry stays and can still be decoded.
            Assert.Equal(1, store.Count);
            Assert.Equal(5u, store.Get<ConfBase>(5).id);
        }
        finally
        {
            Ormsand.Logs.Log.OnWarn = previous;
        }
        Assert.EndsWith(") Loading failed! 0 id\n", Assert.Single(warnings));
    }
}
