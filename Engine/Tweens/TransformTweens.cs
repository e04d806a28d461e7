/*
 * Builds ready-to-play tweens for a Transform, as extension methods. Each one hands its tween a
 * getter and a setter closure over the transform, then calls SetTarget, so that controls by target
 * find the tween and it stops when the transform is destroyed. Where the setter is a plain
 * property or component write, Ch also records the matching TransformChannel and the value is
 * written without the delegate; closure and channel must therefore name the same property. Tweens
 * whose setter computes a rotation from angles get no channel and rely on the delegate. The Tween
 * constructor registers the tween, so it plays without a further call.
 */
namespace Engine;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>To the given orientation the shortest way (never more than half a turn).</summary>
    Shortest,
    /// <summary>By the numeric difference of the angles, so 0 to 720 turns twice.</summary>
    Beyond360,
    /// <summary>Adds the angles about the world axes; combines with other rotation tweens.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles about the object's own axes; combines with other rotation tweens.</summary>
    LocalAxisAdd,
}

/// <summary>Tweens of a transform's position, rotation and scale. Each tween's target is the transform.</summary>
public static class TransformTweens
{
    // ----- Position -----

    public static Vector3Tweener TweenPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        new Vector3Tweener(() => t.Position, v => t.Position = v, end, duration).SetSnapping(snapping).Ch(t, TransformChannel.Position).SetTarget(t);

    /// <summary>
    /// The vector is read back at each write and just x is replaced, so y and z keep whatever
    /// physics, code or another axis tween gave them. The PositionX channel does the same read and
    /// write.
    /// </summary>
    public static FloatTweener TweenPositionX(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.Position.x, v => { var p = t.Position; p.x = v; t.Position = p; }, end, duration).Ch(t, TransformChannel.PositionX).SetTarget(t);

    public static FloatTweener TweenPositionY(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.Position.y, v => { var p = t.Position; p.y = v; t.Position = p; }, end, duration).Ch(t, TransformChannel.PositionY).SetTarget(t);

    public static FloatTweener TweenPositionZ(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.Position.z, v => { var p = t.Position; p.z = v; t.Position = p; }, end, duration).Ch(t, TransformChannel.PositionZ).SetTarget(t);

    /// <summary>
    /// The end value is in the parent's space, so the object still follows a parent that moves
    /// during the tween.
    /// </summary>
    public static Vector3Tweener TweenLocalPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        new Vector3Tweener(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetSnapping(snapping).Ch(t, TransformChannel.LocalPosition).SetTarget(t);

    /// <summary>
    /// Reads and writes LocalPosition as a whole but changes one component, so tweens of different
    /// local axes can run side by side.
    /// </summary>
    public static FloatTweener TweenLocalPositionX(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.LocalPosition.x, v => { var p = t.LocalPosition; p.x = v; t.LocalPosition = p; }, end, duration).Ch(t, TransformChannel.LocalPositionX).SetTarget(t);

    public static FloatTweener TweenLocalPositionY(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.LocalPosition.y, v => { var p = t.LocalPosition; p.y = v; t.LocalPosition = p; }, end, duration).Ch(t, TransformChannel.LocalPositionY).SetTarget(t);

    public static FloatTweener TweenLocalPositionZ(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.LocalPosition.z, v => { var p = t.LocalPosition; p.z = v; t.LocalPosition = p; }, end, duration).Ch(t, TransformChannel.LocalPositionZ).SetTarget(t);

    // ----- Rotation -----

    /// <summary>Rotates to (or, in the additive modes, by) the Euler angles <paramref name="euler"/>.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotate(t, euler, duration, mode, false);

    /// <summary>Rotates to the orientation <paramref name="end"/> the shortest way.</summary>
    public static QuaternionTweener TweenRotation(this Transform t, Quaternion end, float duration) =>
        new QuaternionTweener(() => t.Rotation, v => t.Rotation = v, end, duration).Ch(t, TransformChannel.Rotation).SetTarget(t);

    /// <summary>
    /// Returns the base Tween because the mode decides the class: a Vector3Tweener for the angle
    /// modes, a QuaternionTweener for the shortest way.
    /// </summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Rotate(t, euler, duration, mode, true);

    public static QuaternionTweener TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        new QuaternionTweener(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).Ch(t, TransformChannel.LocalRotation).SetTarget(t);

    /// <summary>Turns to face <paramref name="towards"/>; with <paramref name="verticalAxisOnly"/> it turns about the world's up axis only.</summary>
    public static QuaternionTweener TweenLookAt(this Transform t, Vector3 towards, float duration, bool verticalAxisOnly = false)
    {
        // Measured once, at the call and not when the tween first plays. After a delay, or if the
        // transform moves meanwhile, the turn still ends at the orientation worked out here.
        var dir = towards - t.Position;
        // In the full turn, a point closer than about 1e-6 units (squared length under 1e-12)
        // gives no usable direction, so the present rotation becomes the end value.
        Quaternion end;
        if (verticalAxisOnly)
        {
            // The present x and z angles are carried into the end orientation, so just the yaw is
            // aimed.
            var e = t.EulerAngles;
            // Yaw is counted from +z towards +x: a dir of (1, 0, 0) gives 90 degrees and (0, 0, 1)
            // gives 0. A point straight above or below has no heading; Atan2(0, 0) would give 0
            // and swing the object towards +z, so the present yaw is kept.
            float yaw = dir.x == 0f && dir.z == 0f ? e.y : MathF.Atan2(dir.x, dir.z) * Mathf.Rad2Deg;
            end = Quaternion.Euler(e.x, yaw, e.z);
        }
        else end = dir.SqrMagnitude < 1e-12f ? t.Rotation : Quaternion.LookRotation(dir);
        return t.TweenRotation(end, duration);
    }

    /// <summary>
    /// Shared by the two Euler overloads. The modes that tween a Vector3 of angles set no channel,
    /// since TransformChannels.Set throws for a Vector3 on a rotation channel.
    /// </summary>
    private static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        switch (mode)
        {
            // The angles are tweened as plain numbers and made into a quaternion at each write.
            // From y = 0 to 720 the value passes 180, 360 and 540, which is two whole turns. The
            // start is whatever Euler angles the transform reports when they are read.
            case RotateMode.Beyond360:
                return local
                    ? new Vector3Tweener(() => t.LocalEulerAngles, v => t.LocalRotation = Quaternion.Euler(v), euler, duration).SetTarget(t)
                    : new Vector3Tweener(() => t.EulerAngles, v => t.Rotation = Quaternion.Euler(v), euler, duration).SetTarget(t);
            // In the additive modes the axes follow from the mode alone; local has no effect here.
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                bool selfAxes = mode == RotateMode.LocalAxisAdd;
                // The angles already applied by this tween. The closure keeps it between writes,
                // so each tween has its own.
                var last = Vector3.Zero;
                // Each step applies only the turn since the last one, so other tweens can turn the object too.
                var tw = new Vector3Tweener(() => Vector3.Zero, v =>
                {
                    // With v going from 10 to 25 about one axis the step is 15 degrees; when the
                    // tween plays backwards the difference is negative and turns the object back.
                    var step = Quaternion.Euler(v - last);
                    // Must come after the step is taken, or the difference would be zero and
                    // nothing would turn.
                    last = v;
                    // The order of the product picks the axes: a step on the right turns about the
                    // object's own axes, a step on the left about the world's.
                    if (selfAxes) t.LocalRotation = t.LocalRotation * step;
                    else t.Rotation = step * t.Rotation;
                }, euler, duration);
                // The tween must count from zero because last does too; starting from the present
                // angles would add them to the rotation in the first step.
                tw.ChangeStartValue(Vector3.Zero);
                return tw.SetTarget(t);
            }
            default:
                // A quaternion holds an orientation and not a number of turns, so whole turns drop
                // out: 450 degrees ends at 90, and 360 ends where 0 would.
                var end = Quaternion.Euler(euler);
                return local ? t.TweenLocalRotation(end, duration) : t.TweenRotation(end, duration);
        }
    }

    // ----- Scale -----

    public static Vector3Tweener TweenScale(this Transform t, Vector3 end, float duration) =>
        new Vector3Tweener(() => t.LocalScale, v => t.LocalScale = v, end, duration).Ch(t, TransformChannel.LocalScale).SetTarget(t);

    /// <summary>
    /// One number goes to x, y and z, so an object scaled (1, 2, 1) ends evenly scaled, for example
    /// at (3, 3, 3).
    /// </summary>
    public static Vector3Tweener TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end, end, end), duration);

    /// <summary>
    /// Changes one component of LocalScale and reads the other two back at each write.
    /// </summary>
    public static FloatTweener TweenScaleX(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.LocalScale.x, v => { var s = t.LocalScale; s.x = v; t.LocalScale = s; }, end, duration).Ch(t, TransformChannel.LocalScaleX).SetTarget(t);

    public static FloatTweener TweenScaleY(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.LocalScale.y, v => { var s = t.LocalScale; s.y = v; t.LocalScale = s; }, end, duration).Ch(t, TransformChannel.LocalScaleY).SetTarget(t);

    public static FloatTweener TweenScaleZ(this Transform t, float end, float duration) =>
        new FloatTweener(() => t.LocalScale.z, v => { var s = t.LocalScale; s.z = v; t.LocalScale = s; }, end, duration).Ch(t, TransformChannel.LocalScaleZ).SetTarget(t);

    // ----- Paths -----

    /// <summary>Moves through <paramref name="points"/> in world space.</summary>
    public static PathTween TweenPath(this Transform t, IReadOnlyList<Vector3> points, float duration, PathKind kind = PathKind.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        new PathTween(() => t.Position, v => t.Position = v, points, duration, kind, resolution).SetPathMode(mode).Ch(t, TransformChannel.Position).SetTarget(t);

    /// <summary>Moves through <paramref name="points"/> in the parent's space.</summary>
    public static PathTween TweenLocalPath(this Transform t, IReadOnlyList<Vector3> points, float duration, PathKind kind = PathKind.Linear, PathMode mode = PathMode.Full3D, int resolution = 10) =>
        new PathTween(() => t.LocalPosition, v => t.LocalPosition = v, points, duration, kind, resolution).SetPathMode(mode).Ch(t, TransformChannel.LocalPosition).SetTarget(t);

    // ----- Shakes, punches, jumps -----

    public static ShakeTween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Works on LocalPosition, so strength is measured along the parent's axes and a moving parent
    /// still carries the object.
    /// </summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).Ch(t, TransformChannel.LocalPosition).SetTarget(t);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about each axis.</summary>
    public static ShakeTween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // Shared by the two closures below. The getter fills it with the rotation found when the
        // tween reads its start value, so it has to run before the setter.
        var start = Quaternion.Identity;
        // The getter reports zero so that the shake works in angles around zero, and the setter
        // lays those angles on the saved rotation. Since start stays fixed, offsets do not pile up
        // from frame to frame, but other changes to LocalRotation are overwritten.
        return new ShakeTween(() => { start = t.LocalRotation; return Vector3.Zero; }, v => t.LocalRotation = start * Quaternion.Euler(v),
            duration, strength, vibrato, randomness, fadeOut).SetTarget(t);
    }

    /// <summary>
    /// A call that leaves strength out lands here, as the Vector3 overload requires it; the default
    /// is in degrees.
    /// </summary>
    public static ShakeTween TweenShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakeRotation(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    public static ShakeTween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new ShakeTween(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).Ch(t, TransformChannel.LocalScale).SetTarget(t);

    public static ShakeTween TweenShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakeScale(duration, new Vector3(strength, strength, strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Takes punch before duration, while the PunchTween constructor wants duration first.
    /// </summary>
    public static PunchTween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(() => t.LocalPosition, v => t.LocalPosition = v, duration, punch, vibrato, elasticity).Ch(t, TransformChannel.LocalPosition).SetTarget(t);

    public static PunchTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new PunchTween(() => t.LocalScale, v => t.LocalScale = v, duration, punch, vibrato, elasticity).Ch(t, TransformChannel.LocalScale).SetTarget(t);

    public static PunchTween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Quaternion.Identity;
        // Like the rotation shake: angles are tweened around zero and applied on top of the
        // rotation saved by the getter, so zero angles give back the starting rotation.
        return new PunchTween(() => { start = t.LocalRotation; return Vector3.Zero; }, v => t.LocalRotation = start * Quaternion.Euler(v),
            duration, punch, vibrato, elasticity).SetTarget(t);
    }

    /// <summary>Jumps to <paramref name="end"/> (world space) in <paramref name="jumps"/> arcs of height <paramref name="jumpPower"/>.</summary>
    public static JumpTween TweenJump(this Transform t, Vector3 end, float jumpPower, int jumps, float duration) =>
        new JumpTween(() => t.Position, v => t.Position = v, end, jumpPower, jumps, duration).Ch(t, TransformChannel.Position).SetTarget(t);

    /// <summary>
    /// Unlike TweenJump, end is in the parent's space.
    /// </summary>
    public static JumpTween TweenLocalJump(this Transform t, Vector3 end, float jumpPower, int jumps, float duration) =>
        new JumpTween(() => t.LocalPosition, v => t.LocalPosition = v, end, jumpPower, jumps, duration).Ch(t, TransformChannel.LocalPosition).SetTarget(t);

    // Tweens of the transform's own properties set them straight rather than through their setter delegate.
    private static Vector3Tweener Ch(this Vector3Tweener tween, Transform t, TransformChannel channel) { tween.SetChannel(t, channel); return tween; }
    /// <summary>
    /// Returns the tween's own type so that the call chain keeps it. The channel must fit the value
    /// type: a float tween given a whole-vector channel makes TransformChannels.Set throw.
    /// </summary>
    private static FloatTweener Ch(this FloatTweener tween, Transform t, TransformChannel channel) { tween.SetChannel(t, channel); return tween; }
    private static QuaternionTweener Ch(this QuaternionTweener tween, Transform t, TransformChannel channel) { tween.SetChannel(t, channel); return tween; }
    /// <summary>
    /// Serves the path, shake, punch and jump tweens, which all write whole vectors here; the type
    /// parameter lets each factory return its own class without a cast.
    /// </summary>
    private static TM Ch<TM>(this TM tween, Transform t, TransformChannel channel) where TM : MotionTween { tween.SetChannel(t, channel); return tween; }
}
