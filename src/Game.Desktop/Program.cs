/*
 * Starts the desktop game from its command line: help ends with code 0, bad options with code 2,
 * and otherwise the host's Run gives the exit code.
 */
using Engine.Application;
using Engine.Raylib;
using Game.App;
using Game.Services;

var options = EngineOptions.Parse(args);
var usage = EngineOptions.Usage + Environment.NewLine + GameOptions.Usage;
if (options.ShowHelp)
{
    Console.WriteLine(usage);
    return 0;
}
// Errors are collected, not stopped at the first, so one run reports them together.
options.Errors.AddRange(GameOptions.Check(options.StartScene, options.Extra));
if (!StatisticsSettings.TryApplyOption(options.Extra)) options.Errors.Add($"bad setting '{StatisticsSettings.OptionName}' (expected an http or https address)");
if (options.Errors.Count > 0)
{
    foreach (var e in options.Errors) Console.Error.WriteLine(e);
    Console.Error.WriteLine(usage);
    return 2;
}
var game = new VessaGame();
options.DataFolder ??= EngineOptions.DefaultDataFolder(game.ProductName);
using var host = new DesktopHost();
return host.Run(game, options);
