using System.Collections;
using System.Globalization;
using korvane.RNX.Scenes;

namespace korvane.RNX.Demos;

/// <summary>
/// Pictures of a demo at chosen frames of one run in the window, for the tests that compare a
/// demo's frames: RNX_DEMO_SHOTS holds "FRAME:FILE" pairs split by ';' (for example
/// "180:/tmp/a.png;600:/tmp/b.png"). Without the variable, or headless, nothing is written.
/// </summary>
public sealed class DemoShots : Behaviour
{
    public const string VARIABLE = "RNX_DEMO_SHOTS";

    private readonly List<(int Frame, string Path)> m_Shots = new();
    private int m_Next;

    /// <summary>Starts taking the pictures the variable asks for; a malformed pair is a clear error.</summary>
    public static void Install()
    {
        var text = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrWhiteSpace(text)) return;
        var shots = new List<(int, string)>();
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = pair.IndexOf(':');
            if (colon <= 0 || !int.TryParse(pair.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0 || colon == pair.Length - 1)
            {
                Debug.LogError($"[DemoShots] {VARIABLE} takes FRAME:FILE pairs split by ';', not \"{pair}\".");
                return;
            }
            shots.Add((frame, pair[(colon + 1)..]));
        }
        shots.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        SceneObject obj;
        using (SceneObject.Construct()) obj = new SceneObject("DemoShots");
        obj.AddComponent<DemoShots>().m_Shots.AddRange(shots);
        EngineObject.KeepAcrossLoads(obj);
    }

    protected override void OnFrame()
    {
        // Frames count from the first one the demo draws.
        while (m_Next < m_Shots.Count && Time.FrameCount >= m_Shots[m_Next].Frame)
            StartRoutine(Capture(m_Shots[m_Next++].Path));
    }

    /// <summary>Writes the whole of this frame as PNG once it is drawn; headless nothing is written.</summary>
    public static IEnumerator Capture(string path)
    {
        yield return new WaitForEndOfFrame();
        var frame = FrameCapture.CaptureScreen();
        if (frame == null) yield break;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, frame.EncodeToPNG());
    }
}
