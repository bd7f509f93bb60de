/*
 * Plays short courses in which a tapped character jumps along z, and checks taps, landings,
 * chairs, shoes and jump changes. Course builds the level data, CourseRig spawns it and steps the
 * frames, and the results are read from rig.Movement and rig.Level. The positions of chairs, shoes
 * and pickups are chosen for where a jump comes down, so changing the jump or the platforms can
 * make a test miss its object.
 */
using System.Numerics;
using Ormsand.Zuq.Levels;
using Ormsand.Zuq.Player;
using Zuq.Engine;
using Zuq.Engine.UI;
using Ormsand.Zuq.Core;

namespace Zuq.Tests.Game;

/// <summary>Small courses built in code, played on the headless engine.</summary>
[Collection(GameCollection.Name)]
public sealed class CharacterTests
{
    /// <summary>
    /// The third number is the distance, 3.2 along z. The pickup tests compare with
    /// CharacterTemplate.DefaultJump, so check them against it when changing these.
    /// </summary>
    private static readonly float[] Jump = [1.6f, 0.62f, 3.2f];

    /// <summary>A start platform and a long runway after a gap, so any jump lands on something flat.</summary>
    internal static LevelFile Course(Action<LevelFile>? edit = null)
    {
        // Both platform tops lie at y 0. The first spans z -1 to 1 and the second 2.4 to 22.4,
        // leaving a gap of 1.4 that one jump clears. The finish starts at z 58, out of reach of
        // the one or two jumps made here, so no test wins by accident.
        var f = new LevelFile
        {
            Name = "Test",
            Jump = Jump,
            Start = [0, 0, 0],
            Platforms =
            {
                new() { Pos = [0, -0.5f, 0], Size = [3, 1, 2] },
                new() { Pos = [0, -0.5f, 12.4f], Size = [3, 1, 20] },
            },
            Finish = new() { Pos = [0, -0.5f, 60], Size = [4, 1, 4], Crowd = 2 },
            Cameras =
            {
                ["start"] = new() { Pos = [4, 3, -4], Look = [0, 0, 0] },
                ["play"] = new() { Pos = [0, 4, -6], Look = [0, 0, 0] },
                ["finish"] = new() { Pos = [4, 4, 54], Look = [0, 0, 60] },
            },
        };
        // The edit runs last, so it can add to the standard course or override any part of it.
        edit?.Invoke(f);
        return f;
    }

    /// <summary>
    /// The default of 90 frames must be enough for a jump to land, as callers then check that
    /// InJump is false.
    /// </summary>
    private static void Settle(CourseRig rig, int frames = 90) => rig.Frames(frames);

    [Fact]
    public void Taps_before_play_and_during_a_flip_are_dropped()
    {
        using var rig = new CourseRig();
        rig.Spawn(Course(), play: false);
        rig.Frame(tap: true);
        Assert.False(rig.Movement.InJump);

        // The tap that pressed play is released within the frame of waiting; it must not jump.
        rig.Level.Play();
        rig.Frame(tap: true);
        Assert.False(rig.Movement.InJump);

        // These frames let the wait after Play run out, so the next tap counts.
        rig.Frames(3);
        rig.Frame(tap: true);
        Assert.True(rig.Movement.InJump);
        rig.Frames(5);
        // A restarted flip would set the time back towards zero, so a value still growing shows
        // that the second tap was dropped.
        float t = rig.Movement.JumpTime;
        rig.Frame(tap: true);
        Assert.True(rig.Movement.JumpTime > t, "a tap during the flip restarted it");
        Settle(rig);
        Assert.False(rig.Movement.InJump);
        Assert.Equal(CourseResult.None, rig.Level.Result);
        // One jump of 3.2 ends in this range; a second jump would have carried the body beyond it.
        Assert.InRange(rig.Movement.Transform.Position.Z, 3f, 4.5f);
    }

    [Fact]
    public void A_tap_on_a_ui_button_presses_the_button_only()
    {
        using var rig = new CourseRig();
        rig.Spawn(Course());
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var b = new SceneObject("Play", canvas.Transform, rectTransform: true);
        var rt = (RectTransform)b.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(400, 400);
        var button = b.AddComponent<Button>();
        b.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        rig.Frames(2);

        // The button is anchored at the centre and reaches 200 units each way. This point hits it,
        // while the later one at (100, 1800) misses and so reaches the character.
        rig.Backend.Input.MousePosition = new Vector2(540, 960);
        rig.Frame(tap: true);
        Assert.Equal(1, clicks);
        Assert.False(rig.Movement.InJump);

        rig.Backend.Input.MousePosition = new Vector2(100, 1800);
        rig.Frame(tap: true);
        Assert.Equal(1, clicks);
        Assert.True(rig.Movement.InJump);
    }

    [Fact]
    public void Contact_normal_points_out_of_the_ground_towards_the_body()
    {
        using var rig = new CourseRig();
        rig.Spawn(Course());
        // The probe sits on the character's own object, so it receives that body's contacts.
        var probe = rig.Movement.SceneObject.AddComponent<NormalProbe>();
        rig.Frames(10);
        Assert.NotNull(probe.Last);
        // A normal with the opposite sign would point down and be a distance of 2 away.
        Assert.True(Vector3.Distance(probe.Last!.Value, Vector3.UnitY) < 1e-3f, $"normal {probe.Last}");
    }

    [Fact]
    public void Body_x_angle_comes_from_the_z_x_y_decomposition()
    {
        // A pitch past 90 degrees reads back as 180 minus it, with yaw and roll of 180.
        var e = Rotations.ToEuler(Rotations.Euler(120f, 0f, 0f));
        Assert.Equal(60f, e.X, 2);
        Assert.Equal(180f, e.Y, 2);
        Assert.Equal(180f, e.Z, 2);
        // 350 degrees comes back as the signed angle -10, not as a large positive one.
        Assert.Equal(-10f, CharacterMovement.StartAngle(Rotations.Euler(350f, 0f, 0f)), 2);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, CourseResult.None)]
    [InlineData(0f, 0f, -1f, CourseResult.Lose)]
    [InlineData(0f, 0f, -1f, CourseResult.None, true)]
    public void A_chair_is_judged_by_its_declared_normal_and_death_free_never_loses(float x, float y, float z, CourseResult expected, bool deathFree = false)
    {
        using var rig = new CourseRig();
        // The chair stands at z 3.4, close to where the jump of 3.2 comes down. A normal pointing
        // up is survived, and one pointing back along z loses unless the chair is tagged
        // death-free.
        rig.Spawn(Course(f => f.Chairs.Add(new() { Pos = [0, 0, 3.4f], Normal = [x, y, z] })));
        // The tag goes on after spawning, when the object exists, and before the tap that leads to
        // the contact.
        if (deathFree) rig.Level.Transform.FindRecursive("Chair 0")!.SceneObject.Tag = CharacterMovement.DeathFreeTag;
        rig.Frame(tap: true);
        Settle(rig, 120);
        Assert.Equal(expected, rig.Level.Result);
    }

    [Fact]
    public void Shoe_pickups_thicken_the_soles_and_grow_the_collider()
    {
        using var rig = new CourseRig();
        // The pairs lie about one jump apart, so the first jump collects one and the second jump
        // the other.
        rig.Spawn(Course(f =>
        {
            f.Shoes.Add(new() { Pos = [0, 0.5f, 3.8f], Id = 1, Step = 0.5f });
            f.Shoes.Add(new() { Pos = [0, 0.5f, 7.7f], Id = 1, Step = 0.5f });
        }));
        var shoes = rig.Level.Character!.View!.Shoes!;
        var box = rig.Movement.BoxCollider!;
        float bare = box.Size.Y;
        Assert.True(shoes.Current.IsEmpty);

        rig.Frame(tap: true);
        Settle(rig);
        Assert.False(shoes.Current.IsEmpty);
        // The first pair is worn at scale 0 and still raises the collider; the second pair of the
        // same Id adds its Step of 0.5.
        Assert.Equal(0f, shoes.Current.left!.Scale);
        Assert.True(box.Size.Y > bare + 0.05f, $"collider {box.Size.Y} vs bare {bare}");
        float once = box.Size.Y;

        rig.Frame(tap: true);
        Settle(rig, 180);
        Assert.Equal(0.5f, shoes.Current.left!.Scale);
        Assert.Equal(0.5f, shoes.Current.right!.Scale);
        Assert.True(box.Size.Y > once + 0.1f, $"collider {box.Size.Y} after the second pair vs {once}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_pickup_lasts_until_the_next_landing_unless_permanent(bool permanent)
    {
        using var rig = new CourseRig();
        rig.Spawn(Course(f => f.Jumps.Add(new() { Pos = [0, 0.5f, 4.3f], Add = [0, 0, 1], Permanent = permanent })));
        var m = rig.Movement;
        var changed = CharacterTemplate.DefaultJump + new JumpParameters(0, 0, 1);
        rig.Frame(tap: true);
        Settle(rig);
        // The change is still in force once the first jump has settled; the landing of the second
        // jump is what ends it.
        Assert.Equal(changed, m.Parameters);
        float z = m.Transform.Position.Z;
        rig.Frame(tap: true);
        Settle(rig);
        Assert.False(m.InJump);
        // The lengthened jump measures 3.2 + 1 = 4.2, the lower bound; the rest of the range
        // leaves room for movement after landing.
        Assert.InRange(m.Transform.Position.Z - z, 4.2f, 5.6f);
        Assert.Equal(permanent ? changed : CharacterTemplate.DefaultJump, m.Parameters);
        // A permanent pickup changes the defaults as well, so the reset on landing keeps it.
        Assert.Equal(permanent ? changed : CharacterTemplate.DefaultJump, m.DefaultParameters);
    }

    [Fact]
    public void A_landing_pad_shapes_the_next_jump_after_the_landing_reset()
    {
        using var rig = new CourseRig();
        rig.Spawn(Course(f => f.Jumps.Add(new() { Pos = [0, 0.1f, 3.4f], Add = [0, 0, 1.5f], Pad = true })));
        var m = rig.Movement;
        rig.Frame(tap: true);
        Settle(rig);
        Assert.False(m.InJump);
        // Each touch of the pad (the landing and any bounce after it) adds its step; the landing's reset never wipes it.
        float added = m.Parameters._distance - CharacterTemplate.DefaultJump._distance;
        // Accepts a whole number of steps: 1.5 or 3 passes, while 2 is 1.33 steps and fails.
        Assert.True(added >= 1.5f - 1e-4f && MathF.Abs(added / 1.5f - MathF.Round(added / 1.5f)) < 1e-3f, $"added {added}");
        Assert.Equal(CharacterTemplate.DefaultJump, m.DefaultParameters);
    }

    /// <summary>
    /// Last stays null until a contact is reported, then holds the first normal of the latest one.
    /// Reports without contacts are skipped, as there would be no first entry to read.
    /// </summary>
    private sealed class NormalProbe : Behaviour, ICollisionStayHandler
    {
        public Vector3? Last;

        public void OnCollisionStay(Collision collision)
        {
            if (collision.ContactCount > 0) Last = collision.GetContact(0).Normal;
        }
    }
}
