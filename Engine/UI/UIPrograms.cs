using Raylib_cs;

namespace Engine;

/// <summary>
/// The canvas pass's two fragment programs. The device's default program samples a texture and
/// multiplies by a tint uniform for every pixel; canvases never set that tint, and plain pieces
/// (the white texture) need no sample at all. A software rasteriser pays for each per pixel, and
/// canvases cover the screen several times over. Made on first use while a window exists.
/// </summary>
internal static class UIPrograms
{
    private const string TEXTURED = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
";

    private const string PLAIN = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }
";

    private static Raylib_cs.Shader s_Textured, s_Plain;
    private static bool s_Loaded;
    private static uint s_Current;

    /// <summary>
    /// Makes the batch draw with the plain or the textured program from here on, flushing what it
    /// holds when the program changes. Falls back to the default program if either failed to compile.
    /// </summary>
    public static void Use(bool plain)
    {
        if (!s_Loaded) Load();
        var program = plain ? s_Plain : s_Textured;
        if (program.Id == 0 || program.Id == s_Current) return;
        DeviceBatch.Flush();
        Raylib.BeginShaderMode(program);
        s_Current = program.Id;
    }

    /// <summary>Back to the device's default program (flushing first) for whatever draws next.</summary>
    public static void End()
    {
        if (s_Current == 0) return;
        DeviceBatch.Flush();
        Raylib.EndShaderMode();
        s_Current = 0;
    }

    private static void Load()
    {
        s_Loaded = true;
        s_Textured = Raylib.LoadShaderFromMemory(null, TEXTURED);
        s_Plain = Raylib.LoadShaderFromMemory(null, PLAIN);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (s_Textured.Id != fallback && s_Plain.Id != fallback && s_Textured.Id != 0 && s_Plain.Id != 0) return;
        Log.Error("[UI] A canvas program failed to compile; canvases use the default program.");
        Release();
        s_Loaded = true;
    }

    /// <summary>Frees the programs; they are made again on next use (the window host calls this before closing).</summary>
    public static void Release()
    {
        uint fallback = Rlgl.GetShaderIdDefault();
        if (s_Textured.Id != 0 && s_Textured.Id != fallback) Raylib.UnloadShader(s_Textured);
        if (s_Plain.Id != 0 && s_Plain.Id != fallback) Raylib.UnloadShader(s_Plain);
        s_Textured = s_Plain = default;
        s_Loaded = false;
        s_Current = 0;
    }
}
