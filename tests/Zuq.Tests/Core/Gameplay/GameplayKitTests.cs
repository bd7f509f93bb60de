/*
 * Drives loot, ragdolls and two small data classes through their public calls and checks the state
 * they end in. Loot and ragdoll tests each create their own TestEngine, build scene objects, then
 * advance time with e.Frames, counting sixty frames as one second. TestLoot.Make prepares a loot
 * while its object is inactive and activates it last; counters hooked to the loot's events then
 * show how often each phase happened. Frame counts usually include a few spare frames, so that
 * rounding at the end of a tween or delay does not decide a result.
 */
using System.Numerics;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Gameplay;

/// <summary>A loot whose jumps go a fixed way, with its tweens in reach.</summary>
internal sealed class TestLoot : LootBase
{
    /// <summary>
    /// Replaces the loot's own choice of direction, so a landing point can be written down in
    /// advance.
    /// </summary>
    public Vector3 Direction = new(1, 0, 0);
    public int Taken, Touched, DropFinished, MoveStarted;

    protected override Vector3 GetJumpDirection() => Direction;
    public TweenHandle Spin => _rotateTween;
    public TweenHandle Flight => _moveSequence;
    public float Speed { get => RotationSpeed; set => RotationSpeed = value; }

    /// <summary>
    /// Builds a loot with a child view and returns it active. The object stays inactive until setUp
    /// has run, so start-up work done on activation, such as the automatic drop, sees the final
    /// settings.
    /// </summary>
    public static TestLoot Make(Vector3 at, Action<TestLoot> setUp)
    {
        var obj = new SceneObject("Loot");
        obj.SetActive(false);
        obj.Transform.Position = at;
        var view = new SceneObject("View", obj.Transform);
        var loot = obj.AddComponent<TestLoot>();
        loot._view = view.Transform;
        // Each of these vectors is a range to draw from. Equal ends leave one possible value, so a
        // jump goes exactly 1 unit sideways and ends 0.5 up.
        loot._jumpRadius = new Vector2(1, 1);
        loot._jumpEndHeight = new Vector2(0.5f, 0.5f);
        loot.OnTaken += () => loot.Taken++;
        loot.OnPlayerTouched += () => loot.Touched++;
        loot.OnDropFinished += () => loot.DropFinished++;
        loot.OnMoveStarted += () => loot.MoveStarted++;
        setUp(loot);
        obj.SetActive(true);
        return loot;
    }
}

/// <summary>Loot draws from the engine's one random generator, so these run apart from the seeded shuffle tests.</summary>
[Collection(nameof(GlobalRandomCollection))]
public class LootTests
{
    private const int Fps = 60;

    [Fact]
    public void World_flight_reaches_a_moving_target_in_the_move_time_and_is_taken_once()
    {
        using var e = new TestEngine();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(6, 0, 0);
        var loot = TestLoot.Make(Vector3.Zero, l =>
        {
            // With the automatic drop and move both off, only the explicit MoveToTarget call can
            // start the flight.
            l.DropOnStart = false;
            l.AutoMove = false;
            l.Target = target;
            l.MoveOffset = new Vector3(0, 1, 0);
        });
        e.Frames(1);
        loot.MoveToTarget();
        e.Frames(Fps / 2);
        Assert.InRange(loot.Transform.Position.X, 2.7f, 3.3f);  // linear: half way at half time
        // The target moves in mid-flight, and the second MoveToTarget must not restart the flight:
        // MoveStarted stays at 1 and the loot is still taken on the first schedule.
        target.Position = new Vector3(6, 0, 4);
        loot.MoveToTarget(); // playing: nothing new
        e.Frames(Fps / 2 + 2);
        Assert.Equal(1, loot.MoveStarted);
        Assert.Equal(1, loot.Taken);
        Assert.False(loot.IsAlive);
        // The spin must end together with the destroyed loot, or its tween would go on turning a
        // view that is gone.
        Assert.False(loot.Spin.IsActive);
        e.AssertNoErrors();
    }

    [Fact]
    public void Ui_flight_ends_at_the_targets_screen_point_at_the_depth_it_started_from()
    {
        using var e = new TestEngine();
        var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var cam = camObj.AddComponent<Zuq.Engine.Camera>();
        // The tilt keeps the camera's depth axis apart from world Z, so a flight that merely kept
        // its world Z would miss the expected depth.
        camObj.Transform.Rotation = Rotations.Euler(20, 10, 0);
        var target = new SceneObject("Counter").Transform;
        // The target lies at depth 3 and the loot starts at depth 12. The flight must end at the
        // target's screen position but still at depth 12.
        target.Position = cam.ViewportToWorldPoint(new Vector3(0.9f, 0.95f, 3f));
        var start = cam.ViewportToWorldPoint(new Vector3(0.4f, 0.3f, 12f));
        var loot = TestLoot.Make(start, l =>
        {
            l.DropOnStart = false;
            l.AutoMove = false;
            // The loot has to outlive being taken, because its final position is read afterwards.
            l.DestroyOnTake = false;
            l.Target = target;
            l.TargetType = LootBase.MoveTargetType.UI;
        });
        e.Frames(1);
        loot.MoveToTarget();
        e.Frames(Fps + 2);
        Assert.Equal(1, loot.Taken);
        var v = cam.WorldToViewportPoint(loot.Transform.Position);
        Assert.Equal(0.9f, v.X, 3);
        Assert.Equal(0.95f, v.Y, 3);
        Assert.Equal(12f, v.Z, 3);
        Assert.True(loot.IsAlive);
    }

    [Fact]
    public void Auto_drop_jumps_waits_then_flies_and_lands_within_its_time()
    {
        using var e = new TestEngine();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(0, 0, 10);
        var loot = TestLoot.Make(Vector3.Zero, l =>
        {
            l.JumpType = LootJumpType.JumpSingle;
            l.DropDelay = 0.2f;
            l.Target = target;
        });
        // One frame to start, 12 for the 0.2 s delay, 60 for the one-second jump and 2 spare make
        // 75. The shortest wait before the flight is 0.5 s, so MoveStarted must still be 0 here.
        e.Frames(1 + (int)(0.2f * Fps) + Fps + 2);
        Assert.Equal(1, loot.DropFinished);
        Assert.Equal(new Vector3(1, 0.5f, 0), loot.Transform.Position, new Vec3Near(1e-3f));
        Assert.Equal(0, loot.MoveStarted);
        // Wait (0.5 to 1.5 s, drawn from the shared generator), then a one-second flight; a full second of slack
        // keeps frame rounding of the drawn wait from deciding the result.
        e.Frames(Fps * 7 / 2);
        Assert.Equal(1, loot.Taken);
    }

    [Fact]
    public void Drop_without_jump_or_auto_move_only_waits_and_stays()
    {
        using var e = new TestEngine();
        var loot = TestLoot.Make(new Vector3(2, 0, 0), l =>
        {
            l.AutoMove = false;
            l.DropDelay = 0.5f;
        });
        // 25 frames fall short of the 0.5 s delay and the next 10 pass it. The three further
        // seconds show that nothing else starts by itself.
        e.Frames(Fps / 2 - 5);
        Assert.Equal(0, loot.DropFinished);
        e.Frames(10);
        Assert.Equal(1, loot.DropFinished);
        e.Frames(Fps * 3);
        Assert.Equal(new Vector3(2, 0, 0), loot.Transform.Position);
        Assert.Equal(0, loot.Taken);
    }

    [Theory]
    [InlineData(LootJumpType.Jump, 1f, 0.5f)]
    [InlineData(LootJumpType.JumpOnGround, 1f, 0f)]   // no "Ground" under it: the unadjusted point
    [InlineData(LootJumpType.HalfJump, 1f, 0.5f + 1.3f)] // half jump ends lifted by the jump power as well
    public void Jumps_land_where_their_translation_says(LootJumpType type, float x, float y)
    {
        using var e = new TestEngine();
        var loot = TestLoot.Make(Vector3.Zero, l =>
        {
            l.JumpType = type;
            l.AutoMove = false;
            // The power is fixed at 1.3 because the half jump adds it to its end height, giving
            // 0.5 + 1.3 = 1.8.
            l._jumpPower = new Vector2(1.3f, 1.3f);
        });
        e.Frames(Fps + 5);
        Assert.Equal(1, loot.DropFinished);
        Assert.Equal(new Vector3(x, y, 0), loot.Transform.Position, new Vec3Near(1e-3f));
    }

    [Fact]
    public void Ground_jump_lands_on_the_ground_layer_below_its_points()
    {
        using var e = new TestEngine();
        const int groundLayer = 8;
        // The layer table outlives a single engine, so the name is defined only when missing. The
        // floor then asks for the layer by name, since another index may already hold it.
        if (Layers.NameToLayer(LootBase.GroundLayerName) < 0) Layers.Define(groundLayer, LootBase.GroundLayerName);
        var ground = new SceneObject("Floor") { Layer = Layers.NameToLayer(LootBase.GroundLayerName) };
        // The box is 1 high and centred at -2.5, so its top is at -2. The loot must land exactly
        // there, without the 0.5 end height added.
        ground.Transform.Position = new Vector3(0, -2.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var loot = TestLoot.Make(Vector3.Zero, l => { l.JumpType = LootJumpType.JumpOnGround; l.AutoMove = false; l.DropOnStart = false; });
        e.Frames(5);
        loot.Drop();
        e.Frames(Fps + 5);
        Assert.Equal(new Vector3(1, -2, 0), loot.Transform.Position, new Vec3Near(1e-3f));
    }

    [Fact]
    public void Player_touch_redirects_to_the_player_once_and_bad_settings_fail_clearly()
    {
        using var e = new TestEngine();
        var player = new SceneObject("Player") { Tag = Tags.Player };
        player.Transform.Position = new Vector3(0, 0, 5);
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var box = player.AddComponent<BoxCollider>();
        var loot = TestLoot.Make(Vector3.Zero, l => { l.DropOnStart = false; l.AutoMove = false; });
        e.Frames(1);
        ITriggerEnterHandler handler = loot;
        handler.OnTriggerEnter(box);
        // The second touch must change nothing: the event is counted once and the flight begun by
        // the first touch goes on, even though AutoMove is off.
        handler.OnTriggerEnter(box);
        Assert.Equal(1, loot.Touched);
        Assert.True(loot.IsTouched);
        Assert.Same(player.Transform, loot.Target);
        e.Frames(Fps + 2);
        Assert.Equal(1, loot.Taken);

        var other = TestLoot.Make(Vector3.Zero, l => { l.DropOnStart = false; l.AutoMove = false; });
        string? warned = null;
        // The warning hook is static, so it is cleared in a finally block; otherwise later tests
        // would keep calling this lambda.
        Log.OnWarn = m => warned = m;
        try { other.MoveToTarget(); }
        finally { Log.OnWarn = null; }
        Assert.Contains("Target is not set up", warned);
        Assert.False(other.Flight.IsSet);

        other.JumpType = (LootJumpType)9;
        Assert.Throws<ArgumentOutOfRangeException>(other.Drop);
        // A target has to be set first, because without one MoveToTarget only warns and returns
        // before it looks at the target type.
        other.Target = player.Transform;
        other.TargetType = (LootBase.MoveTargetType)5;
        var ex = Assert.Throws<ArgumentOutOfRangeException>(other.MoveToTarget);
        Assert.Contains("TargetType", ex.Message);
    }

    [Fact]
    public void Spin_takes_360_over_speed_seconds_and_resets_the_view_when_stopped()
    {
        using var e = new TestEngine();
        var loot = TestLoot.Make(Vector3.Zero, l => { l.DropOnStart = false; });
        e.Frames(1);
        Assert.Equal(2f, loot.Spin.Tween!.Duration, 4);
        Assert.Equal(-1, loot.Spin.Tween.Loops);
        // Half a second into a two-second turn the view stands at about 90 degrees. After a whole
        // number of turns it would be back at identity and the next check would fail.
        e.Frames(30);
        Assert.NotEqual(Quaternion.Identity, loot._view!.LocalRotation);
        loot.Spin.Kill();
        Assert.Equal(Quaternion.Identity, loot._view.LocalRotation);
    }
}

/// <summary>
/// Compares vectors by distance, for positions that pick up rounding over many frames. The hash is
/// constant because vectors that count as equal may differ in their bits, and equal values must
/// share a hash.
/// </summary>
internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

public class RagdollTests
{
    [Fact]
    public void Limbs_are_held_until_released_then_fly_with_the_push()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Body");
        // The body is inactive while its limbs are added, so the ragdoll finds all three of them
        // once it is activated.
        root.SetActive(false);
        var limbs = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var limb = new SceneObject("Limb" + i, root.Transform);
            limb.Transform.LocalPosition = new Vector3(i * 2, 10, 0);
            limbs.Add(limb.AddComponent<Rigidbody>());
            limb.AddComponent<BoxCollider>();
        }
        var ragdoll = root.AddComponent<Ragdoll>();
        root.SetActive(true);
        Assert.Equal(3, ragdoll.Bones.Count);
        Assert.All(ragdoll.Bones, b => Assert.True(b._rigidbody!.IsKinematic && !b._collider!.Enabled));
        e.Frames(3);
        Assert.All(limbs, l => Assert.Equal(10f, l.Transform.Position.Y, 4));

        // The push is direction times strength, 4 * 2 = 8 along Z. The lower bound of 7.5 leaves
        // room for some slowing over two frames.
        ragdoll.EnableRagdoll(new Vector3(0, 0, 4), 2f);
        Assert.All(ragdoll.Bones, b => Assert.True(!b._rigidbody!.IsKinematic && b._collider!.Enabled));
        e.Frames(2);
        foreach (var l in limbs) Assert.InRange(l.Velocity.Z, 7.5f, 8.01f);
        Assert.True(limbs[0].AngularVelocity.Length() > 1f);
        // Limb 1 sits at the middle of the three limbs, x = 2, and gets almost no spin, while limb
        // 0, two units to the side, turns.
        Assert.True(limbs[1].AngularVelocity.Length() < 1e-3f);
    }

    [Fact]
    public void A_zero_push_switches_every_limb_on_and_moves_nothing()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Body");
        var limb = new SceneObject("Limb", root.Transform);
        var rb = limb.AddComponent<Rigidbody>();
        // Without gravity the velocity must stay exactly zero, so exact comparison works. It would
        // also catch a NaN from normalising the zero push.
        rb.UseGravity = false;
        limb.AddComponent<BoxCollider>();
        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.EnableRagdoll(Vector3.Zero, 5f);
        e.Frames(2);
        Assert.False(rb.IsKinematic);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }
}

public class SmallKitTests
{
    [Fact]
    public void Chests_hold_three_prizes_of_each_size()
    {
        var rewards = new ChestsGenerator().Rewards;
        Assert.Equal(9, rewards.Count);
        // 3 * (50 + 150 + 300) = 1500. Together with the count of nine, this rules out any other
        // prize.
        Assert.Equal(1500, rewards.Sum());
        Assert.All(new[] { 50, 150, 300 }, p => Assert.Equal(3, rewards.Count(r => r == p)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cheats_record_writes_readable_json(bool frozen)
    {
        var json = new CheatsWindowData { ProgressIsFrozen = frozen }.ToJson();
        Assert.Contains('\n', json);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(frozen, doc.RootElement.GetProperty("ProgressIsFrozen").GetBoolean());
        // The record must write this one property only, so a new public property that gets
        // serialised fails here.
        Assert.Single(doc.RootElement.EnumerateObject());
    }
}
