/// <summary>Camera culling and field-of-view conversions.</summary>
public static class CameraExtensions
{
    /// <summary>Sets the culling bit of the named layer (a name that is no layer sets bit 31).</summary>
    public static void AddCulling(this Camera camera, string maskName)
    {
        if (string.IsNullOrEmpty(maskName)) throw new ArgumentNullException(nameof(maskName));
        // The shift count is taken modulo 32, so layer −1 lands on bit 31.
        camera.CullingMask = camera.CullingMask.Value | 1 << Layers.NameToLayer(maskName);
    }

    /// <summary>Clears the culling bit of the named layer, with the same rules as <see cref="AddCulling"/>.</summary>
    public static void RemoveCulling(this Camera camera, string maskName)
    {
        if (string.IsNullOrEmpty(maskName)) throw new ArgumentNullException(nameof(maskName));
        camera.CullingMask = camera.CullingMask.Value & ~(1 << Layers.NameToLayer(maskName));
    }

    /// <summary>The position's screen point over the camera's pixel width and height.</summary>
    public static Vector2 GetNormalizedScreenPosition(this Camera camera, Vector3 worldPosition)
    {
        var p = camera.WorldToScreenPoint(worldPosition);
        return new Vector2(p.x / camera.PixelWidth, p.y / camera.PixelHeight);
    }

    /// <summary>Sets the vertical field of view that gives the horizontal one of <paramref name="fov"/> degrees.</summary>
    public static void SetHorizontalFOV(this Camera camera, float fov) =>
        camera.FieldOfView = 2f * MathF.Atan(MathF.Tan(fov * Mathf.Deg2Rad / 2f) / camera.Aspect) * Mathf.Rad2Deg;

    public static void SetHorizontalOrthographicSize(this Camera camera, float size) => camera.OrthographicSize = size / camera.Aspect;

    /// <summary>Where the ray through the screen point meets the plane facing the camera at <paramref name="distanceFromCamera"/>.</summary>
    public static Vector3 GetWorldPositionOnPlane(this Camera camera, Vector3 screenPosition, float distanceFromCamera)
    {
        var ray = camera.ScreenPointToRay(screenPosition);
        var forward = camera.Transform.Forward;
        var plane = new Plane(forward, camera.Transform.Position + forward * distanceFromCamera);
        plane.Raycast(ray, out float enter);
        return ray.GetPoint(enter);
    }
}
