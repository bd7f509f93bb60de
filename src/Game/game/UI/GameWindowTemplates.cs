/*
 * Builds the object trees of the game's windows and wires each window component's fields to the
 * parts just made. Register is the entry: it registers the window controller and the coin
 * templates, then builds the windows and stores those whose path is still free. Windows with a
 * panel go through Dimmed, while the counter, the main screen, the tutorial and the slider bar
 * fill the screen and have no dim. Offer, with RewardButtonOf, makes the reward and skip buttons
 * for the win, lose and time reward windows. Install is separate and connects the level session's
 * callbacks to these windows.
 */
using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq
{
    /// <summary>
    /// The game's window templates under "UI/Windows", laid out for the portrait screen from the
    /// 1080×1920 reference: big rounded buttons, readable type, each window over a dim of its own.
    /// </summary>
    public static class GameWindowTemplates
    {
        /// <summary>
        /// Shared by the coin icons, the tutorial's finger mark, the slider's chosen picture and
        /// the welcome-back window, so a change here recolours them all.
        /// </summary>
        public static readonly Color Gold = Color.FromBytes(255, 204, 51);
        /// <summary>
        /// The last number is the opacity: at 0.55 the level behind still shows through at 45
        /// percent.
        /// </summary>
        public static readonly Color WindowDim = new(0.05f, 0.06f, 0.12f, 0.55f);
        public static readonly Color PillColor = new(0.08f, 0.12f, 0.24f, 0.55f);

        public static void Register(ResourceStore store)
        {
            WindowTemplates.RegisterController(store);
            CoinCounterTemplates.Register(store);
            // The array is filled first, so every template is built even when its path is taken; a
            // path already in the store keeps its entry. The root's name is the last part of the
            // path, for example "UI/Windows/MainWindow".
            foreach (var t in new[] { CoinsCounter(), Main(), Win(), Lose(), SettingsTemplate(), Privacy(), Tutorial(), SliderControlTemplate() })
                if (!store.Contains(WindowsController.WindowsPath + "/" + t.Name)) WindowTemplates.RegisterWindow(store, t);
        }

        /// <summary>A text whose words come from the localisation table by <paramref name="term"/>.</summary>
        public static Text Localised(Text text, string term)
        {
            var p = text.SceneObject.AddComponent<TextParameters>();
            p._text = text;
            p._term = term;
            // The words already in the text become the fallback, so the English caption must be
            // set before this call.
            p._fallback = text.Value;
            return text;
        }

        internal static Text Label(Transform parent, string name, string term, string english, float size, Color color, Vector4 inset = default) =>
            Localised(UiKit.Label(parent, name, english, size, color, inset), term);

        internal static Button Button(Transform parent, string name, string term, string english, Vector2 size, Vector2 position, bool accent = true, Vector2? anchor = null)
        {
            var b = UiKit.Button(parent, name, english, size, position, accent, anchor);
            // UiKit.Button keeps its caption in a child named "Text"; RewardButtonOf looks up the
            // same name.
            Localised(b.SceneObject.GetChild<Text>("Text"), term);
            return b;
        }

        public static Button CloseButton(Transform body)
        {
            // There are no words to translate, so this uses UiKit.Button directly. Anchor and
            // pivot are both the top right corner, which makes -30, -30 the gap to the body's
            // edges: the button covers 30 to 140 units in from each.
            var b = UiKit.Button(body, "CloseButton", "", new Vector2(110, 110), new Vector2(-30, -30), accent: false, anchor: new Vector2(1, 1));
            b.SceneObject.AddComponent<BackButton>();
            ((RectTransform)b.Transform).Pivot = new Vector2(1, 1);
            // The extra EdgeHeight on the lower inset centres the icon on the button's face rather
            // than on its full height with the edge.
            var icon = UiKit.Stretch(b.Transform, "Icon", new Vector4(28, 28 + UiKit.EdgeHeight, 28, 28)).SceneObject.AddComponent<Image>();
            icon.Sprite = SpriteShapes.Icon(IconKind.Close);
            // The icon lies over the button, so it must not take the presses meant for it.
            icon.RaycastTarget = false;
            return b;
        }

        // Each window dims the level behind it itself: the dim is the window's first child, under its panel.
        internal static SceneObject Dimmed<T>(string term, string title, Vector2 panel, Action<T, RectTransform> fill) where T : Window, new()
        {
            // BuildWindow has to produce the path "Panel/Body/Title" used on the next line. The
            // English title passed in becomes the fallback for the term.
            var root = AddDim(WindowTemplates.BuildWindow<T>(title, panel, fill));
            Localised(root.GetChild<Text>("Panel/Body/Title"), term);
            return root;
        }

        /// <summary>Puts the dim as the first child of a window <paramref name="root"/>, under its panel.</summary>
        public static SceneObject AddDim(SceneObject root)
        {
            var dim = UiKit.Stretch(root.Transform, "Dim");
            dim.SceneObject.AddComponent<Image>().Color = WindowDim;
            // Siblings draw in order and the dim was added last, so without this it would cover
            // the panel.
            dim.SetSiblingIndex(0);
            return root;
        }

        public static SceneObject CoinsCounter()
        {
            var root = SceneObject.CreateTemplate(nameof(CoinsCounterWindow), rectTransform: true);
            var window = root.AddComponent<CoinsCounterWindow>();
            // The counter's root spans the screen and stays up during play; if it blocked
            // raycasts, presses would not reach what lies beneath.
            root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            var rt = (RectTransform)root.Transform;
            // Anchors from zero to one tie the root to all four screen edges, so children anchored
            // to a corner or an edge follow the real screen size.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            var pill = UiKit.Rect(root.Transform, "Counter", new Vector2(380, 130), new Vector2(1, 1), new Vector2(-40, -60));
            // With the pivot in the same corner as the anchor, the pill's own top right corner
            // sits 40 from the right and 60 from the top.
            pill.Pivot = new Vector2(1, 1);
            UiKit.Rounded(pill.SceneObject, PillColor, 60);
            // The coin is taller than the pill, 150 against 130, so it stands out 10 above and
            // below. Its centre is 70 from the left, so it ends at 145, just before the count's
            // inset of 150.
            var coin = UiKit.Rect(pill, "Coin", new Vector2(150, 150), new Vector2(0, 0.5f), new Vector2(70, 0));
            // The picture stays empty in the template; CoinsCounterWindow.OnShowed gives it the
            // texture of that showing's own coin camera.
            coin.SceneObject.AddComponent<RawImage>();
            // The text must start as a number, because the counting animation parses it as its
            // starting value and takes 0 if that fails.
            var count = UiKit.Label(pill, "Count", "0", 76, Color.White, new Vector4(150, 10, 30, 10));
            count.Alignment = TextAnchor.MiddleRight;
            // Only the template is stored here. The window makes a copy on each showing and
            // destroys it when hidden.
            window._coinCameraPrefab = CoinCounterTemplates.CoinCameraTemplate();
            window._coinsCount = count;
            window._coinCounter = coin;
            return root;
        }

        public static SceneObject Main()
        {
            var root = SceneObject.CreateTemplate(nameof(MainWindow), rectTransform: true);
            var window = root.AddComponent<MainWindow>();
            root.AddComponent<CanvasGroup>();
            var rt = (RectTransform)root.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;

            var level = UiKit.Rect(root.Transform, "LevelNumber", new Vector2(800, 160), new Vector2(0.5f, 1f), new Vector2(0, -280));
            var levelText = UiKit.Label(level, "Text", "LEVEL 1", 110, Color.White);
            // Localised is not used because it would take the sample text "LEVEL 1" as the
            // fallback. The fallback needs the {[INDEX]} slot, and the window needs the component
            // itself to fill in the number.
            var parameters = levelText.SceneObject.AddComponent<TextParameters>();
            parameters._text = levelText;
            parameters._term = "LevelNumber";
            parameters._fallback = "LEVEL {[INDEX]}";
            window._levelNumberParameter = parameters;

            var hint = UiKit.Label(UiKit.Rect(root.Transform, "Hint", new Vector2(900, 90), new Vector2(0.5f, 0f), new Vector2(0, 560)),
                "Text", "Tap to flip from platform to platform", 46, Color.White);
            Localised(hint, "TapHint");
            // Play's centre is 200 above Shop's. Their half heights are 105 and 75, which leaves a
            // gap of 20, so making either button taller means moving one of them.
            window._playButton = Button(root.Transform, "PlayButton", "Play", "PLAY", new Vector2(640, 210), new Vector2(0, 360), anchor: new Vector2(0.5f, 0f));
            window._shopButton = Button(root.Transform, "ShopButton", "Shop", "SHOP", new Vector2(380, 150), new Vector2(0, 160), accent: false, anchor: new Vector2(0.5f, 0f));
            // The button shows only a gear, so it skips the localised Button helper; its pivot is
            // then moved to the anchored corner, as for the close button.
            var settings = UiKit.Button(root.Transform, "SettingsButton", "", new Vector2(140, 140), new Vector2(40, -60), accent: false, anchor: new Vector2(0, 1));
            ((RectTransform)settings.Transform).Pivot = new Vector2(0, 1);
            var gear = UiKit.Stretch(settings.Transform, "Icon", new Vector4(30, 30 + UiKit.EdgeHeight, 30, 30)).SceneObject.AddComponent<Image>();
            gear.Sprite = SpriteShapes.Icon(IconKind.Gear);
            gear.RaycastTarget = false;
            window._settingsButton = settings;
            return root;
        }

        /// <summary>A rewarded offer: the reward button above the skip button, both centred at the panel's foot.</summary>
        internal static T Offer<T>(RectTransform body, string skipTerm, string skipEnglish, Func<RectTransform, RewardButton> rewardButton)
            where T : BaseRewardSection, new()
        {
            // The area fills the body, so both buttons are placed from the body's foot, whatever
            // the height of the panel.
            var area = UiKit.Stretch(body, "RewardButtons");
            var section = area.SceneObject.AddComponent<T>();
            var reward = rewardButton(area);
            var skip = UiKit.Rect(area, "SkipButton", new Vector2(620, 170), new Vector2(0.5f, 0f), new Vector2(0, 150));
            // The SkipButton component sits on the outer rectangle, while the button that is
            // pressed is its child and carries the BackButton.
            section._skipButton = skip.SceneObject.AddComponent<SkipButton>();
            Button(skip, "Button", skipTerm, skipEnglish, new Vector2(620, 170), Vector2.Zero).SceneObject.AddComponent<BackButton>();
            // The two sections hold reward buttons of different types, so the field is set by the
            // section's actual type. A timer section needs a RewardTimerButton or the cast throws,
            // and a new kind of section needs a case of its own here, or its reward button stays
            // unset.
            switch (section)
            {
                case TimerRewardButtonsSection timer: timer._rewardButton = (RewardTimerButton)reward; break;
                case RewardButtonsSection plain: plain._rewardButton = reward; break;
            }
            return section;
        }

        internal static TB RewardButtonOf<TB>(RectTransform area, string term, string english) where TB : RewardButton, new()
        {
            // The centre at 350 is 200 above the skip button's at 150. RewardButtonRoom holds the
            // same distance for the card's height, so the three numbers must change together.
            var b = Button(area, "RewardButton", term, english, new Vector2(620, 170), new Vector2(0, 350), accent: true, anchor: new Vector2(0.5f, 0f));
            var c = b.SceneObject.AddComponent<TB>();
            c._button = b;
            c._takeMessage = b.SceneObject.GetChild<Text>("Text");
            // This text covers the same face as the caption, so one of the two has to be inactive
            // at a time. The daily calendar, which does not begin its offer, makes that swap
            // itself in ShowLoading.
            var loading = UiKit.Label(b.Transform, "Loading", "Loading...", 50, Color.White, new Vector4(16, UiKit.EdgeHeight, 16, 0));
            c._loadingMessage = Localised(loading, "Loading");
            var icon = UiKit.Rect(b.Transform, "Status", new Vector2(70, 70), new Vector2(0, 0.5f), new Vector2(60, UiKit.EdgeHeight / 2)).SceneObject.AddComponent<Image>();
            icon.RaycastTarget = false;
            // The icon gets no sprite yet; the lock and play sprites are stored below for the
            // state of the video to choose from.
            c._statusIcon = icon;
            c._loadingSprite = SpriteShapes.Icon(IconKind.Lock);
            c._readySprite = SpriteShapes.Icon(IconKind.Play);
            return c;
        }

        /// <summary>
        /// The height of 1150 serves only while the tree is built: FitCardToOffer cuts the card to
        /// 950 at the end. Adding the 200 of RewardButtonRoom gives 1150 again.
        /// </summary>
        public static SceneObject Win() => Dimmed<WinWindow>("LevelComplete", "LEVEL COMPLETE", new Vector2(900, 1150), (window, body) =>
        {
            var coin = UiKit.Rect(body, "CoinIcon", new Vector2(200, 200), new Vector2(0.5f, 1f), new Vector2(0, -290)).SceneObject.AddComponent<Image>();
            coin.Sprite = SpriteShapes.Icon(IconKind.Coin);
            coin.Color = Gold;
            var earned = UiKit.Rect(body, "CoinsCount", new Vector2(800, 220), new Vector2(0.5f, 1f), new Vector2(0, -520));
            // "+10" is sample text; the window holds the label so that it can write the real sum.
            var text = UiKit.Label(earned, "Text", "+10", 190, Gold);
            text.ShadowColor = new Color(0.45f, 0.28f, 0f, 0.6f);
            window._coinsCountText = text;
            window._levelReward = Ormsand.Zuq.LevelRewardTemplates.Section(body);
            window._rewardButtons = TimerOffer(body, "Continue", "CONTINUE");
            FitCardToOffer(body, window._rewardButtons, 950f);
        });

        /// <summary>The room a reward button takes above its offer's skip button.</summary>
        public const float RewardButtonRoom = 200f;

        /// <summary>Makes the card of <paramref name="body"/> compact, growing while the offer's reward button is up.</summary>
        internal static void FitCardToOffer(RectTransform body, BaseRewardSection offer, float compactHeight)
        {
            // The body's parent is the panel built by BuildWindow. A body without a parent would
            // fail here.
            var card = (RectTransform)body.Parent!;
            // Only the height changes. Setting it now makes the card compact from the start,
            // before OfferCardFit has run.
            card.SizeDelta = new Vector2(card.SizeDelta.X, compactHeight);
            var fit = card.SceneObject.AddComponent<OfferCardFit>();
            fit._offer = offer;
            fit._compactHeight = compactHeight;
            fit._rewardButtonRoom = RewardButtonRoom;
        }

        /// <summary>A rewarded offer whose "CLAIM" button counts its multiplier down beside its caption.</summary>
        internal static TimerRewardButtonsSection TimerOffer(RectTransform body, string skipTerm, string skipEnglish) =>
            Offer<TimerRewardButtonsSection>(body, skipTerm, skipEnglish, area =>
            {
                var b = RewardButtonOf<RewardTimerButton>(area, "Claim", "CLAIM");
                // The badge's centre is 80 in from the right edge and half an EdgeHeight up, level
                // with the status icon on the other side.
                var power = UiKit.Rect(b.Transform, "Power", new Vector2(130, 100), new Vector2(1, 0.5f), new Vector2(-80, UiKit.EdgeHeight / 2));
                var timer = power.SceneObject.AddComponent<Image>();
                timer.Sprite = SpriteShapes.RoundedRect(40);
                // A filled image can be drawn in part, which is what lets it show time running
                // out. The amount is not set here.
                timer.Type = ImageType.Filled;
                b._timer = timer;
                // "x5" is only the template's text. The sum paid does not depend on it:
                // OfflineWindow, for one, multiplies by the section's Power.
                b._power = UiKit.Label(power, "Text", "x5", 56, Color.White);
                return b;
            });

        public static SceneObject Lose() => Dimmed<LoseWindow>("LevelFailed", "LEVEL FAILED", new Vector2(900, 1000), (window, body) =>
        {
            var message = UiKit.Rect(body, "Message", new Vector2(760, 200), new Vector2(0.5f, 1f), new Vector2(0, -300));
            Label(message, "Text", "TryAgain", "Almost! Try again.", 64, UiKit.TitleColor);
            // Retry takes the skip button's place, as it is what the player gets by declining the
            // video; the rewarded button is the one that skips the level.
            window._rewardButtonsSection = Offer<RewardButtonsSection>(body, "Retry", "RETRY",
                area => RewardButtonOf<RewardButton>(area, "SkipLevel", "SKIP LEVEL"));
            // The message ends 400 below the top and Retry's top is 235 above the foot, so a
            // height of 720 leaves 85 between them. With the reward button up the height is 920
            // and that button's top is at 435, which leaves 85 again.
            FitCardToOffer(body, window._rewardButtonsSection, 720f);
        });

        /// <summary>
        /// Makes a settings row with its caption on the left and a check box on the right. The y is
        /// measured down from the body's top, so it is negative.
        /// </summary>
        private static CheckBox Switch(RectTransform body, string name, string term, string english, float y)
        {
            var row = UiKit.Rect(body, name, new Vector2(760, 150), new Vector2(0.5f, 1f), new Vector2(0, y));
            // The right inset of 300 keeps the caption off the box, which is 260 wide, with 40 to
            // spare.
            var caption = Label(row, "Caption", term, english, 60, UiKit.TitleColor, new Vector4(0, 0, 300, 0));
            caption.Alignment = TextAnchor.MiddleLeft;
            // An offset of half the box's width puts its right edge flush with the row's.
            var box = UiKit.Rect(row, "CheckBox", new Vector2(260, 120), new Vector2(1, 0.5f), new Vector2(-130, 0));
            var check = box.SceneObject.AddComponent<CheckBox>();
            // The on and off faces both fill the box, one over the other, and are handed to the
            // CheckBox as its active and inactive images.
            var on = UiKit.Rounded(UiKit.Stretch(box, "On").SceneObject, UiKit.AccentColor, 60);
            Label(on.Transform, "Text", "On", "ON", 52, Color.White);
            var off = UiKit.Rounded(UiKit.Stretch(box, "Off").SceneObject, UiKit.NeutralColor, 60);
            Label(off.Transform, "Text", "Off", "OFF", 52, Color.White);
            // The button is on the box itself, so the whole switch is the press area, whichever
            // face is up.
            check._button = box.SceneObject.AddComponent<Button>();
            check._activeImage = on;
            check._inactiveImage = off;
            return check;
        }

        public static SceneObject SettingsTemplate() => Dimmed<SettingsWindow>("SettingsTitle", "SETTINGS", new Vector2(900, 880), (window, body) =>
        {
            window._closeButton = CloseButton(body);
            // The rows are 150 high and 170 apart, which leaves a gap of 20; a further row would
            // go at -600 and need a taller panel.
            window._soundBox = Switch(body, "Sound", "Sound", "Sound", -260);
            window._vibrationBox = Switch(body, "Vibration", "Vibration", "Vibration", -430);
            window._gdprButton = Button(body, "PrivacyButton", "Privacy", "PRIVACY", new Vector2(620, 160), new Vector2(0, 140), accent: false, anchor: new Vector2(0.5f, 0f));
        });

        public static SceneObject Privacy() => Dimmed<GDPRWindow>("Privacy", "PRIVACY", new Vector2(900, 1000), (window, body) =>
        {
            window._closeButton = CloseButton(body);
            var message = UiKit.Rect(body, "Message", new Vector2(760, 260), new Vector2(0.5f, 1f), new Vector2(0, -330));
            Label(message, "Text", "PrivacyText", "How we treat your data and the rules of the game.", 52, UiKit.TitleColor);
            // The two buttons are 160 high with centres 190 apart, so 30 is left between them.
            window._privacyButton = Button(body, "PrivacyButton", "PrivacyPolicy", "PRIVACY POLICY", new Vector2(680, 160), new Vector2(0, 330), accent: false, anchor: new Vector2(0.5f, 0f));
            window._termsButton = Button(body, "TermsButton", "Terms", "TERMS OF SERVICE", new Vector2(680, 160), new Vector2(0, 140), accent: false, anchor: new Vector2(0.5f, 0f));
        });

        /// <summary>A window filling the screen that lets pointer hits through to the level where it draws nothing.</summary>
        private static SceneObject FullScreen<T>() where T : Window, new()
        {
            // The root takes the window type's name because Register builds the store path from
            // it, as the counter and the main screen do with nameof.
            var root = SceneObject.CreateTemplate(typeof(T).Name, rectTransform: true);
            root.AddComponent<T>();
            root.AddComponent<CanvasGroup>();
            var rt = (RectTransform)root.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            return root;
        }

        /// <summary>The input hints: "hold to move" as a pill low on the screen with a pulsing finger mark.</summary>
        public static SceneObject Tutorial()
        {
            var root = FullScreen<TutorialWindow>();
            var hold = UiKit.Rect(root.Transform, "HoldToMove", new Vector2(760, 300), new Vector2(0.5f, 0f), new Vector2(0, 420));
            UiKit.Rounded(hold.SceneObject, PillColor, 60);
            // The mark hangs from the pill's top edge and the words below are placed from its
            // foot, so the two keep apart while the mark pulses.
            var finger = UiKit.Rect(hold, "Finger", new Vector2(120, 120), new Vector2(0.5f, 1f), new Vector2(0, -90));
            var mark = finger.SceneObject.AddComponent<Image>();
            mark.Sprite = SpriteShapes.Ring(128, 16);
            mark.Color = Gold;
            var pulse = finger.SceneObject.AddComponent<AnimateUIElement>();
            pulse.toScale = true;
            pulse.sizeChange = 0.15f;
            pulse.scaleSpeed = 4f;
            Label(UiKit.Rect(hold, "Text", new Vector2(700, 100), new Vector2(0.5f, 0f), new Vector2(0, 70)),
                "Text", "HoldToMove", "Hold to move", 58, Color.White);
            // FullScreen has just added the component, so the lookup cannot be null. Each item
            // ties an input type to the view that explains it; another hint needs its own view and
            // its own entry here.
            root.GetComponent<TutorialWindow>()!._items =
                [new InputTutorialItem { Type = InputTutorialType.HOLD_TO_MOVE, View = hold.SceneObject }];
            return root;
        }

        /// <summary>Distance between neighbouring items, and between their circles on the line beneath.</summary>
        public const float SliderStep = 300f;
        /// <summary>
        /// The item, circle and dot sizes may differ freely, since SliderRow works out the spacing
        /// from each.
        /// </summary>
        private const float SliderItemSize = 180f;
        private const float SliderCircleSize = 70f;
        private const float SliderDotSize = 34f;
        /// <summary>Height of the line (and the slider on it) above the foot of the bar.</summary>
        private const float SliderLineHeight = 110f;
        /// <summary>
        /// Used for the slider's height and again to work out the handle's, so the handle keeps its
        /// size when this changes.
        /// </summary>
        private const float SliderBarHeight = 140f;

        private static RectTransform SliderRow(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 position, float childSize)
        {
            var row = UiKit.Rect(parent, name, size, anchor, position);
            var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            // Spacing is the gap between edges, so the child's size is taken off the step: 120 for
            // items, 230 for circles, 266 for dots. Centres are then 300 apart in each row and the
            // three rows line up.
            layout.Spacing = SliderStep - childSize;
            // Centring keeps the rows on one middle line for any number of children; aligned to a
            // side, their different sizes would shift them against each other.
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            return row;
        }

        private static Image Disc(Transform parent, string name, float size, Color color, Sprite? sprite = null)
        {
            var image = UiKit.Rect(parent, name, new Vector2(size, size)).SceneObject.AddComponent<Image>();
            // A null sprite means a plain circle, which the given colour then tints.
            image.Sprite = sprite ?? SpriteShapes.Circle(128);
            image.Color = color;
            return image;
        }

        /// <summary>
        /// A bar low on the screen holding the core's slider control: the items in a row over a line of
        /// circles, one per state, and the handle that slides along the line between them.
        /// </summary>
        public static SceneObject SliderControlTemplate()
        {
            var root = FullScreen<SliderControlWindow>();
            var view = UiKit.Rect(root.Transform, "View", new Vector2(1000, 420), new Vector2(0.5f, 0f), new Vector2(0, 320));
            UiKit.Rounded(view.SceneObject, PillColor, 60);
            var control = UiKit.Stretch(view, "SliderControl");
            var panel = UiKit.Stretch(control, "ItemsPanel");

            // The row's centre is 130 below the panel's top, so items 180 high cover 40 to 220 and
            // stay above the line near the foot.
            var items = SliderRow(panel, "Items", new Vector2(1000, SliderItemSize), new Vector2(0.5f, 1f), new Vector2(0, -130), SliderItemSize);
            // Each item is a light disc (which takes the presses) with its picture in grey, or in gold while
            // it is the chosen one; the handle carries the chosen picture along the line.
            var item = Disc(items, "ItemTemplate", SliderItemSize, UiKit.PanelColor);
            // Both pictures are the same star in the same place and differ only in colour. The
            // gold one is added second, so it covers the grey one if both are active.
            foreach (var (name, color) in new[] { ("InactiveItemImg", UiKit.NeutralColor), ("ActiveItemImg", Gold) })
            {
                var picture = UiKit.Stretch(item.Transform, name, new Vector4(36, 36, 36, 36)).SceneObject.AddComponent<Image>();
                picture.Sprite = SpriteShapes.Icon(IconKind.Star);
                picture.Color = color;
                picture.RaycastTarget = false;
            }

            // This has the same anchor, height and offset as the slider below, which is why the
            // handle runs exactly along the line.
            var background = UiKit.Rect(panel, "Background", new Vector2(1000, 140), new Vector2(0.5f, 0f), new Vector2(0, SliderLineHeight));
            // The width is zero because the line's length depends on the number of states, which
            // the template does not know; the slider's width is zero for the same reason.
            var line = UiKit.Rect(background, "Line", new Vector2(0, 16));
            UiKit.Rounded(line.SceneObject, Color.Lerp(UiKit.NeutralColor, Color.White, 0.3f), 8);
            var circles = SliderRow(background, "CircleBackgrounds", new Vector2(1000, 140), new Vector2(0.5f, 0.5f), Vector2.Zero, SliderCircleSize);
            Disc(circles, "CircleTemplate", SliderCircleSize, UiKit.NeutralColor);
            // Added after the circles, so that each white dot is drawn on top of its circle.
            var dots = SliderRow(background, "CircleForegrounds", new Vector2(1000, 140), new Vector2(0.5f, 0.5f), Vector2.Zero, SliderDotSize);
            Disc(dots, "CircleTemplate", SliderDotSize, Color.White);

            // The handle travels between the first and the last circle: the slider is that span plus the
            // control's margin, and its slide area is inset by half the margin on each side.
            var sliderRect = UiKit.Rect(control, "Slider", new Vector2(0, SliderBarHeight), new Vector2(0.5f, 0f), new Vector2(0, SliderLineHeight));
            // A clear image draws nothing but gives the slider a surface that pointer presses can
            // hit.
            sliderRect.SceneObject.AddComponent<Image>().Color = Color.Clear;
            var slider = sliderRect.SceneObject.AddComponent<Slider>();
            // With three states the span is 2 × 300 = 600. The slider is then 600 plus
            // SliderExtraWidth, and the two insets bring the slide area back to 600, so its ends
            // meet the outer circles' centres.
            var area = UiKit.Stretch(sliderRect, "Handle Slide Area", new Vector4(SliderControl.SliderExtraWidth / 2, 0, SliderControl.SliderExtraWidth / 2, 0));
            // The disc is made 120 square, but once stretched its height counts from the slide
            // area's: 140 plus the -20 set below gives 120 again.
            var handle = Disc(area, "Handle", 120, UiKit.AccentColor);
            // The slider stretches its handle over the slide area's height: the size given is what it adds.
            handle.RectTransform.SizeDelta = new Vector2(120, 120 - SliderBarHeight);
            handle.SceneObject.AddComponent<SliderHandle>();
            var icon = UiKit.Stretch(handle.Transform, "BehaviourIcon", new Vector4(30, 30, 30, 30)).SceneObject.AddComponent<Image>();
            icon.RaycastTarget = false;
            // The slider moves whatever rectangle it is given here, so the icon has to be a child
            // of the handle to travel with it.
            slider.HandleRect = handle.RectTransform;
            sliderRect.SceneObject.AddComponent<CustomSlider>();
            // Added once the rows, the line and the slider are in place under it. No references
            // are passed to it, so check how it finds its parts before renaming or moving any of
            // these children.
            control.SceneObject.AddComponent<SliderControl>();
            return root;
        }

        /// <summary>Points the level session's screens at these windows.</summary>
        public static void Install()
        {
            // The callbacks look their windows up only when called, so Install may run before any
            // window exists, but the templates must be registered by the first call. Installing
            // again simply replaces the callbacks.
            LevelScreens.ShowMain = static () =>
            {
                UI.Show<MainWindow>();
                UI.Show<CoinsCounterWindow>();
            };
            LevelScreens.ShowWin = static () => UI.Show<WinWindow>();
            LevelScreens.ShowLose = static () => UI.Show<LoseWindow>();
            LevelScreens.HideVisibleStack = static () => UI.HideVisibleStack();
            // The flag is turned round, because the session says whether to animate and the
            // counter asks whether to skip. ALL adds the session's coins to the saved ones: 100
            // saved and 10 earned show 110. A counter that is not active takes the number without
            // effects, and if there is none nothing happens.
            LevelScreens.SyncCoins = static animated => UI.GetOrCreate<CoinsCounterWindow>()?.SyncCoinsCounter(SyncCoinsTextType.ALL, !animated);
        }
    }
}
