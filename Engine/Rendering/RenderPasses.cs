namespace Engine;

/// <summary>
/// A step of drawing a frame. The window backend clears the screen, then runs the passes in
/// ascending <see cref="Order"/>, then the debug lines and the overlay text. Headless nothing is drawn.
/// </summary>
public interface IRenderPass
{
    /// <summary>Scene geometry uses <see cref="RenderPasses.SCENE"/>, canvases <see cref="RenderPasses.UI"/>.</summary>
    int Order { get; }

    void Draw();
}

public static class RenderPasses
{
    public const int SCENE = 0;
    public const int UI = 1000;

    private static readonly List<IRenderPass> s_Passes = new();

    internal static List<IRenderPass> All => s_Passes;

    public static void Add(IRenderPass pass)
    {
        if (s_Passes.Contains(pass)) return;
        int i = 0;
        while (i < s_Passes.Count && s_Passes[i].Order <= pass.Order) i++;
        s_Passes.Insert(i, pass);
    }

    public static void Remove(IRenderPass pass) => s_Passes.Remove(pass);

    internal static void Reset() => s_Passes.Clear();
}
