/*
 * Holds the start-up settings and fills them from the command line. Parse walks the arguments once
 * and returns a new instance; it collects problems in Errors and does not throw for them, so the
 * caller has to look at Errors and ShowHelp before using the rest. A null property means the
 * option was not given or had no usable value. DefaultDataFolder stands apart: Parse doesn't call
 * it, and DataFolder stays null without its option.
 */
namespace Engine.Application;

using System.Globalization;

/// <summary>The command-line options every host understands.</summary>
public sealed class EngineOptions
{
    public string? DataFolder { get; set; }
    public PlatformKind? Platform { get; set; }
    public SystemLanguage? Language { get; set; }
    public bool DevelopmentBuild { get; set; }
    public string? Tour { get; set; }
    public string? ScreenshotFolder { get; set; }
    public string? StartScene { get; set; }
    /// <summary>
    /// The starting size is repeated in the Usage text, so change both together.
    /// </summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Hidden { get; set; }

    /// <summary>4× multisampling of the window; software GL on a slow machine runs faster without it.</summary>
    public bool Msaa { get; set; } = true;
    /// <summary>
    /// Nullable so that a seed of 0 can be told from no seed.
    /// </summary>
    public int? Seed { get; set; }
    public bool ShowHelp { get; set; }
    public List<string> Errors { get; } = new();

    /// <summary>Options the game itself reads (world settings and the like), by name without dashes.</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Written by hand beside the switch in Parse; an option added there needs its line here too.
    /// </summary>
    public const string Usage = """
        Options:
          --data-dir PATH       folder for stored settings and the log (default: the user's data folder)
          --platform KIND       desktop or android: play the phone paths on a desktop
          --language CODE       en, ru, ...: override the system language
          --dev                 run as a development build
          --scene NAME          start in this scene instead of the preload scene
          --size WxH            window size in pixels (default 1280x720)
          --tour FILE|default   play a scripted tour of timed inputs and screenshots; the game ends after its last line
          --screenshots PATH    folder for the tour's screenshots (default: ./screenshots)
          --hidden              render in a hidden window
          --msaa on|off         smooth edges by 4x multisampling (default on; off is faster on software GL)
          --seed N              seed the random numbers
          --set NAME=VALUE      a game setting (repeatable)
          --help                show this text
        """;

    /// <summary>
    /// Reads on after an error, so one run reports every bad argument. When an option is repeated,
    /// the last valid value wins, except that "--set" gathers different names.
    /// </summary>
    public static EngineOptions Parse(IReadOnlyList<string> args)
    {
        var o = new EngineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the following argument by moving the loop's own index, so the value isn't then
            // read as an option. It is taken even when it starts with a dash, which lets "--seed
            // -5" work. At the end of the list it logs the error itself and returns null, so
            // callers stay quiet on null.
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--data-dir": o.DataFolder = Next(); break;
                case "--platform":
                    var p = Next();
                    if (p is not null)
                    {
                        if (Enum.TryParse<PlatformKind>(p, ignoreCase: true, out var kind)) o.Platform = kind;
                        else o.Errors.Add($"unknown platform '{p}'");
                    }
                    break;
                case "--language":
                    var l = Next();
                    if (l is not null)
                    {
                        // Tries the enum's names first, in any case, then language codes. Unknown
                        // from either way is an error and leaves Language as it was.
                        var lang = Enum.TryParse<SystemLanguage>(l, true, out var named) ? named : Languages.FromCode(l);
                        if (lang == SystemLanguage.Unknown) o.Errors.Add($"unknown language '{l}'");
                        else o.Language = lang;
                    }
                    break;
                case "--dev": o.DevelopmentBuild = true; break;
                case "--scene": o.StartScene = Next(); break;
                case "--tour": o.Tour = Next(); break;
                case "--screenshots": o.ScreenshotFolder = Next(); break;
                case "--hidden": o.Hidden = true; break;
                case "--msaa":
                    // A missing value is null and matches no case, as the last pattern takes only
                    // non-null text; Next has already reported it. The match is case-sensitive.
                    switch (Next())
                    {
                        case "on": o.Msaa = true; break;
                        case "off": o.Msaa = false; break;
                        case { } other: o.Errors.Add($"--msaa takes on or off, not '{other}'"); break;
                    }
                    break;
                case "--size":
                    var s = Next();
                    if (s is not null && !TryParseSize(s, o)) o.Errors.Add($"bad size '{s}' (expected WxH)");
                    break;
                case "--seed":
                    var n = Next();
                    if (n is not null)
                    {
                        if (int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) o.Seed = seed;
                        else o.Errors.Add($"bad seed '{n}'");
                    }
                    break;
                case "--set":
                    var kv = Next();
                    // Splits at the first "=", so the value may contain more of them: "a=b=c"
                    // stores "b=c" under "a". "a=" stores an empty value, while "=x" has its "="
                    // at 0 and is refused for lack of a name.
                    var eq = kv?.IndexOf('=') ?? -1;
                    if (kv is not null && eq > 0) o.Extra[kv[..eq]] = kv[(eq + 1)..];
                    else if (kv is not null) o.Errors.Add($"bad setting '{kv}' (expected NAME=VALUE)");
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: o.Errors.Add($"unknown option '{a}'"); break;
            }
        }
        return o;
    }

    /// <summary>
    /// Sets width and height only once both have passed, so a bad size leaves the earlier one
    /// whole. The limits themselves, 160x120 and 16384x16384, are accepted.
    /// </summary>
    private static bool TryParseSize(string s, EngineOptions o)
    {
        // Lower-casing first lets "1280X720" split like "1280x720"; "1x2x3" gives three parts and
        // fails.
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            || w < 160 || h < 120 || w > 16384 || h > 16384)
        {
            return false;
        }
        o.Width = w;
        o.Height = h;
        return true;
    }

    /// <summary>The per-user data folder: %LOCALAPPDATA%\Vessa on Windows, $XDG_DATA_HOME/vessa or ~/.local/share/vessa elsewhere.</summary>
    public static string DefaultDataFolder(string productName)
    {
        // Only builds the path and creates nothing. Windows keeps the product name's case, while
        // the other branch lower-cases it.
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), productName);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. With XDG_DATA_HOME at "/data", the product "Vessa"
        // gets "/data/vessa".
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, productName.ToLowerInvariant());
    }
}
