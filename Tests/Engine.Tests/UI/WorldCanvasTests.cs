/*
 * Checks canvases that stand in the 3D world, as UIFactory.CreateWorldCanvas makes them: the size,
 * scale and place they keep, how they turn with a camera, and whether screen ray casts hit them.
 * Each test opens its own HeadlessHost, builds its scene objects, then changes rotations, cameras
 * or modes and calls host.Step() before it compares facings, because a canvas is brought round
 * during a step and not by the assignment itself. Rotations are compared as an angle below 0.01
 * degrees, which leaves room for rounding through the parent's rotation.
 */
using Engine;

namespace Engine.Tests.UI;

public class WorldCanvasTests
{
    [Fact]
    public void AWorldCanvasKeepsTheSizeScaleAndPlaceItWasMadeWithOnALiveSceneAsInATemplate()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Enemy");
        // Off the origin, so the position check below can tell a canvas standing at its holder
        // from one left at zero.
        holder.Transform.Position = new Vector3(3f, 0f, 2f);
        var live = UIFactory.CreateWorldCanvas("Bar", holder.Transform, new Vector2(220f, 90f), 0.01f);
        Assert.True(live.IsActiveAndEnabled);
        Canvas built;
        // The scope covers this one call and closes before the step, so both canvases go through
        // the same frame and must end up alike.
        using (SceneObject.Construct()) built = UIFactory.CreateWorldCanvas("Built", holder.Transform, new Vector2(220f, 90f), 0.01f);
        host.Step();
        foreach (var canvas in new[] { live, built })
        {
            // The size stays in canvas units and only the scale shrinks it: 220 by 90 at 0.01
            // spans 2.2 by 0.9 world units.
            Assert.Equal(new Vector2(220f, 90f), canvas.RectTransform!.Size);
            Assert.Equal(new Vector3(0.01f, 0.01f, 0.01f), canvas.Transform.LocalScale);
            Assert.Equal(new Vector3(3f, 0f, 2f), canvas.Transform.Position);
        }
    }

    [Fact]
    public void WorldCanvasesFaceTheirCameraWhenAskedAndTakeNoScreenRayCasts()
    {
        using var host = new HeadlessHost();
        // The tag is set before the camera is added. The facing canvas gets no camera of its own
        // at first, so this is the one it must follow.
        var main = new SceneObject("Main") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        main.Transform.Rotation = Quaternion.Euler(30f, 20f, 0f);
        var side = new SceneObject("Side").AddComponent<Camera>();
        side.Transform.Rotation = Quaternion.Euler(0f, -70f, 0f);
        var holder = new SceneObject("Enemy");
        // Turned well away from both cameras, so a canvas that merely inherited its holder's
        // rotation would fail.
        holder.Transform.Rotation = Quaternion.Euler(0f, 120f, 0f);

        var facing = UIFactory.CreateWorldCanvas("Bar", holder.Transform, new Vector2(200f, 40f));
        var fixedOne = UIFactory.CreateWorldCanvas("Sign", null, new Vector2(200f, 40f), faceCamera: false);
        fixedOne.Transform.Rotation = Quaternion.Euler(0f, 45f, 0f);
        // A world canvas whose plane happens to sit where the screen's pixels are: still no screen hits.
        var overlapping = UIFactory.CreateWorldCanvas("Overlap", null, new Vector2(540f, 960f), 1f, faceCamera: false);
        // Half of 540 by 960, which puts the canvas's middle on the very point the ray casts below
        // ask about.
        overlapping.Transform.Position = new Vector3(270f, 480f, 0f);
        // Gives the ray cast something to hit; without it the null results would prove nothing
        // about the render mode.
        UIFactory.CreateImage("Image", overlapping.Transform, new Vector2(540f, 960f), Color.White);
        host.Step();

        // Facing means taking the camera's world rotation, not looking at its position, so where
        // the two stand does not matter.
        Assert.True(Quaternion.Angle(main.Transform.Rotation, facing.Transform.Rotation) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 45f, 0f), fixedOne.Transform.Rotation) < 0.01f);
        // The holder turns and so does the camera: the canvas faces it again, whichever of them moved.
        holder.Transform.Rotation = Quaternion.Euler(10f, -40f, 5f);
        host.Step();
        Assert.True(Quaternion.Angle(main.Transform.Rotation, facing.Transform.Rotation) < 0.01f);
        main.Transform.Rotation = Quaternion.Euler(50f, -10f, 0f);
        host.Step();
        Assert.True(Quaternion.Angle(main.Transform.Rotation, facing.Transform.Rotation) < 0.01f);
        // A camera set on the canvas goes before the main one, which is still present.
        facing.WorldCamera = side;
        host.Step();
        Assert.True(Quaternion.Angle(side.Transform.Rotation, facing.Transform.Rotation) < 0.01f);
        Assert.Null(UIFactory.EnsureEventSystem().RaycastFirst(new Vector2(270f, 480f)));
        overlapping.RenderMode = RenderMode.ScreenSpaceOverlay; // the same canvas on the screen is hit
        Assert.NotNull(EventSystem.Current!.RaycastFirst(new Vector2(270f, 480f)));
        // No step runs between these mode changes and the ray casts, so each answer must follow
        // the mode at once.
        overlapping.RenderMode = RenderMode.WorldSpace;
        Assert.Null(EventSystem.Current!.RaycastFirst(new Vector2(270f, 480f)));

        // A canvas put on the screen is placed over it before the next pointer events, not only before drawing.
        Canvas card;
        using (SceneObject.Construct()) card = UIFactory.CreateWorldCanvas("Card", null, new Vector2(200f, 40f), faceCamera: false);
        card.Transform.Rotation = Quaternion.Euler(0f, 45f, 0f);
        host.Step();
        Assert.Equal(new Vector2(200f, 40f), card.RectTransform!.Size);
        card.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Called for its effect, with the result dropped: the ray cast itself must lay the canvas
        // out, as no step has run since the mode changed.
        EventSystem.Current!.RaycastFirst(new Vector2(270f, 480f));
        Assert.Equal(new Vector2(540f, 960f), card.RectTransform.Size);
        // The 45 degree turn given in the world must be gone, or the canvas would stand askew on
        // the screen.
        Assert.Equal(Quaternion.Identity, card.Transform.LocalRotation);
    }

    [Fact]
    public void AFacingCanvasTurnsBackWhenTurnedByHandAndKeepsItsFacingThroughSwitchesAndCopies()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Spawner");
        holder.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        var side = new SceneObject("Side").AddComponent<Camera>();
        side.Transform.Rotation = Quaternion.Euler(0f, -70f, 0f);
        var facing = UIFactory.CreateWorldCanvas("Number", holder.Transform, new Vector2(8f, 1.5f), 1f);
        var later = UIFactory.CreateWorldCanvas("Later", holder.Transform, new Vector2(8f, 1.5f), 1f, faceCamera: false);
        var own = UIFactory.CreateWorldCanvas("Own", holder.Transform, new Vector2(8f, 1.5f), 1f);
        own.WorldCamera = side;
        // Differs from the holder and from every camera rotation used here, so a match with it
        // means the canvas was left alone.
        var start = Quaternion.Euler(5f, 15f, 0f);
        facing.Transform.Rotation = start;
        later.Transform.Rotation = start;
        host.Step();
        // No main camera: nothing to face, but a canvas with a camera of its own faces that one.
        Assert.True(Quaternion.Angle(start, facing.Transform.Rotation) < 0.01f);
        Assert.True(Quaternion.Angle(side.Transform.Rotation, own.Transform.Rotation) < 0.01f);

        // Added only after a step has run without it, so a canvas must find a main camera that
        // appears later than itself.
        var main = new SceneObject("Main") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        main.Transform.Rotation = Quaternion.Euler(30f, 20f, 0f);
        later.FaceCamera = true;
        host.Step();
        foreach (var canvas in new[] { facing, later })
            Assert.True(Quaternion.Angle(main.Transform.Rotation, canvas.Transform.Rotation) < 0.01f, canvas.Name);

        // Turned by hand, it faces the camera again before the next frame is drawn.
        facing.Transform.Rotation = start;
        host.Step();
        Assert.True(Quaternion.Angle(main.Transform.Rotation, facing.Transform.Rotation) < 0.01f);
        // Switched off and on again, it still turns; told to stop, it stays where it is put.
        facing.SceneObject.SetActive(false);
        facing.SceneObject.SetActive(true);
        later.FaceCamera = false;
        later.Transform.Rotation = start;
        // Moved after the switch off and on, so a facing left over from the earlier step cannot
        // pass.
        main.Transform.Rotation = Quaternion.Euler(10f, -35f, 0f);
        host.Step();
        Assert.True(Quaternion.Angle(main.Transform.Rotation, facing.Transform.Rotation) < 0.01f);
        Assert.True(Quaternion.Angle(start, later.Transform.Rotation) < 0.01f);

        // A copy keeps its facing and its own camera.
        var copy = EngineObject.Instantiate(own.SceneObject, holder.Transform).GetComponent<Canvas>()!;
        var plain = EngineObject.Instantiate(facing.SceneObject, holder.Transform).GetComponent<Canvas>()!;
        // The camera lies outside the copied object, so the copy must refer to the same one and
        // not to a clone.
        Assert.Same(side, copy.WorldCamera);
        Assert.True(copy.FaceCamera);
        // Both copies are turned away first; otherwise the rotation copied from their sources
        // could pass for facing.
        copy.Transform.Rotation = start;
        plain.Transform.Rotation = start;
        host.Step();
        Assert.True(Quaternion.Angle(side.Transform.Rotation, copy.Transform.Rotation) < 0.01f);
        Assert.True(Quaternion.Angle(main.Transform.Rotation, plain.Transform.Rotation) < 0.01f);
    }
}
