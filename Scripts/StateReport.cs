using System.Text.Json;
using Ashgrove.Cheats;
using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// What a run ended in, written as JSON at exit (<c>--state-report FILE</c>): where the player is,
/// the game's state, the stage's screens shown and whether the cheat menu is open, the run's first
/// win or loss, the hero, the run's level, kills, coins and packs, and one hash
/// over the positions of every live dynamic body and enemy. Two runs that report the same text
/// ended in the same state; a replayed recording is checked this way.
/// </summary>
public static class StateReport
{
    public const string OUTCOME_WIN = "win";
    public const string OUTCOME_LOSE = "lose";
    public const string OUTCOME_NONE = "none";

    private static Watcher? s_Watcher;

    /// <summary>The run's first win or loss so far, or "none".</summary>
    public static string Outcome => s_Watcher.IsAlive() ? s_Watcher!.Outcome : OUTCOME_NONE;

    /// <summary>Enemies killed since the watch began, over every stage.</summary>
    public static int Kills => s_Watcher.IsAlive() ? s_Watcher!.Kills : 0;

    /// <summary>Raised once, at the run's first win or loss, with its outcome.</summary>
    public static event Action<string>? OutcomeReached;

    /// <summary>Starts following the run (its outcome and kills) across scene loads; once per host.</summary>
    public static void Watch()
    {
        if (s_Watcher.IsAlive()) return;
        SceneObject obj;
        using (SceneObject.Construct()) obj = new SceneObject("StateReport");
        s_Watcher = obj.AddComponent<Watcher>();
        EngineObject.KeepAcrossLoads(obj);
    }

    /// <summary>
    /// Writes the report of the current state to the file (its folder is created), whole or not at
    /// all: a full disk leaves no partial report, and a link at the path is replaced, not written through.
    /// </summary>
    public static void Write(string path) => DataFiles.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(ToJson()));

    /// <summary>The report of the current state, as the file holds it.</summary>
    public static string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("scene", SceneManager.ActiveScene?.BuildIndex ?? -1);
            var data = Data.Instance;
            w.WriteNumber("chapter", data?.CurrentChapter ?? -1);
            w.WriteNumber("level", data?.CurrentLevel ?? -1);
            w.WriteNumber("stage", data?.CurrentStage ?? -1);
            w.WriteNumber("frame", Time.FrameCount);
            w.WriteString("outcome", Outcome);
            if (BaseGameManager.Instance is { } game && game.IsAlive()) w.WriteString("state", game.CurrentState.ToString());
            else w.WriteNull("state");
            w.WriteStartArray("screens");
            if (InterfaceManager.Instance is { } screens && screens.IsAlive())
                foreach (var slot in Enum.GetValues<ScreenSlot>())
                    if (screens.Screen(slot) is { } screen && screen.IsAlive() && screen.IsShown) w.WriteStringValue(slot.ToString());
            w.WriteEndArray();
            w.WriteBoolean("cheatMenu", CheatMenuCanvas.Instance is { } cheats && cheats.IsAlive() && cheats.IsOpen);
            var hero = PlayerController.Instance is { } controller && controller.IsAlive() ? controller.PlayerBehaviour : null;
            if (hero.IsAlive())
            {
                var p = hero!.Transform.Position;
                w.WriteStartArray("heroPosition");
                w.WriteNumberValue(p.x);
                w.WriteNumberValue(p.y);
                w.WriteNumberValue(p.z);
                w.WriteEndArray();
                w.WriteNumber("heroLife", hero.LifePoints);
            }
            else
            {
                w.WriteNull("heroPosition");
                w.WriteNull("heroLife");
            }
            var experience = ExperienceManager.Instance;
            if (experience.IsAlive())
            {
                w.WriteNumber("runLevel", experience!.Level);
                w.WriteNumber("experience", experience.Experience);
            }
            else
            {
                w.WriteNull("runLevel");
                w.WriteNull("experience");
            }
            w.WriteNumber("kills", Kills);
            w.WriteNumber("coins", data?.SoftCurrency ?? 0);
            w.WriteNumber("packs", BoosterManager.Instance is { } boosters && boosters.IsAlive() ? boosters.PackCollected : 0);
            w.WriteString("hash", PositionHash().ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>FNV-1a over the exact bits of each live dynamic body's position, then each live enemy's, in their lists' order.</summary>
    public static ulong PositionHash()
    {
        ulong hash = 14695981039346656037UL;
        var bodies = new List<Rigidbody>();
        Physics.GetDynamicBodies(bodies);
        foreach (var body in bodies)
            if (body.IsAlive()) hash = Mix(hash, body.Transform.Position);
        if (EnemyManager.Instance is { } enemies && enemies.IsAlive())
            foreach (var o in enemies.Targetables)
                if (o.IsAlive() && o.GetComponent<BaseEnemy>() is { } enemy && !enemy.IsDead) hash = Mix(hash, o.Transform.Position);
        return hash;
    }

    private static ulong Mix(ulong hash, Vector3 v)
    {
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(v.x));
        hash = Mix(hash, BitConverter.SingleToUInt32Bits(v.y));
        return Mix(hash, BitConverter.SingleToUInt32Bits(v.z));
    }

    private static ulong Mix(ulong hash, uint bits)
    {
        for (int i = 0; i < 4; i++)
        {
            hash ^= (bits >> (8 * i)) & 0xFF;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    /// <summary>Follows the scene's game manager and enemy registry as scenes change.</summary>
    internal sealed class Watcher : Behaviour
    {
        private BaseGameManager? m_Game;
        private EnemyManager? m_Enemies;
        private Action<State>? m_OnState;
        private Action? m_OnKill;

        public string Outcome { get; private set; } = OUTCOME_NONE;

        public int Kills { get; private set; }

        protected override void OnCreated()
        {
            m_OnState = OnState;
            m_OnKill = () => Kills++;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }

        protected override void OnDestroyed()
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            if (m_Game.IsAlive()) m_Game!.OnStateChanged -= m_OnState;
            if (m_Enemies.IsAlive()) m_Enemies!.OnEnemyKilled -= m_OnKill;
            if (ReferenceEquals(s_Watcher, this)) s_Watcher = null;
        }

        private void OnSceneLoaded(Scene scene) => Follow();

        protected override void OnFrame() => Follow();

        private void Follow()
        {
            var game = BaseGameManager.Instance;
            if (!ReferenceEquals(game, m_Game))
            {
                if (m_Game.IsAlive()) m_Game!.OnStateChanged -= m_OnState;
                m_Game = game.IsAlive() ? game : null;
                if (m_Game != null)
                {
                    m_Game.OnStateChanged += m_OnState;
                    OnState(m_Game.CurrentState);
                }
            }
            var enemies = EnemyManager.Instance;
            if (!ReferenceEquals(enemies, m_Enemies))
            {
                if (m_Enemies.IsAlive()) m_Enemies!.OnEnemyKilled -= m_OnKill;
                m_Enemies = enemies.IsAlive() ? enemies : null;
                if (m_Enemies != null) m_Enemies.OnEnemyKilled += m_OnKill;
            }
        }

        private void OnState(State state)
        {
            if (Outcome != OUTCOME_NONE) return;
            if (state == State.WIN) Outcome = OUTCOME_WIN;
            else if (state == State.LOSE) Outcome = OUTCOME_LOSE;
            else return;
            OutcomeReached?.Invoke(Outcome);
        }
    }
}
