using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zuq.Engine.UI;

/// <summary>
/// Runs the UI of one engine: lays out every canvas for the drawing (anchored rectangles resolved
/// against their parents, layout groups and widgets placing their children first) and, at the start
/// of each frame, sends the pointers' events to what they hit on the last drawn frame.
/// </summary>
internal sealed class UISystem
{
    private static readonly ConditionalWeakTable<EngineHost, UISystem> s_hosts = new();

    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Component> _scratch = new();
    internal readonly PointerRouter Pointers;
    internal UIDrawList? LastList;

    private UISystem(EngineHost host)
    {
        _host = host;
        host.RenderView.UISystem = this;
        Pointers = new PointerRouter(this);
        host.AddStage(FrameStage.Input, () => Pointers.Process(Input.StateOf(_host)));
    }

    public static UISystem Of(EngineHost host) => s_hosts.GetValue(host, static h => new UISystem(h));

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void AddCanvas(Canvas c) => _canvases.Add(c);
    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Makes sure a layout exists (before the first drawn frame the pointer would hit nothing).</summary>
    internal UIDrawList EnsureLaidOut()
    {
        if (LastList is null)
        {
            var r = _host.Backend.Renderer;
            _host.RenderView.UI.Measurer = r as ITextMeasurer ?? ApproximateTextMeasurer.Instance;
            _host.RenderView.UI.Clear();
            Layout(_host.RenderView.UI, r.Width, r.Height);
        }
        return LastList!;
    }

    internal void Layout(UIDrawList list, int width, int height)
    {
        LastList = list;
        if (_host.Backend.Renderer is ITextMeasurer m) list.Measurer = m;
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsRootCanvas) _sorted.Add(c);
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortingOrder > c.SortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        foreach (var canvas in _sorted) LayoutCanvas(list, canvas, width, height);
    }

    private void LayoutCanvas(UIDrawList list, Canvas canvas, int width, int height)
    {
        float scale = canvas.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } s ? s.ScaleFor(width, height) : 1f;
        canvas.ScaleFactor = scale;
        var size = new Vector2(width / scale, height / scale);
        canvas.Size = size;
        var rootRect = new Rect(0, 0, size.X, size.Y);
        var ctx = new Ctx(list, canvas, scale, height);
        var t = canvas.Transform;
        if (t is RectTransform rt)
        {
            rt.ResolvedRect = rootRect;
            rt.LaidOutCanvasRect = rootRect;
        }
        var state = new Node(Vector2.Zero, Vector2.One, 1f, false, true, 0f);
        ApplyGroup(t.SceneObject, ref state);
        EmitGraphics(ctx, t.SceneObject, rootRect, state);
        LayoutChildren(ctx, t, rootRect, state);
    }

    private readonly record struct Ctx(UIDrawList List, Canvas Canvas, float Scale, int ScreenHeight);

    /// <summary>Maps a point of a node's own space to canvas space: origin + scale × point.</summary>
    private record struct Node(Vector2 Origin, Vector2 Scale, float Alpha, bool Blocked, bool Interactable, float Rotation)
    {
        public readonly Rect Map(Rect r) => new(Origin.X + r.X * Scale.X, Origin.Y + r.Y * Scale.Y, r.Width * Scale.X, r.Height * Scale.Y);
    }

    private void LayoutChildren(in Ctx ctx, Transform parent, Rect parentRect, Node parentState)
    {
        RunControllers(parent.SceneObject, parentRect);
        var children = parent.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            if (child is not RectTransform rt)
                continue; // plain objects under a canvas are not UI and neither are their children
            Rect r = rt.ResolveIn(parentRect);
            rt.ResolvedRect = r;
            // Scale about the pivot: children live in this node's space, which is the parent's space
            // scaled about the pivot point.
            Vector2 pivot = r.Min + r.Size * rt.Pivot;
            var s3 = rt.LocalScale;
            var s = new Vector2(s3.X, s3.Y);
            var state = parentState with
            {
                Origin = parentState.Origin + parentState.Scale * (pivot - pivot * s),
                Scale = parentState.Scale * s,
                Rotation = parentState.Rotation + rt.LocalEulerAngles.Z,
            };
            rt.LaidOutCanvasRect = state.Map(r);
            if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } nested) { nested.ScaleFactor = ctx.Scale; nested.Size = r.Size; }
            ApplyGroup(obj, ref state);
            EmitGraphics(ctx, obj, r, state);
            LayoutChildren(ctx, child, r, state);
        }
    }

    private void ApplyGroup(SceneObject obj, ref Node state)
    {
        if (obj.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } g) return;
        if (g.IgnoreParentGroups) state = state with { Alpha = g.Alpha, Blocked = !g.BlocksRaycasts, Interactable = g.Interactable };
        else state = state with { Alpha = state.Alpha * g.Alpha, Blocked = state.Blocked || !g.BlocksRaycasts, Interactable = state.Interactable && g.Interactable };
    }

    private void RunControllers(SceneObject obj, Rect rect)
    {
        _scratch.Clear();
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutController lc && list[i] is Behaviour { IsActiveAndEnabled: true })
                lc.LayoutChildren(rect);
    }

    private static void EmitGraphics(in Ctx ctx, SceneObject obj, Rect local, Node state)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            g.Canvas = ctx.Canvas;
            g.EffectiveAlpha = state.Alpha;
            g.HitBlocked = state.Blocked;
            g.GroupInteractable = state.Interactable;
            g.DrawIndex = ctx.List.Graphics.Count;
            ctx.List.Graphics.Add(g);
            Rect c = state.Map(local);
            var color = g.Color * g.Tint;
            color = color.WithAlpha(color.A * state.Alpha);
            if (color.A <= 0.001f) continue;
            var screen = new Rect(c.X * ctx.Scale, ctx.ScreenHeight - c.YMax * ctx.Scale, c.Width * ctx.Scale, c.Height * ctx.Scale);
            g.Emit(ctx.List, screen, ctx.Scale * state.Scale.Y, color, state.Rotation == 0 ? 0 : -state.Rotation);
        }
    }

    /// <summary>The topmost graphic under a screen point (pixels from the lower left), or null; graphics in a group that does not block hits are skipped.</summary>
    internal Graphic? Raycast(Vector2 screen)
    {
        var list = EnsureLaidOut();
        var gs = list.Graphics;
        for (int i = gs.Count - 1; i >= 0; i--)
        {
            var g = gs[i];
            if (!g.RaycastTarget || g.HitBlocked || !g.IsAlive || !g.IsActiveAndEnabled || g.Canvas is null) continue;
            if (g.HitTest(g.Canvas.ScreenToCanvas(screen))) return g;
        }
        return null;
    }
}

/// <summary>A component that places its object's UI children before they are laid out (layout groups, sliders).</summary>
public interface ILayoutController
{
    /// <summary>Called each layout pass with the object's rectangle in its own layout space.</summary>
    void LayoutChildren(Rect rect);
}
