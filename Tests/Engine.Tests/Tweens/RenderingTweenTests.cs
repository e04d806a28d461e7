/*
 * Runs colour tweens on materials, sprites and lines through a stepped host and reads the colours
 * back from the objects. The tweens last 0.5 s, which is four frames, so two steps reach the
 * middle. Exact values at the middle are expected where the ease is set to linear, and the tweens
 * left on the default ease are read at their end.
 */
using static Engine.Tests.Tweens.TweenTestHost;

namespace Engine.Tests.Tweens;

public class RenderingTweenTests
{
    [Fact]
    public void MaterialColourByPropertyAndMaterialIndex()
    {
        using var host = Create();
        var obj = new SceneObject("Mesh");
        var r = obj.AddComponent<MeshRenderer>();
        var shared = new[] { new Material(Material.DefaultLit), new Material(Material.DefaultLit) };
        r.SharedMaterials = shared;
        shared[1].SetColor(Material.EMISSION_COLOR_ID, Color.Black);
        var tw = r.TweenColor(Color.Red, Material.EMISSION_COLOR_ID, 0.5f, materialIndex: 1).SetEase(Ease.Linear);
        Assert.Same(r, tw.Target);
        host.Step(2);
        // The renderer hands out its own material here, which carries the tweened colour. Black to
        // red at the middle gives a red of 0.5, and alpha is 1 at both ends.
        var own = r.Materials[1]!;
        Assert.Equal(new Color(0.5f, 0f, 0f, 1f), own.GetColor(Material.EMISSION_COLOR_ID));
        Assert.Equal(Color.Black, shared[1].GetColor(Material.EMISSION_COLOR_ID)); // the shared one is left alone
        // Two materials make 0 and 1 the valid indices, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.TweenColor(Color.Red, Material.COLOR_ID, 1f, 2));

        var m = new Material(Material.DefaultUnlit) { Color = Color.White };
        m.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        host.Step(2);
        Near(0.5f, m.Color.a);
        // A fade moves alpha and leaves the other channels as they were.
        Assert.Equal(1f, m.Color.r);
    }

    [Fact]
    public void SpriteAndLineColours()
    {
        using var host = Create();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0f, 0f, 0f, 1f);
        // Two blendable tweens add their changes.
        sprite.TweenBlendableColor(new Color(0.5f, 0f, 0f, 1f), 0.5f);
        // Each tween adds its own difference from the black start: 0.5 red from one, 0.25 green
        // from the other. Both targets have the start's alpha, so alpha must stay 1 and not add
        // up.
        sprite.TweenBlendableColor(new Color(0f, 0.25f, 0f, 1f), 0.5f);
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.StartColor = Color.White;
        line.EndColor = Color.Black;
        line.TweenColor(Color.Black, Color.White, 0.5f).SetEase(Ease.Linear);
        host.Step(2);
        Near(0.5f, line.StartColor.r);
        Near(0.5f, line.EndColor.r);
        host.Step(2);
        Near(0.5f, sprite.Color.r);
        Near(0.25f, sprite.Color.g);
        Near(1f, sprite.Color.a);
        Assert.Equal(Color.Black, line.StartColor);
        Assert.Equal(Color.White, line.EndColor);
    }
}
