namespace Game.Screens;

using System.Collections;
using Engine.Net;

/// <summary>
/// The studio's games list file: entries split at "%", each entry's fields at "@" (name, icon address,
/// store package id), every field trimmed of line feeds and spaces. Malformed entries are logged and skipped.
/// </summary>
public static class GamesListFile
{
    /// <summary>The file's path on the studio's web server.</summary>
    public const string Path = "/google_play/list_of_games/info.txt";

    /// <summary>The store link of a game: this and its package id.</summary>
    public const string MarketPrefix = "market://details?id=";

    /// <summary>A used entry is longer than this.</summary>
    public const int minStringLength = 5;

    /// <summary>The file comes from outside: more games than this are not listed, nor their icons fetched.</summary>
    public const int MaxGames = 64;

    public const string EntryTooShortLog = " else > if(fch.Contains (@) && fch.Length > minStringLength)";
    public const string WrongFieldCountLog = "(singleAppInfo.Length == numberOfFildsInTextFile";

    private static readonly char[] Trimmed = ['\n', ' '];

    /// <summary>The list address: the studio's host and <see cref="Path"/>.</summary>
    public static string DefaultUrl => Game.Services.StatisticsSettings.Host.TrimEnd('/') + Path;

    public static List<(string Name, string ImageUrl, string MarketUrl)> Parse(string text, int numberOfFildsInTextFile)
    {
        var games = new List<(string, string, string)>();
        foreach (var fch in text.Split('%'))
        {
            if (!(fch.Contains('@') && fch.Length > minStringLength))
            {
                Log.Error(EntryTooShortLog);
                continue;
            }
            var singleAppInfo = fch.Split('@');
            if (singleAppInfo.Length != numberOfFildsInTextFile || singleAppInfo.Length < 3)
            {
                Log.Error(WrongFieldCountLog);
                continue;
            }
            if (games.Count == MaxGames)
            {
                Log.Error($"The games list names more than {MaxGames} games; the rest are left out.");
                break;
            }
            games.Add((singleAppInfo[0].Trim(Trimmed), singleAppInfo[1].Trim(Trimmed), MarketPrefix + singleAppInfo[2].Trim(Trimmed)));
        }
        return games;
    }

    /// <summary>
    /// Fetches the list, hands each valid game to <paramref name="add"/> in file order and fetches its icon at once;
    /// <paramref name="add"/> returns where the icon goes when it arrives. Nothing is retried; a failure is logged as
    /// part of the studio host's outage. <paramref name="finished"/> hears whether the list itself arrived.
    /// </summary>
    public static IEnumerator Download(string url, int numberOfFildsInTextFile, Func<string, string, string, Action<Texture>> add, Action<bool>? finished = null)
    {
        var request = WebRequest.Get(url);
        yield return request;
        if (request.Error is not null)
        {
            Game.Services.StudioOutage.Failed("The games list cannot be fetched: " + request.Error);
            finished?.Invoke(false);
            yield break;
        }
        Game.Services.StudioOutage.Succeeded();
        foreach (var (name, imageUrl, marketUrl) in Parse(request.Text, numberOfFildsInTextFile))
        {
            var setIcon = add(name, imageUrl, marketUrl);
            var icon = WebRequest.GetTexture(imageUrl);
            icon.Completed += done =>
            {
                if (done.Error is not null || done.Texture is null)
                {
                    Game.Services.StudioOutage.Failed("MyError = " + (done.Error ?? "no picture"));
                    return;
                }
                Game.Services.StudioOutage.Succeeded();
                setIcon(done.Texture);
            };
        }
        finished?.Invoke(true);
    }
}
