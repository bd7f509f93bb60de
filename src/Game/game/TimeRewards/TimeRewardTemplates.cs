using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>
/// The daily calendar and the welcome-back windows under "UI/Windows", and the calendar's day cell,
/// laid out for the portrait screen from the 1080×1920 reference in the common window style.
/// </summary>
public static class TimeRewardTemplates
{
    public static readonly Vector2 CellSize = new(270, 290);

    // The calendar has seven days: two rows of three and the big last day alone in the third row.
    private static readonly int[] s_rowCells = [3, 3, 1];

    public static void Register(ResourceStore store)
    {
        foreach (var t in new[] { Daily(), Offline() })
            if (!store.Contains(WindowsController.WindowsPath + "/" + t.Name)) WindowTemplates.RegisterWindow(store, t);
    }

    public static SceneObject Daily() => GameWindowTemplates.Dimmed<DailyWindow>("DailyReward", "DAILY REWARD", new Vector2(960, 1620), (window, body) =>
    {
        window._title = body.SceneObject.GetChild("Title");
        var rows = new Transform[3];
        for (int r = 0; r < rows.Length; r++)
        {
            var row = UiKit.Rect(body, $"Row{r + 1}", new Vector2(880, CellSize.Y), new Vector2(0.5f, 1f), new Vector2(0, -320 - r * 310));
            int n = s_rowCells[r];
            for (int i = 0; i < n; i++)
            {
                // A lone cell spans the row; cells of a full row sit side by side.
                var size = n == 1 ? new Vector2(860, CellSize.Y) : CellSize;
                float x = n == 1 ? 0 : (i - (n - 1) / 2f) * 295;
                UiKit.Rect(row, $"Place{i + 1}", size, new Vector2(0.5f, 0.5f), new Vector2(x, 0));
            }
            rows[r] = row;
        }
        window._row1 = rows[0];
        window._row2 = rows[1];
        window._row3 = rows[2];
        window._viewTemplate = DayCell();
        window._rewardSection = GameWindowTemplates.TimerOffer(body, "Collect", "COLLECT");
        ShowLoading(window._rewardSection);
    });

    // The calendar does not begin its offer, so its reward button starts as a begun one looks with no video ready.
    private static void ShowLoading(TimerRewardButtonsSection section)
    {
        if (section._rewardButton is not { } b) return;
        if (b._button is not null) b._button.Interactable = false;
        b._takeMessage?.SceneObject.SetActive(false);
        b._loadingMessage?.SceneObject.SetActive(true);
        if (b._statusIcon is not null) b._statusIcon.Sprite = b._loadingSprite;
        b._timer?.SceneObject.SetActive(false);
        b._power?.SceneObject.SetActive(false);
    }

    private static readonly Color DefaultCard = new(0.88f, 0.91f, 0.97f);
    private static readonly Color ReceivedCard = new(0.74f, 0.90f, 0.77f);
    private static readonly Color CurrentCard = new(1.00f, 0.84f, 0.36f);
    private static readonly Color LastDayCard = new(0.72f, 0.56f, 0.96f);

    /// <summary>The day cell: a card, the item's icon, the day's label, the new-day glow and the received tick.</summary>
    public static DailyRewardView DayCell()
    {
        var rt = FillingTemplate("DailyRewardView");
        var root = rt.SceneObject;
        var view = root.AddComponent<DailyRewardView>();

        var glow = UiKit.Stretch(rt, "NewVFX", new Vector4(-16, -16, -16, -16));
        var glowImage = UiKit.Rounded(glow.SceneObject, new Color(1f, 0.93f, 0.55f, 0.9f), 48);
        glowImage.RaycastTarget = false;
        var pulse = glow.SceneObject.AddComponent<AnimateUIElement>();
        pulse.toScale = true;
        pulse.sizeChange = 0.03f;
        pulse.scaleSpeed = 4f;
        glow.SceneObject.SetActive(false);

        var background = UiKit.Stretch(rt, "Background").SceneObject.AddComponent<Image>();
        background.Type = ImageType.Sliced;
        background.RaycastTarget = false;

        var icon = UiKit.Stretch(rt, "Icon", new Vector4(50, 110, 50, 40)).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;

        var message = UiKit.Label(rt, "Message", "", 36, Color.White, new Vector4(10, 0, 10, 230));
        var time = UiKit.Label(rt, "Time", "", 44, UiKit.TitleColor, new Vector4(10, 24, 10, 180));
        time.ShadowColor = Color.Clear;

        var marker = UiKit.Rect(rt, "Received", new Vector2(76, 76), new Vector2(1, 1), new Vector2(-22, -22));
        var disc = marker.SceneObject.AddComponent<Image>();
        disc.Sprite = SpriteShapes.Circle(96);
        disc.Color = UiKit.AccentColor;
        disc.RaycastTarget = false;
        var tick = UiKit.Stretch(marker, "Tick", new Vector4(12, 12, 12, 12)).SceneObject.AddComponent<Image>();
        tick.Sprite = SpriteShapes.Icon(IconKind.Check);
        tick.RaycastTarget = false;
        marker.SceneObject.SetActive(false);

        view._background = background;
        view._icon = icon;
        view._message = message;
        view._time = time;
        view._defaultBackground = Card(DefaultCard);
        view._getBackground = Card(ReceivedCard);
        view._currentBackground = Card(CurrentCard);
        view._lastDayBackground = Card(LastDayCard);
        view._newVFX = glow.SceneObject;
        view._receivedMarker = marker.SceneObject;
        view._defaultColour = Color.FromBytes(56, 61, 82);
        view._currentColour = Color.FromBytes(110, 62, 0);
        view._getColour = Color.FromBytes(30, 110, 60);
        view._lastDayColour = Color.FromBytes(255, 255, 255);
        view.SetItemView(null, "");
        return view;
    }

    /// <summary>A template root that fills the place it is cloned into.</summary>
    internal static RectTransform FillingTemplate(string name)
    {
        var rt = (RectTransform)SceneObject.CreateTemplate(name, rectTransform: true).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }

    private const int CardSize = 96, CardRadius = 30, CardEdge = 8;

    /// <summary>A rounded card in <paramref name="colour"/> standing on a darker bottom edge, sliced so it keeps its corners at any size.</summary>
    private static Sprite Card(Color colour)
    {
        var t = new Texture2D(CardSize, CardSize);
        var edge = Color.Lerp(colour, Color.Black, 0.25f);
        var clear = new Color(0, 0, 0, 0);
        t.Fill(uv =>
        {
            var p = uv * CardSize;
            var c = MarketIcons.Over(clear, edge, Coverage(p, 0));
            return MarketIcons.Over(c, colour, Coverage(p, CardEdge));
        });
        t.Apply();
        return new Sprite(t, border: new Vector4(CardRadius + 2, CardRadius + CardEdge + 2, CardRadius + 2, CardRadius + 2), name: "DayCard");
    }

    // How much of the pixel at p lies inside the card raised by `lift` pixels from the bottom.
    private static float Coverage(Vector2 p, float lift)
    {
        float h = CardSize - lift;
        var centre = new Vector2(CardSize / 2f, lift + h / 2f);
        var q = Vector2.Abs(p - centre) - new Vector2(CardSize / 2f - 1 - CardRadius, h / 2f - 1 - CardRadius);
        float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - CardRadius;
        return Math.Clamp(0.5f - d, 0f, 1f);
    }

    public static SceneObject Offline() => GameWindowTemplates.Dimmed<OfflineWindow>("WelcomeBack", "WELCOME BACK!", new Vector2(900, 1200), (window, body) =>
    {
        var message = UiKit.Rect(body, "Message", new Vector2(760, 130), new Vector2(0.5f, 1f), new Vector2(0, -230));
        GameWindowTemplates.Label(message, "Text", "OfflineText", "Coins earned while you were away", 54, UiKit.TitleColor);
        var coin = UiKit.Rect(body, "CoinIcon", new Vector2(190, 190), new Vector2(0.5f, 1f), new Vector2(0, -410)).SceneObject.AddComponent<Image>();
        coin.Sprite = SpriteShapes.Icon(IconKind.Coin);
        coin.Color = GameWindowTemplates.Gold;
        var earned = UiKit.Rect(body, "CoinsEarn", new Vector2(800, 210), new Vector2(0.5f, 1f), new Vector2(0, -610));
        var text = UiKit.Label(earned, "Text", "0", 180, GameWindowTemplates.Gold);
        text.ShadowColor = new Color(0.45f, 0.28f, 0f, 0.6f);
        window._coinsEarn = text;
        window._rewardButtons = GameWindowTemplates.TimerOffer(body, "Collect", "COLLECT");
    });
}
