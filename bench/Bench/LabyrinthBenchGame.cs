/*
 * Sets up a labyrinth builder with the game's own pieces, leaving out the rest of the game's
 * scene; once the scene has loaded, a benchmark can find the builder and rebuild through it
 * repeatedly.
 */
namespace Bench;

using Engine;
using Engine.Core;
using Engine.Hosting;
using Game.Labyrinth;
using Game.Scenes;

/// <summary>A scene holding only a labyrinth builder of the given size, with the game's own room pieces.</summary>
public sealed class LabyrinthBenchGame : IGame
{
    private readonly int _size;

    public LabyrinthBenchGame(int size) => _size = size;

    public string ProductName => "Vessa Bench";
    public string VersionText => "0.0";
    public string FirstScene => "Bench/labyrinth";
    public string DefaultTour => "";

    public void Configure(EngineRuntime runtime) => runtime.Scenes.Register(FirstScene, Build);

    private void Build()
    {
        // The last style is copied with a new size, leaving the shared entry in Styles as it was.
        // The builder gets the same size below, so pieces and grid agree.
        var style = LabyrinthScene.Styles[^1] with { Size = _size };
        new SceneObject("LabyrinthBuilder").Add<initLevel>(l =>
        {
            l.mainCube = LabyrinthPieces.MainCubes(style);
            l.blockCube = LabyrinthPieces.BlockCube(style);
            l.iLevelSize = _size;
        });
    }
}
