/*
 * Exercises the generated records through the serializer and through their own reset, clone and
 * copy methods. Most tests encode a record, or spell out MessagePack bytes in hex, then decode
 * into a fresh instance with Read and check both the error code and the fields. RecordFiller
 * supplies the non-default content and the deep comparison. The two theories run over the classes
 * listed by ClassTableTests, while the facts pin exact byte layouts, tolerated deviations and
 * refused input.
 */
using System.Collections;
using Ormsand.Autogen;
using Pyrel;
using static Zuq.Tests.Foundation.Pyrel.PyrelKit;

namespace Zuq.Tests.Foundation.Autogen;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(Zuq.Tests.Foundation.Pyrel.PyrelHooks.Name)]
public class RecordTests
{
    /// <summary>
    /// Keeps just the type from each row of the class table, the one argument the theories take.
    /// </summary>
    public static TheoryData<Type> AllClasses()
    {
        var data = new TheoryData<Type>();
        foreach (var row in ClassTableTests.Classes) data.Add((Type)row[0]);
        return data;
    }

    /// <summary>
    /// Hands the error back instead of asserting it, so tests of bad input can use it too. The
    /// target goes by reference, and whatever Decode leaves there is returned, also after a
    /// failure.
    /// </summary>
    private static IMetaStruct Read(Type type, byte[] bytes, out MetaIoError err)
    {
        var target = ClassTableTests.Fresh(type);
        err = Decode(bytes, ref target, AutogenBundle.createById);
        return target;
    }

    [Theory]
    [MemberData(nameof(AllClasses))]
    public void Every_field_round_trips_with_non_default_values(Type type)
    {
        var filled = (IMetaStruct)new RecordFiller().Fill(type);
        var bytes = Encode(filled);
        var back = Read(type, bytes, out var err);
        Assert.Equal(MetaIoError.NONE, err);
        RecordFiller.AssertEqual(filled, back, type.Name);
        // Encoding the result again must give the same bytes, which checks the writer against the
        // reader's output as well.
        Assert.Equal(Hex(bytes), Hex(Encode(back)));
    }

    [Theory]
    [MemberData(nameof(AllClasses))]
    public void Reset_restores_every_default_and_keeps_the_lists_in_place(Type type)
    {
        var record = (IMetaStruct)new RecordFiller().Fill(type);
        // Takes the list objects before the reset, so that the loop at the end can compare
        // identity and not just content. Only lists directly in the record are looked at.
        var lists = RecordFiller.Fields(type).Select(f => f.GetValue(record)).OfType<IList>().ToList();
        record.reset();
        // Defaults are compared in encoded form against a fresh instance, which covers nested
        // records as well.
        Assert.Equal(Hex(Encode(ClassTableTests.Fresh(type))), Hex(Encode(record)));
        var after = RecordFiller.Fields(type).Select(f => f.GetValue(record)).OfType<IList>().ToList();
        Assert.Equal(lists.Count, after.Count);
        for (int i = 0; i < lists.Count; i++) Assert.Same(lists[i], after[i]);
    }

    [Fact]
    public void Trailing_items_are_skipped_and_missing_ones_reported()
    {
        var game = (DataGame)new RecordFiller().Fill(typeof(DataGame));
        var hex = Hex(Encode(game));
        Assert.StartsWith("96 ", hex);

        // Replaces the head 96, an array of six, with 97 and appends a seventh item: the array [1,
        // "x", [5, 6]]. The reader has to skip the nested array whole to finish cleanly.
        var withSeventh = Bytes("97" + hex[2..] + " 93 01 A1 78 92 05 06");
        var back = (DataGame)Read(typeof(DataGame), withSeventh, out var err);
        Assert.Equal(MetaIoError.NONE, err);
        RecordFiller.AssertEqual(game, back, "DataGame");

        // a DataGame whose array stops before buffs
        var cut = Hex(Encode(new DataGame()));
        // Dropping six characters removes two bytes with their spaces, the empty last item, and
        // the head 95 announces five items to match. The array is thus well formed and just too
        // short.
        var fiveItems = Bytes("95" + cut[2..^6]);
        Read(typeof(DataGame), fiveItems, out err);
        Assert.Equal(MetaIoError.DATA_MISSING, err);
    }

    [Fact]
    public void Amounts_are_written_before_item_ids()
    {
        // 92 opens an array of two, 05 is the amount, and CE marks a big-endian 32-bit number:
        // 09E58F8F is 166039439. Swapping the two fields would still round-trip, so only the
        // literal bytes reveal it.
        Assert.Equal("92 05 CE 09 E5 8F 8F", Hex(Encode(new DataItem { amount = 5, protoId = 166039439 })));
        Assert.Equal("92 03 CE 09 E5 8F 8F", Hex(Encode(new ConfItemAmount { amount = 3, protoId = 166039439 })));
    }

    [Fact]
    public void Enumeration_values_outside_their_items_are_kept()
    {
        var buff = new DataBuff { type = (EnumBuffType)7, level = 2 };
        var back = (DataBuff)Read(typeof(DataBuff), Encode(buff), out var err);
        Assert.Equal(MetaIoError.NONE, err);
        Assert.Equal(7, (int)back.type);

        // One item, a list of five numbers; the last, 9, must come through as it is and not be
        // dropped or replaced.
        var pattern = (ConfLevelsPattern)Read(typeof(ConfLevelsPattern), Bytes("91 95 00 01 01 03 09"), out err);
        Assert.Equal(MetaIoError.NONE, err);
        Assert.Equal([EnumLevelType.TUTORIAL, EnumLevelType.COMMON, EnumLevelType.COMMON, EnumLevelType.BOSS, (EnumLevelType)9], pattern.sequence);
    }

    [Fact]
    public void Reading_twice_into_one_object_holds_only_the_stored_values()
    {
        var bytes = Bytes("91 92 03 04");
        IMetaStruct pattern = new ConfLevelsPattern();
        Assert.Equal(MetaIoError.NONE, Decode(bytes, ref pattern, AutogenBundle.createById));
        // The second read must empty the list first; appending would leave four elements instead
        // of two.
        Assert.Equal(MetaIoError.NONE, Decode(bytes, ref pattern, AutogenBundle.createById));
        Assert.Equal([EnumLevelType.BOSS, EnumLevelType.PVP], ((ConfLevelsPattern)pattern).sequence);

        var levels = (ConfGameLevels)new RecordFiller().Fill(typeof(ConfGameLevels));
        // Both fillers count from 1, so target starts with the same content as levels, and
        // leftovers would show up as longer lists.
        var target = (IMetaStruct)new RecordFiller().Fill(typeof(ConfGameLevels));
        Assert.Equal(MetaIoError.NONE, Decode(Encode(levels), ref target, AutogenBundle.createById));
        RecordFiller.AssertEqual(levels, target, "ConfGameLevels");
    }

    [Fact]
    public void Shop_offers_keep_their_classes_and_order()
    {
        var shop = new ConfBaseShop { id = 4, shopType = EnumShopType.SKIN };
        shop.confItems.Add(new ConfBaseShopItem { price = 10, previewPath = "a" });
        shop.confItems.Add(new ConfSkinShopItem { price = 20, grade = EnumGrade.LEGENDARY });
        shop.confItems.Add(new ConfBaseShopItem { price = 30 });
        var back = (ConfBaseShop)Read(typeof(ConfBaseShop), Encode(shop), out var err);
        Assert.Equal(MetaIoError.NONE, err);
        // Each element carries its own class, so a skin offer between two base offers must neither
        // lose its type nor affect its neighbours.
        Assert.Equal([typeof(ConfBaseShopItem), typeof(ConfSkinShopItem), typeof(ConfBaseShopItem)], back.confItems.Select(i => i.GetType()));
        Assert.Equal([10u, 20u, 30u], back.confItems.Select(i => i.price));
    }

    [Fact]
    public void A_reward_item_takes_the_stored_offer_class_and_refuses_others()
    {
        var reward = new ConfLevelRewardItem();
        Assert.IsType<ConfBaseShopItem>(reward.item);
        var stored = new ConfLevelRewardItem { item = new ConfSkinShopItem { price = 7 } };
        var target = new ConfLevelRewardItem();
        var before = target.item;
        // A second reference to the same object, so the checks on target below see what Decode did
        // to it.
        IMetaStruct boxed = target;
        Assert.Equal(MetaIoError.NONE, Decode(Encode(stored), ref boxed, AutogenBundle.createById));
        Assert.IsType<ConfSkinShopItem>(target.item);
        // The default item is of the base class and cannot become a skin offer, so a new object
        // has to take its place.
        Assert.NotSame(before, target.item);
        Assert.Equal(7u, target.item.price);

        // the same place holding a ConfBuff, and a class id no class has
        var buffId = ClassTableTests.ClassIdHex(ConfBuff.STATIC_CLASS_ID);
        // The third item is a complete ConfBuff led by its class id. The id is known but the class
        // does not fit the field, which gives a different error from the unknown id 7B below.
        var asBuff = Bytes($"94 A0 A0 94 {buffId} 00 93 00 A0 90 92 A0 A0 00");
        Read(typeof(ConfLevelRewardItem), asBuff, out var err);
        Assert.Equal(MetaIoError.GENERIC, err);
        Read(typeof(ConfLevelRewardItem), Bytes("94 A0 A0 91 7B 00"), out err);
        Assert.Equal(MetaIoError.TYPE_DONT_MATCH, err);
    }

    [Fact]
    public void An_entity_without_its_precache_item_reads_with_a_warning()
    {
        using var warnings = new Warnings();
        // Four items: 5, "x", "p" and the script ["m", "f"]. The absent precache list is optional,
        // so it costs a warning and stays empty, unlike the missing buffs of DataGame, which are
        // an error.
        var entity = (ProtoEntity)Read(typeof(ProtoEntity), Bytes("94 05 A1 78 A1 70 92 A1 6D A1 66"), out var err);
        Assert.Equal(MetaIoError.NONE, err);
        Assert.Equal((5u, "x", "p", "m", "f"), (entity.id, entity.strid, entity.prefab, entity.script.module, entity.script.fn));
        Assert.Empty(entity.precache);
        Assert.Contains("Skipping optional array field", warnings.Lines);
    }

    [Fact]
    public void Unit_amounts_travel_as_64_bit_and_units_nest_their_script()
    {
        // Above the unsigned 32-bit limit of 4294967295; cut to 32 bits it would come back as
        // 705032704.
        var amount = new ItemAmount { proto_id = 1, amount = 5_000_000_000 };
        Assert.Equal(5_000_000_000, ((ItemAmount)Read(typeof(ItemAmount), Encode(amount), out _)).amount);

        var unit = new ProtoUnit();
        unit.script.module = "m";
        var hex = Hex(Encode(unit));
        // DC 00 15 is the long array head for 21 items, as the one-byte head stops at 15. After 0
        // and two empty strings comes the script as an array of its own, 92 with "m" and "".
        Assert.StartsWith("DC 00 15 00 A0 A0 92 A1 6D A0 ", hex);
    }

    [Fact]
    public void Save_reset_creates_missing_games_and_keeps_existing_ones()
    {
        var save = new DataSave();
        Assert.Null(save.local);
        save.reset();
        Assert.NotNull(save.local);
        Assert.NotNull(save.remote);
        Assert.NotSame(save.local, save.remote);
        var local = save.local;
        local.extId = "x";
        local.inventory.purchased.Add(new DataItem { amount = 1 });
        // On the second call the game exists already, so it is cleared in place and references
        // held elsewhere stay valid.
        save.reset();
        Assert.Same(local, save.local);
        Assert.Equal("", local.extId);
        Assert.Empty(local.inventory.purchased);
    }

    [Fact]
    public void Game_clone_is_deep()
    {
        var game = new DataGame { extId = "ext" };
        game.inventory.purchased.Add(new DataItem { amount = 5, protoId = 166039439 });
        game.inventory.purchased.Add(new DataItem { amount = 1, protoId = 49554996 });
        game.progress.sequence.AddRange([3, 1, 2]);

        var clone = (DataGame)game.clone();
        RecordFiller.AssertEqual(game, clone, "DataGame");
        Assert.NotSame(game.inventory.purchased, clone.inventory.purchased);
        // Changes a list slot, a list length and a plain field of the clone; the original must
        // show none of them.
        clone.inventory.purchased[0] = new DataItem { amount = 99 };
        clone.progress.sequence.Add(4);
        clone.extId = "other";
        Assert.Equal(5u, game.inventory.purchased[0].amount);
        Assert.Equal([3u, 1u, 2u], game.progress.sequence);
        Assert.Equal("ext", game.extId);

        var filled = (DataGame)new RecordFiller().Fill(typeof(DataGame));
        var copy = new DataGame();
        // A filled source also covers the fields that the hand-made game above leaves at their
        // defaults.
        copy.copy(filled);
        RecordFiller.AssertEqual(filled, copy, "DataGame");
        Assert.False(RecordFiller.SharesReferences(filled, copy));
        Assert.Throws<InvalidCastException>(() => copy.copy(new ConfBase()));
    }

    [Fact]
    public void Party_groups_are_unions_of_their_bits()
    {
        EnumParty[] single = [EnumParty.PLAYER, EnumParty.EVIL, EnumParty.FRIEND, EnumParty.NEUTRAL, EnumParty.TRAP];
        // Masking with the group must give the bit back unchanged, which proves that the group
        // contains it.
        Assert.All(single, bit => Assert.Equal(bit, EnumParty.GROUP_ANY & bit));
        Assert.Equal(EnumParty.PLAYER | EnumParty.FRIEND, EnumParty.GROUP_GOOD);
        Assert.Equal(EnumParty.EVIL | EnumParty.TRAP, EnumParty.GROUP_BAD);
        Assert.Equal(EnumParty.NONE, EnumParty.GROUP_GOOD & EnumParty.EVIL);
    }
}
