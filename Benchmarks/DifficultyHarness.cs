/*
 * Measures level difficulty by playing seeded runs in child processes and tabulating their
 * results. Run queues "player:level:seed" jobs, and its worker threads each start a child that
 * goes through RunJobs to Play and answers with a RESULT line on standard output. Play builds a
 * headless host, steps it frame by frame, and watches the game state to decide the outcome. The
 * nested Hand turns that state into touches and keeps the finger, wait and trap-scan state between
 * frames, so one Hand serves one run. The RESULT line is the contract between the two processes:
 * its writer in RunJobs and its parser in Run must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Ashgrove.Controls;
using Ashgrove.MobileToolkit.Ads;
using Ashgrove.MobileToolkit.Ads.EditorFakeAds;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;
using Ashgrove.Templates.Core;
using Engine;
using korvane.RNX;

namespace Benchmarks;

/// <summary>
/// How hard each level plays, measured headless: scripted players act through the host's input
/// (touches on the joystick, taps on the cards and the revive), one physics step per frame, 50
/// seeds per level and player, seeds spread over several processes. Players: idle (the first drag
/// of each stage, then no steering; the first card when the cards stop the run; no revive), the
/// hand-played steering (towards the enemies ahead, weaving otherwise), and the dodging player
/// (away from the nearest enemy or trap within 6 units, otherwise towards the road's centre line).
/// The steering and dodging players take the first card and the revive. "none" is the --level run
/// with no input at all (it stops at the first card choice or the first loss).
/// Run with: dotnet Benchmarks.dll --difficulty [seeds] [processes] [levels, as 0.1,1.1,...] [players, as idle,steer,dodge]
/// </summary>
public static class DifficultyHarness
{
    /// <summary>
    /// Serves both as the host's fixed frame delta and as the step of the run clock in Play, so
    /// that one loop pass matches one frame of game time.
    /// </summary>
    public const float DT = 0.02f;
    /// <summary>
    /// Limit on the run clock; at 0.02 s a pass this is about 15,000 passes before a run counts as
    /// a timeout.
    /// </summary>
    public const float RUN_SECONDS = 300f;
    public const float DODGE_RADIUS = 6f;
    /// <summary>
    /// The defaults when no players are named. The "none" player is absent here and has to be asked
    /// for on the command line.
    /// </summary>
    public static readonly string[] PLAYERS = { "idle", "steer", "dodge" };
    public static readonly string[] LEVELS = { "0.1", "1.1", "1.2", "2.1" };

    /// <summary>
    /// Outcome is exactly "win" or "lose", or a longer text starting with "timeout". Sources is the
    /// highest count of audio sources seen on the audio manager's object, and Seconds is the run
    /// clock when the loop ended.
    /// </summary>
    public sealed record Result(string Player, string Level, int Seed, string Outcome, bool ReviveOffered, int Sources, float Seconds, int Stages, string Hash);

    // ---------------- orchestration ----------------

    public static void Run(string[] args)
    {
        // args[0] is the switch itself, so the optional values start at index 1, and giving a
        // later one means giving those before it.
        int seeds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        int processes = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 6;
        var levels = args.Length > 3 ? args[3].Split(',') : LEVELS;
        var players = args.Length > 4 ? args[4].Split(',') : PLAYERS;
        var jobs = new List<string>();
        foreach (var level in levels)
            foreach (var player in players)
                for (int s = 1; s <= seeds; s++) jobs.Add(player + ":" + level + ":" + s.ToString(CultureInfo.InvariantCulture));
        var results = new List<Result>();
        var exe = Environment.ProcessPath!;
        var dll = typeof(DifficultyHarness).Assembly.Location;
        var watch = Stopwatch.StartNew();
        // One process per run: a run then starts from a fresh engine and the same seed plays the same way.
        var queue = new System.Collections.Concurrent.ConcurrentQueue<string>(jobs);
        // The threads mostly wait for their children, so the number of threads is the number of
        // runs played at the same time.
        var workers = new List<Thread>();
        for (int p = 0; p < processes; p++)
        {
            var worker = new Thread(() =>
            {
                // The queue is filled before the first worker starts and nothing is added later,
                // so a failed dequeue means the work is done and the thread can end.
                while (queue.TryDequeue(out var job))
                {
                    var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                    // When the process path is not the program's own executable it is taken to be
                    // the dotnet host, which needs the assembly path ahead of the program's
                    // arguments.
                    if (!exe.EndsWith("Benchmarks", StringComparison.Ordinal)) info.ArgumentList.Add(dll);
                    info.ArgumentList.Add("--difficulty-runs");
                    info.ArgumentList.Add(job);
                    using var process = Process.Start(info)!;
                    // The error text is discarded, but it has to be read: a child that filled the
                    // error pipe would block while this thread waits on its standard output.
                    process.ErrorDataReceived += (_, _) => { };
                    process.BeginErrorReadLine();
                    string? line;
                    while ((line = process.StandardOutput.ReadLine()) != null)
                    {
                        // The game may print other lines to the same stream, trace output for
                        // instance, so anything without the prefix is skipped.
                        if (!line.StartsWith("RESULT ", StringComparison.Ordinal)) continue;
                        var f = line.Split(' ');
                        // Fields are taken by position after splitting on spaces, so no value may
                        // contain a space. For "RESULT idle 1.2 7 lose 1 12 43.2 3 ..." f[3] is
                        // seed 7, f[5] the revive flag and f[7] the seconds.
                        var r = new Result(f[1], f[2], int.Parse(f[3], CultureInfo.InvariantCulture), f[4], f[5] == "1", int.Parse(f[6], CultureInfo.InvariantCulture), float.Parse(f[7], CultureInfo.InvariantCulture), int.Parse(f[8], CultureInfo.InvariantCulture), f[9]);
                        // The workers share this list, so adding needs the lock; reading it after
                        // the joins below does not.
                        lock (results) results.Add(r);
                        Console.Error.WriteLine(line);
                    }
                    process.WaitForExit();
                }
            });
            worker.Start();
            workers.Add(worker);
        }
        foreach (var worker in workers) worker.Join();
        Console.WriteLine($"{results.Count} runs in {watch.Elapsed.TotalSeconds:0} s");
        Console.WriteLine("| level | player | won | lost | unfinished | revive offered | mean seconds | most sources |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var level in levels)
            foreach (var player in players)
            {
                // Results arrive in order of completion, so they are picked by level and player.
                // Totals count the results received, and a pair without results gets no row.
                var rows = results.Where(r => r.Level == level && r.Player == player).ToList();
                if (rows.Count == 0) continue;
                // Unfinished covers any outcome other than the exact words "win" and "lose", which
                // is where the detailed timeout texts end up.
                Console.WriteLine($"| {level} | {player} | {rows.Count(r => r.Outcome == "win")}/{rows.Count} | {rows.Count(r => r.Outcome == "lose")} | {rows.Count(r => r.Outcome != "win" && r.Outcome != "lose")} | {rows.Count(r => r.ReviveOffered)} | {rows.Average(r => r.Seconds):0} | {rows.Max(r => r.Sources)} |");
            }
    }

    /// <summary>The child process: plays the given "player:level:seed" jobs one after another.</summary>
    public static void RunJobs(string jobs)
    {
        // Accepts a comma-separated list, although Run passes a single job so that every run gets
        // a fresh process.
        foreach (var job in jobs.Split(','))
        {
            var f = job.Split(':');
            var r = Play(f[0], f[1], int.Parse(f[2], CultureInfo.InvariantCulture));
            // Written with the invariant culture because Run parses it that way; a decimal comma
            // in the seconds would break the parse.
            Console.WriteLine(FormattableString.Invariant($"RESULT {r.Player} {r.Level} {r.Seed} {r.Outcome} {(r.ReviveOffered ? 1 : 0)} {r.Sources} {r.Seconds:0.0} {r.Stages} {r.Hash}"));
            Console.Out.Flush();
        }
    }

    // ---------------- one run ----------------

    public static Result Play(string player, string level, int seed)
    {
        // "1.2" means chapter 1, number 2; both parts must be integers.
        var parts = level.Split('.');
        int chapter = int.Parse(parts[0], CultureInfo.InvariantCulture), number = int.Parse(parts[1], CultureInfo.InvariantCulture);
        // Runs go on in parallel, so each gets a data folder of its own under a random name and
        // starts without data left by another run.
        var dir = Path.Combine(Path.GetTempPath(), "rnx-difficulty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its data folder.
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, LogToFile = false, ConsoleLevel = LogLevel.Error, FixedFrameDelta = DT, Debug = true });
            korvane.RNX.Program.RegisterAssemblies();
            Resources.ScanNow();
            // Set before the level is registered and the scene loaded, so that random draws made
            // during loading already follow the seed.
            RandomSource.Provider = new RandomSource.Xoshiro(seed);
            MobileToolkitProfile.SetConsent(true, true);
            QSXNative.InstallDesktop();
            AdManager.Install().StartRoutine(AdManager.PreinitializeAndInitialize());
            var run = LevelRun.Register(chapter, number);
            // "none" is the --level run with no input at all: the run starts by itself, nothing is ever touched.
            run.StartsRun = player == "none";
            // The loop below decides when the run is over and still reads the game's state
            // afterwards.
            run.QuitsAtEnd = false;
            host.LoadFirstScene(0);
            var hand = new Hand(host, player);
            bool reviveOffered = false, revived = false;
            float tappedRevive = 0f;
            var stateLog = new List<State>();
            int stages = 0, sources = 0;
            SceneObject? stage = null;
            string outcome = "timeout";
            float t = 0f;
            // A continue in the body still advances t, so waiting frames count towards the limit.
            // The four frames that Hand.Tap steps by itself are not added.
            for (; t < RUN_SECONDS; t += DT)
            {
                host.Step();
                if (AudioManager() is { } audio) sources = Math.Max(sources, audio.SceneObject.GetComponents<AudioSource>().Length);
                var game = GameManager.Instance;
                if (game == null) continue;
                // Logs changes of state rather than frames; the list is used for the trace after a
                // timeout.
                if (stateLog.Count == 0 || stateLog[^1] != game.CurrentState) stateLog.Add(game.CurrentState);
                var root = LevelManager.Instance?.LevelRoot?.SceneObject;
                // A new stage is recognised by a different level root object. Since stage starts
                // as null, the first root counts as stage one.
                if (root != null && !ReferenceEquals(root, stage))
                {
                    stage = root;
                    stages++;
                    hand.NewStage();
                }
                // This branch goes on to the next frame before any of the Hand code, so no ad is
                // closed, no card taken and no revive noted.
                if (player == "none")
                {
                    if (game.CurrentState == State.WIN || game.CurrentState == State.LOSE)
                    {
                        outcome = game.CurrentState == State.WIN ? "win" : "lose";
                        break;
                    }
                    continue;
                }
                // While an ad is up the frame belongs to it, and the state underneath is not acted
                // on.
                if (hand.HandleAds()) continue;
                var state = game.CurrentState;
                if (state == State.WIN)
                {
                    outcome = "win";
                    break;
                }
                if (state == State.LOSE)
                {
                    // A joystick touch still down from play would otherwise last into the revive
                    // and end screens.
                    hand.Lift();
                    var screens = InterfaceManager.Instance;
                    if (screens?.Screen(ScreenSlot.Lose) is CanvasRevive { IsShown: true } revive)
                    {
                        // Noted before the idle player gives up, so that its runs count as offered
                        // too.
                        reviveOffered = true;
                        if (player == "idle")
                        {
                            outcome = "lose";
                            break;
                        }
                        // The revive is tapped once per run, and not before its opening sequence
                        // is over and the button can be pressed.
                        if (!revived && !revive.SequenceInProgress && revive.RewardedRevive is { Interactable: true } button)
                        {
                            hand.Tap(button.Transform);
                            revived = true;
                            tappedRevive = t;
                        }
                        // A revive whose video never came (none loaded): the player declines, and the run is lost.
                        else if (revived && t - tappedRevive > 10f && !revive.SequenceInProgress
                                 && FakeAdTemplates.FindDeep(revive.Transform, "NoThanksButton") is { } decline)
                        {
                            // Also reached when a second loss shows the screen again, since
                            // revived stays true. The clock restarts with the tap: after a revive
                            // tap at 42 s this comes after 52 s, and again after 62 s if the
                            // screen is still up.
                            hand.Tap(decline);
                            tappedRevive = t;
                        }
                        continue;
                    }
                    // With neither this screen nor the revive shown yet, the loss is still playing
                    // out and the loop keeps stepping.
                    if (screens?.Screen(ScreenSlot.EndLevel) is { IsShown: true })
                    {
                        outcome = "lose";
                        break;
                    }
                    continue;
                }
                hand.Act(state);
            }
            if (outcome == "timeout")
            {
                int alive = 0;
                foreach (var enemy in SceneObject.FindAll<BaseEnemy>())
                    if (!enemy.IsDead)
                    {
                        alive++;
                        // The trace is on when this environment variable exists, whatever its
                        // value.
                        if (Environment.GetEnvironmentVariable("RNX_DIFFICULTY_TRACE") != null)
                            Console.Error.WriteLine($"left: {enemy.SceneObject.Name} {enemy.EnemyState} at {enemy.Transform.Position} hero {PlayerController.Instance?.Transform.Position} active {enemy.SceneObject.ActiveInHierarchy} life {enemy.LifePoints} target {EnemyManager.Instance?.CurrentChaseTarget()?.Name} at {EnemyManager.Instance?.CurrentChaseTarget()?.Transform.Position} velocity {enemy.GetComponent<Rigidbody>()?.Velocity} layer {enemy.SceneObject.Layer} speed {enemy.CurrentSpeed} invoking {enemy.IsInvoking("ResetSpeed")} body {enemy.GetComponent<Rigidbody>()?.IsKinematic}");
                    }
                if (Environment.GetEnvironmentVariable("RNX_DIFFICULTY_TRACE") != null && PlayerController.Instance is { } stuckHero)
                    foreach (var c in Physics.OverlapSphere(stuckHero.Transform.Position + Vector3.Up, 1.5f, Physics.ALL_LAYERS, QueryTriggerInteraction.Collide))
                        Console.WriteLine($"near: {c.SceneObject.Name} parent {c.Transform.Parent?.SceneObject.Name} layer {c.SceneObject.Layer} trigger {c.IsTrigger} kinematic {c.AttachedRigidbody?.IsKinematic} state {PlayerController.Instance?.PlayerBehaviour?.PlayerState}");
                if (Environment.GetEnvironmentVariable("RNX_DIFFICULTY_TRACE") != null)
                    Console.WriteLine("states: " + string.Join(" ", stateLog) + " upgrade shown " + SceneObject.FindFirst<CanvasUpgrade>()?.IsShown + " canvas " + SceneObject.FindFirst<CanvasUpgrade>()?.GetComponent<Canvas>()?.Enabled + " in seq " + SceneObject.FindFirst<CanvasUpgrade>()?.SequenceInProgress);
                if (Environment.GetEnvironmentVariable("RNX_DIFFICULTY_TRACE") != null)
                    Console.WriteLine("ui at thumb: " + ControlManager.GetCurrentUIObject(new Vector2(270f, 300f))?.Name + " dragging " + SceneObject.FindFirst<MovableVirtualJoystick>()?.IsDragging + " stick " + SceneObject.FindFirst<MovableVirtualJoystick>()?.NormalizedDirection + " touches " + Input.TouchCount);
                // Reads a private field by its name, so renaming m_Locks in ControlManager makes
                // this line throw when tracing is on.
                if (Environment.GetEnvironmentVariable("RNX_DIFFICULTY_TRACE") != null)
                    Console.WriteLine("locks: " + string.Join(",", ((System.Collections.IDictionary)typeof(ControlManager).GetField("m_Locks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(ControlManager.Instance)!).Keys.Cast<object>()));
                if (Environment.GetEnvironmentVariable("RNX_DIFFICULTY_TRACE") != null)
                    Console.WriteLine($"stuck: hero {PlayerController.Instance?.Transform.Position} anchor {PlayerController.Instance?.AutoScrolling?.Transform.Position} stage {LevelManager.Instance?.LevelRoot?.SceneObject.Name}");
                // Makes the timeout explain itself, for example
                // "timeout-INGAME-alive2-killed5of7-hero0.4,12.0-anchor0.0,12.5". A missing enemy
                // manager shows as -1. The parts are joined with dashes because a space would
                // shift the fields that Run parses.
                outcome += "-" + (GameManager.Instance?.CurrentState.ToString() ?? "none") + "-alive" + alive.ToString(CultureInfo.InvariantCulture)
                    + "-killed" + (EnemyManager.Instance?.EnemyKilledCount ?? -1).ToString(CultureInfo.InvariantCulture) + "of" + (EnemyManager.Instance?.EnemyCount ?? -1).ToString(CultureInfo.InvariantCulture)
                    + (PlayerController.Instance is { AutoScrolling: { } a } h ? FormattableString.Invariant($"-hero{h.Transform.Position.x:0.0},{h.Transform.Position.z:0.0}-anchor{a.Transform.Position.x:0.0},{a.Transform.Position.z:0.0}") : "");
            }
            // The hash has to be taken here, while the host and its scene still exist.
            return new Result(player, level, seed, outcome, reviveOffered, sources, t, stages, StateReport.PositionHash().ToString("x16", CultureInfo.InvariantCulture));
        }
        finally
        {
            // A temporary folder that cannot be removed because of an I/O error should not cost
            // the run its result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Ashgrove.Audio.AudioManager? AudioManager() => Ashgrove.Audio.AudioManager.Instance;

    /// <summary>The scripted player's thumb on the joystick and finger on the buttons.</summary>
    private sealed class Hand(HeadlessHost host, string player)
    {
        /// <summary>
        /// Where the thumb lands; joystick drags are measured from this point.
        /// </summary>
        private static readonly Vector2 DOWN = new(270f, 300f);
        /// <summary>
        /// Distance of the finger from DOWN at full deflection.
        /// </summary>
        private const float DRAG = 80f;
        /// <summary>
        /// True while the joystick touch is down. Push and Lift keep it in step with the host's
        /// input.
        /// </summary>
        private bool m_Held;
        /// <summary>
        /// Seconds of steered play, advanced in the INGAME state and not reset by a new stage; it
        /// drives the weaving in Steer.
        /// </summary>
        private float m_Clock;
        /// <summary>
        /// Frames to let pass before the next tap, shared by the ads and the upgrade cards. Zero or
        /// less means ready.
        /// </summary>
        private int m_Wait;
        private bool m_StageDragged;
        private int m_DragFrames;
        /// <summary>
        /// Found by the last scan, so entries may have been destroyed or switched off since; Dodge
        /// checks them before use.
        /// </summary>
        private readonly List<Transform> m_Traps = new();
        private int m_TrapScan;

        public void NewStage()
        {
            m_StageDragged = false;
            m_DragFrames = 0;
            // Forces a fresh scan on the next Dodge, because the cached traps belong to the stage
            // before.
            m_TrapScan = 0;
        }

        public void Lift()
        {
            // Makes repeated calls harmless, so callers need not know whether the finger is down.
            if (!m_Held) return;
            host.Input.TouchUp();
            m_Held = false;
        }

        private void Push(Vector2 direction)
        {
            // Compares squared lengths: a direction shorter than 0.05 counts as letting go.
            if (direction.SqrMagnitude < 0.0025f)
            {
                Lift();
                return;
            }
            // The first call just puts the finger down. The direction takes effect from the next
            // call, so that the joystick sees a press before a move.
            if (!m_Held)
            {
                host.Input.TouchDown(DOWN);
                m_Held = true;
                return;
            }
            // Longer directions are cut to length 1 and shorter ones keep their strength. Both
            // (0.6, 0.8) and (3, 4) put the finger at (318, 364).
            host.Input.TouchMove(DOWN + (direction.SqrMagnitude > 1f ? direction.Normalized : direction) * DRAG);
        }

        public void Tap(Transform t)
        {
            // The joystick touch must end first, as the same host input is used for the tap.
            Lift();
            var corners = new Vector3[4];
            ((RectTransform)t).GetWorldCorners(corners);
            // Opposite corners average to the centre, whose x and y are used directly as the touch
            // position.
            var centre = new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
            host.Input.TouchDown(centre);
            // Stepping between press and release lets the game see them in different frames; the
            // steps after the release let it react before the caller goes on.
            host.Step(2);
            host.Input.TouchUp();
            host.Step(2);
        }

        /// <summary>Closes an interstitial on its cross and claims a rewarded video's reward; true while an ad is up.</summary>
        public bool HandleAds()
        {
            var inter = SceneObject.Find("FakeInterstitialAd");
            var rewarded = SceneObject.Find("FakeRewardedAd");
            if (inter == null && rewarded == null) return false;
            // The first look at an ad can act at once; after an attempt, 30 calls pass before the
            // next one.
            if (m_Wait-- > 0) return true;
            m_Wait = 30;
            // An interstitial is dealt with first if both ads exist. If the button is not there
            // yet, the search is repeated after the wait.
            var button = FakeAdTemplates.FindDeep((inter ?? rewarded)!.Transform, inter != null ? FakeAdTemplates.CLOSE_BUTTON : FakeAdTemplates.REWARD_BUTTON);
            if (button != null) Tap(button);
            return true;
        }

        public void Act(State state)
        {
            switch (state)
            {
                case State.MENU:
                case State.TUTORIAL:
                    // The drag that starts the stage (or hands over control in the tutorial).
                    m_DragFrames++;
                    // The upward push grows by a tenth per frame: frame 1 presses, frame 2 moves
                    // 16 units, frame 10 reaches the full 80. The finger then lifts, and after
                    // frame 15 the count starts over in case the state has not changed.
                    Push(new Vector2(0f, MathF.Min(1f, m_DragFrames * 0.1f)));
                    if (m_DragFrames > 10) Lift();
                    if (m_DragFrames > 14) m_DragFrames = 0;
                    m_StageDragged = true;
                    break;
                case State.INGAME:
                    if (player == "idle")
                    {
                        Lift();
                        break;
                    }
                    m_Clock += DT;
                    // Any name other than "idle" and "steer" that gets here plays as the dodger.
                    Push(player == "steer" ? Steer() : Dodge());
                    break;
                case State.UPGRADE:
                    Lift();
                    var cards = UpgradeCardManager.Instance;
                    if (m_Wait-- > 0) break;
                    if (cards is { DealtCount: > 0 } && cards.Cards.Count > 0 && cards.Cards[0].IsAlive() && cards.Cards[0]!.GetComponentInChildren<Button>(true) is { } button)
                    {
                        // Leaves the game 20 frames to deal with the choice before a card is
                        // tapped again.
                        m_Wait = 20;
                        Tap(button.Transform);
                    }
                    break;
                default:
                    Lift();
                    break;
            }
        }

        /// <summary>Joystick space of the hero: x across the scrolling, y along it.</summary>
        private static bool Frame(out Vector3 hero, out Vector3 anchor, out Vector3 s, out Vector3 r)
        {
            // Gives the out values a defined content for the false return, on which both callers
            // answer with a zero direction and so lift the finger.
            hero = anchor = s = r = Vector3.Zero;
            var controller = PlayerController.Instance;
            var scrolling = controller?.AutoScrolling;
            if (controller == null || scrolling == null) return false;
            s = controller.ScrollingMovementDirection;
            // A scrolling direction shorter than about 0.7 is taken as not set, and the scroller's
            // own forward is used instead.
            if (s.SqrMagnitude < 0.5f) s = scrolling.Transform.Forward;
            s = s.SetY(0f).Normalized;
            // Both axes are level and of unit length, so dot products with them give distances in
            // world units. With s = (0, 0, 1), r is (1, 0, 0).
            r = Vector3.Cross(Vector3.Up, s);
            hero = controller.Transform.Position;
            anchor = scrolling.Transform.Position;
            return true;
        }

        /// <summary>The hand-played scenario's thumb: across the road towards the nearest enemy ahead, after the nearest one left, weaving otherwise.</summary>
        private Vector2 Steer()
        {
            if (!Frame(out var heroAt, out var anchorAt, out var s, out var r)) return Vector2.Zero;
            SceneObject? ahead = null, any = null;
            float aheadDistance = float.MaxValue, anyDistance = float.MaxValue;
            if (EnemyManager.Instance is { } enemies)
                foreach (var o in enemies.Targetables)
                {
                    // Targetables can hold destroyed objects, things that are not enemies, and
                    // dead enemies; none of these should attract the thumb.
                    if (!o.IsAlive() || o.GetComponent<BaseEnemy>() is not { IsDead: false }) continue;
                    var toEnemy = o.Transform.Position - heroAt;
                    float distance = toEnemy.Magnitude;
                    if (distance < anyDistance) (any, anyDistance) = (o, distance);
                    float along = Vector3.Dot(toEnemy, s);
                    // Up to 2 units behind still counts as ahead, so an enemy being passed is not
                    // dropped at once.
                    if (along > -2f && along < 14f && distance < aheadDistance) (ahead, aheadDistance) = (o, distance);
                }
            Vector3 goal;
            // Lines up with the enemy across the road without leaving the anchor's place along it,
            // at most 3 units off centre: an enemy 5 units to the side gives 3. With nobody ahead,
            // any enemy more than 4 units away is chased directly. Otherwise the goal swings 2
            // units to either side, once in about 2.9 s.
            if (ahead != null) goal = anchorAt + r * Math.Clamp(Vector3.Dot(ahead.Transform.Position - anchorAt, r), -3f, 3f);
            else if (any != null && anyDistance > 4f) goal = any.Transform.Position;
            else goal = anchorAt + r * (MathF.Sin(m_Clock * 2.2f) * 2f);
            var error = goal - heroAt;
            var v = new Vector2(Vector3.Dot(error, r), Vector3.Dot(error, s));
            // Within 0.4 units of the goal the thumb rests, which avoids jitter around it; beyond
            // that the push is at full strength.
            return v.SqrMagnitude < 0.16f ? Vector2.Zero : v.Normalized;
        }

        /// <summary>Away from the nearest enemy or trap within reach, otherwise back to the road's centre line.</summary>
        private Vector2 Dodge()
        {
            if (!Frame(out var heroAt, out var anchorAt, out var s, out var r)) return Vector2.Zero;
            // Searching the whole scene is too much for each frame, so the list is kept for 50
            // further calls, about one second of play.
            if (m_TrapScan-- <= 0)
            {
                m_TrapScan = 50;
                m_Traps.Clear();
                foreach (var trap in SceneObject.FindAll<BaseTrap>()) m_Traps.Add(trap.Transform);
                foreach (var tnt in SceneObject.FindAll<TNTBehaviour>()) m_Traps.Add(tnt.Transform);
            }
            Vector3? nearest = null;
            // Starting from the radius means that nothing at 6 units or more can become the
            // nearest threat.
            float best = DODGE_RADIUS;
            if (EnemyManager.Instance is { } enemies)
                foreach (var o in enemies.Targetables)
                {
                    if (!o.IsAlive() || o.GetComponent<BaseEnemy>() is not { IsDead: false }) continue;
                    // The enemy is moved to the hero's height first, so that the distance is
                    // measured on the ground alone.
                    float d = Vector3.Distance(o.Transform.Position.SetY(heroAt.y), heroAt);
                    if (d < best) (best, nearest) = (d, o.Transform.Position);
                }
            foreach (var trap in m_Traps)
            {
                if (!trap.IsAlive() || !trap.SceneObject.ActiveInHierarchy) continue;
                float d = Vector3.Distance(trap.Position.SetY(heroAt.y), heroAt);
                if (d < best) (best, nearest) = (d, trap.Position);
            }
            if (nearest is { } threat)
            {
                var away = heroAt - threat;
                var v = new Vector2(Vector3.Dot(away, r), Vector3.Dot(away, s));
                // On top of the threat there is no direction to flee in, so a step along r is
                // chosen instead of normalising a vector of almost no length.
                return v.SqrMagnitude < 1e-4f ? new Vector2(1f, 0f) : v.Normalized;
            }
            // One unit off centre pushes back at half strength and two or more at full. Under 0.1
            // units the result falls below Push's threshold, and the finger lifts.
            float across = Vector3.Dot(heroAt - anchorAt, r);
            return new Vector2(Math.Clamp(-across * 0.5f, -1f, 1f), 0f);
        }
    }
}
