using Ashgrove.Bezier;
using Ashgrove.LevelBuilder;

namespace korvane.RNX
{
    /// <summary>
    /// The stage's scrolling anchor: drives its own manually updated follower one physics step at a
    /// time for the hero controller and reports its direction of travel. The front and rear limit
    /// markers are its children.
    /// </summary>
    public class AutoScrolling : Behaviour
    {
        [Authored] protected PathFollower? m_PathFollower;
        [Authored] protected Transform? m_UpLimit;
        [Authored] protected Transform? m_DownLimit;
        protected Vector3 m_ScrollingMovementDirection;
        private bool m_PathEndSubscribed;
        private bool m_PathEndRaised;

        /// <summary>
        /// Raised once when the anchor reaches the end of its path, or first waits short of it at the
        /// closed exit; the enemy registry clears the enemies left behind.
        /// </summary>
        public event Action? OnScrollingPathEnd;

        /// <summary>
        /// How far short of its path's end the anchor waits while the stage's exit barrier stands
        /// (negative: it never waits). Riding on, it would take the camera past a hero held back at the
        /// barrier by the last enemies, and leave him fighting below the screen.
        /// </summary>
        public float HoldBeforeEnd { get; set; } = -1f;

        /// <summary>Whether the anchor waited at the closed exit this step.</summary>
        public bool HeldAtExit { get; private set; }

        public Transform? UpLimit { get => m_UpLimit; set => m_UpLimit = value; }
        public Transform? DownLimit { get => m_DownLimit; set => m_DownLimit = value; }
        public Vector3 ScrollingMovementDirection => m_ScrollingMovementDirection;
        public PathFollower? PathFollower { get => m_PathFollower; set => m_PathFollower = value; }

        public void Initialize() => m_PathFollower?.Initialization();

        protected override void OnFirstFrame() => Start();

        /// <summary>
        /// Runs with the stage and on every entry into the run: active at the run's scrolling speed.
        /// The path-end handler is subscribed only the first time, so it runs once per stage however
        /// often the run is resumed.
        /// </summary>
        public void Start()
        {
            if (m_PathFollower == null) return;
            m_PathFollower.Active();
            m_PathFollower.SetForwardSpeed(Library.Instance?.ScrollingSpeed ?? 2f, true);
            if (m_PathEndSubscribed) return;
            m_PathEndSubscribed = true;
            m_PathFollower.OnPathEnd += HandlePathEnd;
        }

        public void Stop() => m_PathFollower?.Stop();

        /// <summary>One physics step of scrolling; the direction is zero when the anchor did not move.</summary>
        public void FollowPath()
        {
            if (m_PathFollower == null) return;
            var before = Transform.Position;
            HeldAtExit = WaitsAtExit();
            if (HeldAtExit) HandlePathEnd();
            else m_PathFollower.ManualUpdate(Time.FixedDeltaTime);
            var moved = Transform.Position - before;
            m_ScrollingMovementDirection = moved.SqrMagnitude > 0f ? moved.Normalized : Vector3.Zero;
        }

        private bool WaitsAtExit()
        {
            if (HoldBeforeEnd < 0f || m_PathFollower == null) return false;
            if (m_PathFollower.DistanceTravelled < m_PathFollower.PathLength - HoldBeforeEnd) return false;
            return EndLevelController.Instance is { EndCollider: { } barrier } && barrier.IsAlive() && barrier.ActiveInHierarchy;
        }

        private void HandlePathEnd()
        {
            if (m_PathEndRaised) return;
            m_PathEndRaised = true;
            OnScrollingPathEnd?.Invoke();
        }

        protected override void OnDestroyed()
        {
            if (m_PathEndSubscribed && m_PathFollower.IsAlive()) m_PathFollower!.OnPathEnd -= HandlePathEnd;
        }
    }
}

namespace korvane.RNX.LevelBuilder
{
    /// <summary>The bezier paths that cross one brick, in travel order.</summary>
    public class LevelBrickPath : Behaviour
    {
        [Authored] protected List<BezierPath> m_Paths = new();

        public List<BezierPath> Paths => m_Paths;

        public void SetPath(List<BezierPath> paths) => m_Paths = new List<BezierPath>(paths);
    }

    /// <summary>The paths of a whole placed stage, collected brick by brick.</summary>
    public class LevelBrickPlacerBezierPath : Behaviour
    {
        [Authored] protected List<BezierPath> m_Paths = new();

        public List<BezierPath> Paths => m_Paths;

        /// <summary>Each brick's paths in order, skipping paths whose object is gone. Every brick carries a <see cref="LevelBrickPath"/>.</summary>
        public void BuildPath()
        {
            var placer = GetComponent<LevelBrickPlacer>();
            var paths = new List<BezierPath>();
            if (placer != null)
                foreach (var brick in placer.LevelBricks)
                {
                    var brickPath = brick.GetComponent<LevelBrickPath>();
                    if (brickPath == null)
                    {
                        Debug.LogError($"[LevelBuilder] The level brick {brick.SceneObject.Name} has no LevelBrickPath", brick);
                        continue;
                    }
                    foreach (var path in brickPath.Paths)
                        if (path.IsAlive()) paths.Add(path);
                }
            m_Paths = paths;
        }
    }

    /// <summary>Hands the placed stage's paths to its followers.</summary>
    public class PathLinker : Behaviour
    {
        [Authored] protected List<PathFollower> m_PathFollowers = new();
        private LevelBrickPlacerBezierPath? m_LevelBrickPlacerBezierPath;

        public List<PathFollower> PathFollowers => m_PathFollowers;

        public LevelBrickPlacerBezierPath? LevelBrickPlacerBezierPath => m_LevelBrickPlacerBezierPath ??= GetComponent<LevelBrickPlacerBezierPath>();

        public void SetPath()
        {
            var source = LevelBrickPlacerBezierPath;
            if (source == null) return;
            foreach (var follower in m_PathFollowers) follower.SetPaths(source.Paths, true);
        }
    }

    /// <summary>Marks the object of a brick-built stage that carries the authoring links.</summary>
    public class LevelBuilderLinker : Behaviour { }
}
