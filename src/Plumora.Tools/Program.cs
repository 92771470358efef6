/*
 * Defines the command line and runs the command asked for. Cli.Build joins the commands into one
 * tree; the command methods here declare their options and attach a handler that does the work
 * after parsing. Play and report turn options into AttemptSettings and a task list, run the tasks
 * through the pool, and sum the results up per level in LevelStats. The handlers in Cli return 0
 * when all went well, 1 when the work failed or found trouble, and 2 when the request itself could
 * not be used.
 */
using System.CommandLine;
using System.Globalization;
using Plumora.Tools;
using Plumora.Tools.Bots;
using Plumora.Tools.Play;

// The handler's return value becomes the process exit code. When parsing or a validator reports an
// error, the library prints it and the handler does not run, so handlers can count on required
// options being there.
return Cli.Build().Parse(args).Invoke();

namespace Plumora.Tools
{
    /// <summary>The commands: validate, play, report, funnel, the level writers and seed-comments.</summary>
    public static class Cli
    {
        public static RootCommand Build()
        {
            var root = new RootCommand("Plumora level tools: check level files, and play levels headless with bots.");
            // This one Option object is handed to the command builders because a handler looks a
            // value up by the object, not by its name. Recursive lets it stand after the
            // subcommand, as in "play --level 3 --resources DIR".
            var resources = new Option<string?>("--resources")
            {
                Description = "Folder with Maps/ and the tables (default: the Resources folder shipped beside this tool)",
                Recursive = true,
            };
            root.Options.Add(resources);
            root.Subcommands.Add(ValidateCommand(resources));
            root.Subcommands.Add(PlayCommand(resources));
            root.Subcommands.Add(ReportCommand(resources));
            // This command and the next read no level files and ignore --resources, though being
            // recursive it is still accepted after their names.
            root.Subcommands.Add(FunnelCommand());
            root.Subcommands.Add(SeedCommentsCommand());
            root.Subcommands.Add(Levels.LevelCommands.Generate());
            root.Subcommands.Add(Levels.LevelCommands.TuneMoves(resources));
            root.Subcommands.Add(Levels.LevelCommands.TuneStars());
            return root;
        }

        /// <summary>
        /// Without a default factory an omitted option reads as 0. Settings turns negative values
        /// into 0 as well, so both mean "no limit given".
        /// </summary>
        private static Option<int> FrameLimitOption() => new("--frame-limit")
        {
            Description = "Frames an attempt may take before it counts as not ended (default: from the level's moves)",
        };

        private static Option<int> JobsOption() => new("--jobs", "-j")
        {
            Description = "Threads to play attempts on (default: one per core)",
            DefaultValueFactory = _ => AttemptPool.DefaultJobs,
        };

        /// <summary>
        /// AcceptOnlyFromAmong refuses an unknown name while parsing, so the handlers can pass the
        /// name on without checking it again.
        /// </summary>
        private static Option<string> BotOption() => new Option<string>("--bot")
        {
            Description = "The bot: " + string.Join(", ", Bot.Names),
            DefaultValueFactory = _ => "greedy",
        }.AcceptOnlyFromAmong(Bot.Names.ToArray());

        /// <summary>
        /// An omitted or empty --resources leaves ResourceDir null, since Path.GetFullPath throws
        /// on an empty string; any other path is resolved against the current directory. Callers
        /// that have no frame limit option pass null for it, and levels stays null while the list
        /// is not known.
        /// </summary>
        private static AttemptSettings Settings(ParseResult p, Option<string?> resources, Option<int>? frameLimit, IReadOnlyCollection<int>? levels = null) => new()
        {
            ResourceDir = p.GetValue(resources) is { Length: > 0 } dir ? Path.GetFullPath(dir) : null,
            FrameLimit = frameLimit == null ? 0 : Math.Max(0, p.GetValue(frameLimit)),
            Levels = levels,
        };

        /// <summary>
        /// The check runs during parsing, and an error added there keeps the handler from running.
        /// With the default minimum, 0 and negative numbers are refused.
        /// </summary>
        private static void Positive(Option<int> option, int min = 1)
        {
            option.Validators.Add(r =>
            {
                if (r.GetValueOrDefault<int>() < min) r.AddError($"{option.Name} must be at least {min}");
            });
        }

        private static Command ValidateCommand(Option<string?> resources)
        {
            var levels = new Argument<string[]>("levels")
            {
                Description = "Levels to check, e.g. 3 or 1-60 (default: every level file)",
                Arity = ArgumentArity.ZeroOrMore,
            };
            var cmd = new Command("validate", "Read every level file and table with the game's readers and report what makes a level unplayable")
            {
                levels,
            };
            cmd.SetAction(p =>
            {
                // Nothing is played here, so there is no frame limit to pass; the settings serve
                // to find the resource folder.
                var settings = Settings(p, resources, null);
                // Null stands for every level file, so it must stay null when no level was named
                // instead of becoming an empty list.
                List<int>? chosen = null;
                try
                {
                    var named = p.GetValue(levels) ?? Array.Empty<string>();
                    // Arguments may come apart, as in "validate 3 5-7"; Parse takes them all and
                    // drops repeats across them. A bad one ends the command before any file is
                    // checked.
                    if (named.Length > 0) chosen = LevelSet.Parse(named);
                }
                catch (FormatException ex)
                {
                    Terminal.Error.WriteLine(ex.Message);
                    return 2;
                }
                // The problem lines go to stdout and the summary to stderr, so redirected output
                // holds the problems alone.
                var problems = Validation.LevelValidator.Run(settings.Resources, chosen, out int checkedLevels);
                foreach (var line in problems) Terminal.Out.WriteLine(line);
                Terminal.Error.WriteLine(problems.Count == 0
                    ? $"{checkedLevels} levels and the tables: no problem"
                    : $"{problems.Count} problems in {checkedLevels} levels and the tables");
                return problems.Count == 0 ? 0 : 1;
            });
            return cmd;
        }

        private static Command PlayCommand(Option<string?> resources)
        {
            var level = new Option<int>("--level", "-l") { Description = "The level to play", Required = true };
            var attempts = new Option<int>("--attempts", "-n") { Description = "How many attempts", DefaultValueFactory = _ => 100 };
            var seed = new Option<int>("--seed", "-s") { Description = "Seed of the first attempt; attempt i uses seed + i", DefaultValueFactory = _ => 1 };
            var bot = BotOption();
            var jobs = JobsOption();
            var frameLimit = FrameLimitOption();
            var json = new Option<bool>("--json") { Description = "Also print every attempt as a JSON line" };
            Positive(level);
            Positive(attempts);
            Positive(jobs);
            var cmd = new Command("play", "Play attempts of one level headless with a bot and print how they went")
            {
                level, attempts, bot, seed, jobs, frameLimit, json,
            };
            cmd.SetAction(p =>
            {
                int n = p.GetValue(level);
                var settings = Settings(p, resources, frameLimit, new[] { n });
                // Checked before the pool starts, so a level that does not exist ends with code 2
                // and one message instead of a run of attempts. The name is spelled the way
                // LevelSet.Existing expects it, for example Level7.json.
                if (!File.Exists(Path.Combine(settings.Resources, "Maps", "Level" + n.ToString(CultureInfo.InvariantCulture) + ".json")))
                {
                    Terminal.Error.WriteLine($"there is no level {n} in {settings.Resources}");
                    return 2;
                }
                var tasks = Tasks(new[] { n }, p.GetValue(attempts), p.GetValue(seed), p.GetValue(bot)!);
                var (results, seconds) = RunTasks(tasks, p.GetValue(jobs), settings);
                // Sorting by seed makes the JSON lines come out in the same order however the
                // pool's threads finished.
                var stats = new LevelStats(n, results.OrderBy(r => r.Seed).ToList());
                if (p.GetValue(json))
                    foreach (var r in stats.Attempts) Terminal.Out.WriteLine(r.ToJson());
                foreach (var line in stats.Describe()) Terminal.Out.WriteLine(line);
                // A very short run can measure as 0 seconds on the tick counter; the floor of
                // 0.001 keeps the rate from becoming infinite.
                Terminal.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "bot {0}, {1} jobs: {2:0.0} s, {3:0.0} attempts per second",
                    p.GetValue(bot), p.GetValue(jobs), seconds, results.Count / Math.Max(seconds, 0.001)));
                PrintTrouble(results);
                // Losing is a normal result: 100 lost attempts still exit with 0, while a single
                // one that failed or did not end gives 1. Errors logged by the game are printed
                // above but do not by themselves change the code.
                return stats.Failed + stats.NotEnded > 0 ? 1 : 0;
            });
            return cmd;
        }

        private static Command ReportCommand(Option<string?> resources)
        {
            var levels = new Option<string>("--levels") { Description = "Levels, e.g. 1-60 (missing level files are skipped), or all", DefaultValueFactory = _ => "1-60" };
            var attempts = new Option<int>("--attempts", "-n") { Description = "Attempts per level", DefaultValueFactory = _ => 100 };
            var seed = new Option<int>("--seed", "-s") { Description = "Seed of the first attempt of each level", DefaultValueFactory = _ => 1 };
            var outDir = new Option<string>("--out", "-o") { Description = "Folder for report.csv and report.png", Required = true };
            var bot = BotOption();
            var jobs = JobsOption();
            var frameLimit = FrameLimitOption();
            var strict = new Option<bool>("--strict")
            {
                Description = "Exit non-zero on any error logged by the game, any attempt that did not end or failed, or a level the bot never won",
            };
            var docs = new Option<string?>("--docs")
            {
                Description = "Also write difficulty.png and levels.md (what each stretch brings, the bot's win rates) into this folder",
            };
            Positive(attempts);
            Positive(jobs);
            var cmd = new Command("report", "Play every level and write a CSV and a chart of win rate and average stars per level")
            {
                levels, attempts, seed, outDir, bot, jobs, frameLimit, strict, docs,
            };
            cmd.SetAction(p =>
            {
                // Built without levels at first, because "all" can be resolved only once the
                // resource folder is known. The settings are built again below with the finished
                // list.
                var settings = Settings(p, resources, frameLimit);
                List<int> wanted;
                try
                {
                    string asked = p.GetValue(levels)!;
                    // The word must be exactly "all" in lower case; anything else goes to Parse,
                    // which throws on "ALL" and so leads to exit code 2.
                    wanted = asked == "all" ? LevelSet.Existing(settings.Resources) : LevelSet.Parse(new[] { asked });
                }
                catch (FormatException ex)
                {
                    Terminal.Error.WriteLine(ex.Message);
                    return 2;
                }
                settings = Settings(p, resources, frameLimit, wanted);
                var existing = LevelSet.Existing(settings.Resources).ToHashSet();
                // Keeps the order asked for. With 1-60 wanted and files up to 58, levels 59 and 60
                // are named on stderr and the other 58 are played.
                var present = wanted.Where(existing.Contains).ToList();
                var missing = wanted.Where(l => !existing.Contains(l)).ToList();
                if (missing.Count > 0) Terminal.Error.WriteLine($"no level file for {missing.Count} of the levels asked for ({Report.ReportWriter.Ranges(missing)}): skipped");
                // Also reached by a list that names nothing, such as ",", for which Parse returns
                // an empty list without throwing.
                if (present.Count == 0)
                {
                    Terminal.Error.WriteLine("none of those levels exists in " + settings.Resources);
                    return 2;
                }
                var tasks = Tasks(present, p.GetValue(attempts), p.GetValue(seed), p.GetValue(bot)!);
                var (results, seconds) = RunTasks(tasks, p.GetValue(jobs), settings);
                // Since present holds no repeats, each result lands in one LevelStats. The whole
                // result list is scanned once per level: 200 levels of 100 attempts make 200
                // passes over 20,000 results.
                var stats = present.Select(l => new LevelStats(l, results.Where(r => r.Level == l).OrderBy(r => r.Seed).ToList())).ToList();
                string dir = Path.GetFullPath(p.GetValue(outDir)!);
                var written = Report.ReportWriter.Write(dir, stats, p.GetValue(bot)!);
                // The text built here is printed at the top of levels.md as the command that wrote
                // it, for example "report --levels 1-60 --attempts 100 --docs docs". It repeats
                // the options as typed, while the folder written to is made absolute. An empty
                // --docs counts as not given.
                if (p.GetValue(docs) is { Length: > 0 } docsDir)
                    written.AddRange(Report.DocsWriter.Write(Path.GetFullPath(docsDir), settings.Resources, stats, p.GetValue(bot)!,
                        $"report --levels {p.GetValue(levels)} --attempts {p.GetValue(attempts)} --docs {docsDir}" +
                        (p.GetValue(resources) is { Length: > 0 } r ? " --resources " + r : "")));
                foreach (var s in stats)
                    Terminal.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0,3}: win {1,5:0.0}%  stars {2:0.00}  moves left {3,4:0.0}  not ended {4}  failed {5}  errors {6}",
                        s.Level, 100 * s.WinRate, s.AverageStars, s.AverageMovesLeftOnWins, s.NotEnded, s.Failed, s.Errors));
                foreach (var f in written) Terminal.Out.WriteLine("wrote " + f);
                Terminal.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} attempts over {1} levels, bot {2}, {3} jobs: {4:0.0} s",
                    results.Count, present.Count, p.GetValue(bot), p.GetValue(jobs), seconds));
                PrintTrouble(results);
                // Decided last, so a strict run that fails has still written its files and printed
                // its table. Without --strict, trouble in the attempts is shown but the code stays
                // 0.
                if (!p.GetValue(strict)) return 0;
                var faults = Report.ReportWriter.Faults(stats, p.GetValue(bot)!);
                foreach (var f in faults) Terminal.Error.WriteLine(f);
                return faults.Count == 0 ? 0 : 1;
            });
            return cmd;
        }

        private static Command FunnelCommand()
        {
            var server = new Option<string?>("--server") { Description = "The live server, e.g. http://127.0.0.1:5080 (admin key from PLUMORA_ADMIN_KEY or --key-file)" };
            var keyFile = new Option<string?>("--key-file") { Description = "A file holding the server's admin key" };
            var queue = new Option<string?>("--queue") { Description = "A player's data folder (or its analytics-queue.jsonl) instead of a server" };
            var outDir = new Option<string>("--out", "-o") { Description = "Folder for funnel.csv and funnel.png (the bot's report.csv there joins the chart)", DefaultValueFactory = _ => "report" };
            var cmd = new Command("funnel", "Per level starts, wins, losses, win rate and moves left from the players' analytics events")
            {
                server, keyFile, queue, outDir,
            };
            cmd.SetAction(p =>
            {
                string? url = p.GetValue(server), q = p.GetValue(queue);
                // True when both are missing and when both are given, so what passes is exactly
                // one source.
                if ((url == null) == (q == null))
                {
                    Terminal.Error.WriteLine("funnel: give either --server URL or --queue DIR");
                    return 2;
                }
                List<Game.StoredEvent> events;
                string source;
                try
                {
                    if (q != null)
                    {
                        // Bad lines are counted and reported but do not stop the command; the
                        // chart is then built from the events that could be read.
                        events = Funnel.FunnelSource.FromQueue(q, out int bad);
                        if (bad > 0) Terminal.Error.WriteLine($"funnel: {bad} lines of the queue are not whole events; skipped");
                        source = "one player's queue";
                    }
                    else
                    {
                        // A null result means the address cannot be used. The fault text says why,
                        // and a null fault is reported as an empty address.
                        var uri = Game.ServiceSettings.ParseLiveUrl(url, out string? fault);
                        if (uri == null)
                        {
                            Terminal.Error.WriteLine("funnel: --server " + (fault ?? "is empty"));
                            return 2;
                        }
                        // Looked up in the server branch, so reading a queue from disk needs no
                        // key.
                        string? key = Funnel.FunnelSource.AdminKey(p.GetValue(keyFile));
                        if (key == null)
                        {
                            Terminal.Error.WriteLine($"funnel: no admin key: set {Funnel.FunnelSource.AdminKeyVariable} or give --key-file");
                            return 2;
                        }
                        // The handler is synchronous and waits here. GetAwaiter().GetResult()
                        // rethrows the original exception, where Wait or Result would wrap it in
                        // an AggregateException that the filter below does not match.
                        events = Funnel.FunnelSource.FromServerAsync(uri, key, TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
                        source = "server " + uri.Authority;
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or HttpRequestException
                    or Game.LiveServerException or System.Text.Json.JsonException or TaskCanceledException)
                {
                    // HttpClient reports a timeout as TaskCanceledException, whose own message
                    // speaks of a cancelled task, so it gets a plainer one.
                    Terminal.Error.WriteLine("funnel: " + (ex is TaskCanceledException ? "the server did not answer in time" : ex.Message));
                    return 1;
                }
                // From here on both sources are treated alike; the source text tells the reader
                // where the events came from.
                var levels = Funnel.FunnelReport.Build(events);
                foreach (var f in levels) Terminal.Out.WriteLine(Funnel.FunnelReport.Line(f));
                var written = Funnel.FunnelReport.Write(Path.GetFullPath(p.GetValue(outDir)!), levels, source);
                foreach (var f in written) Terminal.Out.WriteLine("wrote " + f);
                Terminal.Out.WriteLine($"{events.Count} events over {levels.Count} levels from {source}");
                return 0;
            });
            return cmd;
        }

        private static Command SeedCommentsCommand()
        {
            var server = new Option<string>("--server") { Description = "The live server", DefaultValueFactory = _ => "http://127.0.0.1:5080" };
            var level = new Option<int>("--level", "-l") { Description = "The level to fill", DefaultValueFactory = _ => 3 };
            Positive(level);
            var cmd = new Command("seed-comments", "Fill one level of a live server with a few players' comments and likes, to look at the comments popup")
            {
                server, level,
            };
            cmd.SetAction(p =>
            {
                var uri = Game.ServiceSettings.ParseLiveUrl(p.GetValue(server), out string? fault);
                if (uri == null)
                {
                    Terminal.Error.WriteLine("seed-comments: --server " + (fault ?? "is empty"));
                    return 2;
                }
                int n = p.GetValue(level);
                try
                {
                    // The client is disposed on leaving the block, so the seeding has to be waited
                    // for inside it; returning while the task still ran would close the client
                    // under it.
                    using var client = new Game.LiveClient(uri, TimeSpan.FromSeconds(30));
                    var done = Social.CommentSeeder.SeedAsync(client, n, Engine.Clock.Now.AddDays(-20)).GetAwaiter().GetResult();
                    Terminal.Out.WriteLine($"level {n}: {done.Comments} comments, {done.Likes} likes");
                    return 0;
                }
                catch (Game.LiveServerException ex) when (ex.Status == System.Net.HttpStatusCode.TooManyRequests)
                {
                    // Each run signs up new players; the server counts sign-ups per address and hour.
                    Terminal.Error.WriteLine($"seed-comments: the server refuses more for now ({ex.Reason}); " +
                        "start it with a higher --accounts-per-hour when seeding often");
                    return 1;
                }
                catch (Exception ex) when (ex is HttpRequestException or Game.LiveServerException or System.Text.Json.JsonException
                    or InvalidDataException or TaskCanceledException)
                {
                    // A LiveServerException arrives here with any status but TooManyRequests,
                    // which the clause above takes first. Swapping the two would not compile,
                    // unless the filters were kept, and would lose the advice about sign-ups.
                    Terminal.Error.WriteLine("seed-comments: " + (ex is TaskCanceledException ? "the server did not answer in time" : ex.Message));
                    return 1;
                }
            });
            return cmd;
        }

        /// <summary>
        /// Each level starts again from the same seed: levels 1 and 2 with 3 attempts from seed 5
        /// give seeds 5, 6, 7 for both. So the task behind a reported level and seed can be queued
        /// alone with that seed and one attempt. Near int.MaxValue the sum wraps to negative
        /// numbers instead of throwing, and the seeds of a level stay distinct.
        /// </summary>
        public static List<AttemptTask> Tasks(IEnumerable<int> levels, int attempts, int seed, string bot)
        {
            var tasks = new List<AttemptTask>();
            foreach (int l in levels)
                for (int i = 0; i < attempts; i++) tasks.Add(new AttemptTask(l, unchecked(seed + i), bot));
            return tasks;
        }

        /// <summary>
        /// The pool calls back once per result to move the bar. Progress.Step counts without a
        /// lock, so its figures hold only while those calls come one at a time.
        /// </summary>
        internal static (List<AttemptResult> results, double seconds) RunTasks(List<AttemptTask> tasks, int jobs, AttemptSettings settings)
        {
            var progress = new Progress(tasks.Count, Terminal.ErrorIsTerminal);
            // TickCount64 counts up from system start, so setting the clock during a run does not
            // disturb the time measured.
            long start = Environment.TickCount64;
            var results = AttemptPool.Run(tasks, jobs, settings, r => progress.Step(r.Won));
            // The bar redraws itself on one line with a carriage return; Finish ends that line, or
            // the next message on stderr would be written onto it.
            progress.Finish();
            return (results, (Environment.TickCount64 - start) / 1000.0);
        }

        /// <summary>Attempts that did not end or failed, and game errors, on stderr: what the soak fails on.</summary>
        private static void PrintTrouble(IEnumerable<AttemptResult> results)
        {
            // Sorted so that two runs with the same troubles list them alike, whatever order the
            // attempts finished in.
            foreach (var r in results.OrderBy(r => r.Level).ThenBy(r => r.Seed))
            {
                if (r.Outcome is AttemptOutcome.NotEnded or AttemptOutcome.Failed)
                    Terminal.Error.WriteLine($"level {r.Level} seed {r.Seed}: {r.Outcome}: {r.Detail}");
                // Stands outside the outcome test because an attempt that was won or lost may have
                // logged errors too.
                foreach (var e in r.ErrorLines) Terminal.Error.WriteLine($"level {r.Level} seed {r.Seed}: game error: {e}");
            }
        }
    }
}
