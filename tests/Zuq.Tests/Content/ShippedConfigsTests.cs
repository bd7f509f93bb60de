/*
 * Guards the packed config bundle that ships with the game. One test rebuilds it in memory from
 * the sources and compares bytes; the others load the shipped file into a fresh Configs store and
 * check that the fetched records exist with the right type and that references between records
 * resolve. The content tests read the packed file and not the sources, so an edit to a config
 * shows up there only after the bundle is rebuilt.
 */
using ConfigBundle;
using Ormsand.Autogen;
using Ormsand.Config;

namespace Zuq.Tests.Content;

/// <summary>The game's shipped config bundle: built from content/configs and holding every record the game fetches.</summary>
public class ShippedConfigsTests
{
    private static string Sources => RepoPaths.Of("content", "configs");
    private static string Shipped => Path.Combine(RepoPaths.ShippedContent, "ext_config", "configs", "packed_bundle");

    /// <summary>
    /// Each call builds its own store, so records decoded in one test are not shared with another.
    /// </summary>
    private static Configs LoadShipped()
    {
        var configs = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        configs.Clear();
        // The store decodes records on first access, so it keeps reading the stream it loaded.
        Assert.True(configs.Load(new MemoryStream(File.ReadAllBytes(Shipped))));
        return configs;
    }

    /// <summary>
    /// The comparison is byte for byte, so a change to the sources or to the writer's output calls
    /// for a rebuild with the command in the message.
    /// </summary>
    [Fact]
    public void ShippedBundleIsBuiltFromTheCurrentSources()
    {
        var files = ConfigBundle.Program.SourceFiles([Sources]).Select(f => (f, File.ReadAllText(f)));
        byte[] fresh = BundleWriter.Write(BundleSource.Read(files));
        Assert.True(fresh.AsSpan().SequenceEqual(File.ReadAllBytes(Shipped)),
            "content/resources/ext_config/configs/packed_bundle is stale: run `dotnet run --project tools/ConfigBundle -- build content/resources/ext_config/configs/packed_bundle content/configs`");
    }

    /// <summary>
    /// The type must match exactly; a record of a derived type would fail.
    /// </summary>
    [Theory]
    [InlineData("@game_levels", typeof(ConfGameLevels))]
    [InlineData("@game_buffs", typeof(ConfGameBuffs))]
    [InlineData("@Items/start_items", typeof(StartItems))]
    [InlineData("@market/market", typeof(ConfBaseMarket))]
    [InlineData("@level_rewards/level_reward", typeof(ConfLevelItemRewards))]
    [InlineData("@loot/poor_spawn_coins", typeof(ConfLootSpawn))]
    [InlineData("@time_rewards/daily_reward", typeof(ConfDailyReward))]
    [InlineData("@time_rewards/offline_reward", typeof(ConfOfflineReward))]
    public void EveryRecordTheGameFetchesIsThere(string strid, Type type)
    {
        var configs = LoadShipped();
        Assert.True(configs.EntryExists(Configs.ID(strid)), strid);
        Assert.Equal(type, configs.TypeOf(Configs.ID(strid)));
    }

    [Fact]
    public void CatalogueReferencesResolve()
    {
        var configs = LoadShipped();
        // Records can be fetched by string or by numeric id, and both ways are tried here.
        // Configs.ID turns the string form into the key used for lookups.
        Assert.Equal(166039439u, configs.Get<ConfConsumable>("@Items/money").id);
        Assert.Equal(EnumConsumable.KEY, configs.Get<ConfConsumable>(49554996u).type);

        var levels = configs.Get<ConfGameLevels>("@game_levels");
        Assert.True(levels.levels.Count(l => l.levelType == EnumLevelType.COMMON) >= 12);
        var ids = levels.levels.Select(l => l.levelID).ToHashSet();
        // Levels are referred to by levelID, while the custom patterns below name level types;
        // each type in a sequence needs at least one level that has it.
        Assert.All(levels.original, id => Assert.Contains(id, ids));
        var types = levels.levels.Select(l => l.levelType).ToHashSet();
        Assert.All(levels.customPatterns.SelectMany(p => p.sequence), t => Assert.Contains(t, types));

        foreach (var start in configs.Get<StartItems>("@Items/start_items").startItems)
            Assert.NotNull(configs.Find<ConfSkin>(start.protoId));

        var market = configs.Get<ConfBaseMarket>("@market/market");
        Assert.Equal(3, market.sections.Count);
        foreach (var section in market.sections)
        {
            var shop = configs.Get<ConfBaseShop>(section.shopProto);
            // This check comes before the price check, because Max throws on an empty sequence and
            // would hide the real cause.
            Assert.NotEmpty(shop.confItems);
            Assert.All(shop.confItems, offer => Assert.NotNull(configs.Find<ConfInventoryItem>(offer.itemAmount.protoId)));
            // The dearest offer of each shop may cost at most 1500.
            Assert.InRange(shop.confItems.Max(o => o.price), 0u, 1500u);
        }

        var loot = configs.Get<ConfLootSpawn>("@loot/poor_spawn_coins");
        Assert.All(loot.items, id => Assert.NotNull(configs.Find<ConfLootItem>(id)));
    }
}
