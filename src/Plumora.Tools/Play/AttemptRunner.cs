using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;
using Plumora.Game.Scenes;
using Plumora.Tools.Bots;

namespace Plumora.Tools.Play;

/// <summary>How attempts are played.</summary>
public sealed class AttemptSettings
{
    /// <summary>The folder holding Maps/, Config/ and the other tables; null for the one shipped beside the tool.</summary>
    public string? ResourceDir { get; init; }

    /// <summary>Frames an attempt may take before it counts as not ended; 0 picks a generous limit from the move budget.</summary>
    public int FrameLimit { get; init; }

    /// <summary>Frames to wait on a quiet board without a legal move before the attempt counts as not ended.</summary>
    public int StuckFrames { get; init; } = 1200;

    /// <summary>Runs in each attempt's game as soon as it is made, before it boots (tests listen to game events here).</summary>
    public Action? OnGameMade { get; init; }

    /// <summary>Wall-clock time an attempt may take before it counts as not ended; zero or less for none.</summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(2);

    public static string ShippedResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    public string Resources => ResourceDir ?? ShippedResources;

    /// <summary>The levels to read into <see cref="Tables"/>; null reads every level file there is.</summary>
    public IReadOnlyCollection<int>? Levels { get; init; }

    private GameTables? tables;
    private readonly object tablesGate = new();

    /// <summary>Stops the attempts: one under way ends as not ended at its next frame, and no other starts.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>
    /// The tables and level files of <see cref="Resources"/>, read on first use and shared by every attempt of
    /// these settings; or the tables given here (a running game's, with an edited level among them).
    /// </summary>
    public GameTables Tables
    {
        get
        {
            lock (tablesGate)
            {
                if (tables != null) return tables;
                // Only the levels played: reading all 220 files would cost a short run more than its attempts.
                tables = GameTables.Read(Levels ?? LevelSet.Existing(Resources), Resources);
                return tables;
            }
        }
        init => tables = value;
    }

    /// <summary>The limit for a level of this move budget, in long arithmetic so a huge budget cannot wrap it.</summary>
    public int LimitFor(int moves) => FrameLimit > 0 ? FrameLimit : (int)Math.Min(30000L + 1200L * Math.Max(moves, 1), int.MaxValue);
}

/// <summary>
/// Plays one attempt of a level on a headless host with the real game: the game starts straight in
/// the play scene of the level, with the tables the loading screen would have read (read once for all
/// attempts), and the bot plays through the pointer, one press, drag and release per move, whenever a
/// player could. Each attempt is a game of its own on the calling thread, so attempts run side by
/// side on threads.
/// </summary>
public static class AttemptRunner
{
    /// <summary>Frames the board must stay quiet before the bot moves: the end of a move has short quiet gaps.</summary>
    public const int QuietFrames = 10;

    private const int StartFrameLimit = 3000;
    private const int KeptErrorLines = 5;

    public static AttemptResult Play(int level, int seed, string botName, AttemptSettings settings)
    {
        var result = new AttemptResult { Level = level, Seed = seed, Bot = botName };
        var bot = Bot.Create(botName, seed ^ 0x5bd1e995);
        if (bot == null)
        {
            result.Outcome = AttemptOutcome.Failed;
            result.Detail = "no bot named \"" + botName + "\"";
            return result;
        }

        using var host = new HeadlessHost(seed: seed);
        host.Log.KeepLines = 200;
        // The attempt's save is never read back: it saved the whole record after every move for nothing.
        Prefs.Current = PreferenceStore.InMemory(makeValuesWhenRead: true);
        Resources.Current = new TextResources(settings.Resources);
        try
        {
            settings.OnGameMade?.Invoke();
            Run(host, level, bot, settings, result);
        }
        catch (Exception ex)
        {
            result.Outcome = AttemptOutcome.Failed;
            result.Detail = "the run broke: " + ex.GetType().Name + ": " + ex.Message;
        }
        finally
        {
            result.Frames = host.Frame;
            result.Errors = host.Log.ErrorCount;
            foreach (var line in host.Log.Errors.Take(KeptErrorLines))
                result.ErrorLines.Add(line.Length <= 600 ? line : line[..600] + "...");
        }
        return result;
    }

    private static void Run(HeadlessHost host, int level, Bot bot, AttemptSettings settings, AttemptResult result)
    {
        long started = Environment.TickCount64;
        var cancel = settings.Cancel;
        bool OutOfTime() => cancel.IsCancellationRequested
                            || settings.TimeLimit > TimeSpan.Zero && Environment.TickCount64 - started > (long)settings.TimeLimit.TotalMilliseconds;
        string TimeNote() => cancel.IsCancellationRequested
            ? $"cancelled at frame {host.Frame}"
            : $"no end within {settings.TimeLimit.TotalSeconds:0.#} s of wall-clock time at frame {host.Frame} ({Busy()})";

        var tables = settings.Tables;
        if (tables.Failure is { } failure)
        {
            // As the loading screen would: logged, and the attempt never starts.
            Log.Error("Loi LoadingControl: start-up stopped: " + failure.Replace('\n', ' '));
            Fail(result, failure.Replace('\n', ' '));
            return;
        }
        GameBoot.StartInLevel(new GameOptions { Level = level, Seed = result.Seed, Offline = true }, tables, level);

        bool opened = host.RunUntil(() => SceneManager.ActiveSceneName == GameScenes.Play && LevelControl.instance != null
                                          && (GameplayControl.instance is { isBoardBuilt: true } || LevelControl.instance.isSetWin)
                                          || cancel.IsCancellationRequested,
            StartFrameLimit);
        if (cancel.IsCancellationRequested)
        {
            NotEnded(result, TimeNote());
            return;
        }
        if (!opened)
        {
            Fail(result, "the level did not open within " + StartFrameLimit + " frames (scene " + SceneManager.ActiveSceneName + ")");
            return;
        }
        result.OpenedAt = host.Frame;

        var lc = LevelControl.instance!;
        if (GameplayControl.instance is { Level: null })
        {
            // The same words the window shows.
            Fail(result, (LevelEndPanel.ShownMessage() ?? "the level file could not be read").Replace('\n', ' '));
            return;
        }
        int limit = settings.LimitFor(GameManager.levelsDic.GetValueOrDefault(level)?.stepLimit ?? 0);
        var refused = new HashSet<((int, int), (int, int))>();
        int quiet = 0, withoutMove = 0;
        while (!lc.isSetWin)
        {
            if (host.Frame >= limit)
            {
                NotEnded(result, $"no end within {limit} frames ({Busy()})");
                return;
            }
            if (OutOfTime())
            {
                NotEnded(result, TimeNote());
                return;
            }
            if (OfferShowing(lc))
            {
                // Out of moves (or a time bomb ran out) with goals left: the bot has no boosters and gives up.
                if (++quiet < QuietFrames)
                {
                    host.Step();
                    continue;
                }
                quiet = 0;
                if (!Decline(host, result)) return;
                continue;
            }
            if (!ReadyForMove())
            {
                quiet = 0;
                host.Step();
                continue;
            }
            if (++quiet < QuietFrames)
            {
                host.Step();
                continue;
            }

            // A tutorial on screen takes only what it shows (a swap, a booster button, a cell, a tap): do it, as a player would.
            SwapOption? move = null;
            if (TutorialManager.instance is { isShowingTutorial: true } tm)
            {
                if (tm.ShownSwap is { } pair)
                {
                    move = new SwapOption(pair.from, pair.to, Array.Empty<GroupPiece>(), Array.Empty<GroupPiece>(), false);
                }
                else
                {
                    if (tm.ShownButton is { } button) host.TapButton(button);
                    else if (tm.ShownCell is { } cell) TapCell(host, cell);
                    else if (tm.WaitsForTap) Tap(host);
                    quiet = 0;
                    host.Step();
                    continue;
                }
            }

            var board = VisibleBoard.FromScene()!;
            move ??= bot.Choose(board, refused);
            if (move == null)
            {
                // A dead board is the game's to reshuffle; wait for it like a player would.
                if (++withoutMove > settings.StuckFrames)
                {
                    NotEnded(result, $"no legal swap for {settings.StuckFrames} frames with {lc.stepLimit} moves left");
                    return;
                }
                host.Step();
                continue;
            }
            withoutMove = 0;
            quiet = 0;

            int before = lc.stepLimit;
            Swipe(host, move);
            host.RunUntil(() => lc.isSetWin || OfferShowing(lc) || ReadyForMove() || OutOfTime(), Math.Max(1, limit - host.Frame));
            if (lc.stepLimit < before)
            {
                result.MovesMade++;
                refused.Clear();
            }
            else if (!lc.isSetWin)
            {
                result.Refused++;
                refused.Add((move.From, move.To));
            }
        }

        // Decided: the moves left now are the ones the win sequence will turn into bonus.
        result.MovesLeft = lc.stepLimit;
        bool shown = false;
        while (!shown && host.Frame < limit)
        {
            shown = host.RunUntil(() => Showing(lc.WinPopup) || Showing(lc.LosePopup) || LevelEndPanel.ShownMessage() != null
                                        || Showing(lc.ratePopup) || OutOfTime(),
                Math.Max(1, limit - host.Frame));
            if (!shown || !Showing(lc.ratePopup)) break;
            // The rating question of a win: a player who is asked and says "not now".
            host.RunFrames(QuietFrames);
            host.TapButton("bNotNow");
            host.Step();
            shown = false;
        }
        result.Score = lc.score;
        if (OutOfTime() && !Showing(lc.WinPopup) && !Showing(lc.LosePopup))
        {
            NotEnded(result, "decided, but " + TimeNote());
            return;
        }
        if (!shown)
        {
            NotEnded(result, $"the level was decided but no end panel showed within {limit} frames ({Busy()})");
            return;
        }
        if (LevelEndPanel.ShownMessage() is { } message)
        {
            Fail(result, message);
            return;
        }
        bool won = Showing(lc.WinPopup);
        result.Outcome = won ? AttemptOutcome.Won : AttemptOutcome.Lost;
        result.Stars = won ? lc.star : 0;
        if (!won) result.MovesLeft = lc.stepLimit;
    }

    /// <summary>
    /// A player's swipe would be taken now: the board is built, started and still, nothing is in
    /// flight to a goal, no banner or pause is up, and the level is undecided.
    /// </summary>
    public static bool ReadyForMove()
    {
        var gc = GameplayControl.instance;
        var lc = LevelControl.instance;
        if (gc == null || lc == null || lc.isSetWin || lc.stepLimit <= 0) return false;
        if (!gc.isBoardBuilt || !gc.isGameStarted || gc.IsBusy || !gc.canSwap || gc.isWaitingMoveSpoter || gc.isSporterMoving) return false;
        if (gc.gridMouseDown != null || gc.listTargetEffects.Count > 0 || Time.TimeScale != 1f || BoardLinks.IsNoticeShowing) return false;
        if (GameObject.AnyWithTag("BossSkillEffect") || GameObject.AnyWithTag("NestEffect")) return false;
        foreach (var b in gc.listAllBird)
            if (b.IsClearing) return false;
        return true;
    }

    private static bool OfferShowing(LevelControl lc) => Showing(lc.noMoreMovePopup);

    /// <summary>Taps the offer's give-up button as a player would. False (and the attempt marked) when there is none.</summary>
    private static bool Decline(HeadlessHost host, AttemptResult result)
    {
        try
        {
            host.TapButton(GiveUpButton);
            return true;
        }
        catch (InvalidOperationException ex)
        {
            NotEnded(result, "the no-more-moves offer is showing and cannot be declined: " + ex.Message);
            return false;
        }
    }

    /// <summary>The no-more-moves offer's button that declines it.</summary>
    public const string GiveUpButton = "bClose";

    /// <summary>A tap above the board, where no cell takes it (a tutorial step that waits for any tap).</summary>
    public static void Tap(HeadlessHost host)
    {
        host.PressWorld(new System.Numerics.Vector2(0f, 7.5f));
        host.Step();
        host.Release();
    }

    /// <summary>A tap on one cell (a tutorial's booster cell).</summary>
    public static void TapCell(HeadlessHost host, (int x, int y) cell)
    {
        host.PressWorld(GameplayControl.instance!.Grids[cell.x, cell.y]!.Transform.Position);
        host.Release();
    }

    /// <summary>Press on the dragged piece, drag onto its neighbour, release: as a player's finger does it.</summary>
    public static void Swipe(HeadlessHost host, SwapOption move)
    {
        var gc = GameplayControl.instance!;
        host.PressWorld(gc.Grids[move.From.x, move.From.y]!.Transform.Position);
        host.DragTo(gc.Grids[move.To.x, move.To.y]!.Transform.Position);
        host.Release();
    }

    private static bool Showing(GameObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;

    private static void Fail(AttemptResult r, string why)
    {
        r.Outcome = AttemptOutcome.Failed;
        r.Detail = why;
    }

    private static void NotEnded(AttemptResult r, string why)
    {
        r.Outcome = AttemptOutcome.NotEnded;
        r.Detail = why;
    }

    /// <summary>What keeps the board busy, for the report of an attempt that did not end.</summary>
    private static string Busy()
    {
        var g = GameplayControl.instance;
        var lc = LevelControl.instance;
        if (g == null) return "no board";
        int moving = 0, clearing = 0;
        foreach (var b in g.listAllBird)
        {
            if (b.IsOnBoard && b.isMoving) moving++;
            if (b.IsClearing) clearing++;
        }
        return $"decided {lc?.isSetWin} moves {lc?.stepLimit} fill {g.dropRoutine != null} pass {g.isCleaning} timer {g.checkMatchTimer:0.##} " +
               $"moving {moving} clearing {clearing} canSwap {g.canSwap} endOfMove {g.isWaitingMoveSpoter} flights {g.listTargetEffects.Count} " +
               $"timeScale {Time.TimeScale} offer {Showing(lc?.noMoreMovePopup)} shown [{string.Join(", ", GameWorld.Current.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<UIButton>() != null).Select(o => o.Name))}]";
    }
}
