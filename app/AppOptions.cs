using System.Globalization;
using Korvane.Platform.Desktop;
using Korvane.Platform.Services;

namespace Korvane.App;

/// <summary>A command line that cannot be used; the message says what is wrong (exit code 2).</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The options of one run of the app.</summary>
public sealed class AppOptions
{
    public const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// The default has to be a name in GameCatalog, because Parse looks up only a name that was
    /// typed.
    /// </summary>
    public string Game { get; private set; } = "ball";
    public bool Headless { get; private set; }
    /// <summary>Frames to run; 0 runs until the window is closed (headless: <see cref="DefaultHeadlessFrames"/>).</summary>
    public int Frames { get; private set; }
    public string? InputFile { get; private set; }
    public string? Screenshot { get; private set; }
    public string? DataDir { get; private set; }
    public DeviceKind Device { get; private set; } = DeviceKind.Phone;
    /// <summary>
    /// Null when not given, which leaves the engine settings' own seed; 0 counts as a given seed.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>The video-ad stand-in: none for the host's default, else one that never fills or fails every show.</summary>
    public LocalAdMode? Ads { get; private set; }
    /// <summary>Ball game: the build index of a level scene to open at start-up in place of the menu.</summary>
    public int? LevelScene { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// A positive count wins in both modes. With --frames 0 or no count, a headless run gets 600,
    /// since it has no window to close, and a windowed run gets 0, meaning no limit.
    /// </summary>
    public int FramesToRun => Frames > 0 ? Frames : Headless ? DefaultHeadlessFrames : 0;

    /// <summary>The options text, headed by the command as the user runs it.</summary>
    public static string UsageFor(string command) => Usage.Replace("usage: korvane", "usage: " + command, StringComparison.Ordinal);

    public const string Usage = """
        usage: korvane [options]
          --game ball|block|chess   the game to run (ball)
          --headless                no window: fixed 1/60 s frames
          --frames N                stop after N frames (0 or absent: until closed; headless runs 600)
          --input FILE              timed pointer events, JSON: [{"frame":10,"kind":"down","x":270,"y":480,"id":0}, ...];
                                    x and y in screen pixels from the bottom-left corner; the window then runs fixed 1/60 s frames
          --screenshot FILE.png     save the last drawn frame as PNG (window only; the folder must exist)
          --data-dir DIR            the data folder (default $XDG_DATA_HOME/korvane or ~/.local/share/korvane)
          --device phone|tablet     the kind of device the window stands for (phone)
          --seed N                  seed of the game's random generator (default: the game's own rule)
          --ads ready|none|fail     the test ads: shown as usual, never ready, or failing every show (ready)
          --level-scene N           ball game: open the level scene of build index N (2 and up) instead of the menu
          --help                    this text
        """;

    /// <summary>Reads the command line; throws <see cref="UsageException"/> for an unknown option or a bad value.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // Holds names after the inline value is cut off and -h is mapped, so "--seed=1 --seed 2"
        // and "-h --help" both count as repeats.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only: "--data-dir=a=b" gives the name "--data-dir" and the
            // value "a=b". With eq > 2 there must be a name after the dashes, so "--=x" stays
            // whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (name is "-h") name = "--help";
            if (!seen.Add(name) && name.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{name} is given more than once");

            // Taking the next argument moves the loop's own index, so the value is not read again
            // as an option; call this once per option. A following "--..." is refused as a value
            // and must be written inline, while "--seed -5" works.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--game":
                {
                    var v = Value();
                    // Refusing unknown names here lets KorvaneApp.Run look the game up later
                    // without a null check. Case matters: "Ball" is not found.
                    if (GameCatalog.Find(v) is null)
                        throw new UsageException($"unknown game '{v}' (choose {string.Join(", ", GameCatalog.Names)})");
                    o.Game = v;
                    break;
                }
                case "--headless": NoValue(name, inline); o.Headless = true; break;
                case "--frames": o.Frames = Integer(name, Value(), 0); break;
                case "--input": o.InputFile = NonEmpty(name, Value()); break;
                case "--screenshot": o.Screenshot = PngName(name, NonEmpty(name, Value())); break;
                case "--data-dir": o.DataDir = NonEmpty(name, Value()); break;
                case "--device":
                {
                    var v = Value();
                    o.Device = v switch
                    {
                        "phone" => DeviceKind.Phone,
                        "tablet" => DeviceKind.Tablet,
                        _ => throw new UsageException($"unknown device '{v}' (choose phone or tablet)"),
                    };
                    break;
                }
                // The minimum is the lowest int, so negative seeds are accepted.
                case "--seed": o.Seed = Integer(name, Value(), int.MinValue); break;
                case "--ads":
                {
                    var v = Value();
                    // "ready" gives null, the same as leaving the option out, so the host's
                    // default applies.
                    o.Ads = v switch
                    {
                        "ready" => null,
                        "none" => LocalAdMode.NoFill,
                        "fail" => LocalAdMode.FailAll,
                        _ => throw new UsageException($"unknown ads '{v}' (choose ready, none or fail)"),
                    };
                    break;
                }
                case "--level-scene": o.LevelScene = Integer(name, Value(), 2); break;
                // Parsing goes on after --help, so a bad option later in the line still ends in a
                // usage error instead of the help text.
                case "--help": NoValue(name, inline); o.Help = true; break;
                default: throw new UsageException($"unknown option '{arg}'");
            }
        }
        // Checked after the loop because options come in any order: in "--level-scene 3 --game
        // chess" the game is still "ball" when the level is read.
        if (o.LevelScene is not null && o.Game != "ball")
            throw new UsageException("--level-scene is for the ball game only");
        if (o.Headless && o.Screenshot is not null)
            throw new UsageException("--screenshot needs the window; it cannot be used with --headless");
        return o;
    }

    /// <summary>
    /// Without this check, "--headless=false" would drop its value and turn headless on.
    /// </summary>
    private static void NoValue(string name, string? inline)
    {
        if (inline is not null) throw new UsageException($"{name} takes no value");
    }

    /// <summary>
    /// Catches an inline option with nothing after the '=', such as "--input=", and values of
    /// blanks only. An accepted value is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string name, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{name} needs a non-empty value") : v;

    /// <summary>
    /// Reads a decimal whole number with an optional leading sign; blanks, separators and decimal
    /// points are refused. BigInteger keeps two errors apart: "abc" is not a number, while
    /// "99999999999" is a number out of range.
    /// </summary>
    private static int Integer(string name, string v, int min)
    {
        if (!System.Numerics.BigInteger.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            throw new UsageException($"{name} needs a whole number, not '{v}'");
        if (whole > int.MaxValue || whole < int.MinValue)
            throw new UsageException($"{name} must be from {min} to {int.MaxValue}, not {v}");
        // The range test above must come first, since this conversion throws on overflow. The
        // option's own minimum is then tested: "--level-scene 1" arrives as 1 and fails against 2.
        int n = (int)whole;
        if (n < min) throw new UsageException($"{name} must be {min} or more, not {n}");
        return n;
    }

    /// <summary>Screenshots are written as PNG, so the name must say so rather than promise another format.</summary>
    private static string PngName(string name, string v) =>
        string.Equals(Path.GetExtension(v), ".png", StringComparison.OrdinalIgnoreCase) ? v
            : throw new UsageException($"{name} writes a PNG image: the file name must end in .png, not '{v}'");

    /// <summary>
    /// Checks what the command line names on disk before the game starts: the screenshot's
    /// folder must exist (it is not created) and the name must not be a folder.
    /// </summary>
    public void CheckFiles()
    {
        if (Screenshot is not { } shot) return;
        // The full path gives a bare name such as "shot.png" a real parent, the working folder,
        // where GetDirectoryName would otherwise return an empty string.
        var full = Path.GetFullPath(shot);
        // A folder can itself be called "x.png" and so pass the extension check in Parse.
        if (Directory.Exists(full)) throw new UsageException($"--screenshot '{shot}' is a folder, not a file name");
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            throw new UsageException($"--screenshot: the folder '{folder}' does not exist (make it first; it is not created)");
    }

    /// <summary>
    /// A data folder that cannot be made because a file stands where it or one of its parent
    /// folders would be is an unusable path, refused before the game starts.
    /// </summary>
    public static void CheckDataDir(string dataDir)
    {
        for (var p = Path.GetFullPath(dataDir); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return;
            if (File.Exists(p))
                throw new UsageException(p == Path.GetFullPath(dataDir)
                    ? $"the data folder '{dataDir}' is a file, not a folder"
                    : $"the data folder '{dataDir}' cannot be made: '{p}' is a file, not a folder");
        }
    }

    /// <summary>The data folder: the option, else $XDG_DATA_HOME/korvane, else ~/.local/share/korvane.</summary>
    public string ResolveDataDir()
    {
        // A relative option is taken from the working folder. This method only works out the path;
        // KorvaneApp.Run creates the folder.
        if (DataDir is not null) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an empty one, and the home folder is used.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "korvane");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "korvane");
    }
}
