using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game;

public class LootSpawnerBurstTests
{
    [Theory]
    [InlineData(5u, 1f, 5)]
    [InlineData(5u, 0.5f, 2)]
    [InlineData(7u, 0.5f, 4)]
    [InlineData(0u, 1f, 0)]
    public void A_burst_is_the_count_times_the_bonus_rounded_half_to_even(uint count, float bonus, int expected)
    {
        var spawner = new LootSpawner { _lootBuffBonus = bonus };
        Assert.Equal(expected, spawner.BurstSize(new ConfLootSpawn { items = [1u], count = count }));
    }

    [Fact]
    public void A_record_without_items_spawns_nothing() =>
        Assert.Equal(0, new LootSpawner().BurstSize(new ConfLootSpawn { count = 9 }));
}

[Collection(GameCollection.Name)]
public class CoinLootTests
{
    [Fact]
    public void A_spawner_throws_its_burst_under_the_level_one_coin_at_a_time() => Run(rig =>
    {
        rig.Start();
        SpawnBurst(3);
        Ormsand.Zuq.Core.LootMoney[] Coins() => SceneObject.FindObjectsByType<Ormsand.Zuq.Core.LootMoney>(true);
        rig.Frames(1);
        Assert.Single(Coins());
        rig.Frames(12);
        Assert.Equal(3, Coins().Length);
        Assert.All(Coins(), c => Assert.Same(rig.Session.Level!.Transform, c.Transform.Parent));
        Assert.All(Coins(), c => Assert.Same(UI.GetOrCreate<CoinsCounterWindow>()!.CoinFlyTarget, c.Target));
    });

    // Each coin of a burst waits a drawn time before its flight, so the flights end at scattered times; a
    // dozen of them makes sure that every such time still ends in the coin being taken.
    [Fact]
    public void A_whole_burst_flies_into_the_counter_and_pays_in() => Run(rig =>
    {
        rig.Start();
        SpawnBurst(12);
        // Spawning 0.77 s, jump 1 s, wait up to 1.5 s, flight 0.8 s, the count 0.5 s: 5 s is ample.
        rig.Frames(300);

        Assert.Empty(SceneObject.FindObjectsByType<Ormsand.Zuq.Core.LootMoney>(true));
        Assert.Equal(12, rig.Session.EarnedCoins);
        Assert.Equal("12", UI.GetOrCreate<CoinsCounterWindow>()!._coinsCount!.Value);
    });

    [Fact]
    public void Every_screen_coin_of_the_payout_show_reaches_the_counter() => Run(rig =>
    {
        rig.Start();
        var counter = UI.GetOrCreate<CoinsCounterWindow>()!;
        int taken = 0;
        var show = counter.ShowScreenCoins();
        rig.Frames(1);
        var coins = SceneObject.FindObjectsByType<Ormsand.Zuq.Core.LootMoney>(true);
        Assert.Equal(CoinsCounterWindow.ScreenCoinsCount, coins.Length);
        foreach (var c in coins) c.OnTaken += () => taken++;
        // The show lasts 3 s; the last coin leaves before 2 s and flies 0.6 s.
        rig.Frames(200);

        Assert.True(show.IsDone);
        Assert.Equal(CoinsCounterWindow.ScreenCoinsCount, taken);
        Assert.Empty(SceneObject.FindObjectsByType<Ormsand.Zuq.Core.LootMoney>(true));
    });

    [Fact]
    public void A_placed_coin_with_an_unknown_target_fails_at_start_naming_the_field() => Run(rig =>
    {
        rig.Start();
        var coin = Assets.Create<global::Zuq.LootMoney>(CoinCounterTemplates.PlacedCoinPath);
        coin._target = (global::Zuq.LootMoney.MoveTarget)2;
        rig.Frames(1);
        Assert.Contains(rig.Errors, e => e.Contains("_target"));
        rig.Errors.Clear();
    });

    /// <summary>Throws a burst of <paramref name="count"/> shipped coins at the counter from a spawner at the origin.</summary>
    private static void SpawnBurst(uint count)
    {
        var spawner = new SceneObject("Spawner").AddComponent<LootSpawner>();
        var conf = G.Instance!.Configs!.Get<ConfLootSpawn>("@loot/poor_spawn_coins");
        spawner.Init(new ConfLootSpawn { items = conf.items, count = count }, Ormsand.Zuq.Core.LootMoney.MoveTarget.COUNTER);
        spawner.Spawn();
    }

    private static void Run(Action<GameRig> test)
    {
        var rig = new GameRig();
        using (rig)
        {
            test(rig);
            Assert.Empty(rig.Errors);
        }
    }
}
