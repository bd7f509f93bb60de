using Ormsand.Zuq.Core;
using Ormsand.Zuq.Levels;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>The game's templates: the twelve courses as levels, the camera rig and the sounds manager.</summary>
public static class GameContent
{
    /// <summary>Registers what is not yet registered in <paramref name="store"/>; the level files come from <paramref name="levelsFolder"/> (by default the shipped folder).</summary>
    public static void Register(ResourceStore store, string? levelsFolder = null)
    {
        if (!store.Contains(Sound.ManagerPath))
        {
            var sounds = SceneObject.CreateTemplate("SoundsManager");
            sounds.AddComponent<SoundsManager>()._content = new SoundContent { Sounds = [GameSounds.Pack()] };
            store.Register(Sound.ManagerPath, sounds);
        }
        CameraControllerTemplate.Register(store);
        GameWindowTemplates.Register(store);
        MarketTemplates.Register(store);
        HudTemplates.Register(store);
        TimeRewardTemplates.Register(store);
        ChestTemplates.Register(store);
        ClickSound.AddToTemplates(store);
        foreach (var name in LevelBuilder.RegisterFolder(store, levelsFolder ?? LevelBuilder.DefaultFolder))
        {
            var template = store.Load<SceneObject>($"{LevelBuilder.Folder}/{name}")!;
            if (template.GetComponent<Level>() is not null) continue;
            var course = template.GetComponent<CourseLevel>()!;
            var level = template.AddComponent<Level>();
            level._defaultShoes = course._defaultShoes;
        }
    }
}
