namespace Game.Services;

/// <summary>Where statistics records go: a setting of the deployment (the path is fixed).</summary>
public static class StatisticsSettings
{
    public const string Path = "/zelto/recordStats.php";

    /// <summary>"--set statsHost=http://host:port" points the records at another server.</summary>
    public const string OptionName = "statsHost";

    /// <summary>Scheme, host and port of the studio's web server; the local server by default.</summary>
    public static string Host = "http://127.0.0.1:5080";

    /// <summary>Takes the host from the options when they name one; false, leaving it unchanged, when it is no http(s) address.</summary>
    public static bool TryApplyOption(IReadOnlyDictionary<string, string> options)
    {
        if (!options.TryGetValue(OptionName, out var host)) return true;
        host = host.Trim().TrimEnd('/');
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        Host = host;
        return true;
    }
}
