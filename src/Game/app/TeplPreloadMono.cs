namespace Game.App;

/// <summary>The preload component a new project starts from.</summary>
public sealed class TeplPreloadMono : PreloadBaseMono
{
    protected override string NextScenePath => "TODO-SCENE-PATH/TODO-SCENE-NAME";
}
