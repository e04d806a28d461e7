namespace korvane.RNX;

/// <summary>A crate, chest, barrel or trap of a stage, at a distance along its path and an offset across it (to the right).</summary>
public class PlacedProp
{
    public PropKind Kind;
    public float Distance;
    public float Offset;
    /// <summary>For a bonus crate: the bonus item it holds (<see cref="BonusKind.Random"/> draws one when the stage is played).</summary>
    public BonusKind Bonus = BonusKind.Random;
}

/// <summary>
/// Lays a stage's props along its path, under a "Props" node of the stage's root: each under a node
/// on the path's centre line in the path's frame, at its offset across.
/// </summary>
public static class PropPlacement
{
    public const string ROOT_NAME = "Props";

    public static Transform? Place(SceneObject root, StageWorld.StageParts parts, StageDescription description)
    {
        if (description.Props.Length == 0) return null;
        PropTemplates.Register();
        var holder = new SceneObject(ROOT_NAME);
        holder.Transform.SetParent(root.Transform, false);
        var follower = parts.Follower;
        float length = follower.PathLength;
        for (int i = 0; i < description.Props.Length; i++)
        {
            var prop = description.Props[i];
            if (prop == null) continue;
            var template = TemplateBuilder.Find(PropTemplates.PropName(prop.Kind));
            if (template == null)
            {
                Debug.LogError($"[PropPlacement] The stage \"{description.Name}\" places \"{prop.Kind}\", which has no template.");
                continue;
            }
            if (prop.Distance < 0f || (length > 0f && prop.Distance > length))
                Debug.LogWarning($"[PropPlacement] The stage \"{description.Name}\" places \"{prop.Kind}\" at {prop.Distance}, outside its path of {length}; it is kept at the path's end.");
            float distance = length > 0f ? Math.Clamp(prop.Distance, 0f, length) : prop.Distance;
            var position = follower.GetPositionAtDistance(distance);
            var rotation = follower.GetRotationAtDistance(new List<float>(follower.AdditionalPathsLength), distance, Quaternion.Identity);
            float offset = Math.Clamp(prop.Offset, -StageWorld.ROAD_WIDTH * 0.5f + 0.8f, StageWorld.ROAD_WIDTH * 0.5f - 0.8f);
            var anchor = new SceneObject(i.ToString("00") + "_" + prop.Kind);
            anchor.Transform.SetParent(holder.Transform, false);
            anchor.Transform.SetPositionAndRotation(position, rotation);
            var obj = EngineObject.Instantiate(template, anchor.Transform);
            obj.Transform.LocalPosition = new Vector3(offset, 0f, 0f);
            obj.Transform.LocalRotation = Quaternion.Identity;
            if (obj.GetComponent<BoxBonus>() is { } crate) crate.Bonus = prop.Bonus;
        }
        return holder.Transform;
    }
}
