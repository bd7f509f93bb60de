using System.Collections;
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>Something that loads in steps behind the loader's progress bar.</summary>
public interface ILoading
{
    IEnumerator Load();
}

/// <summary>The scene loader as the game sees it.</summary>
public interface ILoader
{
    /// <summary>A routine: run <paramref name="target"/>'s loading (or wait a frame), then show <paramref name="progress"/>.</summary>
    IEnumerator Load(ILoading? target, float progress);

    /// <summary>Done with loading: the first scene may go.</summary>
    void Close();
}

/// <summary>The loader of a start without a loader scene: it waits a frame and does nothing else.</summary>
public sealed class NullLoader : ILoader
{
    public IEnumerator Load(ILoading? target, float progress)
    {
        yield return null;
    }

    public void Close() { }
}

/// <summary>The loader's progress bar: a filled image.</summary>
public sealed class LoaderView : Behaviour
{
    public Image? _filler;

    public float Amount => _filler?.FillAmount ?? 0f;

    public void Fill(float amount)
    {
        if (_filler is { IsAlive: true } f) f.FillAmount = amount;
    }

    protected override void Awake()
    {
        if (_filler is null) return;
        _filler.Type = ImageType.Filled;
        _filler.FillAmount = 0f;
    }
}

/// <summary>
/// In the first scene: opens the scene "game" additively behind the progress bar, makes it the active
/// scene, and unloads the first scene when the game is done starting (<see cref="Close"/>).
/// </summary>
public sealed class Loader : Singleton<Loader>, ILoader
{
    public const string GameScene = "game";

    public LoaderView? _view;

    protected override void Start() => StartRoutine(OpenGame());

    private IEnumerator OpenGame()
    {
        var load = SceneManager.LoadSceneAsync(GameScene, LoadSceneMode.Additive);
        load.AllowSceneActivation = false;
        while (load.Progress < 0.9f) yield return null;
        load.AllowSceneActivation = true;
        Fill(0.1f);
        yield return load;
        if (SceneManager.GetSceneByName(GameScene) is { } game) SceneManager.SetActiveScene(game);
    }

    public IEnumerator Load(ILoading? target, float progress)
    {
        if (target is null) yield return null;
        else yield return target.Load();
        Fill(Math.Max(progress, 0f));
    }

    public void Close()
    {
        if (SceneManager.SceneCount != 1) SceneManager.UnloadSceneAsync(0);
    }

    // The bar lives in the first scene and goes with it; the loader itself outlives it.
    private void Fill(float amount)
    {
        if (_view is { IsAlive: true } v) v.Fill(amount);
    }
}

/// <summary>The first scene: the loader and, on a canvas of its own, its progress bar.</summary>
public static class LoaderScene
{
    public const string Name = "loader";

    /// <summary>Registers the loader scene; register it first so that it is build scene 0.</summary>
    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var canvasObj = new SceneObject("LoaderCanvas", rectTransform: true);
        canvasObj.AddComponent<Canvas>().SortingOrder = 100;
        canvasObj.AddComponent<CanvasScaler>();

        var track = Ui("Progress", canvasObj.Transform, new Vector2(0.5f, 0.2f), new Vector2(0, 0), new Vector2(760, 44));
        track.Color = new Color(0.12f, 0.14f, 0.2f, 0.85f);
        var filler = Ui("Filler", track.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(748, 32));
        filler.Color = new Color(1f, 0.78f, 0.2f, 1f);
        filler.FillMethod = FillMethod.Horizontal;
        filler.FillOrigin = FillOrigin.Left;

        var view = canvasObj.AddComponent<LoaderView>();
        view._filler = filler;
        view.Fill(0f);

        var loader = new SceneObject("Loader").AddComponent<Loader>();
        loader._view = view;
    }

    private static Image Ui(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent, rectTransform: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o.AddComponent<Image>();
    }
}
