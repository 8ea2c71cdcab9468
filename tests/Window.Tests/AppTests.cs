/*
 * Checks the app's command-line parsing, its refusal messages, input scripts, headless runs,
 * content paths and silent sound, all inside the test process. Most tests hand an argument array
 * to KorvaneApp.Run with string writers in place of the console, then compare the exit code, the
 * error text and what was left on disk; the rest call the parser or a single helper directly.
 * Every test case gets its own temporary folder, made by the constructor and deleted by Dispose.
 * Several tests touch process-wide state (XDG_DATA_HOME, Audio.Player, TouchLog.Seen), so they
 * clear or restore it and depend on tests not running in parallel.
 */
using System.Numerics;
using Korvane.App;
using Korvane.Platform;
using Korvane.Platform.Services;
using Korvane.Platform.Desktop;

namespace Korvane.Window.Tests;

/// <summary>The korvane app's command line, its input scripts and a whole headless run.</summary>
public sealed class AppTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees another's files. The GUID keeps folders of separate runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korvane-app-" + Guid.NewGuid().ToString("N"));

    public AppTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Only an IOException is swallowed, so a file still held open leaves a stray temp folder
    /// instead of failing a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Defaults_are_the_ball_game_on_a_phone_until_closed()
    {
        var o = AppOptions.Parse([]);
        // FramesToRun 0 means no frame limit. The seed stays null when not given, which keeps "no
        // seed" distinct from any number the user could type.
        Assert.Equal(("ball", false, DeviceKind.Phone, 0, (int?)null), (o.Game, o.Headless, o.Device, o.FramesToRun, o.Seed));
        // Without --frames, --headless replaces the unlimited 0 with a fixed count, so a run that
        // has no window to close still ends.
        var h = AppOptions.Parse(["--headless"]);
        Assert.Equal(AppOptions.DefaultHeadlessFrames, h.FramesToRun);
        // Mixes the --name=value and --name value forms. The "-3" after --seed must be read as its
        // value although it begins with a dash.
        var all = AppOptions.Parse(["--game=chess", "--frames", "7", "--device", "tablet", "--seed", "-3", "--data-dir", "d", "--input", "i.json", "--screenshot", "s.png"]);
        Assert.Equal(("chess", 7, DeviceKind.Tablet, (int?)-3, "d", "i.json", "s.png"), (all.Game, all.FramesToRun, all.Device, all.Seed, all.DataDir, all.InputFile, all.Screenshot));
    }

    /// <summary>
    /// Each row gives the expected message first and then the arguments, gathered by params. A
    /// following word that starts with two dashes is not taken as a value, so "--frames --headless"
    /// reports a missing value, while "-1" is taken and then fails the range check. 2147483648 is
    /// one past the largest int and must be reported as out of range, not as something other than a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'ball'", "ball")]
    [InlineData("unknown game 'golf' (choose ball, block, chess)", "--game", "golf")]
    [InlineData("--game needs a value", "--game")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames must be 0 or more, not -1", "--frames", "-1")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("unknown device 'watch' (choose phone or tablet)", "--device", "watch")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--game is given more than once", "--game", "ball", "--game", "block")]
    [InlineData("--screenshot needs the window; it cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("unknown ads 'some' (choose ready, none or fail)", "--ads", "some")]
    [InlineData("--level-scene must be 2 or more, not 1", "--level-scene", "1")]
    [InlineData("--level-scene is for the ball game only", "--game", "block", "--level-scene", "2")]
    [InlineData("--frames must be from 0 to 2147483647, not 99999999999", "--frames", "99999999999")]
    [InlineData("--frames must be from 0 to 2147483647, not 2147483648", "--frames=2147483648")]
    [InlineData("--seed must be from -2147483648 to 2147483647, not -2147483649", "--seed=-2147483649")]
    [InlineData("--screenshot writes a PNG image: the file name must end in .png, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot writes a PNG image: the file name must end in .png, not 'shot'", "--screenshot", "shot")]
    [InlineData("--screenshot writes a PNG image: the file name must end in .png, not 'png'", "--screenshot", "png")]
    public void Bad_command_lines_are_refused_with_a_message(string message, params string[] args)
    {
        // The same arguments go through twice: Parse must throw exactly this message, and Run must
        // turn that exception into the usage exit code and error text. The second check uses
        // Contains because Run adds a prefix and a hint around the message.
        var e = Assert.Throws<UsageException>(() => AppOptions.Parse(args));
        Assert.Equal(message, e.Message);
        var err = new StringWriter();
        Assert.Equal(KorvaneApp.ExitUsage, KorvaneApp.Run(args, TextWriter.Null, err));
        Assert.Contains(message, err.ToString());
        // The tests run as the test host, not as an installed korvane: the hint is the source command.
        Assert.Contains("try 'dotnet run --project app -- --help'", err.ToString());
    }

    /// <summary>
    /// The short name is expected only when the executable is called korvane and its folder is
    /// listed in the search path; a trailing slash on the entry does not matter. The dotnet row has
    /// its folder listed but the wrong file name. Relative entries such as "bin" and ".", empty
    /// entries and a null process path all fall back to the source command.
    /// </summary>
    [Theory]
    [InlineData("/usr/local/bin/korvane", "/usr/bin:/usr/local/bin", "korvane")]
    [InlineData("/opt/korvane/korvane", "/usr/bin:/opt/korvane/", "korvane")]
    [InlineData("/work/app/bin/Debug/net10.0/korvane", "/usr/bin:/usr/local/bin", "dotnet run --project app --")]
    [InlineData("/usr/share/dotnet/dotnet", "/usr/share/dotnet", "dotnet run --project app --")]
    [InlineData("/opt/korvane/korvane", "bin:.:", "dotnet run --project app --")]
    [InlineData("/opt/korvane/korvane", "", "dotnet run --project app --")]
    [InlineData(null, "/usr/bin", "dotnet run --project app --")]
    public void The_hint_names_the_command_as_the_user_runs_it(string? process, string searchPath, string command)
    {
        Assert.Equal(command, KorvaneApp.CommandFor(process, searchPath));
    }

    /// <summary>
    /// In the messages {0} is the full path given and {1} is the folder above it. A missing file
    /// gives the same message whether or not its parent folder exists.
    /// </summary>
    [Theory]
    [InlineData("--input", "folder", "input file '{0}' is a folder, not a file")]
    [InlineData("--input", "none.json", "input file '{0}' does not exist")]
    [InlineData("--input", "nowhere/none.json", "input file '{0}' does not exist")]
    [InlineData("--screenshot", "missing/shot.png", "--screenshot: the folder '{1}' does not exist (make it first; it is not created)")]
    [InlineData("--screenshot", "folder.png", "--screenshot '{0}' is a folder, not a file name")]
    public void Paths_that_cannot_be_used_are_refused_before_the_game_starts(string option, string name, string message)
    {
        // Both folders are made for every row. "folder.png" ends in .png, so it gets past the file
        // name check and reaches the check for a folder.
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));
        var path = Path.Combine(_dir, name);
        var err = new StringWriter();
        // The data folder is not made here, so its absence afterwards shows that the refusal came
        // before the game started. --headless is left out because it cannot be combined with
        // --screenshot.
        var data = Path.Combine(_dir, "data");
        // A frame limit, so a broken check fails the test rather than leaving a window open for good.
        Assert.Equal(KorvaneApp.ExitUsage, KorvaneApp.Run([option, path, "--frames", "1", "--data-dir", data], TextWriter.Null, err));
        Assert.Contains(string.Format(message, path, Path.GetDirectoryName(path)), err.ToString());
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")), "a missing screenshot folder was created");
        Assert.False(Directory.Exists(data), "the game started");
    }

    [Theory]
    // A file where the data folder, or a folder above it, would be: the usual usage message, exit 2.
    [InlineData("afile", "the data folder '{0}' is a file, not a folder")]
    [InlineData("afile/data", "the data folder '{0}' cannot be made: '{1}' is a file, not a folder")]
    [InlineData("afile/deeper/data", "the data folder '{0}' cannot be made: '{1}' is a file, not a folder")]
    public void A_data_folder_blocked_by_a_file_is_refused_with_the_usual_message(string name, string message)
    {
        var file = Path.Combine(_dir, "afile");
        File.WriteAllText(file, "not a folder");
        // For "afile" the data folder is the file itself. For "afile/deeper/data" the message must
        // still name afile, the part that exists and blocks the path, and not "deeper", which does
        // not exist.
        var data = Path.Combine(_dir, name);
        var err = new StringWriter();
        Assert.Equal(KorvaneApp.ExitUsage, KorvaneApp.Run(["--headless", "--frames", "1", "--data-dir", data], TextWriter.Null, err));
        // The whole error output is compared, so an extra line such as a stack trace fails the
        // test, as does a missing hint.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([$"korvane: {string.Format(message, data, file)}", $"try '{KorvaneApp.Command} --help'"], lines);
        // The blocking file belongs to the user and must come through the refusal with its content
        // unchanged.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// Without --seed the settings carry seed 1 with SeedGiven false. The last row passes the same
    /// 1 explicitly, so only the flag tells the two cases apart.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1, false)]
    [InlineData(new[] { "--seed", "42" }, 42, true)]
    [InlineData(new[] { "--seed=-5", "--headless" }, -5, true)]
    [InlineData(new[] { "--seed", "1" }, 1, true)]
    public void A_seed_on_the_command_line_is_handed_to_the_game_as_given(string[] args, int seed, bool given)
    {
        var settings = KorvaneApp.SettingsFor(AppOptions.Parse(args), _dir);
        Assert.Equal((seed, given), (settings.Seed, settings.SeedGiven));
    }

    [Fact]
    public void Data_folder_comes_from_the_option_then_xdg_then_home()
    {
        // The variable belongs to the whole process, so its value is kept here and put back in the
        // finally block even when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // The option's folder is made absolute and used as it is, while the XDG and home
            // folders get "korvane" added below them.
            Assert.Equal(Path.GetFullPath("here"), AppOptions.Parse(["--data-dir", "here"]).ResolveDataDir());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg");
            Assert.Equal("/srv/xdg/korvane", AppOptions.Parse([]).ResolveDataDir());
            // Setting null removes the variable, which leads ResolveDataDir on to the home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "korvane"), AppOptions.Parse([]).ResolveDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }

    /// <summary>
    /// Events are counted from 0, so a fault in the second event of an array is reported as "event
    /// 1". Rows that expect only part of a message leave out the event number.
    /// </summary>
    [Theory]
    [InlineData("{}", "expected an array of events")]
    [InlineData("[1,", "is not valid JSON")]
    [InlineData("[3]", "event 0: expected an object")]
    [InlineData("""[{"frame":1,"kind":"down","x":1,"y":2},{"kind":"up","x":1,"y":2}]""", "event 1: \"frame\" is missing")]
    [InlineData("""[{"frame":0,"kind":"down","x":1,"y":2}]""", "event 0: \"frame\" must be a whole number of 1 or more")]
    [InlineData("""[{"frame":2.5,"kind":"down","x":1,"y":2}]""", "\"frame\" must be a whole number")]
    [InlineData("""[{"frame":1,"kind":"tap","x":1,"y":2}]""", "\"kind\" must be \"down\", \"move\" or \"up\"")]
    [InlineData("""[{"frame":1,"x":1,"y":2}]""", "\"kind\" is missing")]
    [InlineData("""[{"frame":1,"kind":"down","x":"left","y":2}]""", "\"x\" must be a number")]
    [InlineData("""[{"frame":1,"kind":"down","x":1}]""", "\"x\" and \"y\" are needed")]
    [InlineData("""[{"frame":1,"kind":"down","x":1,"y":2,"id":12}]""", "\"id\" must be a whole number from 0 to 9")]
    [InlineData("""[{"frame":1,"kind":"down","x":1,"y":2,"button":1}]""", "unknown key \"button\"")]
    public void Bad_input_files_name_the_file_and_the_event(string json, string expected)
    {
        // Parse takes the JSON text itself, so no taps.json exists here; the name is passed for
        // use in the messages.
        var e = Assert.Throws<UsageException>(() => ScriptedInput.Parse(json, "taps.json"));
        Assert.Contains("input file 'taps.json'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    // a damaged second event: its frame or id is no number
    [InlineData("\"frame\":null", "\"frame\" must be a whole number")]
    [InlineData("\"frame\":\"10\"", "\"frame\" must be a whole number")]
    [InlineData("\"frame\":[10]", "\"frame\" must be a whole number")]
    [InlineData("\"frame\":{}", "\"frame\" must be a whole number")]
    [InlineData("\"frame\":true,\"id\":0", "\"frame\" must be a whole number")]
    [InlineData("\"frame\":2,\"id\":null", "\"id\" must be a whole number from 0 to 9")]
    [InlineData("\"frame\":2,\"id\":\"1\"", "\"id\" must be a whole number from 0 to 9")]
    [InlineData("\"frame\":2,\"id\":[1]", "\"id\" must be a whole number from 0 to 9")]
    [InlineData("\"frame\":2,\"id\":false", "\"id\" must be a whole number from 0 to 9")]
    public void An_input_event_whose_frame_or_id_is_no_number_stops_the_run_naming_the_event(string fields, string expected)
    {
        var input = Path.Combine(_dir, "taps.json");
        // With two dollar signs, {{fields}} is the inserted part and the brace before it is
        // literal. The row "frame":null therefore gives {"frame":null,"kind":"up","x":1,"y":2} as
        // the second event, after a valid first one.
        File.WriteAllText(input, $$"""[{"frame":1,"kind":"down","x":1,"y":2},{{{fields}},"kind":"up","x":1,"y":2}]""");
        var err = new StringWriter();
        var data = Path.Combine(_dir, "data");
        Assert.Equal(KorvaneApp.ExitUsage, KorvaneApp.Run(["--headless", "--frames", "1", "--input", input, "--data-dir", data], TextWriter.Null, err));
        Assert.Contains($"input file '{input}': event 1: {expected}", err.ToString());
        // "   at " is how the lines of a .NET stack trace begin, so this proves the bad value was
        // reported as a usage error and did not escape as a crash.
        Assert.DoesNotContain("   at ", err.ToString());
    }

    [Fact]
    public void Missing_input_file_is_a_usage_error()
    {
        var err = new StringWriter();
        Assert.Equal(KorvaneApp.ExitUsage, KorvaneApp.Run(["--headless", "--input", Path.Combine(_dir, "none.json")], TextWriter.Null, err));
        Assert.Contains("does not exist", err.ToString());
    }

    /// <summary>Records the touches it sees each frame.</summary>
    private sealed class TouchLog : Component
    {
        /// <summary>
        /// Static because the scene builder creates the component and the test keeps no reference
        /// to it. It outlives a host, so it must be cleared before a run.
        /// </summary>
        public static readonly List<(long Frame, Touch Touch)> Seen = new();
        protected override void Update()
        {
            // One entry is added per touch per frame, so a finger that is held down shows up again
            // in each frame it lasts.
            foreach (var t in Input.Touches) Seen.Add((Time.FrameCount, t));
        }
    }

    [Fact]
    public void Scripted_events_reach_the_engine_before_their_frame_in_file_order()
    {
        // Frame 5 is listed first, so the script has to go by frame number and not by position in
        // the file. The two events of frame 3 keep their file order, and an event without an id
        // belongs to finger 0.
        var script = ScriptedInput.Parse("""
            [{"frame":5,"kind":"up","x":270,"y":500},
             {"frame":3,"kind":"down","x":270,"y":480},
             {"frame":4,"kind":"move","x":270,"y":500},
             {"frame":3,"kind":"down","x":10,"y":20,"id":1}]
            """, "t.json");
        TouchLog.Seen.Clear();
        using var host = new HeadlessHost(new CodeSceneSource().Add("t", () => new GameObject("log").AddComponent<TouchLog>())).Start();
        for (int i = 0; i < 6; i++)
        {
            // The events have to be queued before the step that consumes them, so the number
            // passed is that of the coming frame: FrameCount 0 asks for the events of frame 1, and
            // six rounds end at frame 6.
            script.Before(host.Engine.Time.FrameCount + 1, host.Engine.Input);
            host.Step();
        }
        Assert.Equal(0, script.Remaining);
        // Finger 0 ends in frame 5 and is gone in frame 6. Finger 1 has no up event, so it stays
        // Stationary until the loop stops.
        Assert.Equal(
            [(3L, 0, TouchPhase.Began), (3, 1, TouchPhase.Began), (4, 0, TouchPhase.Moved), (4, 1, TouchPhase.Stationary), (5, 0, TouchPhase.Ended), (5, 1, TouchPhase.Stationary), (6, 1, TouchPhase.Stationary)],
            TouchLog.Seen.Select(s => (s.Frame, s.Touch.FingerId, s.Touch.Phase)).ToArray());
        Assert.Equal(new Vector2(270, 500), TouchLog.Seen.First(s => s.Frame == 5).Touch.Position);
    }

    [Fact]
    public void Headless_run_of_each_game_exits_cleanly_and_logs_to_the_data_folder()
    {
        // The games run one after another in this process, each with its own data folder, so each
        // log holds one run.
        foreach (var game in GameCatalog.Names)
        {
            var data = Path.Combine(_dir, game);
            var input = Path.Combine(_dir, "tap.json");
            File.WriteAllText(input, """[{"frame":2,"kind":"down","x":270,"y":480},{"frame":3,"kind":"up","x":270,"y":480}]""");
            int code = KorvaneApp.Run(["--headless", "--game", game, "--frames", "30", "--data-dir", data, "--input", input, "--seed", "7"], TextWriter.Null, TextWriter.Null);
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(data, "korvane.log"));
            Assert.Contains("ran 30 frames headless", log);
            // A finished run must leave no current engine behind, or the next game in the loop
            // would start with the old one still set.
            Assert.Null(Engine.Current);
        }
    }

    [Fact]
    public void A_level_scene_opens_in_place_of_the_menu_and_a_never_ready_ad_service_leaves_the_game_playable()
    {
        // "ready" is the default mode and parses to null, the same as leaving --ads out.
        Assert.Equal((LocalAdMode?)null, AppOptions.Parse(["--ads", "ready"]).Ads);
        Assert.Equal(LocalAdMode.FailAll, AppOptions.Parse(["--ads", "fail"]).Ads);
        var data = Path.Combine(_dir, "level");
        int code = KorvaneApp.Run(["--headless", "--frames", "30", "--data-dir", data, "--level-scene", "3", "--ads", "none"], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var log = File.ReadAllText(Path.Combine(data, "korvane.log"));
        Assert.DoesNotContain(" ERROR ", log);
        var events = File.ReadAllLines(Path.Combine(data, "ball.analytics.jsonl"));
        // Scene 3 is logged as level "1", which shows that the requested level started without
        // anyone passing through the menu.
        Assert.Contains(events, l => l.Contains("\"event\":\"level_start\"") && l.Contains("\"level\":\"1\""));
        // The load request is static state. It must be back at -1 after the run, so that a later
        // run in this process does not open the same level.
        Assert.Equal(-1, Korvane.Balls.GameAPI.EditorRequestLoad);
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        var output = new StringWriter();
        Assert.Equal(0, KorvaneApp.Run(["--help"], output, TextWriter.Null));
        foreach (var option in new[] { "--game", "--headless", "--frames", "--input", "--screenshot", "--data-dir", "--device", "--seed", "--ads", "--level-scene" })
            Assert.Contains(option, output.ToString());
        Assert.Contains("x and y in screen pixels from the bottom-left corner", output.ToString());
    }

    [Theory]
    [InlineData("fonts/a.ttf", true)]
    [InlineData("sounds/../sounds/kick.wav", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("fonts/../../secret.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Content_paths_stay_inside_the_content_folder(string path, bool allowed)
    {
        // Resolve returns null for a refused path. A ".." is accepted while the final path stays
        // inside: "sounds/../sounds/kick.wav" does, "fonts/../../secret.txt" climbs out.
        var resolved = ContentFiles.Resolve(_dir, path);
        Assert.Equal(allowed, resolved is not null);
        // The separator at the end matters: without it, a sibling folder whose name merely begins
        // with the content folder's name would pass.
        if (resolved is not null) Assert.StartsWith(Path.GetFullPath(_dir) + Path.DirectorySeparatorChar, resolved);
    }

    [Fact]
    public void One_shot_sounds_without_a_device_are_counted_and_clamped()
    {
        var silent = new SilentSoundPlayer();
        // Audio.Player is shared by the whole process, so the finally block puts the earlier
        // player back.
        var saved = Audio.Player;
        try
        {
            Audio.Player = silent;
            Audio.PlayOneShot("sounds/kick.wav", 3f);
            Audio.PlayOneShot("sounds/kick.wav", float.NaN);
            Audio.PlayOneShot("", 1f);
            // Three calls count as two because the empty path is not played. The last volume is 0
            // because the last counted call passed NaN, which becomes silence.
            Assert.Equal((2, "sounds/kick.wav", 0f), (silent.PlayCount, silent.LastPath, silent.LastVolume));
            // Assigning null does not leave the property null: reading it back gives a silent
            // player, so callers need no null check.
            Audio.Player = null!;
            Assert.IsType<SilentSoundPlayer>(Audio.Player);
        }
        finally { Audio.Player = saved; }
    }
}
