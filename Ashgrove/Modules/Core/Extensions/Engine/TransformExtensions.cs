/// <summary>Placement and hierarchy helpers for scene-object transforms.</summary>
public static partial class TransformExtensions
{
    /// <summary>Destroys every child's object, last child first: at once, or at the end of the frame.</summary>
    public static void ClearChildren(this Transform transform, bool isImmediate)
    {
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).SceneObject;
            if (isImmediate) EngineObject.DestroyImmediate(child);
            else EngineObject.Destroy(child);
        }
    }

    /// <summary>Moves the children to this transform's parent (keeping their world placement) and returns them in their former order.</summary>
    public static Transform[] DeparentChildren(this Transform transform)
    {
        var children = new Transform[transform.ChildCount];
        for (int i = children.Length - 1; i >= 0; i--)
        {
            children[i] = transform.GetChild(i);
            children[i].SetParent(transform.Parent, true);
        }
        return children;
    }

    /// <summary>Moves each of <paramref name="children"/>, in order, under this transform, keeping their world placement.</summary>
    public static void Reparent(this Transform transform, Transform[] children)
    {
        foreach (var child in children) child.SetParent(transform, true);
    }

    /// <summary>"/Root/Child/..." from the root down to this object.</summary>
    public static string GetPath(this Transform transform) =>
        transform.Parent == null ? "/" + transform.SceneObject.Name : transform.Parent.GetPath() + "/" + transform.SceneObject.Name;

    /// <summary>Sets the layer of the object and every descendant, depth first in child order.</summary>
    public static void SetLayer(this Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).SetLayer(layer);
    }

    /// <summary>Sets the local scale so that the world scale becomes <paramref name="scale"/>.</summary>
    public static void SetGlobalScale(this Transform transform, Vector3 scale)
    {
        transform.LocalScale = Vector3.One;
        var world = transform.LossyScale;
        transform.LocalScale = new Vector3(scale.x / world.x, scale.y / world.y, scale.z / world.z);
    }

    public static void SetScaleX(this Transform transform, float x) => transform.LocalScale = transform.LocalScale.SetX(x);

    public static void SetScaleY(this Transform transform, float y) => transform.LocalScale = transform.LocalScale.SetY(y);

    public static void SetScaleZ(this Transform transform, float z) => transform.LocalScale = transform.LocalScale.SetZ(z);

    /// <summary>Replaces x of the local (<see cref="Space.Self"/>) or world (<see cref="Space.World"/>) position.</summary>
    public static void SetPositionX(this Transform transform, float x, Space space = Space.World)
    {
        switch (space)
        {
            case Space.Self: transform.LocalPosition = transform.LocalPosition.SetX(x); break;
            case Space.World: transform.Position = transform.Position.SetX(x); break;
            default: throw new ArgumentOutOfRangeException(nameof(space), space, null);
        }
    }

    public static void SetPositionY(this Transform transform, float y, Space space = Space.World)
    {
        switch (space)
        {
            case Space.Self: transform.LocalPosition = transform.LocalPosition.SetY(y); break;
            case Space.World: transform.Position = transform.Position.SetY(y); break;
            default: throw new ArgumentOutOfRangeException(nameof(space), space, null);
        }
    }

    public static void SetPositionZ(this Transform transform, float z, Space space = Space.World)
    {
        switch (space)
        {
            case Space.Self: transform.LocalPosition = transform.LocalPosition.SetZ(z); break;
            case Space.World: transform.Position = transform.Position.SetZ(z); break;
            default: throw new ArgumentOutOfRangeException(nameof(space), space, null);
        }
    }
}
