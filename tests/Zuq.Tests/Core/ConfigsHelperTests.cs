/*
 * Checks how the configuration helper loads a bundle from the engine's resources, keeps the
 * resulting store and lists its records by text id. A test registers bytes under the helper's
 * bundle path before asking for the configs, because the first successful load is kept for the
 * whole process. For that reason the class forgets the store around each test and runs in a
 * collection without parallel neighbours.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;
using static Zuq.Tests.Foundation.Config.BundleKit;

namespace Zuq.Tests.Core;

/// <summary>The helper keeps one process-wide store, so these tests run alone.</summary>
[Collection(nameof(ConfigsHelperState))]
public class ConfigsHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so constructor and Dispose together clear the
    /// store before and after it.
    /// </summary>
    public ConfigsHelperTests() => ConfigsHelper.Forget();
    public void Dispose() => ConfigsHelper.Forget();

    private static byte[] Bundle(params Entry[] entries) => Build(entries);

    [Fact]
    public void Bundle_is_loaded_once_and_listed_by_text_id()
    {
        using var e = new TestEngine();
        Resources.RegisterBytes(ConfigsHelper.BundlePath, Bundle(
            Bin(new ConfConsumable { id = 40, strid = "@items/potion" }, 40, "@items/potion"),
            Bin(new ConfBase { id = 41, strid = "@misc/thing" }, 41, "@misc/thing")));

        var store = ConfigsHelper.GetConfigs();
        // The second call returns the kept store and does not parse the bundle again.
        Assert.Same(store, ConfigsHelper.GetConfigs());
        Assert.Equal("@items/potion", store.Get<ConfConsumable>(40).strid);

        var list = ConfigsHelper.GetConfigsList();
        // The list maps a text id to the runtime type of its record, not to the record itself.
        Assert.Equal(typeof(ConfConsumable), list["@items/potion"]);
        Assert.Equal(typeof(ConfBase), list["@misc/thing"]);
        Assert.Equal(2, list.Count);
        // The store is shared, but the list is built anew on each call.
        Assert.NotSame(list, ConfigsHelper.GetConfigsList());
    }

    [Fact]
    public void Two_records_with_one_text_id_fail_the_list()
    {
        using var e = new TestEngine();
        // The numeric ids differ, so the clash is in the text id alone, which has to be unique as
        // the key of the list.
        Resources.RegisterBytes(ConfigsHelper.BundlePath, Bundle(
            Bin(new ConfBase { id = 1, strid = "@same" }, 1),
            Bin(new ConfBase { id = 2, strid = "@same" }, 2)));
        Assert.Throws<ArgumentException>(() => ConfigsHelper.GetConfigsList());
    }

    [Fact]
    public void Missing_or_malformed_bundles_fail_clearly_and_are_not_kept()
    {
        using var e = new TestEngine();
        // Nothing is registered yet, so the error has to name the path that was looked up.
        var missing = Assert.Throws<InvalidOperationException>(() => ConfigsHelper.GetConfigs());
        Assert.Contains(ConfigsHelper.BundlePath, missing.Message);

        // Too short to be a bundle. A failed load must leave no store behind, or the next call
        // would return a broken one.
        Resources.RegisterBytes(ConfigsHelper.BundlePath, new byte[] { 9, 0, 0 });
        Assert.ThrowsAny<Exception>(() => ConfigsHelper.GetConfigs());
        Assert.ThrowsAny<Exception>(() => ConfigsHelper.GetConfigs()); // still not loaded: tried again
    }
}

/// <summary>
/// Keeps these tests apart from those in other collections, which could load or forget the same
/// store.
/// </summary>
[CollectionDefinition(nameof(ConfigsHelperState), DisableParallelization = true)]
public sealed class ConfigsHelperState { }
