/*
 * Names the scene that follows the start and initialises CheatsServ before it loads.
 */
namespace Game.App;

using Game.Services;

public sealed class PreloadMono : PreloadBaseMono
{
    protected override string NextScenePath => "Quorvex/Vessa/Scenes/genreSeletion";

    protected override void OnStarted()
    {
        base.OnStarted();
        CheatsServ.Singleton.Init();
    }
}
