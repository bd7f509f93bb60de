/*
 * Checks how matches are found on a small board built by BoardRig. A click is resolved from its
 * target transform to the chip with that view, then to the cell holding the chip, then to the
 * group of like chips joined to it. The automatic scan instead looks for cells with two like
 * neighbours while a pending request entity exists. Both mark matched chips with IsMatchTag and
 * NewEvent, which Tagged reads back as indices. A test builds cells and links, adds views under a
 * TestEngine when it clicks, then adds the click or request and runs the one system.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Engine;
using Vector2Int = System.Drawing.Point;

namespace Zuq.Tests.Game.World;

public class MatchBoardTests
{
    /// <summary>
    /// A board of cells, one chip each: chip type 0 gets no config, any other a config of that type. Cells
    /// are linked by <see cref="Line"/> or <see cref="Link"/>; with an engine, every chip gets a view.
    /// </summary>
    private sealed class BoardRig
    {
        public readonly EcsWorld World = new();
        public readonly Entity Board;
        public readonly List<Entity> Cells = new();
        public readonly List<Entity> Chips = new();

        public BoardRig(params int[] types)
        {
            Board = World.NewEntity();
            // The board holds the same list object as the rig, so cells added in the loop below
            // belong to the board too.
            Board.Get<Board>().Cells = Cells;
            for (int i = 0; i < types.Length; i++)
            {
                var chip = World.NewEntity();
                chip.Get<Chip>().Config = types[i] == 0 ? null : new ConfChip { type = (EnumChipType)types[i] };
                var cell = World.NewEntity();
                cell.Get<BoardCell>() = new BoardCell { Content = chip, Nearby = new List<Entity>() };
                // Positions put the cells in one row, but being neighbours comes from Nearby
                // alone: until Line or Link is called, no cell has a neighbour.
                cell.Get<BoardPosition>().Value = new Vector2Int(i, 0);
                Chips.Add(chip);
                Cells.Add(cell);
            }
        }

        /// <summary>Links every cell with the next, both ways.</summary>
        public BoardRig Line()
        {
            for (int i = 0; i + 1 < Cells.Count; i++) Link(i, i + 1);
            return this;
        }

        /// <summary>
        /// Neighbours are appended in call order, which decides the walk order of the group search.
        /// Linking a pair twice would list each cell twice in the other.
        /// </summary>
        public void Link(int from, params int[] to)
        {
            foreach (int t in to)
            {
                Cells[from].Get<BoardCell>().Nearby!.Add(Cells[t]);
                Cells[t].Get<BoardCell>().Nearby!.Add(Cells[from]);
            }
        }

        /// <summary>Gives every chip a view of its own scene object.</summary>
        public BoardRig WithViews()
        {
            foreach (var chip in Chips) chip.Get<ChipView<Transform>>().Init(new SceneObject("Chip").Transform, new ConfChipView());
            return this;
        }

        public Transform ViewOf(int chip) => Chips[chip].Get<ChipView<Transform>>().Item!;

        public Entity Click(Transform? target)
        {
            var click = World.NewEntity();
            if (target is null) click.Get<BoardClickEvent<Transform>>();
            else click.Get<BoardClickEvent<Transform>>().EnsureTarget(target);
            return click;
        }

        public void Run(IEcsSystem system) => World.Only(system).Run();

        /// <summary>The indices of the chips tagged as matched, "0 1 2"; every one of them is also marked new.</summary>
        public string Tagged()
        {
            foreach (var chip in Chips)
                if (chip.IsAlive) Assert.Equal(chip.Has<IsMatchTag>(), chip.Has<NewEvent>());
            return string.Join(" ", Enumerable.Range(0, Chips.Count).Where(i => Chips[i].Has<IsMatchTag>()));
        }

        /// <summary>
        /// An entity that is not in the list shows as -1, so a stray result fails the comparison
        /// instead of vanishing.
        /// </summary>
        public string Names(IEnumerable<Entity> entities, List<Entity> of) => string.Join(" ", entities.Select(e => of.IndexOf(e)));
    }

    [Theory]
    [InlineData(0, EnumChipType.UNKNOWN)]
    [InlineData(4, (EnumChipType)4)]
    public void Chip_TypeIsTheConfigsOrUnknownWithout(int type, EnumChipType expected) =>
        Assert.Equal(expected, new BoardRig(type).Chips[0].Get<Chip>().Type());

    /// <summary>
    /// An ascending sort puts the larger y first: y 3 against y 5 gives 1, so row 3 comes after row
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0, 5, 1)]
    [InlineData(0, 5, 0, 3, -1)]
    [InlineData(1, 4, 7, 4, 0)]   // x is not compared
    public void BoardPosition_ComparesRowsOnlyHigherFirst(int x, int y, int otherX, int otherY, int expected) =>
        Assert.Equal(expected, new BoardPosition { Value = new Vector2Int(x, y) }.CompareTo(new Vector2Int(otherX, otherY)));

    [Fact]
    public void FindCellWith_SkipsEmptyCellsAndGivesNullForAChipInNoCell()
    {
        var rig = new BoardRig(1, 1);
        // Both cells now name chip 0, so the EmptyTag on cell 0 is what makes the search answer
        // cell 1.
        rig.Cells[1].Get<BoardCell>().Content = rig.Chips[0];
        rig.Cells[0].Get<EmptyTag>();
        var board = rig.Board.Get<Board>();

        Assert.Equal(rig.Cells[1], board.FindCellWith(rig.Chips[0]));
        Assert.True(board.FindCellWith(rig.Chips[1]).IsNull);       // its only cell now names another chip
        Assert.True(board.FindCellWith(rig.World.NewEntity()).IsNull);
        // A default board has no cell list at all, and the search still answers with a null
        // entity.
        Assert.True(default(Board).FindCellWith(rig.Chips[0]).IsNull);
    }

    [Fact]
    public void GroupSearch_WalksDepthFirstInNeighbourOrder()
    {
        // T(1) links A(1), B(2), C(1); A links D(1); D links C; C links A. Breadth first would give T A C D.
        var rig = new BoardRig(1, 1, 2, 1, 1);
        const int T = 0, A = 1, B = 2, C = 3, D = 4;
        rig.Link(T, A, B, C);
        rig.Link(A, D);
        rig.Link(D, C);
        rig.Link(C, A);

        // The neighbour lists are now T: A B C, A: T D C, D: A C, C: T D A. From T the walk goes
        // to A, on to D, then C, giving 0 1 4 3. From A it takes T first, then C and D, giving 1 0
        // 3 4. B has another type and stays out of both.
        Assert.Equal("1 3", rig.Names(BoardCell.GetNearbyWithSameRuneType(rig.Cells[T], (EnumChipType)1), rig.Cells));
        Assert.Equal("0 1 4 3", rig.Names(BoardCell.GetNearbyMatchesRecursive(rig.Cells[T]), rig.Chips));
        Assert.Equal("1 0 3 4", rig.Names(BoardCell.GetNearbyMatchesRecursive(rig.Cells[A]), rig.Chips));
        Assert.Equal("2", rig.Names(BoardCell.GetNearbyMatchesRecursive(rig.Cells[B]), rig.Chips));
    }

    [Theory]
    [InlineData(new[] { 1, 1, 1, 2 }, 0, "0 1 2")]
    [InlineData(new[] { 1, 1, 1, 2 }, 2, "0 1 2")]
    [InlineData(new[] { 0, 0, 0 }, 1, "0 1 2")]    // chips without configs are all UNKNOWN and match
    [InlineData(new[] { 1, 1, 2, 1 }, 0, "")]      // a group of two
    [InlineData(new[] { 1, 1, 2, 1 }, 3, "")]      // a chip alone
    public void Click_TagsTheClickedChipsGroupOfThreeOrMore(int[] types, int clicked, string tagged)
    {
        using var engine = new TestEngine();
        var rig = new BoardRig(types).Line().WithViews();
        var click = rig.Click(rig.ViewOf(clicked));

        rig.Run(new HandFindMatchesSystem());

        Assert.Equal(tagged, rig.Tagged());
        Assert.Same(rig.ViewOf(clicked), click.Get<BoardClickEvent<Transform>>().Target);  // the click is left as it was
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void TryMarkFoundedMatches_TagsOnlyThreeOrMore(int count, bool marked)
    {
        // The cells are left unlinked and the types are all 0, so the number of chips handed in is
        // what decides.
        var rig = new BoardRig(new int[count]);

        Assert.Equal(marked, HandFindMatchesSystem.TryMarkFoundedMatches(rig.Chips));
        Assert.Equal(marked ? string.Join(" ", Enumerable.Range(0, count)) : "", rig.Tagged());
    }

    [Theory]
    [InlineData("no board", "")]
    [InlineData("board without cells", "")]
    [InlineData("pooled rune", "")]
    [InlineData("click without target", "")]
    [InlineData("click on another object", "")]
    [InlineData("twin rune in no cell", "0 1 2")]   // skipped, and the rune in the board is still handled
    public void Click_SkipsRunesItCannotPlace(string setup, string tagged)
    {
        using var engine = new TestEngine();
        var rig = new BoardRig(1, 1, 1).Line().WithViews();
        var target = rig.ViewOf(0);
        Entity twin = default;
        // Each case but the last breaks one step of the lookup: the board, its cell list, the
        // clicked chip, or the click's target. The three like chips are linked, so an untouched
        // board would match.
        switch (setup)
        {
            case "no board": rig.Board.Destroy(); break;
            case "board without cells": rig.Board.Get<Board>().Cells = null; break;
            case "pooled rune": rig.Chips[0].Get<InPoolTag>(); break;
            case "click without target": target = null; break;
            case "click on another object": target = new SceneObject("Elsewhere").Transform; break;
            case "twin rune in no cell":
                // The twin shares chip 0's view, so the click fits both, but no cell holds the
                // twin. It must be passed over without ending the search, and stay untagged
                // itself.
                twin = rig.World.NewEntity();
                twin.Get<Chip>() = rig.Chips[0].Get<Chip>();
                twin.Get<ChipView<Transform>>().Init(target, new ConfChipView());
                break;
        }
        rig.Click(target);

        rig.Run(new HandFindMatchesSystem());

        Assert.Equal(tagged, rig.Tagged());
        Assert.False(twin.Has<IsMatchTag>());
    }

    [Fact]
    public void ChipView_InitTakesTheViewResetsItsScaleAndKeepsTheIcons()
    {
        using var engine = new TestEngine();
        var item = new SceneObject("Chip").Transform;
        // The scale starts away from one so that the reset by Init can be seen.
        item.LocalScale = new Vector3(2, 3, 4);
        var icons = new ConfChipView { icon_default = "chip_red" };
        var view = default(ChipView<Transform>);

        view.Init(item, icons);

        Assert.Same(item, view.Item);
        Assert.Equal(Vector3.One, item.LocalScale);
        Assert.Same(icons, view.Config);
    }

    /// <summary>
    /// A cell starts a match when at least two neighbours share its type. In 1 1 1 1, cell 1 gives
    /// 0 1 2 and cell 2 gives 1 2 3, which together tag all four. In 1 1 2 1 1 each 1 has one like
    /// neighbour, and in 1 2 1 2 1 no cell has any.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, -1, "0 1 2")]      // through the middle cell: the ends have one like neighbour each
    [InlineData(new[] { 1, 1, 1, 1 }, -1, "0 1 2 3")]
    [InlineData(new[] { 0, 0, 0 }, -1, "0 1 2")]
    [InlineData(new[] { 1, 1 }, -1, "")]
    [InlineData(new[] { 1, 1, 2, 1, 1 }, -1, "")]
    [InlineData(new[] { 1, 2, 1, 2, 1 }, -1, "")]
    [InlineData(new[] { 1, 1, 1 }, 1, "")]            // an empty middle cell is not scanned
    public void AutoScan_MatchesCellsWithTwoLikeNeighbours(int[] types, int emptyCell, string tagged)
    {
        var rig = new BoardRig(types).Line();
        // With cell 1 skipped, the two ends remain with one neighbour each, so no scanned cell
        // reaches two.
        if (emptyCell >= 0) rig.Cells[emptyCell].Get<EmptyTag>();
        rig.World.NewEntity().Get<AutoMatchingRequest>();

        rig.Run(new AutoFindMatchesSystem());

        Assert.Equal(tagged, rig.Tagged());
    }

    [Fact]
    public void AutoScan_ADestroyedNeighbourDoesNotCount()
    {
        var rig = new BoardRig(1, 1, 1).Line();
        // Cell 2 is tagged empty, but its Content still names the destroyed chip. The middle cell
        // is left with one live like neighbour, one short of a match.
        rig.Chips[2].Destroy();
        rig.Cells[2].Get<EmptyTag>();
        rig.World.NewEntity().Get<AutoMatchingRequest>();

        rig.Run(new AutoFindMatchesSystem());

        Assert.Equal("", rig.Tagged());
    }

    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(0, 1, "")]       // a request marked done asks for nothing
    [InlineData(2, 0, "0 1 2")]
    public void AutoScan_ScansForEveryPendingRequestAndLeavesThemPending(int pending, int done, string tagged)
    {
        var rig = new BoardRig(1, 1, 1, 2).Line();
        var requests = new List<Entity>();
        for (int i = 0; i < pending + done; i++)
        {
            var request = rig.World.NewEntity();
            request.Get<AutoMatchingRequest>();
            if (i >= pending) request.Get<DoneTag>();
            requests.Add(request);
        }
        var systems = rig.World.Only<AutoFindMatchesSystem>();

        systems.Run();
        Assert.Equal(tagged, rig.Tagged());

        // The tags are wiped between runs, so any seen after the second run are new, which shows
        // that a pending request is served again.
        foreach (var chip in rig.Chips) { chip.Del<IsMatchTag>(); chip.Del<NewEvent>(); }
        systems.Run();
        Assert.Equal(tagged, rig.Tagged());
        Assert.All(requests, r => Assert.True(r.Has<AutoMatchingRequest>()));
        Assert.Equal(done, requests.Count(r => r.Has<DoneTag>()));
    }
}
