/*
 * Turns the command line into one action and a process exit code. Run wraps Dispatch, which picks
 * out the fixed verbs by their first argument and passes everything else to Options.Parse. Parse
 * checks each option by itself; Dispatch then checks the combinations, and only after that hands
 * the Options to Verbs.Headless or WindowHost.Run. A complaint about usage travels up as a
 * UsageException from wherever it arises, so code below Run can throw one instead of printing help
 * itself.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The command line of the one executable: play in a window, or one of the headless verbs.</summary>
public static class Cli
{
    /// <summary>
    /// Written by hand, not built from the parser: an option added to Options.Parse shows up in the
    /// help only if it is added here too.
    /// </summary>
    public const string Usage = """
        Usage:
          Orvel28                                   play in a window
          Orvel28 [--data-dir D] [--seed S] [--ads OPTS] [--msaa on|off|auto] [--startup-report]
          Orvel28 --screenshot FILE [--frames N] [--script "STEPS"] [--size WxH] [--data-dir D] [--seed S]
                                                    play N frames (default 120) in a window, save a PNG of the last one
          Orvel28 --headless --stages N [--seed S] [--data-dir D]
                                                    no window: the bot wins N stages (a lost fight is fought again), one JSON line per stage
          Orvel28 --version                         print the game's version
          Orvel28 tables lint [DIR]                 check the data tables (default: the shipped ones)
          Orvel28 sounds check [--out DIR]          render and measure every sound against the mix's targets
                                                    (WAVs and report.json into DIR)
          Orvel28 --help | -h                       this text
        --tables DIR (window, --screenshot or --headless) plays the tables in DIR after the checks of 'tables lint DIR'.
        Ad network (OPTS, comma separated): fill=0..1, delay=SECONDS, fail=none|load|show
        Script steps (separated by ';'): see README.
        """;

    /// <summary>The game's name and version, as --version prints it.</summary>
    public static string Title => $"Dragon Merge Defence {Orvel28.GameVersion.Current}";

    /// <summary>
    /// Exit codes: 2 for a command line that makes no sense, with the usage text after the message;
    /// 1 for a sensible one refused because of a busy data folder or a broken table, where the
    /// usage text would not help. Other results come from Dispatch, and other exception types pass
    /// through.
    /// </summary>
    public static int Run(string[] args)
    {
        try
        {
            return Dispatch(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        catch (Engine.DataFolderInUseException e)
        {
            // Refused before anything in the folder was touched.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (OrvelLab.TableDataException e)
        {
            // A broken table stops start-up with the file and line, before anything is written to the player's store.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Dispatch(string[] args)
    {
        // Matches only when it is the sole argument. With anything beside it, --version reaches
        // Options.Parse, which does not know it and reports an unknown option.
        if (args is ["--version"])
        {
            Console.WriteLine(Title);
            return 0;
        }
        if (args.Length > 0 && args[0] == "tables")
        {
            // The length is tested before args[1] is read, so a bare 'tables' gets the message
            // instead of an index error.
            if (args.Length < 2 || args[1] != "lint" || args.Length > 3)
            {
                throw new UsageException("tables: expected 'tables lint [DIR]'.");
            }
            return Verbs.TablesLint(args.Length == 3 ? args[2] : null);
        }
        if (args.Length > 0 && args[0] == "sounds")
        {
            if (args.Length < 2 || args[1] != "check")
            {
                throw new UsageException("sounds: expected 'sounds check [--out DIR]'.");
            }
            string? outDir = null;
            // Just two shapes pass: 'sounds check' (length 2, outDir stays null) and 'sounds check
            // --out DIR' (length 4). 'sounds check --out' has length 3 and falls to the error
            // below.
            if (args.Length == 4 && args[2] == "--out")
            {
                outDir = args[3];
            }
            else if (args.Length != 2)
            {
                throw new UsageException("sounds check: the only option is --out DIR.");
            }
            return Verbs.SoundsCheck(outDir);
        }
        // Caught by name so that the user is pointed to the separate tool; otherwise Options.Parse
        // would only call it an unknown option.
        if (args.Length > 0 && args[0] == "balance")
        {
            throw new UsageException("balance is a designer tool of its own: dotnet run -c Release --project tools/Balance -- [--stages N] [--runs R] [--out DIR]");
        }
        var o = Options.Parse(args);
        // Help is answered after parsing but before the combination checks: '--help --frames 5'
        // prints the text and returns 0, while '--help --bogus' has already failed in Parse.
        if (o.Help)
        {
            Console.Out.WriteLine(Usage);
            return 0;
        }
        // The Given flags are needed because Frames and the size have defaults, so their values
        // cannot show whether the user typed them. If both were given, the message names --frames.
        if (o.Screenshot == null && (o.FramesGiven || o.SizeGiven))
        {
            throw new UsageException($"{(o.FramesGiven ? "--frames" : "--size")} needs --screenshot.");
        }
        if (o.Tables != null && !Verbs.CheckTables(o.Tables))
        {
            // Refused before the player's store is opened.
            return 1;
        }
        // The resulting configuration is dropped; the call is made for its checking alone.
        // WindowHost.Run later passes the same raw text on inside the Options.
        if (o.Ads != null)
        {
            // Check the ad options before a window opens.
            _ = new Desktop.Services.HouseAdConfig(1f, 0f, Desktop.Services.HouseAdFailure.None).Override(o.Ads);
        }
        if (o.Headless)
        {
            if (o.Stages is null)
            {
                throw new UsageException("--headless needs --stages N.");
            }
            if (o.Screenshot != null)
            {
                throw new UsageException("--headless and --screenshot do not go together.");
            }
            return Verbs.Headless(o);
        }
        // Together with the check above, this means Verbs.Headless gets a non-null Stages and
        // WindowHost.Run a null one.
        if (o.Stages is not null)
        {
            throw new UsageException("--stages needs --headless.");
        }
        return WindowHost.Run(o);
    }
}

/// <summary>
/// The message is printed on its own line above the usage text, so it should name the option at
/// fault. WindowHost throws it too, for a bad screenshot path or script.
/// </summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message)
    {
    }
}

/// <summary>Parsed command-line options.</summary>
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// Null means not given, which Dispatch tests in both directions.
    /// </summary>
    public int? Stages;
    public int Seed = 1;
    /// <summary>
    /// Without it the window seeds from the tick count and ignores the default in Seed.
    /// </summary>
    public bool SeedGiven;
    public string? DataDir;
    public string? Screenshot;
    public int Frames = 120;
    public bool FramesGiven;
    public bool Help;
    public string? Script;
    public int Width = 540;
    public int Height = 960;
    /// <summary>
    /// When set, the window skips its remembered placement and opens from Width and Height.
    /// </summary>
    public bool SizeGiven;
    public string? Ads;
    /// <summary>Multisampling of the window: true on, false off, null as the settings file says.</summary>
    public bool? Msaa;
    public bool StartupReport;

    /// <summary>Folder of table files to play instead of the shipped ones.</summary>
    public string? Tables;

    /// <summary>
    /// Reads left to right in one pass; order does not matter, and a repeated option keeps its last
    /// value.
    /// </summary>
    public static Options Parse(ReadOnlySpan<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--stages":
                    o.Stages = PositiveInt(a, Value(args, ref i));
                    break;
                case "--seed":
                    o.Seed = AnyInt(a, Value(args, ref i));
                    o.SeedGiven = true;
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--data-dir":
                    o.DataDir = NonBlank(a, Value(args, ref i), "a folder");
                    break;
                case "--screenshot":
                    o.Screenshot = NonBlank(a, Value(args, ref i), "a file name");
                    break;
                case "--frames":
                    o.Frames = PositiveInt(a, Value(args, ref i));
                    o.FramesGiven = true;
                    break;
                case "--script":
                    o.Script = Value(args, ref i);
                    break;
                case "--size":
                    ParseSize(Value(args, ref i), o);
                    break;
                case "--ads":
                    o.Ads = Value(args, ref i);
                    break;
                case "--msaa":
                    // 'auto' gives the same null as leaving the option out, and also undoes an
                    // earlier '--msaa on'. The words are case-sensitive.
                    o.Msaa = Value(args, ref i) switch
                    {
                        "on" => true,
                        "off" => false,
                        "auto" => null,
                        var v => throw new UsageException($"--msaa expects on, off or auto, not '{v}'."),
                    };
                    break;
                case "--startup-report":
                    o.StartupReport = true;
                    break;
                case "--tables":
                    o.Tables = NonBlank(a, Value(args, ref i), "a folder");
                    break;
                default:
                    throw new UsageException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    /// <summary>
    /// Moves the caller's index onto the value, so the loop's own i++ then steps past it: for
    /// '--seed 7 --headless', i goes from 0 to 1 here and to 2 in the loop. The next argument is
    /// taken whatever it looks like, which lets '--seed -5' work.
    /// </summary>
    private static string Value(ReadOnlySpan<string> all, ref int index)
    {
        if (index + 1 >= all.Length)
        {
            // The index has not moved yet, so it still points at the option to name.
            throw new UsageException($"{all[index]} needs a value.");
        }
        index++;
        return all[index];
    }

    // An empty value would quietly mean the default (the player's own folder, say), so it is refused.
    private static string NonBlank(string option, string text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new UsageException($"{option} needs {what}, not an empty value.");
        }
        return text;
    }

    /// <summary>
    /// '800x600' and '800X600' both give 800 by 600. '800x600x2' splits into three parts and is
    /// refused here; '800x' splits into two, and PositiveInt refuses the empty second one.
    /// </summary>
    private static void ParseSize(string text, Options o)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2)
        {
            throw new UsageException("--size expects WIDTHxHEIGHT, for example 540x960.");
        }
        o.Width = PositiveInt("--size", parts[0]);
        o.Height = PositiveInt("--size", parts[1]);
        o.SizeGiven = true;
    }

    public static int PositiveInt(string option, string text)
    {
        // NumberStyles.None allows digits only, so '+5', ' 5' and '1,000' fail. So do 0 and
        // 2147483648, which overflows an int.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
        {
            throw new UsageException($"{option} expects a positive whole number, not '{text}'.");
        }
        return v;
    }

    private static int AnyInt(string option, string text)
    {
        // A leading sign is allowed, so -5 and 0 are valid seeds; '1.5' and values outside the int
        // range are refused.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            throw new UsageException($"{option} expects a whole number, not '{text}'.");
        }
        return v;
    }
}
