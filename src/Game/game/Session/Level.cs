using System.Collections;
using Game.Loot;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Levels;
using Ormsand.Zuq.Player;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>
/// The game's level on the root of a level template: puts the default shoes on, starts the character
/// on play, pays the coin reward on a win and opens the win or lose screen. It switches the camera
/// rig between its START, PLAY and FINISH shots, all following the character's camera point. The
/// course beside it on the template owns the character's start and ragdoll.
/// </summary>
public sealed class Level : BaseLevel, ILevelOutcome
{
    public const int DefaultCoinReward = 10;

    public int _coinReward = DefaultCoinReward;
    public Shoes _defaultShoes;
    public Character? Character { get; set; }

    private CourseLevel? _course;
    private bool _won;

    public SceneObject? LevelObject => SceneObject;

    internal CourseLevel? Course => _course ??= GetComponent<CourseLevel>();

    public override Transform GetPlayerTransform() => Character!.Transform;

    protected override void OnInit()
    {
        Character ??= GetComponentInChildren<Character>(true);
        if (Character?.Movement is { } movement)
        {
            movement.Jumped -= PlayJumpSound;
            movement.Jumped += PlayJumpSound;
        }
        if (Course is { } course)
        {
            course.Character = Character;
            course._defaultShoes = _defaultShoes;
            // The rig frames the shots here; the course's own camera points are for the level viewer.
            course.MovesCamera = false;
            course.Ended -= OnCourseEnded;
            course.Ended += OnCourseEnded;
            course.Init();
        }
        else Character?.View?.Shoes?.PutOn(_defaultShoes);
        StartRoutine(StartShot());
        LevelScreens.SyncCoins(false);
        bool showShoes = ABTests.AB.Get<ShoesAB>().Value;
        foreach (var item in GetComponentsInChildren<ShoesItem>())
            item.SceneObject.SetActive(showShoes);
    }

    // The start shot goes live at once; the target follows a frame later, once the level's objects have settled.
    private IEnumerator StartShot()
    {
        CameraManager.Activate(CameraTypeEnum.START);
        yield return null;
        if (CameraPoint is { } point) CameraManager.SetTarget(point);
    }

    private Transform? CameraPoint => Character?.View?.CameraPoint;

    protected override void OnPlay()
    {
        if (CameraPoint is { } point) CameraManager.SetTarget(point);
        CameraManager.Activate(CameraTypeEnum.PLAY);
        if (Course is { } course) course.Play();
        else Character?.Init();
    }

    protected override void OnWin()
    {
        _won = true;
        G.Instance?.Session?.AddEarnedCoins(_coinReward);
        LevelScreens.SyncCoins(true);
        Sound.Play(GameSounds.Win);
        LevelScreens.ShowWin();
    }

    protected override void OnLose()
    {
        _won = false;
        Sound.Play(GameSounds.Lose);
        LevelScreens.ShowLose();
    }

    private static void PlayJumpSound() => Sound.Play(GameSounds.Jump);

    protected override void OnEnd()
    {
        if (Course is { } course)
        {
            // The course disposes the character, once; a fall has already ended it.
            if (!course.IsEnded)
            {
                if (_won) course.Victory();
                else course.Lose();
            }
        }
        else Character?.Dispose();
        CameraManager.Activate(CameraTypeEnum.FINISH);
    }

    // The course ends on its own when the character falls below it: that loses the level.
    private void OnCourseEnded(CourseResult result)
    {
        if (!IsEnded && result == CourseResult.Lose) Lose();
    }
}
