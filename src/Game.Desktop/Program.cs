using Engine.Application;
using Engine.Raylib;
using Game.App;
using Game.Services;

var options = EngineOptions.Parse(args);
if (options.ShowHelp)
{
    Console.WriteLine(EngineOptions.Usage);
    return 0;
}
if (!StatisticsSettings.TryApplyOption(options.Extra)) options.Errors.Add($"bad setting '{StatisticsSettings.OptionName}' (expected an http or https address)");
if (options.Errors.Count > 0)
{
    foreach (var e in options.Errors) Console.Error.WriteLine(e);
    Console.Error.WriteLine(EngineOptions.Usage);
    return 2;
}
var game = new VessaGame();
options.DataFolder ??= EngineOptions.DefaultDataFolder(game.ProductName);
using var host = new DesktopHost();
return host.Run(game, options);
