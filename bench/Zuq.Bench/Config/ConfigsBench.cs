/*
 * Measures opening a config bundle against opening it and decoding its records, on a bundle built
 * in memory. Setup encodes the records once per combination of Records and Format and leaves the
 * bytes in bundle, which the benchmarks only read. Both benchmarks go through NewLoaded, so each
 * run pays for a fresh store and the difference between them is the decoding. Setup also runs the
 * decoding path and looks up chosen records, so a wrong result throws before anything is timed.
 */
using BenchmarkDotNet.Attributes;
using ConfigBundle;
using Ormsand.Autogen;
using Ormsand.Config;
using Pyrel;
using Zuq.Engine;

namespace Zuq.Bench.Config;

/// <summary>
/// Bundles of 1,000, 10,000 and 100,000 records. Loading reads only the entry table: it must cost a
/// small part (under 5%) of decoding every record, and the same per record at every size (within
/// 1.3x from 1k to 100k, no gen-2 collection). Per record = Load / Records; per-record decoding =
/// (LoadAndDecodeAll - Load) / Records.
/// </summary>
[MemoryDiagnoser]
public class ConfigsBench
{
    [Params(1_000, 10_000, 100_000)]
    public int Records { get; set; }

    [Params(ConfEntry.FMT_BIN, ConfEntry.FMT_LZ4)]
    public uint Format { get; set; }

    private byte[] bundle = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Sink = static (_, _) => { };
        var records = new List<BundleRecord>(Records);
        for (int i = 0; i < Records; i++)
        {
            string strid = StrId(i);
            BaseMetaStruct record = (i % 3) switch
            {
                0 => Unit(i),
                1 => new ConfSkin { path = "skins/skin_" + i, itemType = EnumItemType.Type2 },
                _ => Shop(i),
            };
            uint id = Configs.ID(strid);
            // A record that derives from ConfBase holds its id and text id itself, besides the
            // copy in its BundleRecord, so both come from the same values.
            if (record is ConfBase conf)
            {
                conf.id = id;
                conf.strid = strid;
            }
            records.Add(new BundleRecord(id, strid, strid.ToCrc32(), Format, record));
        }
        bundle = BundleWriter.Write(1, records);

        var store = NewLoaded();
        Bench.Expect("entries indexed", Records, store.Count);
        Bench.Expect("records decoded", Records, LoadAndDecodeAll());
        int last = Records - 1;
        Bench.Expect("unit hp", (uint)100, store.Get<ProtoUnit>(Configs.ID(StrId(0))).hp);
        // With these sizes last is 999, 9,999 or 99,999, so last % 3 is 0 and the last record is a
        // unit: looking it up as a ConfSkin must give null.
        Bench.Expect("last record", last % 3 == 1 ? "skins/skin_" + last : null, store.Find<ConfSkin>(StrId(last))?.path);
        Bench.Expect("shop offers", 3, store.Get<ConfBaseShop>(StrId(2)).confItems.Count);
    }

    private static string StrId(int i) => "@bench/record_" + i;

    private static ProtoUnit Unit(int i)
    {
        var unit = new ProtoUnit { prefab = "units/unit_" + i, hp = (uint)(100 + i), mass = 1.5f, move_speed = 3.25f };
        unit.script.module = "units";
        unit.script.fn = "spawn";
        unit.reward.Add(new ItemAmount { proto_id = 7, amount = 3 });
        unit.abilities.Add(new ConfAbility { name = "bite", ui_slot = 1 });
        unit.abilities_priority.Add("bite");
        unit.states.Add(new ConfState { name = "idle" });
        return unit;
    }

    private static ConfBaseShop Shop(int i)
    {
        var shop = new ConfBaseShop { shopType = EnumShopType.SKIN };
        for (int k = 0; k < 3; k++) shop.confItems.Add(new ConfSkinShopItem { price = (uint)(i + k), previewPath = "preview/" + k });
        return shop;
    }

    private Configs NewLoaded()
    {
        var store = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        store.Load(new MemoryStream(bundle, writable: false));
        return store;
    }

    [Benchmark(Baseline = true)]
    public int LoadAndDecodeAll()
    {
        // The store has to be new on each run: Setup expects Resolved to equal Records after one
        // pass of At.
        var store = NewLoaded();
        for (int i = 0; i < store.Count; i++) store.At(i);
        return store.Resolved;
    }

    [Benchmark]
    public int Load() => NewLoaded().Count;
}
