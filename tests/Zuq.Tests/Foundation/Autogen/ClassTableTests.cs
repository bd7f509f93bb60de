/*
 * Checks the generated record classes against a table of item counts and reset encodings, and
 * checks the registry that makes them from their ids. Fresh builds a record in its reset state,
 * and Encode and Hex turn it into text that is compared with the table. Reference classes must be
 * known to the registry, while value records must not be. U32 exists to obtain the encoded bytes
 * of a class id for the one row that embeds it.
 */
using Ormsand;
using Ormsand.Autogen;
using Pyrel;
using static Zuq.Tests.Foundation.Pyrel.PyrelKit;

namespace Zuq.Tests.Foundation.Autogen;

/// <summary>
/// Shares its collection with other Pyrel tests, and xUnit runs the tests of one collection one
/// after another.
/// </summary>
[Collection(Zuq.Tests.Foundation.Pyrel.PyrelHooks.Name)]
public class ClassTableTests
{
    /// <summary>
    /// These fragments are the reset encodings of records and values that occur inside others.
    /// Changing the fields or defaults of a nested record means changing its fragment here, which
    /// then reaches the rows that embed it: Game, for example, appears in the row for DataGame and
    /// twice in the one for DataSave.
    /// </summary>
    private const string F0 = "CA 00 00 00 00";
    private const string Drosk = "92 A0 A0";
    private const string Missing = "AE 4D 69 73 73 69 6E 67 20 53 70 72 69 74 65"; // "Missing Sprite"
    private const string ShopItem = "96 00 92 00 00 A0 A0 A0 00";
    private const string RewardItem = "93 A0 C2 92 00 00";
    private const string Game = "96 A0 92 00 A0 92 90 90 94 00 00 90 92 00 " + F0 + " 92 91 A0 93 A0 A0 00 91 90";

    /// <summary>Every generated class: its item count and the encoding of a freshly reset instance.</summary>
    public static TheoryData<Type, int, string> Classes => new()
    {
        { typeof(ConfBase), 2, "92 00 A0" },
        { typeof(ConfDROSK), 2, Drosk },
        { typeof(ConfState), 2, "92 A0 " + Drosk },
        { typeof(ConfVec3), 3, $"93 {F0} {F0} {F0}" },
        { typeof(ConfColor), 3, $"93 {F0} {F0} {F0}" },
        { typeof(ConfGameLevels), 6, "96 00 A0 90 91 90 90 90" },
        { typeof(ConfLevelsPattern), 1, "91 90" },
        { typeof(ConfLevelData), 4, "94 00 01 A0 " + Drosk },
        { typeof(ConfGameBuffs), 3, "93 00 A0 90" },
        { typeof(ConfBuff), 3, "93 00 93 00 A0 90 92 A4 62 75 66 66 A0" },
        { typeof(ConfBuffProgression), 3, "93 00 A0 90" },
        { typeof(ConfBuffLevel), 2, "92 00 " + F0 },
        { typeof(ConfBuffPresenter), 2, "92 A4 62 75 66 66 A0" },
        { typeof(ConfLootSpawn), 4, "94 00 A0 90 00" },
        { typeof(ConfLootItem), 3, "93 00 A0 A0" },
        { typeof(ItemAmount), 2, "92 00 01" },
        { typeof(ConfAbility), 11, $"9B 00 A0 A0 00 00 {F0} {F0} C2 C2 {Drosk} {Drosk}" },
        { typeof(ConfChip), 5, $"95 00 A0 00 90 92 {Missing} {Missing}" },
        { typeof(ConfChipModel), 0, "90" },
        { typeof(ConfChipView), 2, $"92 {Missing} {Missing}" },
        { typeof(ProtoEntity), 5, $"95 00 A0 A0 {Drosk} 90" },
        { typeof(ProtoUnit), 21, $"DC 00 15 00 A0 A0 {Drosk} 90 A0 00 {F0} 00 00 {F0} CA 3F 00 00 00 CA 40 00 00 00 {F0} {F0} {F0} 90 90 90 90 CA 41 20 00 00" },
        { typeof(ProtoItem), 5, "95 00 A0 A0 A0 A0" },
        { typeof(ConfInventoryItem), 4, "94 00 A0 01 04" },
        { typeof(ConfConsumable), 5, "95 00 A0 01 04 00" },
        { typeof(ConfSkin), 5, "95 00 A0 01 04 A0" },
        { typeof(ConfItemAmount), 2, "92 00 00" },
        { typeof(ConfShopOffer), 2, "92 00 92 00 00" },
        { typeof(ConfBaseMarketSection), 2, "92 A0 00" },
        { typeof(ConfBaseMarket), 4, "94 00 A0 C2 90" },
        { typeof(ConfBaseShopItem), 6, ShopItem },
        { typeof(ConfSkinShopItem), 6, ShopItem },
        { typeof(ConfBaseShop), 4, "94 00 A0 00 90" },
        { typeof(ConfLevelRewardItem), 4, "94 A0 A0 97 {ConfBaseShopItem} " + ShopItem[3..] + " 00" },
        { typeof(ConfLevelItemRewards), 5, $"95 00 A0 90 {F0} {F0}" },
        { typeof(StartItems), 3, "93 00 A0 90" },
        { typeof(ConfOfflineReward), 4, "94 00 A0 00 " + RewardItem },
        { typeof(ConfDailyReward), 3, "93 00 A0 90" },
        { typeof(ConfDailyRewardDay), 1, "91 92 90 " + RewardItem },
        { typeof(ConfDailyRewardItemsCollection), 2, "92 90 " + RewardItem },
        { typeof(ConfRewardItem), 3, RewardItem },
        { typeof(DataGame), 6, Game },
        { typeof(DataSave), 2, $"92 {Game} {Game}" },
        { typeof(DataPlayer), 2, "92 00 A0" },
        { typeof(DataInventory), 2, "92 90 90" },
        { typeof(DataItem), 2, "92 00 00" },
        { typeof(DataProgress), 4, "94 00 00 90 92 00 " + F0 },
        { typeof(DataLevelReward), 2, "92 00 " + F0 },
        { typeof(DataTimeRewards), 2, "92 91 A0 93 A0 A0 00" },
        { typeof(DataOfflineReward), 1, "91 A0" },
        { typeof(DataDailyReward), 3, "93 A0 A0 00" },
        { typeof(DataBuffs), 1, "91 90" },
        { typeof(DataBuff), 2, "92 00 00" },
        { typeof(DataVec2), 2, $"92 {F0} {F0}" },
        { typeof(DataVec3), 3, $"93 {F0} {F0} {F0}" },
    };

    /// <summary>A new object of a reference class, or a value record after its owner's reset.</summary>
    internal static IMetaStruct Fresh(Type type)
    {
        // Activator leaves a value record zeroed unless it declares its own parameterless
        // constructor, so reset is what brings in the defaults. The call goes through the
        // interface and changes the boxed copy itself, which is the object returned. Reference
        // classes are not reset here, so their constructors must already produce the state in the
        // table.
        var made = (IMetaStruct)Activator.CreateInstance(type)!;
        if (type.IsValueType) made.reset();
        return made;
    }

    /// <summary>
    /// Encodes the id inside a one-field record, then drops the first three characters, the leading
    /// byte and its space, which belong to the record and not to the number.
    /// </summary>
    internal static string ClassIdHex(uint id) => Hex(Encode(new U32(id)))[3..];

    [Theory]
    [MemberData(nameof(Classes))]
    public void Class_id_item_count_and_reset_encoding(Type type, int items, string resetHex)
    {
        var record = Fresh(type);
        // The id is computed from the bare class name, without the namespace. Renaming a class
        // therefore changes its id, and the registry no longer finds it under the old one.
        uint id = Hash.CRC28(type.Name);
        Assert.Equal(id, record.CLASS_ID());
        // The instance method and the static field both have to give the computed id, since either
        // can be used to look up a class.
        Assert.Equal(id, (uint)type.GetField("STATIC_CLASS_ID")!.GetValue(null)!);
        Assert.Equal(items, record.getFieldsCount());
        Assert.Equal(items, record.getWritableFieldsCount());
        // The row for ConfLevelRewardItem holds a placeholder, because its nested item is written
        // together with its class id. The row reuses ShopItem without its leading byte, putting 97
        // and the id in front of the same six items.
        Assert.Equal(resetHex.Replace("{ConfBaseShopItem}", ClassIdHex(ConfBaseShopItem.STATIC_CLASS_ID)), Hex(Encode(record)));

        // the registry knows exactly the reference classes
        var made = AutogenBundle.createById(id);
        var descriptor = AutogenBundle.id2type(id);
        if (type.IsValueType)
        {
            Assert.Null(made);
            Assert.Null(descriptor);
        }
        else
        {
            Assert.IsType(type, made);
            Assert.Equal(type, descriptor);
            // An instance from the registry must encode like the one made directly, so both ways
            // of creating a class start from equal defaults.
            Assert.Equal(Hex(Encode(record)), Hex(Encode(made!)));
        }
    }

    [Fact]
    public void Class_ids_are_distinct_and_anchored()
    {
        var ids = Classes.Select(row => ((IMetaStruct)Fresh((Type)row[0])).CLASS_ID()).ToList();
        Assert.Equal(55, ids.Count);
        // Ids come from a 28-bit checksum, so two names could collide; this check would show it as
        // soon as a new class is added to the table.
        Assert.Equal(55, ids.Distinct().Count());
        // The top four bits must be clear, as the checksum has only 28.
        Assert.All(ids, id => Assert.Equal(0u, id & 0xF0000000));
        // Two fixed ids guard the checksum itself: comparing ids with Hash.CRC28 alone would still
        // pass if the function and the generated constants changed together.
        Assert.Equal(176178415u, ConfBase.STATIC_CLASS_ID);
        Assert.Equal(59245739u, DataGame.STATIC_CLASS_ID);
        // 42 reference classes out of 55 leave 13 value records. Adding a class to the table means
        // adjusting these counts too.
        Assert.Equal(42, Classes.Count(row => !((Type)row[0]).IsValueType));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(DataSave.STATIC_CLASS_ID)]
    [InlineData(DataItem.STATIC_CLASS_ID)]
    [InlineData(12345u)]
    [InlineData(uint.MaxValue)]
    public void Registry_gives_null_for_value_records_and_unknown_ids(uint id)
    {
        // The rows mix ids of existing value records with numbers that belong to no class.
        // uint.MaxValue lies outside the 28-bit range, so it can never be an id. Unknown ids give
        // null and do not throw, so callers have to check the result.
        Assert.Null(AutogenBundle.createById(id));
        Assert.Null(AutogenBundle.id2type(id));
    }

    [Fact]
    public void Registry_descriptors_answer_derivation()
    {
        var skin = AutogenBundle.id2type(ConfSkinShopItem.STATIC_CLASS_ID)!;
        var shop = AutogenBundle.id2type(ConfBaseShopItem.STATIC_CLASS_ID)!;
        // The descriptors are ordinary Type objects, so derivation can be asked in both
        // directions: a skin item is a shop item, but not the reverse.
        Assert.True(skin.IsSubclassOf(shop));
        Assert.False(shop.IsSubclassOf(skin));
        Assert.True(typeof(ConfBase).IsAssignableFrom(AutogenBundle.id2type(ProtoUnit.STATIC_CLASS_ID)));
        Assert.Null(AutogenBundle.createRpc(1));
    }

    /// <summary>A bare unsigned 32-bit value, to get the bytes of a class id.</summary>
    private readonly struct U32(uint value) : IMetaStruct
    {
        /// <summary>
        /// Zero is enough here, as the record is only encoded and never looked up by its id.
        /// </summary>
        public uint CLASS_ID() => 0;
        public int getFieldsCount() => 1;
        public int getWritableFieldsCount() => 1;
        public void reset() { }

        public void syncFields(ref MetaSyncContext ctx)
        {
            // Sync takes its value by reference, and a field of a readonly struct cannot be passed
            // that way, so a local copy is used. Anything written to the copy is lost, which makes
            // this type fit for encoding only.
            uint v = value;
            Meta.Sync(ref ctx, ref v, MetaSyncFieldOpts.NONE);
        }
    }
}
