/*
 * Builds a small scene around one labyrinth builder for the generation tests and turns placed
 * objects back into grid cells.
 */
namespace Game.Tests.Labyrinth;

using Engine.Core;
using Game.Labyrinth;
using Game.Scenes;
using Game.Tests.Support;

/// <summary>A headless scene holding only a labyrinth builder of one size, with or without the finish objects.</summary>
internal static class LabyrinthRig
{
    public const string Path = "Tests/labyrinthOnly";

    /// <summary>
    /// The size goes both into the style, from which the pieces are made, and into iLevelSize. The
    /// with expression makes a copy, so the shared Styles[0] keeps its own size. Without a replacer
    /// the exit block stays shut.
    /// </summary>
    public static GameFixture Start(int size, bool finish = true, bool replacer = true)
    {
        var style = LabyrinthScene.Styles[0] with { Size = size };
        var game = new TestGame().With(Path, () =>
        {
            new SceneObject("LabyrinthBuilder").Add<initLevel>(l =>
            {
                l.mainCube = LabyrinthPieces.MainCubes(style);
                l.blockCube = LabyrinthPieces.BlockCube(style);
                l.iLevelSize = size;
            });
            if (replacer) new SceneObject("LastBlockReplacer").Add<ReplaceLastBlock>();
            if (!finish) return;
            LabyrinthPieces.FinishMarker();
            LabyrinthPieces.FinishTrigger();
        });
        var fixture = new GameFixture(game, startScene: "labyrinthOnly");
        // By the end of this frame the first build is done, so callers can read the builder's
        // lists at once.
        fixture.Host.RunFrame();
        return fixture;
    }

    public static initLevel Builder => SceneObject.FindComponent<initLevel>()!;

    /// <summary>The cell a placed object stands on.</summary>
    public static (int I, int J) Cell(SceneObject o) =>
        ((int)MathF.Round(o.Transform.Position.X / LabyrinthPieces.Cell), (int)MathF.Round(o.Transform.Position.Z / LabyrinthPieces.Cell));
}
