using Ashgrove.Core.Singletons;
using Ashgrove.Widgets;

namespace korvane.RNX
{
    /// <summary>
    /// The stage camera: the rig follows the scrolling anchor, and the camera inside it slides
    /// sideways by a share of the hero's lateral offset that grows towards the rear of the play area.
    /// Also tells where the anchor will be a little further along its path. The anchor is the one
    /// its stage's settings name.
    /// </summary>
    public class CameraManager : SceneSingleton<CameraManager>
    {
        [Authored] protected StageInfo? m_StageInfo;
        private AutoScrolling? m_FoundAnchor;
        [Authored] protected FollowTransform? m_FollowTransform;
        [Authored] protected Camera? m_Camera;
        [Authored] protected Shaker? m_Shaker;
        [Authored] protected float m_UpLateralPositionPercentage = 10f;
        [Authored] protected float m_DownLateralPositionPercentage = 70f;
        [Authored] protected bool m_UpdateCameraPosition = true;
        [Authored] protected Transform? m_Hero;

        public StageInfo? StageInfo { get => m_StageInfo; set { m_StageInfo = value; m_FoundAnchor = null; } }

        /// <summary>The stage's anchor; a stage whose settings name none is searched once (a demo's bare stage has no settings at all).</summary>
        public AutoScrolling? AutoScrolling
        {
            get
            {
                if (m_StageInfo != null && m_StageInfo.AutoScrolling != null) return m_StageInfo.AutoScrolling;
                if (!m_FoundAnchor.IsAlive())
                {
                    var stage = m_StageInfo != null ? m_StageInfo.Transform : Transform.Parent;
                    m_FoundAnchor = stage?.SceneObject.GetComponentInChildren<AutoScrolling>(true);
                }
                return m_FoundAnchor;
            }
        }
        public FollowTransform? FollowTransform { get => m_FollowTransform; set => m_FollowTransform = value; }
        public Camera? Camera { get => m_Camera; set => m_Camera = value; }
        public Shaker? Shaker { get => m_Shaker; set => m_Shaker = value; }
        public bool UpdateCameraPosition { get => m_UpdateCameraPosition; set => m_UpdateCameraPosition = value; }

        /// <summary>The hero the camera leans towards (set by the hero loader).</summary>
        public Transform? Hero { get => m_Hero; set => m_Hero = value; }

        protected override void OnEnabled() => StandInCamera.RigEnabled(this);

        protected override void OnDisabled() => StandInCamera.RigDisabled(this);

        /// <summary>The hero controller's call at the end of each of its physics steps in the run.</summary>
        public void ManualUpdate()
        {
            m_FollowTransform?.ManualUpdate();
            if (m_UpdateCameraPosition) UpdateCameraLocalPosition();
        }

        /// <summary>The lateral lean: 10 % of the hero's offset at the front limit, 70 % at the rear one.</summary>
        public void UpdateCameraLocalPosition()
        {
            var anchor = AutoScrolling;
            if (anchor?.UpLimit is not { } up || anchor.DownLimit is not { } down || m_Hero == null || m_Camera == null) return;
            var v = down.InverseTransformPoint(m_Hero.Position);
            float depth = MathF.Abs(up.LocalPosition.z - down.LocalPosition.z);
            float t = Mathf.InverseLerp(depth, 0f, v.z);
            float share = m_UpLateralPositionPercentage + (m_DownLateralPositionPercentage - m_UpLateralPositionPercentage) * t;
            var local = m_Camera.Transform.LocalPosition;
            m_Camera.Transform.LocalPosition = new Vector3(v.x * share / 100f, local.y, local.z);
        }

        /// <summary>The anchor's position some distance ahead, kept within the path less <paramref name="maxClamp"/>.</summary>
        public Vector3 GetFutureCameraPosition(float futureDistance, float maxClamp)
        {
            var follower = AutoScrolling?.PathFollower;
            if (follower == null) return Transform.Position;
            float distance = Math.Clamp(follower.DistanceTravelled + futureDistance, 0f, MathF.Max(0f, follower.PathLength - maxClamp));
            return follower.GetPositionAtDistance(distance);
        }
    }

    /// <summary>Shared fields of the game's simple followers.</summary>
    public abstract class BaseFollower : Behaviour
    {
        [Authored] protected Transform? m_Target;
        [Authored] protected float m_SmoothPosition = 0.125f;
        [Authored] protected float m_SmoothRotation = 0.125f;
        [Authored] protected Vector3 m_Offset;
        [Authored] protected bool m_OnlyY;
        [Authored] protected bool m_OnlyX;

        public float SmoothPosition { get => m_SmoothPosition; set => m_SmoothPosition = value; }
        public float SmoothRotation { get => m_SmoothRotation; set => m_SmoothRotation = value; }
        public Vector3 Offset { get => m_Offset; set => m_Offset = value; }
        public bool OnlyX { get => m_OnlyX; set => m_OnlyX = value; }
        public bool OnlyY { get => m_OnlyY; set => m_OnlyY = value; }
        public Transform? Target => m_Target;

        public void SetTarget(Transform? target) => m_Target = target;

        public void ResetPosition() => Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        protected static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
        {
            var d = to - from;
            float m = d.Magnitude;
            return m <= maxDelta || m == 0f ? to : from + d / m * maxDelta;
        }
    }

    /// <summary>A camera follower that leans sideways with the hero while the hero is not far behind it.</summary>
    public class CameraBehaviour : BaseFollower
    {
        [Authored] protected Transform? m_Hero;

        public Transform? Hero { get => m_Hero; set => m_Hero = value; }

        /// <summary>
        /// The lean factor from the target's depth relative to the hero: none beyond 10 units behind,
        /// growing to the full lean 7 units ahead, and no further.
        /// </summary>
        public static float LeanFactor(float targetZMinusHeroZ) =>
            targetZMinusHeroZ < -10f ? 0f : MathF.Min(1f, (targetZMinusHeroZ + 10f) / 17f);

        public Vector3 AimPoint()
        {
            var aim = m_Target!.Position + m_Offset;
            if (m_Hero != null)
            {
                var hero = m_Hero.Position;
                aim.x += hero.x / 5.7f * 4f * LeanFactor(m_Target.Position.z - hero.z);
            }
            return aim;
        }

        protected override void OnPhysicsStep()
        {
            if (m_Target == null || m_OnlyX || m_OnlyY) return;
            Transform.Position = MoveTowards(Transform.Position, AimPoint(), m_SmoothPosition * Time.FixedDeltaTime);
        }
    }

    /// <summary>The game's smooth follower: position by a bounded step, rotation by a fixed blend.</summary>
    public class SmoothFollow : BaseFollower
    {
        protected override void OnPhysicsStep()
        {
            if (m_Target == null) return;
            var own = Transform.Position;
            var target = m_Target.Position;
            float step = m_SmoothPosition * Time.FixedDeltaTime;
            if (m_OnlyX) Transform.Position = MoveTowards(own, new Vector3(target.x + m_Offset.x, own.y, own.z), step);
            else if (m_OnlyY) Transform.Position = MoveTowards(own, new Vector3(own.x, target.y + m_Offset.y, own.z), step);
            else
            {
                Transform.Position = MoveTowards(own, target + m_Offset, step);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, m_Target.Rotation, m_SmoothRotation);
            }
        }
    }

    /// <summary>Stays at a fixed offset from its target.</summary>
    public class FollowUnparent : Behaviour
    {
        [Authored] protected Transform? m_Target;
        [Authored] protected Vector3 m_Offset;

        public Vector3 Offset { get => m_Offset; set => m_Offset = value; }

        public void SetTarget(Transform? target) => m_Target = target;

        protected override void OnFrame()
        {
            if (m_Target != null) Transform.Position = m_Target.Position + m_Offset;
        }
    }

    /// <summary>
    /// An edge line of the play area that fades in, in the chapter's line colour, while the hero is
    /// within <see cref="m_DistanceToShow"/> of it along the reference's depth axis.
    /// </summary>
    public class LimitHintBehaviour : Behaviour
    {
        [Authored] protected Transform? m_RefTransform;
        [Authored] protected float m_DistanceToShow = 5f;
        [Authored] protected LineRenderer? m_LineRenderer;
        [Authored] protected Transform? m_Hero;
        protected bool m_IsDisplayed;
        private Tween? m_Fade;

        public Transform? Hero { get => m_Hero; set => m_Hero = value; }
        public bool IsDisplayed => m_IsDisplayed;

        public void Setup(Transform reference, LineRenderer line, Transform? hero)
        {
            m_RefTransform = reference;
            m_LineRenderer = line;
            m_Hero = hero;
        }

        /// <summary>Shows or hides from the distance; only a change starts a fade.</summary>
        public void Evaluate()
        {
            if (m_RefTransform == null || m_Hero == null) return;
            m_RefTransform.Position = m_Hero.Position;
            var v = m_RefTransform.InverseTransformPoint(Transform.Position);
            bool show = MathF.Abs(v.z) <= m_DistanceToShow;
            if (show == m_IsDisplayed) return;
            m_IsDisplayed = show;
            if (m_LineRenderer != null) Fade(m_LineRenderer, show);
        }

        // Apart from the frame's check: the fade's captured values would otherwise be allocated on every call.
        private void Fade(LineRenderer line, bool show)
        {
            var colour = DAManager.Instance?.LineColorCurrent ?? Color.White;
            var clear = new Color(colour.r, colour.g, colour.b, 0f);
            m_Fade?.Kill();
            var from = show ? clear : colour;
            var to = show ? colour : clear;
            m_Fade = Tweens.To(() => 0f, t => { var c = Color.LerpUnclamped(from, to, t); line.StartColor = c; line.EndColor = c; }, 1f, 0.5f).SetTarget(line);
        }

        protected override void OnFrame() => Evaluate();
    }

    /// <summary>Marks the camera's edge objects.</summary>
    public class CameraEdgeBehaviour : Behaviour { }
}

namespace korvane.PEX
{
    /// <summary>Lerps towards the main camera, found 0.1 s after start.</summary>
    public class LookCamera : Behaviour
    {
        [Authored] protected Transform? m_Target;
        [Authored] protected float m_SmoothPosition = 0.125f;
        [Authored] protected float m_SmoothRotation = 0.125f;
        [Authored] protected Vector3 m_Offset;
        [Authored] protected bool m_OnlyY;
        [Authored] protected bool m_OnlyX;
        protected bool m_Initialize;

        protected override void OnFirstFrame() => Invoke(nameof(FindTarget), 0.1f);

        public void FindTarget()
        {
            m_Target = Camera.Main?.Transform;
            m_Initialize = m_Target != null;
        }

        protected override void OnLateFrame()
        {
            if (!m_Initialize || m_Target == null) return;
            var p = Transform.Position;
            var target = m_Target.Position + m_Offset;
            if (m_OnlyX) Transform.Position = new Vector3(Mathf.Lerp(p.x, target.x, m_SmoothPosition), p.y, p.z);
            else if (m_OnlyY) Transform.Position = new Vector3(p.x, Mathf.Lerp(p.y, target.y, m_SmoothPosition), p.z);
            else
            {
                Transform.Position = Vector3.Lerp(p, target, Mathf.Clamp01(m_SmoothPosition));
                Transform.Rotation = Quaternion.Lerp(Transform.Rotation, m_Target.Rotation, m_SmoothRotation);
            }
        }
    }
}
