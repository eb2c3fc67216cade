namespace Game.Tests.Labyrinth;

using Engine.Core;
using Engine.Input;
using Game.Labyrinth;

public sealed class GenerationTests
{
    /// <summary>Every build of a size-10 labyrinth, rebuilt many times: its corridor, walls and exit.</summary>
    [Fact]
    public void EveryBuild_RunsFromTheTopMiddleDownWithoutBranching_IsWalledIn_AndHasOneExitBeyondTheLastPiece()
    {
        using var game = LabyrinthRig.Start(10, finish: false, replacer: false);
        var builder = LabyrinthRig.Builder;
        var yaws = new Dictionary<int, int>();
        for (var build = 0; build < 300; build++)
        {
            if (build > 0) builder.Rebuild();
            var cubes = builder.mainCubesInstantiated;
            Assert.Equal(builder.iHowManuMainCubesCreated, cubes.Count);
            // Column 5 of row 0, since 15 / 3 = 5; the last piece, at z 27, is in row 9.
            Assert.Equal(new Vector3(15f, 0, 0), cubes[0].Transform.Position);
            Assert.Equal(27f, cubes[^1].Transform.Position.Z, 3);

            var cells = cubes.Select(LabyrinthRig.Cell).ToList();
            Assert.Equal(cells.Count, cells.Distinct().Count());
            // The corridor stops on reaching the last row, so it never runs sideways there.
            Assert.Single(cells, c => c.J == 9);
            // 0 means no sideways step yet in this row; the first one fixes it at 1 or -1 until a
            // step down.
            var direction = 0;
            for (var n = 1; n < cells.Count; n++)
            {
                var (di, dj) = (cells[n].I - cells[n - 1].I, cells[n].J - cells[n - 1].J);
                // One step down, or one sideways in the row's single direction.
                Assert.True((di == 0 && dj == 1) || (dj == 0 && Math.Abs(di) == 1), $"step {di},{dj}");
                if (dj == 1) direction = 0;
                else
                {
                    Assert.True(direction == 0 || direction == di, "the corridor turned back in its row");
                    direction = di;
                }
            }
            var occupied = cells.ToHashSet();
            Assert.Equal(occupied.Count, Count(builder.mainCubesPastebAR));

            // A block on every free or outside neighbour of every corridor cell, one for each such pair.
            var expected = new List<(int, int)>();
            // The order matters, as the lists are compared item by item: by column, then row, with
            // the neighbours I + 1, I - 1, J - 1, J + 1. A free cell that touches two corridor
            // cells is listed twice. A straight corridor of three cells gives 8: two sides for
            // each cell and one at each end.
            foreach (var (i, j) in cells.OrderBy(c => c.I).ThenBy(c => c.J))
            {
                foreach (var n in new[] { (i + 1, j), (i - 1, j), (i, j - 1), (i, j + 1) })
                {
                    if (!occupied.Contains(n)) expected.Add(n);
                }
            }
            var blocks = builder.blockCubeInstantiated;
            Assert.Equal(expected.Count, builder.blickNumber);
            Assert.Equal(expected, blocks.Select(LabyrinthRig.Cell).ToList());
            var exits = blocks.Where(b => b.Name == "FinalBlock").ToList();
            var exit = Assert.Single(exits);
            // The exit is the block after the last piece, one row past the grid: 10 × 3 = 30.
            Assert.Equal(new Vector3(cubes[^1].Transform.Position.X, 0, 30f), exit.Transform.Position);

            foreach (var c in cubes)
            {
                // Rounding comes before the cast, so 89.99 counts as 90, and the remainder turns
                // 360 into 0.
                var yaw = (int)MathF.Round(c.Transform.EulerAngles.Y) % 360;
                yaws[yaw] = yaws.GetValueOrDefault(yaw) + 1;
            }
            game.Host.RunFrame();
        }
        Assert.Equal(new[] { 0, 90, 180 }, yaws.Keys.Order());
        var total = yaws.Values.Sum();
        // Each build has at least ten pieces, one per row, so 300 builds give 3000 samples or
        // more. The standard deviation for a share of one half is then at most about 0.009, well
        // inside the 0.04 allowed.
        Assert.InRange(yaws[0] / (double)total, 0.46, 0.54);
        Assert.InRange(yaws[90] / (double)total, 0.22, 0.28);
        Assert.InRange(yaws[180] / (double)total, 0.22, 0.28);
    }

    [Fact]
    public void ClosingPieces_KeepOneDoorPerGroup_TheLastGroupNeverItsThird_OnTheirCheckerboard()
    {
        using var game = LabyrinthRig.Start(10, finish: false, replacer: false);
        var builder = LabyrinthRig.Builder;
        var closing = 0;
        for (var build = 0; build < 40; build++)
        {
            if (build > 0) builder.Rebuild();
            game.Host.RunFrames(2);
            foreach (var cube in builder.mainCubesInstantiated)
            {
                var (i, j) = LabyrinthRig.Cell(cube);
                var doors = cube.Get<openDors>()!;
                Assert.Equal(12, doors.door1.Length);
                Assert.Equal((i + j) % 2 == 0, doors.close);
                if (!doors.close)
                {
                    Assert.All(doors.door1, d => Assert.False(d.ActiveSelf));
                    continue;
                }
                closing++;
                // The twelve doors are four groups of three, and an inactive door is an opening.
                // Index 11 is the third of the last group, so that group opens at 9 or 10.
                for (var g = 0; g < 4; g++) Assert.Equal(1, doors.door1.Skip(3 * g).Take(3).Count(d => !d.ActiveSelf));
                Assert.True(doors.door1[11].ActiveSelf);
            }
        }
        // Shows that the loop really met closing pieces: each step changes i + j by one, so about
        // half the pieces close, at least five per build.
        Assert.True(closing > 40);
    }

    /// <summary>
    /// Even sums close only up to column 11 and row 13: (11,13) closes, (12,12) is past the columns
    /// and (10,14) past the rows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(11, 13, true)]
    [InlineData(10, 12, true)]
    [InlineData(10, 14, false)]
    [InlineData(11, 15, false)]
    [InlineData(12, 12, false)]
    [InlineData(13, 13, false)]
    public void TheCheckerboard_IsBoundedToTheFirstColumnsAndRows(int i, int j, bool closes) =>
        Assert.Equal(closes, initLevel.Closes(i, j));

    /// <summary>
    /// ReplaceLastBlock leaves the scene once it has opened a FinalBlock; with none placed it
    /// stays.
    /// </summary>
    [Fact]
    public void SizeOne_PlacesNothing_AndTheExitWaitsForever()
    {
        using var game = LabyrinthRig.Start(1);
        game.Host.RunFrames(5);
        var builder = LabyrinthRig.Builder;
        Assert.True(builder.levelWasBuild);
        Assert.Empty(builder.mainCubesInstantiated);
        Assert.Equal(0, builder.blickNumber);
        Assert.Null(SceneObject.Find("FinalBlock"));
        Assert.NotNull(SceneObject.FindComponent<ReplaceLastBlock>());
    }

    [Fact]
    public void TheExit_OpensItsBlock_TakesTheFinish_AndARebuildDestroysEverythingBuiltWithTheFinish()
    {
        using var game = LabyrinthRig.Start(10);
        game.Host.RunFrames(2);
        var final = SceneObject.Find("FinalBlock")!;
        Assert.Null(final.Transform.FindChild("block_cube"));
        Assert.Null(SceneObject.FindComponent<ReplaceLastBlock>());
        var marker = SceneObject.Find("finish_labyrinth_1")!;
        var trigger = SceneObject.Find("tr_labirinf_finish")!;
        // Being children of the exit block is what ties both objects to it, so the rebuild
        // destroys them too.
        Assert.Same(final.Transform, marker.Transform.Parent);
        Assert.Same(final.Transform, trigger.Transform.Parent);
        // The marker stands in the exit cell just above the floor; the trigger spans the opening, one cell wide.
        var exit = final.Transform.Position;
        Assert.Equal(exit.X, marker.Transform.Position.X, 2);
        Assert.InRange(marker.Transform.Position.Y, LabyrinthPieces.FloorY, LabyrinthPieces.FloorY + 0.2f);
        Assert.Equal(exit.Z - LabyrinthPieces.Cell / 2f, trigger.Transform.Position.Z, 1);
        Assert.Equal(LabyrinthPieces.Cell, trigger.Transform.LossyScale.Z, 2);

        var built = LabyrinthRig.Builder.mainCubesInstantiated.Concat(LabyrinthRig.Builder.blockCubeInstantiated).ToList();
        var objectsBefore = game.Host.Runtime.ObjectCount;
        game.Host.TapKey(Key.O);
        game.Host.RunFrames(2);
        Assert.All(built, o => Assert.True(o.IsDestroyed));
        Assert.True(marker.IsDestroyed);
        Assert.True(trigger.IsDestroyed);
        // The new labyrinth has an exit block but no finish to open it.
        var again = SceneObject.Find("FinalBlock")!;
        Assert.NotSame(final, again);
        Assert.NotNull(again.Transform.FindChild("block_cube"));
        Assert.Null(SceneObject.Find("finish_labyrinth_1"));
        // Corridor length is random, so the count is only held within a factor of three.
        Assert.InRange(game.Host.Runtime.ObjectCount, objectsBefore / 3, objectsBefore * 3);
    }

    [Fact]
    public void MissingFinishObjects_AreLoggedOnceEach_AndTheBlockStillOpens()
    {
        using var game = LabyrinthRig.Start(4, finish: false);
        game.Host.RunFrames(3);
        Assert.Null(SceneObject.Find("FinalBlock")!.Transform.FindChild("block_cube"));
        // One for the marker and one for the trigger; the replacer is gone after opening the
        // block, so later frames add none.
        Assert.Equal(2, game.Host.Log.Recent.Count(e => e.Text == "Error"));
        Assert.Null(SceneObject.FindComponent<ReplaceLastBlock>());
    }

    [Fact]
    public void SizeSixty_HoldsEveryPlacedObject_BeyondTheOldListSizes()
    {
        using var game = LabyrinthRig.Start(60, finish: false, replacer: false);
        var builder = LabyrinthRig.Builder;
        Assert.Equal(builder.iHowManuMainCubesCreated, builder.mainCubesInstantiated.Count);
        Assert.Equal(builder.blickNumber, builder.blockCubeInstantiated.Count);
        // A straight corridor of 60 pieces already has 2 × 60 + 2 = 122 blocks.
        Assert.True(builder.blickNumber > 100);
        var built = builder.blockCubeInstantiated.ToList();
        builder.Rebuild();
        game.Host.RunFrame();
        Assert.All(built, o => Assert.True(o.IsDestroyed));
    }

    private static int Count(bool[,] grid)
    {
        var n = 0;
        foreach (var b in grid) n += b ? 1 : 0;
        return n;
    }
}
