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
        var spawner = new SceneObject("Spawner").AddComponent<LootSpawner>();
        var conf = G.Instance!.Configs!.Get<ConfLootSpawn>("@loot/poor_spawn_coins");
        spawner.Init(new ConfLootSpawn { items = conf.items, count = 3 }, Ormsand.Zuq.Core.LootMoney.MoveTarget.COUNTER);
        spawner.Spawn();
        Ormsand.Zuq.Core.LootMoney[] Coins() => SceneObject.FindObjectsByType<Ormsand.Zuq.Core.LootMoney>(true);
        rig.Frames(1);
        Assert.Single(Coins());
        rig.Frames(12);
        Assert.Equal(3, Coins().Length);
        Assert.All(Coins(), c => Assert.Same(rig.Session.Level!.Transform, c.Transform.Parent));
        Assert.All(Coins(), c => Assert.Same(UI.GetOrCreate<CoinsCounterWindow>()!.CoinFlyTarget, c.Target));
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

    private static void Run(Action<GameRig> test)
    {
        var rig = new GameRig();
        try
        {
            using (rig)
            {
                test(rig);
                Assert.Empty(rig.Errors);
            }
        }
        finally { GameRig.DeleteDir(rig.DataDir); }
    }
}
