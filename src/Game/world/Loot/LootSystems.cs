using System.Globalization;
using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Tweens;

namespace ecs;

/// <summary>
/// Turns the reward of every lootable unit whose hit points have reached 0 into loot events, one per
/// object, at the unit; the unit is tagged as looted so that it drops its reward once.
/// </summary>
public sealed class LootSpawnFromLootablesSystem : IRunSystem
{
    /// <summary>More objects than this from one reward item or one event are a broken record, not loot.</summary>
    public const long MaxObjects = 1000;

    private SharedData _shared = null!;
    private EcsWorld _world = null!;
    private Filter<Inc<Lootable, TRS, HP>, Exc<DisabledTag, LootedTag>> _lootables = null!;

    public void Run()
    {
        foreach (var unit in _lootables)
        {
            if (unit.Get<HP>().current != 0)
                continue;
            if (unit.Get<Lootable>().reward is { } reward)
            {
                var at = unit.Get<TRS>().pos;
                foreach (var item in reward)
                {
                    var loot = LootItem(_shared.configs, item.proto_id);
                    for (long i = CheckedAmount(item.amount); i > 0; i--)
                        _world.NewEntity().Get<LootSpawnEvent>() = new LootSpawnEvent { prefab = loot.prefab, spawn_pos = at, amount = 1 };
                }
            }
            unit.Get<LootedTag>();
        }
    }

    /// <summary>The loot record with numeric id <paramref name="id"/>; "Invalid config: " and the id when there is none (or no store).</summary>
    public static ConfLootItem LootItem(Configs? configs, uint id) =>
        configs is not null ? configs.Get<ConfLootItem>(id) : throw new InvalidOperationException("Invalid config: " + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The amount of objects to make (none for 0 or less); more than <see cref="MaxObjects"/> fails.</summary>
    internal static long CheckedAmount(long amount) => amount <= MaxObjects
        ? amount
        : throw new InvalidOperationException("Loot amount " + amount.ToString(CultureInfo.InvariantCulture) + " is more than " + MaxObjects.ToString(CultureInfo.InvariantCulture) + " objects");
}

/// <summary>
/// Makes the loot objects of every loot event: each pops out where the event says, the player is paid
/// one coin for it at once, it flies to the first unit of the PLAYER party (when there is one) and goes
/// with its entity after <see cref="ObjectLife"/> seconds. The event's entity goes as a whole.
/// </summary>
public sealed class LootSpawnSystem : IRunSystem
{
    /// <summary>The seconds a loot object lives.</summary>
    public const float ObjectLife = 3f;

    private EcsWorld _world = null!;
    private Filter<Inc<LootSpawnEvent>> _events = null!;
    private Filter<Inc<Unit, TRS, Party>, Exc<DisabledTag>> _receivers = null!;

    public void Run()
    {
        foreach (var evt in _events)
        {
            var spawn = evt.Get<LootSpawnEvent>();
            for (long i = LootSpawnFromLootablesSystem.CheckedAmount(spawn.amount); i > 0; i--)
                SpawnOne(spawn);
            evt.Destroy();
        }
    }

    private void SpawnOne(in LootSpawnEvent spawn)
    {
        var tfm = Assets.Create<SceneObject>(spawn.prefab ?? "").Transform;
        var loot = _world.NewEntity();
        loot.Get<TRS>().tfm = tfm;
        tfm.Position = spawn.spawn_pos;
        loot.Get<TTL>().ttl = ObjectLife;
        RotateAndPlayJump(tfm);
        foreach (var receiver in _receivers)
        {
            if (receiver.Get<Party>().type != EnumParty.PLAYER)
                continue;
            MoveToUnit(tfm, receiver);
            Save.Inventory.AddConsumableItem(EnumConsumable.COIN, 1);
            UI.GetOrCreate<CoinsCounterWindow>()?.SyncCoinsCounter(SyncCoinsTextType.SAVE, skipAnimation: true);
            break;
        }
    }

    /// <summary>
    /// The pop-out of a loot object: a full turn about its up axis over 2 s, and two hops out in a random
    /// direction on the ground, rising by the half height of its coin's view (0 when it has no coin
    /// component or its view no collider), the second hop bouncing to rest. Everything stops with the object.
    /// </summary>
    public static void RotateAndPlayJump(Transform t)
    {
        var owner = t.SceneObject;
        t.DoLocalRotate(new Vector3(0f, 360f, 0f), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLink(owner);
        var r = Rng.InsideUnitSphere;
        float dist = Rng.Range(0.9f, 1.5f);
        float power = Rng.Range(1.2f, 1.4f);
        float h = owner.GetComponent<Ormsand.Zuq.Core.LootMoney>()?.View?.GetComponent<Collider>() is { } c ? c.Bounds.Extents.Y : 0f;
        var dir = new Vector3(r.X * 0.5f, 0f, r.Z * 0.5f).NormalizedOrZero();
        var lifted = t.Position + new Vector3(0f, h, 0f);
        Tweening.Sequence()
            .Append(t.DoJump(lifted + dir * dist, power, 1, 0.25f).SetEase(Ease.Linear))
            .Append(t.DoJump(lifted + dir * (dist + 0.75f), power * 0.5f, 1, 0.5f).SetEase(Ease.OutBounce))
            .SetLink(owner);
    }

    /// <summary>
    /// The flight of a loot object to <paramref name="receiver"/>: after 2 s it moves in 0.5 s to the centre
    /// of the receiver's capsule as it stands now (to the receiver's position when its unit has no
    /// collider). It stops with the object.
    /// </summary>
    public static void MoveToUnit(Transform t, Entity receiver)
    {
        var goal = receiver.Get<Unit>().collider is { IsAlive: true } c ? c.Bounds.Center : receiver.Get<TRS>().pos;
        Tweening.Sequence()
            .AppendInterval(2f)
            .Append(t.DoMove(goal, 0.5f))
            .SetLink(t.SceneObject);
    }
}
