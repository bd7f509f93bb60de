using Zuq.Engine;

namespace Ormsand.Zuq.Core;

public enum EnumLevelResult
{
    WIN = 0,
    FAIL = 1,
}

/// <summary>
/// The base of every level template: started and ended flags, and one <see cref="OnEnded"/> per play
/// however often a win or a loss is reported.
/// </summary>
public abstract class BaseLevel : Behaviour
{
    public event Action<EnumLevelResult>? OnEnded;

    public bool IsEnded { get; private set; }
    public bool IsStarted { get; private set; }

    /// <summary>The catalogue entry this level was made from (set by whoever instantiates it).</summary>
    public LevelData? Data;

    public abstract Transform GetPlayerTransform();
    protected abstract void OnInit();
    protected abstract void OnPlay();
    protected abstract void OnEnd();
    protected abstract void OnLose();
    protected abstract void OnWin();

    public void Init()
    {
        IsStarted = false;
        OnInit();
    }

    public void Play()
    {
        IsEnded = false;
        IsStarted = true;
        OnPlay();
    }

    public void Lose()
    {
        if (IsEnded) return;
        OnLose();
        EndLevel(EnumLevelResult.FAIL);
    }

    public void Victory()
    {
        if (IsEnded) return;
        OnWin();
        EndLevel(EnumLevelResult.WIN);
    }

    /// <summary>Ends with a result, whether or not the level has ended already.</summary>
    private void EndLevel(EnumLevelResult result)
    {
        IsEnded = true;
        OnEnd();
        OnEnded?.Invoke(result);
    }
}
