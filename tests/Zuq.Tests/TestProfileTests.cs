using Zuq.Engine;

namespace Zuq.Tests;

[CollectionDefinition(ProfileCheckLast.Collection, DisableParallelization = true)]
public sealed class PlantedProfileCollection;

/// <summary>
/// The run's own home stands where the player's profile would be. These run after every other test,
/// so the check covers the whole run.
/// </summary>
[Collection(ProfileCheckLast.Collection)]
public sealed class TestProfileTests
{
    [Fact]
    public void A_start_without_a_data_folder_would_land_in_the_runs_own_home()
    {
        Assert.StartsWith(TestProfile.Root, Environment.GetEnvironmentVariable("HOME"));
        Assert.StartsWith(TestProfile.Root, Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        Assert.StartsWith(TestProfile.Root, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"));
        using var host = EngineHost.CreateHeadless();
        Assert.Equal(Path.Combine(TestProfile.Home, ".local", "share", "zuq"), host.App.PersistentDataPath);
        Assert.Equal(Path.Combine(TestProfile.Home, ".config", "zuq"), host.App.ConfigPath);
    }

    [Fact]
    public void Every_test_before_left_the_planted_profile_byte_identical_and_untouched_by_time()
    {
        var changes = TestProfile.Changes();
        Assert.True(changes.Count == 0, "a test start fell back to the profile folders:\n" + string.Join("\n", changes));
    }
}
