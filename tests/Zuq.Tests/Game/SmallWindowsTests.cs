using System.Numerics;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game;

/// <summary>The windows that ship but that nothing in the game opens: shown here as a caller would.</summary>
[Collection(GameCollection.Name)]
public class SmallWindowsTests
{
    private static void Run(Action<GameRig> test)
    {
        var rig = new GameRig();
        using (rig)
        {
            rig.Start();
            // In play, as a caller would show them: the main window no longer covers the screen.
            UI.GetOrCreate<MainWindow>()!.Play();
            rig.Frames(2);
            test(rig);
            Assert.Empty(rig.Errors);
        }
    }

    /// <summary>Shows the window from inside a frame, as a game caller would (the control measures its circles one frame after the layout of that frame).</summary>
    private static void ShowSlider(GameRig rig, params uint[] states)
    {
        rig.Host.Context.Post(_ => UI.Show<SliderControlWindow, IReadOnlyList<uint>>(states), null);
        rig.Frames(1);
    }

    private static List<SliderItem> Items(SliderControl c)
    {
        var row = c._itemTemplate!.Transform.Parent!;
        var items = new List<SliderItem>();
        for (int i = 0; i < row.ChildCount; i++)
            if (row.GetChild(i).SceneObject.GetComponent<SliderItem>() is { IsAlive: true } item && item.SceneObject.ActiveSelf) items.Add(item);
        return items;
    }

    [Fact]
    public void The_slider_window_reports_the_picked_state_to_listeners_added_after_showing() => Run(rig =>
    {
        var window = UI.GetOrCreate<SliderControlWindow>()!;
        var stale = new List<uint>();
        window.OnButtonClick += stale.Add;
        ShowSlider(rig, 3, 5, 8);
        var picked = new List<uint>();
        window.OnButtonClick += picked.Add;
        rig.Frames(2);

        var control = window._control!;
        var items = Items(control);
        Assert.Equal(3, items.Count);
        // The template lines each item up over its circle, and the handle's travel over the line.
        for (int i = 0; i < 3; i++)
            Assert.Equal(((RectTransform)control._circlesBackground[i]).CanvasRect.Center.X, ((RectTransform)items[i].Transform).CanvasRect.Center.X, 1);
        Assert.Equal(2 * GameWindowTemplates.SliderStep, ((RectTransform)control._backgroundLine!).SizeDelta.X, 1);
        Assert.Equal(2f, control._slider!.MaxValue);

        rig.Tap((RectTransform)items[1].Transform);
        Assert.Equal(new uint[] { 5 }, picked);
        Assert.True(items[1].IsActive);

        // Dragging the handle to the last circle picks the last state.
        control._handle!.HandleIsPressed = true;
        control._slider!.Value = 2f;
        rig.Frames(1);
        control._handle.HandleIsPressed = false;
        Assert.Equal(new uint[] { 5, 8 }, picked);
        Assert.Empty(stale);

        // Hidden, it reports nothing; shown again, it starts without the old listeners.
        window.Hide();
        items[0].OnPointerDown(new PointerEventData());
        Assert.Equal(new uint[] { 5, 8 }, picked);
        ShowSlider(rig, 1, 2);
        rig.Frames(2);
        Items(control)[1].OnPointerDown(new PointerEventData());
        Assert.Equal(new uint[] { 5, 8 }, picked);
        Assert.Equal(2, Items(control).Count);
    });

    [Fact]
    public void The_tutorial_shows_the_hint_of_its_type_and_any_press_closes_it() => Run(rig =>
    {
        var window = UI.GetOrCreate<TutorialWindow>()!;
        var hint = window._items.Single(i => i.Type == InputTutorialType.HOLD_TO_MOVE).View!;
        Assert.False(hint.ActiveSelf);
        UI.Show<TutorialWindow, InputTutorialType>(InputTutorialType.HOLD_TO_MOVE);
        rig.Frames(2);
        Assert.True(hint.ActiveInHierarchy);
        Assert.Contains(window, UI.GetVisibleStack());

        rig.Input.SetKey(KeyCode.Space, true);
        rig.Frames(2);
        rig.Input.SetKey(KeyCode.Space, false);
        rig.Frames(2);
        Assert.False(window.IsAlive);
        Assert.DoesNotContain(UI.GetVisibleStack(), w => w is TutorialWindow);
    });
}
