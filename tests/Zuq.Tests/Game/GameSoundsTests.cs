/*
 * Checks that the sound pack holds exactly one clip under each listed name, and that its samples
 * are not all silence.
 */
using Ormsand.Zuq;

namespace Zuq.Tests.Game;

public class GameSoundsTests
{
    [Theory]
    [InlineData("coins_collect")]
    [InlineData("window_open")]
    [InlineData("window_close")]
    public void Every_sound_the_game_plays_is_synthesised_under_its_name(string name)
    {
        var clip = Assert.Single(GameSounds.Pack().Clips, c => c.name == name);
        Assert.NotNull(clip.clip);
        Assert.Equal(name, clip.clip!.Name);
        Assert.Contains(clip.clip.Samples, s => s != 0f);
    }
}
