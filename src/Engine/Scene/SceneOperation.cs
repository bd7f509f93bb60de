namespace Zuq.Engine;

/// <summary>
/// A scene load or unload under way. Yield it from a routine to wait for it. A load's progress stays at
/// 0.9 while <see cref="AllowSceneActivation"/> is false; setting it true lets the load finish at the end
/// of that frame.
/// </summary>
public sealed class SceneOperation : WaitInstruction
{
    internal SceneOperation(string sceneName, LoadSceneMode mode, bool isUnload)
    {
        SceneName = sceneName;
        Mode = mode;
        IsUnload = isUnload;
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    internal bool IsUnload { get; }
    internal Scene? Target { get; set; }

    /// <summary>0 when asked, 0.9 when loaded and waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene once done (for an unload: the scene that went).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Raised once when the operation is done.</summary>
    public event Action<SceneOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>The scenes of the calling thread's engine.</summary>
public static class SceneManager
{
    private static SceneSet S => EngineHost.Require().Scenes;

    public static Scene ActiveScene => S.ActiveScene;
    public static int SceneCount => S.SceneCount;
    public static Scene GetSceneAt(int index) => S.GetSceneAt(index);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.Load(name, mode);
    public static SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(name, mode);
    public static SceneOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadAsync(buildIndex, mode);
    public static SceneOperation UnloadSceneAsync(Scene scene) => S.UnloadAsync(scene);
    public static SceneOperation UnloadSceneAsync(string name) => S.UnloadAsync(name);
    public static SceneOperation UnloadSceneAsync(int buildIndex) => S.UnloadAsync(buildIndex);
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
}
