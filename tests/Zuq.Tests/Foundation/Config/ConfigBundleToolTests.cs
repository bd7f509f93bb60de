/*
 * Checks the tool that turns JSON config sources into a bundle and prints a bundle back as JSON.
 * Source parses text held in memory, BuildBundle writes the parsed records to bytes and Dump reads
 * those bytes again, so a test can compare either end of the round trip. BundleKit.Loaded takes
 * the same bytes into the config store, which shows that the values also arrive in typed objects.
 * Error tests stop at Source, because bad input is refused while it is read. The last test goes
 * through Program.Main with real files in a temporary folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ConfigBundle;
using Ormsand.Autogen;
using Ormsand.Config;

namespace Zuq.Tests.Foundation.Config;

public class ConfigBundleToolTests
{
    /// <summary>
    /// Resolved from the folder the tests run in, so the fixtures have to be copied to the build
    /// output.
    /// </summary>
    private static readonly string FixtureDir = Path.Combine(AppContext.BaseDirectory, "Foundation", "Config", "Fixtures");

    /// <summary>
    /// The file name is only a label, as the text is passed in directly; it comes back in error
    /// messages.
    /// </summary>
    private static BundleSource Source(string json, string file = "test.json") => BundleSource.Read([(file, json)]);

    private static byte[] BuildBundle(string json) => BundleWriter.Write(Source(json));

    private static string Dump(byte[] bundle) => BundleDump.ToJson(new MemoryStream(bundle));

    [Fact]
    public void Canonical_sources_come_back_as_the_same_json_and_the_same_bundle()
    {
        var json = File.ReadAllText(Path.Combine(FixtureDir, "canonical.json"));
        var bundle = BuildBundle(json);
        var dumped = Dump(bundle);
        // DeepEquals ignores layout and property order but not array order. The dump is passed as
        // the failure message so a mismatch can be read.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(json), JsonNode.Parse(dumped)), dumped);
        // Stricter than comparing JSON: the dump must hold enough to rebuild the bundle byte for
        // byte.
        Assert.Equal(bundle, BuildBundle(dumped));
        Assert.Equal(dumped, Dump(BuildBundle(dumped)));
    }

    [Fact]
    public void Built_bundles_load_in_the_store_with_every_field_in_place()
    {
        var store = BundleKit.Loaded(BuildBundle(File.ReadAllText(Path.Combine(FixtureDir, "canonical.json"))));
        Assert.Equal(2, store.stats_lz4);
        var levels = store.Get<ConfGameLevels>("@game_levels");
        Assert.Equal((Configs.ID("@game_levels"), "@game_levels"), (levels.id, levels.strid));
        Assert.Equal([3u, 1u, 2u], levels.original);
        // The last value is a cast number, so the list must carry enum values by number and not
        // only by name.
        Assert.Equal([EnumLevelType.COMMON, EnumLevelType.BOSS, (EnumLevelType)9], levels.originalPattern.sequence);
        Assert.Equal("Level_2 ✓", levels.levels[1].prefab);
        Assert.Equal("start", levels.levels[1].script.fn);

        var rewards = store.Get<ConfLevelItemRewards>("@level_rewards/level_reward");
        // IsType wants the exact class, so the item must be rebuilt as the subclass named in the
        // source, not as the declared type of the field.
        var skin = Assert.IsType<ConfSkinShopItem>(rewards.items[0].item);
        Assert.Equal((250u, 77u, EnumGrade.LEGENDARY), (skin.price, skin.itemAmount.protoId, skin.grade));
        Assert.Equal(0.1f, rewards.minProgressPerLevel);
        // JSON has no number for NaN and NaN equals nothing under ==, hence a separate check.
        Assert.True(float.IsNaN(rewards.maxProgressPerLevel));

        var amount = store.Get<ItemAmount>(17);
        // Edge values: 4000000000 does not fit a signed 32-bit number, and 9007199254740993 is
        // 2^53 + 1, which a double would round to 9007199254740992.
        Assert.Equal((4000000000u, -9007199254740993L), (amount.proto_id, amount.amount));
        Assert.Equal(typeof(ItemAmount), store.TypeOf(17));
        var odd = store.Get<ConfBase>("@odd");
        Assert.Equal((5u, "not the text id"), (odd.id, odd.strid));
    }

    [Fact]
    public void Sparse_sources_take_defaults_and_print_in_full()
    {
        var sparse = """
            { "entries": [
                { "class": "ProtoUnit", "strid": "@units/wolf", "fields": { "hp": 30, "abilities": [ { "name": "bite" } ] } },
                // a script reference kept outside ConfBase: only the hash of its text id is stored
                { "class": "ConfDROSK", "strid": "@scripts/wolf", "fields": { "module": "wolf" } },
                { "class": "ConfSkin", "strid": "@items/skin" }
            ] }
            """;
        var bundle = BuildBundle(sparse);
        var unit = BundleKit.Loaded(bundle).Get<ProtoUnit>("@units/wolf");
        // Only hp is given in the source; the other three numbers are the class defaults.
        Assert.Equal((30u, 0.5f, 2.0f, 10.0f), (unit.hp, unit.radius, unit.height, unit.sight_radius));
        Assert.Equal("bite", unit.abilities[0].name);

        var dumped = JsonNode.Parse(Dump(bundle))!["entries"]!.AsArray();
        Assert.Equal(0.5, (double)dumped[0]!["fields"]!["radius"]!);
        // The text cannot be recovered from its hash, so the dump gives strid_crc and the numeric
        // id in place of the text.
        Assert.Equal("@scripts/wolf".ToCrc32(), (uint)dumped[1]!["strid_crc"]!);
        Assert.Equal(Configs.ID("@scripts/wolf"), (uint)dumped[1]!["id"]!);
        Assert.Equal("Type2", (string)dumped[2]!["fields"]!["itemType"]!);
        // The full dump and the sparse source must build the same bytes, so leaving a field out
        // equals writing its default.
        Assert.Equal(bundle, BuildBundle(Dump(bundle)));
    }

    /// <summary>
    /// Each row gives a source, the expected record label, the field path and a piece of the
    /// message. The label adds the text id when there is one, else the id, as in entries[1] (id 9).
    /// Indexes count from 0, so levels[1].levelID is the second level. Record or field is null
    /// where the error belongs to no single one.
    /// </summary>
    [Theory]
    [InlineData("""{ "entries": [ { "class": "ConfNothing", "strid": "@a" } ] }""", "entries[0] \"@a\"", "class", "no generated config class")]
    [InlineData("""{ "entries": [ { "class": "DataSave", "strid": "@a" } ] }""", "entries[0] \"@a\"", "class", "no generated config class")]
    [InlineData("""{ "entries": [ { "class": "ConfBase" } ] }""", "entries[0]", null, "needs a \"strid\" or an \"id\"")]
    [InlineData("""{ "entries": [ { "class": "ConfBase", "id": 0 } ] }""", "entries[0]", "id", "0 is no config id")]
    [InlineData("""{ "entries": [ { "class": "ConfBase", "strid": "@a", "colour": 1 } ] }""", "entries[0] \"@a\"", "colour", "unknown property")]
    [InlineData("""{ "entries": [ { "class": "ConfBase", "strid": "@a", "format": "ZIP" } ] }""", "entries[0] \"@a\"", "format", "\"BIN\" or \"LZ4\"")]
    [InlineData("""{ "entries": [ { "class": "ConfGameLevels", "strid": "@a", "fields": { "levels": [ {}, { "levelID": "two" } ] } } ] }""", "entries[0] \"@a\"", "levels[1].levelID", "expected an unsigned 32-bit number, got \"two\"")]
    [InlineData("""{ "entries": [ { "class": "ConfGameLevels", "strid": "@a", "fields": { "originalPattern": { "sequence": ["HUGE"] } } } ] }""", "entries[0] \"@a\"", "originalPattern.sequence[0]", "one of TUTORIAL, COMMON")]
    [InlineData("""{ "entries": [ { "class": "ConfGameLevels", "strid": "@a", "fields": { "levelz": [] } } ] }""", "entries[0] \"@a\"", "levelz", "ConfGameLevels has no such field")]
    [InlineData("""{ "entries": [ { "class": "ConfBaseShop", "strid": "@a", "fields": { "confItems": [ { "$class": "ConfBuff" } ] } } ] }""", "entries[0] \"@a\"", "confItems[0].$class", "\"ConfBuff\" is no ConfBaseShopItem")]
    [InlineData("""{ "entries": [ { "class": "ConfLevelsPattern", "strid": "@a", "fields": { "$class": "ConfLevelsPattern" } } ] }""", "entries[0] \"@a\"", "$class", "no such field")]
    [InlineData("""{ "entries": [ { "class": "ConfBase", "id": 9 }, { "class": "ConfBase", "id": 9 } ] }""", "entries[1] (id 9)", null, "id 9 is already used by levels.json: entries[0] (id 9)")]
    [InlineData("""{ "entries": [ { "class": "ConfBase", "strid": "@a", "fields": { "id": 1, "id": 2 } } ] }""", "entries[0] \"@a\"", "id", "is given twice")]
    [InlineData("""{ "version": -1, "entries": [] }""", null, "version", "unsigned 32-bit")]
    [InlineData("""{ "entries": [ { "class": "ConfBase", "strid": "@a", } ] ,, }""", null, null, "not valid JSON (line 1")]
    public void Source_errors_name_the_file_the_record_and_the_field(string json, string? record, string? field, string message)
    {
        var error = Assert.Throws<ConfigSourceException>(() => Source(json, "levels.json"));
        Assert.Equal("levels.json", error.File);
        Assert.Equal(record, error.Record);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message);
        Assert.StartsWith("levels.json", error.Message);
    }

    [Fact]
    public void Sources_spread_over_files_must_agree_on_their_version_and_ids()
    {
        var one = """{ "version": 2, "entries": [ { "class": "ConfBase", "strid": "@a" } ] }""";
        // Version 3 clashes with version 2 even though two.json has no entries.
        Assert.Contains("differs from the version 2 of one.json", Assert.Throws<ConfigSourceException>(() =>
            BundleSource.Read([("one.json", one), ("two.json", """{ "version": 3, "entries": [] }""")])).Message);
        var error = Assert.Throws<ConfigSourceException>(() => BundleSource.Read([("one.json", one), ("two.json", one)]));
        Assert.Equal("two.json: entries[0] \"@a\": id " + Configs.ID("@a") + " is already used by one.json: entries[0] \"@a\"", error.Message);
        // A file without a version joins the version of the others; the records add up, 1 + 1 = 2.
        var merged = BundleSource.Read([("one.json", one), ("two.json", """{ "entries": [ { "class": "ConfBase", "strid": "@b" } ] }""")]);
        Assert.Equal((2u, 2), (merged.Version, merged.Records.Count));
    }

    [Fact]
    public void The_command_line_builds_and_dumps_and_reports_source_errors()
    {
        var dir = Directory.CreateTempSubdirectory("zuq-bundle-tool-");
        try
        {
            var sources = Path.Combine(dir.FullName, "src");
            Directory.CreateDirectory(sources);
            File.Copy(Path.Combine(FixtureDir, "canonical.json"), Path.Combine(sources, "a.json"));
            // The "out" folder is not created here, so the build command has to make it.
            var bundle = Path.Combine(dir.FullName, "out", "packed_bundle");
            var json = Path.Combine(dir.FullName, "dump.json");
            // Exit codes are part of the contract: 0 for success, 1 for input that cannot be
            // processed, 2 for an unknown command.
            Assert.Equal(0, Program.Main(["build", bundle, sources]));
            Assert.Equal(0, Program.Main(["dump", bundle, json]));
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(File.ReadAllText(Path.Combine(sources, "a.json"))), JsonNode.Parse(File.ReadAllText(json))));

            // a.json stays valid beside it, so the failure shows that the build reads the folder's
            // other sources too.
            File.WriteAllText(Path.Combine(sources, "b.json"), """{ "entries": [ { "class": "Nope", "strid": "@x" } ] }""");
            Assert.Equal(1, Program.Main(["build", bundle, sources]));
            // Three bytes end before the nine-byte prefix of a bundle is complete.
            File.WriteAllBytes(bundle, [2, 0, 0]);
            Assert.Equal(1, Program.Main(["dump", bundle]));
            Assert.Equal(2, Program.Main(["frobnicate"]));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
