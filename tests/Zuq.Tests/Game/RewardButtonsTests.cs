/*
 * Checks the reward buttons on small scenes built by hand, without a started game. MakeTimer wires
 * up a RewardTimerButton, and the tests call Begin and advance a TestEngine to watch its
 * multiplier fall; the last test wires a RewardButtonsSection with a skip and a reward button.
 * Whether a video is ready depends on the static Ads facade: tests that need one attach a
 * WatchingNetwork for their own duration.
 */
using Ormsand.Zuq;
using Ormsand.Zuq.Advertising;
using Zuq.Engine;
using Zuq.Engine.UI;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game;

/// <summary>The ads facade is process-wide: these run with the other game tests that attach a test network.</summary>
[Collection(GameCollection.Name)]
public class RewardButtonsTests
{
    private static readonly Color TextColour = Color.White;
    private static readonly Color LoadColour = new(1f, 0.85f, 0.2f);

    /// <summary>
    /// Builds the button while its object is inactive and activates it last, so that it does not
    /// come alive before its fields are set.
    /// </summary>
    private static RewardTimerButton MakeTimer(int max, int min)
    {
        var o = new SceneObject("Reward", rectTransform: true);
        o.SetActive(false);
        var b = o.AddComponent<RewardTimerButton>();
        b._button = o.AddComponent<Button>();
        b._power = new SceneObject("Power", o.Transform, rectTransform: true).AddComponent<Text>();
        b._power.Color = TextColour;
        b._timer = new SceneObject("Timer", o.Transform, rectTransform: true).AddComponent<Image>();
        b._maximumPower = max;
        b._minimumPower = min;
        // The load colour is handed over separately; the text's own colour is the one expected
        // back after the countdown.
        b._timerLoadColour = LoadColour;
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// Rounds up to whole frames, so 3.83 s becomes 230. Only right for an engine stepping at 1/60
    /// s.
    /// </summary>
    private static void Seconds(TestEngine e, float s) => e.Frames((int)MathF.Ceiling(s * 60));

    /// <summary>
    /// From 5 down to 2; a minimum of 0 still stops at 1; a minimum above the maximum leaves 5
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(5, 0, 1)]
    [InlineData(5, 7, 5)]
    public void A_ready_timer_button_counts_its_multiplier_down_to_the_minimum(int max, int min, int last)
    {
        using var _ = Ads.UseForTest(new WatchingNetwork());
        using var engine = new TestEngine(step: 1.0 / 60);
        var b = MakeTimer(max, min);
        engine.Frames(1);
        b.Begin();
        Seconds(engine, 1f);
        // The first second takes nothing off the multiplier.
        Assert.Equal(5, b.Power);
        Assert.Equal("x5", b._power!.Value);
        // With nothing to count down, the text keeps its normal colour.
        Assert.Equal(min >= max ? TextColour : LoadColour, b._power.Color);
        // Allows one second a step and half a second to spare: from 5 to 2 that is 0.33 + 3 + 0.5
        // = 3.83 s.
        Seconds(engine, 0.33f + (max - last) + 0.5f);
        Assert.Equal(last, b.Power);
        Assert.Equal($"x{last}", b._power.Value);
        Assert.Equal(TextColour, b._power.Color);
        engine.AssertNoErrors();
    }

    [Fact]
    public void Disabling_keeps_the_multiplier_and_a_new_begin_starts_from_the_maximum()
    {
        using var _ = Ads.UseForTest(new WatchingNetwork());
        using var engine = new TestEngine(step: 1.0 / 60);
        var b = MakeTimer(5, 2);
        engine.Frames(1);
        b.Begin();
        // Long enough for the first step but not the second, hence 4.
        Seconds(engine, 1.9f);
        Assert.Equal(4, b.Power);
        b.SceneObject.SetActive(false);
        // Three seconds would cost further steps if an inactive button still counted.
        Seconds(engine, 3f);
        Assert.Equal(4, b.Power);
        b.SceneObject.SetActive(true);
        b.Begin();
        // Read with no frame in between: Begin itself resets the multiplier.
        Assert.Equal(5, b.Power);
    }

    [Fact]
    public void Without_a_video_a_begun_button_stays_loading_and_not_interactable()
    {
        // No network is attached, so no video ever becomes ready.
        using var engine = new TestEngine(step: 1.0 / 60);
        var b = MakeTimer(5, 2);
        b._loadingMessage = new SceneObject("Loading", b.Transform, rectTransform: true).AddComponent<Text>();
        b._takeMessage = new SceneObject("Take", b.Transform, rectTransform: true).AddComponent<Text>();
        engine.Frames(1);
        b.Begin();
        Seconds(engine, 2f);
        Assert.False(b._button!.Interactable);
        Assert.True(b._loadingMessage.SceneObject.ActiveSelf);
        Assert.False(b._takeMessage.SceneObject.ActiveSelf);
        // With a video ready the multiplier would have dropped by now, so the countdown waits for
        // one.
        Assert.Equal(5, b.Power);
    }

    [Fact]
    public void A_section_reports_skip_to_the_handler_assigned_or_set_and_names_the_placement_on_its_button()
    {
        using var engine = new TestEngine();
        var o = new SceneObject("Offer", rectTransform: true);
        o.SetActive(false);
        var skipView = new SceneObject("Skip", o.Transform, rectTransform: true);
        var skipButton = new SceneObject("Button", skipView.Transform, rectTransform: true).AddComponent<Button>();
        new SceneObject("Text", skipButton.Transform, rectTransform: true).AddComponent<Text>();
        var reward = new SceneObject("Reward", o.Transform, rectTransform: true).AddComponent<RewardButton>();
        reward._button = reward.SceneObject.AddComponent<Button>();
        var section = o.AddComponent<Ormsand.Zuq.Core.RewardButtonsSection>();
        section._skipButton = skipView.AddComponent<Ormsand.Zuq.Core.SkipButton>();
        section._rewardButton = reward;
        o.SetActive(true);

        var heard = new List<string>();
        // Clicked with no handler yet: it must be harmless and leave nothing in the list.
        skipButton.OnClick.Invoke();
        section._resultCallback = r => heard.Add("assigned " + r);
        skipButton.OnClick.Invoke();
        // Replaces the assigned handler rather than joining it, so the third click is heard once.
        section.SetCallback(r => heard.Add("set " + r));
        skipButton.OnClick.Invoke();
        Assert.Equal(["assigned SKIP", "set SKIP"], heard);

        // The placement a button carries until the section passes one on.
        Assert.Equal("non", reward.Placement);
        section.SetPlacement("win_multiplier");
        Assert.Equal("win_multiplier", reward.Placement);
        engine.AssertNoErrors();
    }
}
