/*
 * Follows loot from a reward to the player's unit in a test world. A unit with no hit points left
 * has its reward turned into LootSpawnEvent entities, and a run of the whole world turns such
 * events into objects with a TTL. Tests enter through RewardsOnly, which runs the reward system
 * alone so its events stay readable, or through Event and fx.Run. Lifetimes advance in fx.Run and
 * motion in fx.Engine.Frames, so a test drives both. Save is static and tests read absolute coin
 * counts, so it is reset before and after each test.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using static Zuq.Tests.Game.World.SpawnKit;

namespace Zuq.Tests.Game.World;

/// <summary>Loot from fallen units: rewards become loot events, events become objects that pop out, pay a coin and fly to the player's unit.</summary>
[Collection(GameCollection.Name)]
public sealed class LootTests : IDisposable
{
    /// <summary>
    /// Rewards name these configs by id and events carry their prefab, so each prefab must be a
    /// path registered in the constructor.
    /// </summary>
    private static readonly ConfLootItem Coin = new() { id = 1, strid = "@loot/coin", prefab = "Drops/coin" };
    private static readonly ConfLootItem Gem = new() { id = 2, strid = "@loot/gem", prefab = "Drops/gem" };

    private readonly WorldFixture fx;

    public LootTests()
    {
        Save.Reset();
        // The inventory keeps its coins as the item the game's configs name.
        var money = new ConfConsumable { id = EnumHelper.IdFromConsumableType(EnumConsumable.COIN), strid = "@Items/money", type = EnumConsumable.COIN };
        fx = new WorldFixture(game: true, configs: Store(money, Coin, Gem));
        // xUnit does not dispose a test class whose constructor throws, so a failure while
        // registering templates has to release the fixture here.
        try
        {
            var resources = fx.Engine.Host.Resources;
            LootTemplate(resources, "Drops/coin");
            LootTemplate(resources, "Drops/gem");
            LootTemplate(resources, "Drops/plain", coin: false);
            LootTemplate(resources, "Drops/flat", viewCollider: false);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        fx.Dispose();
        Save.Reset();
    }

    /// <summary>A unit at <paramref name="at"/> with a reward, hit points and a capsule (1 high, standing on its feet).</summary>
    private Entity Lootable(Vector3 at, uint hp, params ItemAmount[] reward)
    {
        var e = fx.World.Placed(at);
        e.Get<HP>() = new HP { max = 10, current = hp };
        e.Get<Lootable>().reward = [.. reward];
        return e;
    }

    /// <summary>
    /// The capsule's centre is half a unit above the feet, so loot flying to a receiver at (6, 0,
    /// 0) ends at (6, 0.5, 0).
    /// </summary>
    private Entity Receiver(Vector3 at, EnumParty party)
    {
        var e = fx.World.Placed(at, "Receiver");
        var capsule = e.Get<TRS>().tfm!.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Height = 1f;
        capsule.Radius = 0.25f;
        capsule.Center = new Vector3(0, 0.5f, 0);
        e.Get<Party>().type = party;
        e.Get<Unit>().collider = capsule;
        return e;
    }

    private Entity Event(string prefab, Vector3 at, int amount)
    {
        var e = fx.NewEntity();
        e.Get<LootSpawnEvent>() = new LootSpawnEvent { prefab = prefab, spawn_pos = at, amount = amount };
        return e;
    }

    /// <summary>A list of the reward system alone, injected with the configs as the world's lists are, and initialised.</summary>
    private SystemList RewardsOnly() => fx.World.Only(new LootSpawnFromLootablesSystem(), new SharedData { configs = fx.G.Configs });

    private static ItemAmount Item(uint id, long amount) => new() { proto_id = id, amount = amount };

    private List<LootSpawnEvent> Events() => SpawnTests.With<LootSpawnEvent>(fx).Select(e => e.Get<LootSpawnEvent>()).ToList();

    private List<Entity> Objects() => SpawnTests.With<TTL>(fx);

    [Fact]
    public void AFallenUnitsRewardBecomesOneEventPerObject_InOrder_AndOnlyOnce()
    {
        var list = RewardsOnly();
        var fallen = Lootable(new Vector3(1, 0, 2), 0, Item(1, 2), Item(2, 1));
        // An amount of zero makes no event, yet the unit still counts as looted.
        var empty = Lootable(Vector3.Zero, 0, Item(1, 0));
        var disabled = Lootable(Vector3.Zero, 0, Item(1, 1));
        disabled.Get<DisabledTag>();
        var standing = Lootable(Vector3.Zero, 4, Item(1, 1));

        list.Run();

        // Stacks are split: 2 coins and 1 gem give three events of amount 1, in reward order and
        // at the unit's position.
        Assert.Equal(
            [("Drops/coin", new Vector3(1, 0, 2), 1), ("Drops/coin", new Vector3(1, 0, 2), 1), ("Drops/gem", new Vector3(1, 0, 2), 1)],
            Events().Select(e => (e.prefab, e.spawn_pos, e.amount)));
        Assert.All(SpawnTests.With<LootSpawnEvent>(fx), e => Assert.Equal(1, fx.World.ComponentCount(e)));
        Assert.Equal((true, true, false, false), (fallen.Has<LootedTag>(), empty.Has<LootedTag>(), disabled.Has<LootedTag>(), standing.Has<LootedTag>()));

        // Looted once: hit points raised and lost again drop nothing more.
        fallen.Get<HP>().current = 5;
        list.Run();
        fallen.Get<HP>().current = 0;
        list.Run();
        Assert.Equal(3, Events().Count);
    }

    [Fact]
    public void AnUnknownLootIdEndsTheRun_UnitsBeforeKeepTheirTag()
    {
        var list = RewardsOnly();
        var first = Lootable(Vector3.Zero, 0, Item(1, 1));
        var broken = Lootable(Vector3.Zero, 0, Item(99, 1));
        // Units are handled in creation order and tagged one by one, so the throw at the second
        // leaves the first tagged.
        Assert.Equal("Invalid config: 99", Assert.ThrowsAny<Exception>(list.Run).Message);
        Assert.True(first.Has<LootedTag>());
        Assert.False(broken.Has<LootedTag>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAmountPastTheLimitIsRefused(bool reward)
    {
        if (reward)
        {
            var list = RewardsOnly();
            // Cast to int this value would be -1 and slip under the limit, so the message shows
            // that the full long is checked.
            Lootable(Vector3.Zero, 0, Item(1, long.MaxValue));
            Assert.Equal("Loot amount 9223372036854775807 is more than 1000 objects", Assert.ThrowsAny<Exception>(list.Run).Message);
        }
        else
        {
            Event("Drops/coin", Vector3.Zero, 1001);
            Assert.Equal("Loot amount 1001 is more than 1000 objects", Assert.ThrowsAny<Exception>(() => fx.Run()).Message);
        }
        Assert.Empty(Objects());
    }

    [Fact]
    public void EachObjectPaysACoinAtOnce_AndFliesToTheFirstPlayerUnitOnly()
    {
        // All four receivers stand 6 from the origin, so distance cannot decide the target; being
        // the first PLAYER unit made does.
        var first = Receiver(new Vector3(6, 0, 0), EnumParty.PLAYER);
        Receiver(new Vector3(-6, 0, 0), EnumParty.PLAYER);
        Receiver(new Vector3(0, 0, 6), EnumParty.PLAYER | EnumParty.FRIEND);
        Receiver(new Vector3(0, 0, -6), EnumParty.EVIL);
        var evt = Event("Drops/coin", new Vector3(0, 1, 0), 3);

        fx.Run();

        var objects = Objects();
        Assert.Equal(3, objects.Count);
        Assert.False(evt.IsAlive);
        Assert.All(objects, o =>
        {
            Assert.Equal([typeof(TRS), typeof(TTL)], TypesOf(o));
            // The life is still full: the run that creates an object takes nothing off it.
            Assert.Equal(LootSpawnSystem.ObjectLife, o.Get<TTL>().ttl);
            Assert.Equal(new Vector3(0, 1, 0), o.Get<TRS>().pos);
        });
        // Coins are credited on spawning, one per object, before any of them has flown.
        Assert.Equal(3u, Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN));
        Assert.Equal("3", UI.GetOrCreate<CoinsCounterWindow>()!._coinsCount!.Value);

        // The flight starts after 2 s and takes 0.5 s.
        fx.Engine.Frames(FramesFor(1.9f));
        // An object lands at most 2.25 from its start, so before the flight it is still at least 6
        // - 2.25 = 3.75 from the unit.
        Assert.All(objects, o => Assert.True(Vector3.Distance(o.Get<TRS>().pos, first.Get<TRS>().pos) > 3f));
        // 1.9 + 0.7 = 2.6 s, just past the flight's end at 2.5 s.
        fx.Engine.Frames(FramesFor(0.7f));
        var centre = new Vector3(6, 0.5f, 0);
        Assert.All(objects, o => Assert.True(Vector3.Distance(centre, o.Get<TRS>().pos) < 1e-3f, $"{o.Get<TRS>().pos}"));
        fx.Engine.AssertNoErrors();
    }

    private List<Type> TypesOf(Entity e)
    {
        var types = new List<Type>();
        fx.World.GetComponentTypes(e, types);
        return types;
    }

    /// <summary>
    /// Rounds up, so the frames cover at least the time asked for.
    /// </summary>
    private int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / (float)Zuq.Engine.Headless.HeadlessBackend.DefaultStep);

    /// <summary>
    /// h is half the 0.6 height of the view's box collider, and is 0 when either the coin component
    /// or the collider is missing.
    /// </summary>
    [Theory]
    [InlineData("Drops/coin", 0.3f)]
    [InlineData("Drops/plain", 0f)]  // no coin component
    [InlineData("Drops/flat", 0f)]   // its view has no collider
    public void AnObjectPopsOutOnTheGround_RaisedByHalfItsCoinsHeight_AndGoesAfterItsTime(string prefab, float h)
    {
        var from = new Vector3(2, 1, 3);
        Event(prefab, from, 1);
        fx.FrameTime = 0.5f;
        fx.Run();
        var loot = Assert.Single(Objects());
        var tfm = loot.Get<TRS>().tfm!;
        Assert.Equal(from, tfm.Position);

        // No receiver: it stays where it landed, and no coin is paid.
        fx.Engine.Frames(FramesFor(1.5f));
        Assert.Equal(from.Y + h, tfm.Position.Y, 3);
        float away = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(tfm.Position.X, tfm.Position.Z));
        // Measured on the ground plane alone, since the height is checked separately; the 1e-3
        // slack absorbs float rounding.
        Assert.InRange(away, 1.65f - 1e-3f, 2.25f + 1e-3f);
        Assert.Equal(0u, Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN));

        // 3 s of runs after the one that made it.
        fx.FrameTime = 0.5f;
        // Five runs of 0.5 s make 2.5 s, short of the 3 s life; the sixth reaches 3 s and ends it.
        fx.Run(5);
        Assert.True(loot.IsAlive);
        fx.Run();
        Assert.False(loot.IsAlive);
        fx.Engine.Frames(1);
        Assert.False(tfm.SceneObject.IsAlive);
        fx.Engine.AssertNoErrors();
    }
}
