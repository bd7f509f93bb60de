/*
 * Builds the chests window and the chest view it uses as a template, and registers the window in
 * the resource store. Register calls Window, which has GameWindowTemplates.Dimmed make the frame
 * and fills its body in a callback: title, hint, key counter, three rows of places, and the
 * buttons. On the way the callback stores the parts in the window's fields, which is how the
 * window reaches them later. Chest builds one closed ChestView, kept in _viewTemplate, while the
 * places themselves are left empty here.
 */
using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>The chests window under "UI/Windows" and its chest, laid out for the portrait screen from the 1080×1920 reference.</summary>
public static class ChestTemplates
{
    /// <summary>
    /// Size of one place in the rows. The steps in Window are written out as numbers, so they must
    /// be changed along with it: 285 across leaves gaps of 25, and 270 down leaves gaps of 20.
    /// </summary>
    public static readonly Vector2 ChestSize = new(260, 250);

    public static void Register(ResourceStore store)
    {
        // Built before the check because the path needs the window's name; a window already stored
        // under that path is kept and this one is not registered.
        var t = Window();
        if (!store.Contains(WindowsController.WindowsPath + "/" + t.Name)) WindowTemplates.RegisterWindow(store, t);
    }

    public static SceneObject Window() => GameWindowTemplates.Dimmed<ChestsWindow>("Chests", "OPEN THE CHESTS", new Vector2(960, 1680), (window, body) =>
    {
        window._title = body.SceneObject.GetChild("Title");
        var message = UiKit.Rect(body, "Message", new Vector2(820, 80), new Vector2(0.5f, 1f), new Vector2(0, -190));
        GameWindowTemplates.Label(message, "Text", "ChestsHint", "Each key opens one chest", 50, UiKit.TitleColor);
        window._message = message.SceneObject;

        var counter = UiKit.Rect(body, "Keys", new Vector2(480, 130), new Vector2(0.5f, 1f), new Vector2(0, -310));
        UiKit.Rounded(counter.SceneObject, new Color(0.22f, 0.24f, 0.32f, 0.12f), 60);
        var keys = new Transform[3];
        for (int i = 0; i < keys.Length; i++)
        {
            // Offsets are -140, 0 and 140, so the 120-wide keys stand 20 apart and take up 400 of
            // the counter's 480.
            var key = UiKit.Rect(counter, $"Key{i + 1}", new Vector2(120, 120), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 140, 0));
            // Child 0 is the lit key, child 1 the spent one; a key not held shows spent.
            var lit = UiKit.Stretch(key, "Lit").SceneObject.AddComponent<Image>();
            lit.Sprite = ChestArt.LitKey;
            lit.RaycastTarget = false;
            // Starts hidden while the spent picture stays active, so the counter begins with no
            // key held.
            lit.SceneObject.SetActive(false);
            var spent = UiKit.Stretch(key, "Spent").SceneObject.AddComponent<Image>();
            spent.Sprite = ChestArt.SpentKey;
            spent.RaycastTarget = false;
            keys[i] = key;
        }
        window._key1 = keys[0];
        window._key2 = keys[1];
        window._key3 = keys[2];
        window._counter = counter.SceneObject;

        var rows = new Transform[3];
        for (int r = 0; r < rows.Length; r++)
        {
            // Rows sit at -530, -800 and -1070 from the top of the body.
            var row = UiKit.Rect(body, $"Row{r + 1}", new Vector2(880, ChestSize.Y), new Vector2(0.5f, 1f), new Vector2(0, -530 - r * 270));
            // Offsets of -285, 0 and 285 make the three places 830 wide in all, within the row's
            // 880.
            for (int i = 0; i < 3; i++) UiKit.Rect(row, $"Place{i + 1}", ChestSize, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 285, 0));
            rows[r] = row;
        }
        window._row1 = rows[0];
        window._row2 = rows[1];
        window._row3 = rows[2];
        // A single view is built and stored for the window; it is not put into any place here.
        window._viewTemplate = Chest();

        var buttons = UiKit.Stretch(body, "Buttons");
        window._keysButton = GameWindowTemplates.Button(buttons, "KeysButton", "MoreKeys", "+3 KEYS", new Vector2(620, 160), new Vector2(0, 330), accent: false, anchor: new Vector2(0.5f, 0f));
        var status = UiKit.Rect(window._keysButton.Transform, "Status", new Vector2(70, 70), new Vector2(0, 0.5f), new Vector2(60, UiKit.EdgeHeight / 2));
        // The Ready and Loading pictures fill the same status square and are both left active
        // here, so choosing between them falls to whoever uses _keysRewardIcon and _keysLoadIcon.
        var ready = UiKit.Stretch(status, "Ready").SceneObject.AddComponent<Image>();
        ready.Sprite = SpriteShapes.Icon(IconKind.Play);
        ready.RaycastTarget = false;
        var loading = UiKit.Stretch(status, "Loading").SceneObject.AddComponent<Image>();
        loading.Sprite = SpriteShapes.Icon(IconKind.Lock);
        loading.RaycastTarget = false;
        // The caption keeps clear of the status icon at the button's left end, in every language.
        var caption = window._keysButton.SceneObject.GetChild<Text>("Text").RectTransform;
        // Only the horizontal offsets change; the vertical ones stay as the button template set
        // them.
        caption.OffsetMin = new Vector2(120, caption.OffsetMin.Y);
        caption.OffsetMax = new Vector2(-30, caption.OffsetMax.Y);
        window._keysRewardIcon = ready;
        window._keysLoadIcon = loading;
        window._claimButton = GameWindowTemplates.Button(buttons, "ClaimButton", "Claim", "CLAIM", new Vector2(620, 170), new Vector2(0, 130), accent: true, anchor: new Vector2(0.5f, 0f));
        window._buttons = buttons.SceneObject;
        // Both buttons sit under this one object, so they start hidden and can be shown together
        // through _buttons.
        buttons.SceneObject.SetActive(false);
    });

    /// <summary>The chest: its picture takes the click, a golden burst behind it when open, the prize on a pill below.</summary>
    public static ChestView Chest()
    {
        var rt = TimeRewardTemplates.FillingTemplate("ChestView");
        var root = rt.SceneObject;
        var view = root.AddComponent<ChestView>();

        // Created before the icon so that it is the earlier sibling and lies behind the chest.
        var burst = UiKit.Stretch(rt, "OpenVFX", new Vector4(-10, 10, -10, -30)).SceneObject.AddComponent<Image>();
        burst.Sprite = SpriteShapes.Icon(IconKind.Star);
        burst.Color = new Color(1f, 0.88f, 0.35f, 0.75f);
        burst.PreserveAspect = true;
        // Keeps the burst from taking clicks meant for the chest.
        burst.RaycastTarget = false;
        var spin = burst.SceneObject.AddComponent<AnimateUIElement>();
        spin.toRotate = true;
        spin.rotationDegree = 12f;
        spin.rotationSpeed = 2f;

        var icon = UiKit.Stretch(rt, "Icon", new Vector4(10, 30, 10, 0)).SceneObject.AddComponent<Image>();
        icon.Sprite = ChestArt.ClosedChest;
        icon.PreserveAspect = true;
        // The button sits on the root but uses the icon as its target graphic; the icon, unlike
        // the burst and the prize pill, keeps its raycast setting so it can take the click.
        var button = root.AddComponent<Button>();
        button.TargetGraphic = icon;

        var frame = UiKit.Rect(rt, "Prize", new Vector2(170, 70), new Vector2(0.5f, 0f), new Vector2(0, 34));
        UiKit.Rounded(frame.SceneObject, new Color(0.12f, 0.14f, 0.22f, 0.85f), 34).RaycastTarget = false;
        var text = UiKit.Label(frame, "Text", "0", 50, GameWindowTemplates.Gold);

        view._icon = icon;
        view._openVFX = burst.SceneObject;
        view._message = text;
        view._closedIcon = ChestArt.ClosedChest;
        view._openedIcon = ChestArt.OpenChest;
        // Called last, once the view has its picture, burst, message and both sprites, so the
        // template is stored in its closed state.
        view.SetCloseView();
        return view;
    }
}
