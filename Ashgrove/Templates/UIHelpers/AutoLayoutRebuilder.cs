using System.Collections;

namespace Ashgrove.Widgets;

/// <summary>Rebuilds the layout of its UI element every frame, and on request at the end of a frame.</summary>
public class AutoLayoutRebuilder : Behaviour
{
    protected override void OnFrame() => Rebuild();

    public void RebuildLayout() => StartRoutine(RebuildAtEndOfFrame());

    private IEnumerator RebuildAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Rebuild();
    }

    private void Rebuild()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}
