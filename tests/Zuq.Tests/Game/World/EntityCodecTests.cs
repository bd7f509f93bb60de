using drosk;
using ecs;
using Ormsand;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>Entity handles in script values.</summary>
[Collection(GameCollection.Name)]
public sealed class EntityCodecTests
{
    // The world holds slot 0 (generation 1, live) and slot 1 (destroyed once and reused: generation 2).
    // index and gen are the value's numbers; "world" puts the world in the object slot.
    [Theory]
    [InlineData(false, 0.0, 1.0, 0, 0, false)]          // no object: the null entity, whatever the numbers
    [InlineData(true, 0.0, 1.0, 0, 1, true)]
    [InlineData(true, 0.9, 1.9, 0, 1, true)]            // truncated toward zero
    [InlineData(true, 0.0, 65537.0, 0, 1, true)]        // the low 16 bits
    [InlineData(true, 1.0, -1.0, 1, 2, true)]           // negative: whatever lives at the index now
    [InlineData(true, 1.0, double.PositiveInfinity, 1, 2, true)]
    [InlineData(true, 1.0, double.NegativeInfinity, 1, 2, true)]
    [InlineData(true, 1.0, 1.0, 1, 1, false)]           // the destroyed one
    [InlineData(true, 1.0, double.NaN, 1, 0, false)]
    [InlineData(true, 1000.0, -1.0, 1000, 0, false)]    // past the slots: dead, never an index failure
    [InlineData(true, -3.0, -1.0, -3, 0, false)]
    [InlineData(true, double.PositiveInfinity, 1.0, int.MinValue, 1, false)]
    public void Decode_ReadsIndexAndGenerationAsTheOneConversionDoes(bool world, double index, double gen, int wantIndex, int wantGen, bool alive)
    {
        using var fx = new WorldFixture();
        var w = fx.World;
        var first = w.NewEntity();
        var doomed = w.NewEntity();
        first.Get<TTL>();
        doomed.Get<TTL>();
        doomed.Destroy();
        var reborn = w.NewEntity();
        reborn.Get<TTL>();
        Assert.Equal((0, 1, 2), (first.Index, reborn.Index, (int)reborn.Gen));

        var v = Val.New(fx.VM);
        v._num = index;
        v._num2 = gen;
        v._obj = world ? w : null;
        DROSK_Entity.Decode(v, out var e);
        Assert.Equal((wantIndex, wantGen), (e.Index, (int)e.Gen));
        Assert.Same(world ? w : null, e.World);
        Assert.Equal(alive, e.IsAlive);
        Assert.False(e.Has<TTL>() && !alive);
        if (!alive && world)
            Assert.Throws<InvalidOperationException>(() => e.Get<TTL>());
    }

    [Fact]
    public void Encode_WritesIndexGenerationWorldAndType_AndLeavesTheOtherSlots()
    {
        using var fx = new WorldFixture();
        var e = fx.NewEntity();
        var v = Val.New(fx.VM);
        v._num3 = 7;
        v._num4 = 8;
        DROSK_Entity.Encode(v, e);
        Assert.Equal(((double)e.Index, 1.0, 7.0, 8.0, 1), (v._num, v._num2, v._num3, v._num4, v.Refs));
        Assert.Same(fx.World, v._obj);
        Assert.Same(DROSK_Types.Type_ecs__Entity, v.type);
        Assert.Equal(e, DROSK_Entity.GetEntity(v));

        DROSK_Entity.Encode(v, Entity.Null);
        Assert.Equal((0.0, 0.0, null), (v._num, v._num2, v._obj));
        Assert.Equal(Entity.Null, DROSK_Entity.GetEntity(v));

        v._obj = "text";
        DROSK_Color.Encode(v, new Color(0.5f, 2f, 0f, 1f));
        Assert.Equal(("text", 1), ((string)v._obj, v.Refs));
        Assert.Same(DROSK_Types.Type_Color, v.type);

        // Another object than a world is a cast failure.
        Assert.Throws<InvalidCastException>(() => DROSK_Entity.GetEntity(v));

        var made = DROSK_Entity.ToVal(e);
        Assert.Same(fx.VM, made.vm);
        Assert.Equal(e, DROSK_Entity.GetEntity(made));
    }
}
