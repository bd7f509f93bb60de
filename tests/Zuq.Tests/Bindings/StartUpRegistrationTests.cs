/*
 * Checks how start-up wires the script bindings. A normal start must fill the registry that the
 * game's own VM uses, and a start with one registration class left out must end in a single error
 * with no VM and no session. The second test drives real scene loading with replaced bindings, so
 * the failure takes the same path as a start of the game.
 */
using drosk;
using Ormsand.Zuq;
using Zuq.Tests.Game;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Bindings;

/// <summary>The game's start-up registers the bindings into the registry its machine runs over.</summary>
[Collection(GameCollection.Name)]
public class StartUpRegistrationTests
{
    [Fact]
    public void TheGameStartsWithTheWholeApiInItsMachinesRegistry()
    {
        GameRig.Run(rig =>
        {
            var g = rig.Start();
            var types = g.VM!.types;
            Assert.Equal(310, types.gindex.Count);
            Assert.Equal("DoBlendableMoveBy", types.gindex[309].GetName());
            Assert.Same(types.T("ecs.Entity").Get(), DROSK_Types.Type_ecs__Entity);
        });
    }

    /// <summary>The bindings less one registration class.</summary>
    private sealed class BindingsWithout(int left_out) : IUserBindings
    {
        public void Register(Types types)
        {
            // Registration keeps the list's order and skips one index. ResolveTypes comes last
            // because it needs the registrations done; a handle left without its type is then
            // reported by name.
            for (int n = 0; n < DROSK_AutoBindings.Classes.Count; ++n)
                if (n != left_out)
                    DROSK_AutoBindings.Classes[n](types);
            DROSK_AutoBindings.ResolveTypes(types);
        }
    }

    [Fact]
    public void AnUnresolvedHandleEndsStartUpBeforeAnyMachineOrSession()
    {
        using var rig = new GameRig();
        // The scene load and the frames stay inside this block, because the replaced bindings must
        // be in force while start-up runs.
        using (G.UseBindingsForTest(() => new BindingsWithout(15)))
        {
            rig.Host.Scenes.Load(Zuq.App.GameScenes.Register(rig.Host));
            rig.Frames(5);
        }
        var error = Assert.Single(rig.Errors);
        Assert.Contains("Type 'LevelData' not resolved", error);
        var g = G.Instance!;
        Assert.False(g.IsStarted);
        Assert.Null(g.VM);
        Assert.Null(g.Session);
    }
}
