/*
 * Times two codecs on the same save and the same shop, and proves in Setup that both give right
 * results. Setup fills the Pyrel records, copies them into the Mp types, encodes all four and
 * keeps the bytes as decode input and as expected values. It then calls each benchmark method once
 * and checks lengths, re-encoded bytes and the class of a decoded offer. The encode buffers, the
 * writer and the readers are reused between runs, so WritePyrel, ReadPyrel and WriteMp each rewind
 * theirs before working.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Ormsand.Autogen;
using Pyrel;

namespace Zuq.Bench.Pyrel;

/// <summary>
/// Encode and decode of a game-state-sized save (two games, each with lists of 100 items, nested
/// records and texts) and of a market shop with 100 offers of two classes, against MessagePack-CSharp
/// over an array-keyed mirror of the same shapes (a struct where the record is a struct, a class
/// where it is a class, the same enumerations) with the old-spec option (raw family only). Each case
/// (save or shop, encode or decode) is its own group, MessagePack-CSharp its baseline.
/// Run: dotnet run -c Release --project bench/Zuq.Bench -- --filter '*PyrelCodecBench*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PyrelCodecBench
{
    /// <summary>
    /// Passed to every MessagePack-CSharp call here, reads and writes alike; the byte comparison of
    /// the two saves in Setup is made under this option.
    /// </summary>
    private static readonly MessagePackSerializerOptions OldSpec = MessagePackSerializerOptions.Standard.WithOldSpec(true);

    private DataSave save;
    private ConfBaseShop shop = null!;
    private MpSave mpSave;
    private MpShop mpShop = null!;

    /// <summary>
    /// Shared by both Pyrel encode benchmarks. Setup encodes both records first, so any growth
    /// beyond the initial 65,536 bytes happens before timing.
    /// </summary>
    private readonly MemoryStream output = new(1 << 16);
    private MsgPackDataWriter writer = null!;
    private readonly ArrayBufferWriter<byte> mpOutput = new(1 << 16);

    private byte[] saveBytes = null!, shopBytes = null!, mpSaveBytes = null!, mpShopBytes = null!;
    private MemoryStream saveInput = null!, shopInput = null!;
    /// <summary>
    /// Each reader stays bound to its own stream, so a decode run only has to move back to position
    /// 0.
    /// </summary>
    private MsgPackDataReader saveReader = null!, shopReader = null!;

    [GlobalSetup]
    public void Setup()
    {
        save = new DataSave();
        // Must come before the fills, so that it cannot undo them. DataGame is a class, so what
        // FillGame writes through its parameter lands in save.
        save.reset();
        FillGame(save.local!, 1);
        FillGame(save.remote!, 2);
        shop = new ConfBaseShop { id = 7, strid = "@market/skins", shopType = EnumShopType.SKIN };
        for (int i = 0; i < 100; i++)
        {
            // Even offers are the base class and odd ones the skin class, 50 of each, so the
            // codecs have to record the class of every list element.
            ConfBaseShopItem item = i % 2 == 0 ? new ConfBaseShopItem() : new ConfSkinShopItem();
            item.price = (uint)(i * 50);
            item.itemAmount.amount = 1;
            item.itemAmount.protoId = (uint)(160000000 + i);
            item.previewPath = "Previews/Skins/skin_" + i;
            item.openPreviewIcon = "Icons/Skins/open_" + i;
            item.hidedPreviewIcon = "Icons/Skins/hidden_" + i;
            item.grade = (EnumGrade)(i % 2);
            shop.confItems.Add(item);
        }
        // The mirrors are copies taken at this moment, so both records must be complete by now; a
        // later change to save or shop would not reach them.
        mpSave = MpSave.From(save);
        mpShop = MpShop.From(shop);

        // Has to exist before the first EncodePyrel, because WritePyrel resets this writer and
        // does not create one.
        writer = new MsgPackDataWriter(output);
        saveBytes = EncodePyrel(ref save);
        shopBytes = EncodePyrel(ref shop);
        mpSaveBytes = MessagePackSerializer.Serialize(mpSave, OldSpec);
        mpShopBytes = MessagePackSerializer.Serialize(mpShop, OldSpec);
        saveInput = new MemoryStream(saveBytes, writable: false);
        shopInput = new MemoryStream(shopBytes, writable: false);
        saveReader = new MsgPackDataReader(saveInput);
        shopReader = new MsgPackDataReader(shopInput);
        // The shop sizes are printed for both codecs but never compared with each other; below,
        // each codec's shop is checked only against its own bytes.
        Console.WriteLine($"// bytes: save pyrel {saveBytes.Length}, messagepack {mpSaveBytes.Length}; shop pyrel {shopBytes.Length}, messagepack {mpShopBytes.Length}");

        // The same shapes give the same bytes for the save; every run gives back what it was given.
        Bench.ExpectBytes("save bytes, Pyrel against MessagePack-CSharp", mpSaveBytes, saveBytes);
        // A second encode into the same buffer must give the same length. If the buffer were not
        // emptied first, the length would include the earlier output.
        Bench.Expect("save encoded by Pyrel", saveBytes.Length, (int)Save_Encode_Pyrel());
        Bench.Expect("save encoded by MessagePack-CSharp", mpSaveBytes.Length, (int)Save_Encode_MessagePack());
        Bench.Expect("shop encoded by Pyrel", shopBytes.Length, (int)Shop_Encode_Pyrel());
        Bench.Expect("shop encoded by MessagePack-CSharp", mpShopBytes.Length, (int)Shop_Encode_MessagePack());
        var decodedSave = Save_Decode_Pyrel();
        // Re-encoding overwrites output, which is safe for the comparison because saveBytes is a
        // separate array made by ToArray.
        Bench.ExpectBytes("save decoded by Pyrel", saveBytes, EncodePyrel(ref decodedSave));
        Bench.ExpectBytes("save decoded by MessagePack-CSharp", mpSaveBytes, MessagePackSerializer.Serialize(Save_Decode_MessagePack(), OldSpec));
        var decodedShop = Shop_Decode_Pyrel();
        Bench.ExpectBytes("shop decoded by Pyrel", shopBytes, EncodePyrel(ref decodedShop));
        Bench.ExpectBytes("shop decoded by MessagePack-CSharp", mpShopBytes, MessagePackSerializer.Serialize(Shop_Decode_MessagePack(), OldSpec));
        Bench.Expect("shop offers", 100, decodedShop.confItems.Count);
        Bench.Expect("second shop offer's class", typeof(ConfSkinShopItem), decodedShop.confItems[1].GetType());
    }

    /// <summary>
    /// Only extId and the player depend on n: the games get ids 1001 and 1002, while their lists
    /// hold equal values. Everything is fixed, so each run encodes the same bytes.
    /// </summary>
    private static void FillGame(DataGame game, int n)
    {
        game.extId = "ext-" + n + "-0f3a9c2e";
        game.player.id = (uint)(1000 + n);
        game.player.name = "Player " + n;
        for (int i = 0; i < 100; i++)
        {
            // The amounts run from 0 to 3,663 and so cover three MessagePack integer sizes: 111 (i
            // = 3) takes one byte, 148 (i = 4) two and 259 (i = 7) three.
            game.inventory.purchased.Add(new DataItem { amount = (uint)(i * 37), protoId = (uint)(166039439 + i) });
            game.inventory.equipped.Add(new DataItem { amount = 1, protoId = (uint)(49554996 + i) });
            game.progress.sequence.Add((uint)(i * 3 + 1));
            game.buffs.buffs.Add(new DataBuff { type = (EnumBuffType)(i % 3), level = (uint)i });
        }
        game.progress.completed = 57;
        game.progress.position = 12;
        game.progress.levelReward = new DataLevelReward { itemId = 138756830, progress = 62.5f };
        game.timeRewards.offline.lastEntryTime = "2026-12-27T13:22:51.0000000Z";
        game.timeRewards.daily = new DataDailyReward { nextRewardTime = "2026-12-28T00:00:00.0000000Z", lastEntryTime = "2026-12-27T13:22:51.0000000Z", dayIndex = 3 };
    }

    /// <summary>
    /// Returns a copy of the encoded bytes, which outlives the next encode. The benchmarks call
    /// WritePyrel directly, so this array is not part of their measured allocations.
    /// </summary>
    private byte[] EncodePyrel<T>(ref T record) where T : IMetaStruct
    {
        WritePyrel(ref record);
        return output.ToArray();
    }

    private long WritePyrel<T>(ref T record) where T : IMetaStruct
    {
        // SetLength(0) drops the previous record but keeps the stream's capacity. Since the stream
        // starts empty, its length at the end is exactly the size of this record.
        output.Position = 0;
        output.SetLength(0);
        writer.reset(output);
        var ctx = MetaSyncContext.NewForWrite(writer, MetaSyncContextOpts.NONE);
        Meta.Sync(ref ctx, ref record, MetaSyncFieldOpts.NONE);
        return output.Length;
    }

    /// <summary>
    /// Fills the record it is given and returns it. The caller has to use the return value:
    /// DataSave is a struct, so the parameter is a copy. Meta.Sync is the same call as in
    /// WritePyrel; the context decides that it reads.
    /// </summary>
    private static T ReadPyrel<T>(MsgPackDataReader reader, T record) where T : IMetaStruct
    {
        reader.setPos(0);
        var ctx = MetaSyncContext.NewForRead(AutogenBundle.createById, reader, MetaSyncContextOpts.NONE);
        Meta.Sync(ref ctx, ref record, MetaSyncFieldOpts.NONE);
        return record;
    }

    private long WriteMp<T>(T value)
    {
        // Forgets the previous output but keeps the buffer, so a repeated encode of the same value
        // needs no new one.
        mpOutput.ResetWrittenCount();
        MessagePackSerializer.Serialize(mpOutput, value, OldSpec);
        return mpOutput.WrittenCount;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("save encode")]
    public long Save_Encode_MessagePack() => WriteMp(mpSave);

    [Benchmark, BenchmarkCategory("save encode")]
    public long Save_Encode_Pyrel() => WritePyrel(ref save);

    [Benchmark(Baseline = true), BenchmarkCategory("save decode")]
    public MpSave Save_Decode_MessagePack() => MessagePackSerializer.Deserialize<MpSave>(mpSaveBytes, OldSpec);

    /// <summary>
    /// Starts from a new record on each run, so nothing from an earlier decode, such as list items,
    /// is carried over.
    /// </summary>
    [Benchmark, BenchmarkCategory("save decode")]
    public DataSave Save_Decode_Pyrel() => ReadPyrel(saveReader, new DataSave());

    [Benchmark(Baseline = true), BenchmarkCategory("shop encode")]
    public long Shop_Encode_MessagePack() => WriteMp(mpShop);

    [Benchmark, BenchmarkCategory("shop encode")]
    public long Shop_Encode_Pyrel() => WritePyrel(ref shop);

    [Benchmark(Baseline = true), BenchmarkCategory("shop decode")]
    public MpShop Shop_Decode_MessagePack() => MessagePackSerializer.Deserialize<MpShop>(mpShopBytes, OldSpec);

    [Benchmark, BenchmarkCategory("shop decode")]
    public ConfBaseShop Shop_Decode_Pyrel() => ReadPyrel(shopReader, new ConfBaseShop());
}

// The same shapes for MessagePack-CSharp: positional arrays, fields in the same order, a struct
// where the record is a struct (everything in the save but the game) and a class where it is one.

[MessagePackObject]
public struct MpItem
{
    /// <summary>
    /// The key is the position in the encoded array, so it must follow the Pyrel field order. An
    /// item with amount 37 and protoId 166039440 takes 7 bytes: one for the array header, one for
    /// 37 and five for the id.
    /// </summary>
    [Key(0)] public uint amount;
    [Key(1)] public uint protoId;
}

[MessagePackObject]
public struct MpBuff
{
    [Key(0)] public EnumBuffType type;
    [Key(1)] public uint level;
}

[MessagePackObject]
public struct MpPlayer
{
    [Key(0)] public uint id;
    [Key(1)] public string name;
}

[MessagePackObject]
public struct MpInventory
{
    /// <summary>
    /// A list of 100 needs a three-byte array header, as the one-byte form ends at 15 elements.
    /// </summary>
    [Key(0)] public List<MpItem> purchased;
    [Key(1)] public List<MpItem> equipped;
}

[MessagePackObject]
public struct MpLevelReward
{
    [Key(0)] public uint itemId;
    [Key(1)] public float progress;
}

[MessagePackObject]
public struct MpProgress
{
    [Key(0)] public uint completed;
    [Key(1)] public uint position;
    /// <summary>
    /// The 100 values i * 3 + 1 take 172 bytes: 43 of one byte (up to 127), 42 of two (130 to 253)
    /// and 15 of three (from 256).
    /// </summary>
    [Key(2)] public List<uint> sequence;
    [Key(3)] public MpLevelReward levelReward;
}

[MessagePackObject]
public struct MpOffline
{
    /// <summary>
    /// A struct with one field is still an array of one element. Moving the text up into
    /// MpTimeRewards would drop that header byte and break the byte comparison.
    /// </summary>
    [Key(0)] public string lastEntryTime;
}

[MessagePackObject]
public struct MpDaily
{
    /// <summary>
    /// Both texts are 28 characters long, so swapping their keys would leave the total length
    /// unchanged; only the comparison of bytes would notice.
    /// </summary>
    [Key(0)] public string nextRewardTime;
    [Key(1)] public string lastEntryTime;
    [Key(2)] public uint dayIndex;
}

[MessagePackObject]
public struct MpTimeRewards
{
    [Key(0)] public MpOffline offline;
    [Key(1)] public MpDaily daily;
}

[MessagePackObject]
public struct MpBuffs
{
    [Key(0)] public List<MpBuff> buffs;
}

[MessagePackObject]
public sealed class MpGame
{
    [Key(0)] public string extId = "";
    [Key(1)] public MpPlayer player;
    [Key(2)] public MpInventory inventory;
    [Key(3)] public MpProgress progress;
    [Key(4)] public MpTimeRewards timeRewards;
    [Key(5)] public MpBuffs buffs;

    /// <summary>
    /// ConvertAll and the List constructor make new lists, so the mirror shares no list with the
    /// Pyrel game. A null game or list throws here, during Setup.
    /// </summary>
    public static MpGame From(DataGame g) => new()
    {
        extId = g.extId,
        player = new MpPlayer { id = g.player.id, name = g.player.name },
        inventory = new MpInventory
        {
            purchased = g.inventory.purchased.ConvertAll(i => new MpItem { amount = i.amount, protoId = i.protoId }),
            equipped = g.inventory.equipped.ConvertAll(i => new MpItem { amount = i.amount, protoId = i.protoId }),
        },
        progress = new MpProgress
        {
            completed = g.progress.completed,
            position = g.progress.position,
            sequence = new List<uint>(g.progress.sequence),
            levelReward = new MpLevelReward { itemId = g.progress.levelReward.itemId, progress = g.progress.levelReward.progress },
        },
        timeRewards = new MpTimeRewards
        {
            offline = new MpOffline { lastEntryTime = g.timeRewards.offline.lastEntryTime },
            daily = new MpDaily { nextRewardTime = g.timeRewards.daily.nextRewardTime, lastEntryTime = g.timeRewards.daily.lastEntryTime, dayIndex = g.timeRewards.daily.dayIndex },
        },
        buffs = new MpBuffs { buffs = g.buffs.buffs.ConvertAll(b => new MpBuff { type = b.type, level = b.level }) },
    };
}

[MessagePackObject]
public struct MpSave
{
    [Key(0)] public MpGame local;
    [Key(1)] public MpGame remote;

    public static MpSave From(DataSave s) => new() { local = MpGame.From(s.local), remote = MpGame.From(s.remote) };
}

[MessagePackObject]
public sealed class MpItemAmount
{
    [Key(0)] public uint amount;
    [Key(1)] public uint protoId;
}

/// <summary>
/// The list's element type is abstract, so each offer is written as a pair of this number and the
/// object's own array. The numbers must differ, or a reader could not choose the class.
/// </summary>
[Union(0, typeof(MpShopItem))]
[Union(1, typeof(MpSkinShopItem))]
[MessagePackObject]
public abstract class MpShopItemBase
{
    [Key(0)] public uint price;
    [Key(1)] public MpItemAmount itemAmount = new();
    [Key(2)] public string previewPath = "";
    [Key(3)] public string openPreviewIcon = "";
    [Key(4)] public string hidedPreviewIcon = "";
    [Key(5)] public EnumGrade grade;
}

/// <summary>
/// Adds no fields: the two sealed classes have the same six keys and differ in the encoded bytes by
/// their union number.
/// </summary>
[MessagePackObject]
public sealed class MpShopItem : MpShopItemBase;

[MessagePackObject]
public sealed class MpSkinShopItem : MpShopItemBase;

[MessagePackObject]
public sealed class MpShop
{
    [Key(0)] public uint id;
    [Key(1)] public string strid = "";
    [Key(2)] public EnumShopType shopType;
    [Key(3)] public List<MpShopItemBase> confItems = new();

    public static MpShop From(ConfBaseShop s)
    {
        var shop = new MpShop { id = s.id, strid = s.strid, shopType = s.shopType };
        foreach (var i in s.confItems)
        {
            // The skin test picks the mirror class and everything else becomes MpShopItem, so
            // offer 0 of the bench shop maps to MpShopItem and offer 1 to MpSkinShopItem. A
            // further Pyrel offer class would need its own case here and its own union number.
            MpShopItemBase item = i is ConfSkinShopItem ? new MpSkinShopItem() : new MpShopItem();
            item.price = i.price;
            item.itemAmount = new MpItemAmount { amount = i.itemAmount.amount, protoId = i.itemAmount.protoId };
            item.previewPath = i.previewPath;
            item.openPreviewIcon = i.openPreviewIcon;
            item.hidedPreviewIcon = i.hidedPreviewIcon;
            item.grade = i.grade;
            shop.confItems.Add(item);
        }
        return shop;
    }
}
