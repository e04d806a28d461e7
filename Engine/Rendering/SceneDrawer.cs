using Raylib_cs;

namespace Engine;

/// <summary>
/// Issues the draws of one camera's frame: binds materials (and property blocks) to the engine's
/// programs, draws uploaded meshes, and builds camera-facing lines, particles and sprites in the
/// device's immediate batch.
/// </summary>
internal sealed class SceneDrawer
{
    private const int RL_QUADS = 0x0007;

    private Camera m_Camera = null!;
    private Vector3 m_Eye;
    private Vector3 m_CameraRight;
    private Vector3 m_CameraUp;
    private Material? m_BoundMaterial;
    private int m_BoundVersion;
    private GpuProgram? m_BoundProgram;
    private Raylib_cs.Texture2D m_BoundTexture;

    public void BeginFrame(Camera camera)
    {
        m_Camera = camera;
        m_Eye = camera.Transform.Position;
        m_CameraRight = camera.Transform.Right;
        m_CameraUp = camera.Transform.Up;
        m_BoundMaterial = null;
        m_BoundProgram = null;
        var sun = Light.Sun;
        var dir = sun != null ? sun.Direction : new Vector3(0.3f, -1f, 0.4f).Normalized;
        var light = sun != null ? sun.Color * sun.Intensity : Color.Black;
        foreach (var kind in s_Kinds)
        {
            var p = GpuResources.Program(kind);
            p.SetVector3(p.LightDir, new Vector3(dir.x, dir.y, -dir.z));
            p.SetVector(p.LightColor, light);
            p.SetVector(p.Ambient, RenderSettings.AmbientLight);
            p.SetVector(p.FogColor, RenderSettings.FogColor);
            float mode = !RenderSettings.Fog ? 0f : RenderSettings.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
            p.SetVector(p.FogParams, new Vector4(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));
            p.SetVector3(p.CameraPos, new Vector3(m_Eye.x, m_Eye.y, -m_Eye.z));
        }
    }

    private static readonly ShaderProgramKind[] s_Kinds = { ShaderProgramKind.Lit, ShaderProgramKind.Unlit };

    public void EndFrame()
    {
        DeviceBatch.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material? material, MaterialPropertyBlock? block, in Matrix4x4 localToWorld)
    {
        var parts = GpuResources.GetMesh(mesh);
        if (subMesh >= parts.Length || parts[subMesh].VaoId == 0) return;
        material ??= Material.DefaultLit;
        var program = Bind(material, block);
        bool transparent = material.IsTransparent;
        bool twoSided = material.Shader.Program is ShaderProgramKind.Sprite or ShaderProgramKind.Particle or ShaderProgramKind.Line;
        if (transparent) Rlgl.DisableDepthMask();
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(parts[subMesh], program.NativeMaterial, DeviceSpace.Model(localToWorld));
        RenderCounters.AddDraw(parts[subMesh].TriangleCount);
        if (transparent) Rlgl.EnableDepthMask();
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    public void DrawSky(Mesh sphere, Material sky, in Matrix4x4 pose)
    {
        var parts = GpuResources.GetMesh(sphere);
        var program = Bind(sky, null);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(parts[0], program.NativeMaterial, DeviceSpace.Model(pose));
        RenderCounters.AddDraw(parts[0].TriangleCount);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Sets the program's uniforms from the material and block, skipping an unchanged material.</summary>
    private GpuProgram Bind(Material material, MaterialPropertyBlock? block)
    {
        var shader = material.Shader;
        var program = GpuResources.Program(shader.Program);
        if (block == null && ReferenceEquals(material, m_BoundMaterial) && material.Version == m_BoundVersion && ReferenceEquals(program, m_BoundProgram))
            return program;
        m_BoundMaterial = block == null ? material : null;
        m_BoundVersion = material.Version;
        m_BoundProgram = program;
        Texture? mainTexture = null;
        int count = shader.GetPropertyCount();
        for (int i = 0; i < count; i++)
        {
            int id = shader.GetPropertyNameId(i);
            if (shader.GetPropertyType(i) == ShaderPropertyType.Texture)
            {
                Texture? t = null;
                if (block == null || !block.TryGetTexture(id, out t)) t = material.GetTexture(id);
                if (id == Material.MAIN_TEX_ID) mainTexture = t;
                continue;
            }
            if (block == null || !block.TryGetValue(id, out var value)) value = material.GetVector(id);
            int location = program.Location(id);
            if (shader.GetPropertyType(i) is ShaderPropertyType.Float or ShaderPropertyType.Range or ShaderPropertyType.Int) program.SetFloat(location, value.x);
            else program.SetVector(location, value);
        }
        program.SetVector(program.MainTexST, material.GetTextureTransform(Material.MAIN_TEX_ID));
        m_BoundTexture = GpuTextures.Get(mainTexture ?? Texture2D.WhiteTexture);
        unsafe { program.NativeMaterial.Maps[0].Texture = m_BoundTexture; }
        return program;
    }

    /// <summary>Starts immediate geometry in device space with the material's program.</summary>
    private GpuProgram BeginImmediate(Material material, MaterialPropertyBlock? block)
    {
        DeviceBatch.Flush();
        var program = Bind(material, block);
        program.SetVector(program.MainTexST, new Vector4(1, 1, 0, 0));
        if (program.Model >= 0) Raylib.SetShaderValueMatrix(program.Shader, program.Model, System.Numerics.Matrix4x4.Identity);
        m_BoundMaterial = null; // the ST override above must not stick
        Raylib.BeginShaderMode(program.Shader);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(m_BoundTexture.Id);
        Rlgl.Begin(RL_QUADS);
        return program;
    }

    private static void EndImmediate()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        DeviceBatch.Flush();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Color32 c, float u, float v)
    {
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, -p.z);
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 ca, Color32 cb, Color32 cc, Color32 cd,
        float u0, float v0, float u1, float v1)
    {
        // The batch flushes itself when full only between whole quads.
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(a, ca, u0, v0);
        Vertex(b, cb, u1, v0);
        Vertex(c, cc, u1, v1);
        Vertex(d, cd, u0, v1);
    }

    public void DrawRibbon(IRibbon ribbon, Material? material, MaterialPropertyBlock? block, Camera camera)
    {
        int n = ribbon.RibbonCount;
        if (n < 2) return;
        BeginImmediate(material ?? Material.DefaultLine, block);
        bool loop = ribbon.RibbonLoop;
        float total = 0f;
        for (int i = 1; i < n; i++) total += (ribbon.RibbonPoint(i) - ribbon.RibbonPoint(i - 1)).Magnitude;
        if (loop) total += (ribbon.RibbonPoint(0) - ribbon.RibbonPoint(n - 1)).Magnitude;
        if (total <= 0f) total = 1f;
        var ramp = ribbon.RibbonRamp;
        int segments = loop ? n : n - 1;
        float along = 0f;
        // Each point's side vector bisects its two segments, so neighbouring quads share their edge.
        var sideA = JointSide(ribbon, 0, n, loop);
        for (int i = 0; i < segments; i++)
        {
            var a = ribbon.RibbonPoint(i);
            var b = ribbon.RibbonPoint((i + 1) % n);
            var sideB = JointSide(ribbon, (i + 1) % n, n, loop);
            float length = (b - a).Magnitude;
            float t0 = along / total, t1 = (along + length) / total;
            along += length;
            // Inner keys of the colour ramp split the segment, so a two-point line still shows them.
            float from = 0f;
            var pFrom = a;
            var sFrom = sideA;
            if (ramp != null)
                for (int k = 0; k < ramp.KeyCount; k++)
                {
                    float key = ramp.GetKey(k).Time;
                    if (key <= t0 || key >= t1) continue;
                    float f = (key - t0) / (t1 - t0);
                    var p = Vector3.LerpUnclamped(a, b, f);
                    var side = Vector3.LerpUnclamped(sideA, sideB, f);
                    RibbonQuad(ribbon, pFrom, p, sFrom, side, t0 + (t1 - t0) * from, key);
                    from = f;
                    pFrom = p;
                    sFrom = side;
                }
            RibbonQuad(ribbon, pFrom, b, sFrom, sideB, t0 + (t1 - t0) * from, t1);
            sideA = sideB;
        }
        EndImmediate();
    }

    private static void RibbonQuad(IRibbon ribbon, Vector3 a, Vector3 b, Vector3 sideA, Vector3 sideB, float t0, float t1)
    {
        var wa = sideA * (ribbon.RibbonWidth(t0) * 0.5f);
        var wb = sideB * (ribbon.RibbonWidth(t1) * 0.5f);
        Color32 c0 = ribbon.RibbonColor(t0), c1 = ribbon.RibbonColor(t1);
        Quad(a - wa, b - wb, b + wb, a + wa, c0, c1, c1, c0, t0, 0f, t1, 1f);
    }

    /// <summary>The unit side direction at a point, facing the camera, along the mean of its segments.</summary>
    private Vector3 JointSide(IRibbon ribbon, int i, int n, bool loop)
    {
        var p = ribbon.RibbonPoint(i);
        var prev = i > 0 ? ribbon.RibbonPoint(i - 1) : loop ? ribbon.RibbonPoint(n - 1) : p;
        var next = i < n - 1 ? ribbon.RibbonPoint(i + 1) : loop ? ribbon.RibbonPoint(0) : p;
        var tangent = (p - prev).Normalized + (next - p).Normalized;
        if (tangent.SqrMagnitude < 1e-12f) tangent = next - prev;
        return Side(p, tangent);
    }

    private Vector3 Side(Vector3 point, Vector3 tangent)
    {
        var side = Vector3.Cross(tangent, m_Eye - point);
        float m = side.Magnitude;
        return m < 1e-8f ? m_CameraRight : side / m;
    }

    public void DrawParticles(ParticleEmitter emitter, Material? material, MaterialPropertyBlock? block, Camera camera)
    {
        int n = emitter.ParticleCount;
        if (n == 0) return;
        BeginImmediate(material ?? Material.DefaultParticle, block);
        for (int i = 0; i < n; i++)
        {
            emitter.GetParticle(i, out var p, out float size, out var color);
            var r = m_CameraRight * (size * 0.5f);
            var u = m_CameraUp * (size * 0.5f);
            Color32 c = color;
            Quad(p - r - u, p + r - u, p + r + u, p - r + u, c, c, c, c, 0f, 0f, 1f, 1f);
        }
        EndImmediate();
    }

    public void DrawSprite(SpriteRenderer sprite, Material? material, MaterialPropertyBlock? block)
    {
        var s = sprite.Sprite;
        if (s == null) return;
        var m = material ?? Material.DefaultSprite;
        // The sprite's texture stands in for the material's main texture.
        if (block != null) s_SpriteBlock.CopyFrom(block);
        else s_SpriteBlock.Clear();
        s_SpriteBlock.SetTexture(Material.MAIN_TEX_ID, s.Texture);
        BeginImmediate(m, s_SpriteBlock);
        sprite.LocalCorners(out var bl, out var br, out var tr, out var tl);
        var world = sprite.Transform.LocalToWorldMatrix;
        var uv = s.UvRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        if (sprite.FlipX) (u0, u1) = (u1, u0);
        if (sprite.FlipY) (v0, v1) = (v1, v0);
        Color32 c = sprite.Color;
        Quad(world.MultiplyPoint3x4(bl), world.MultiplyPoint3x4(br), world.MultiplyPoint3x4(tr), world.MultiplyPoint3x4(tl), c, c, c, c, u0, v0, u1, v1);
        EndImmediate();
    }

    private static readonly MaterialPropertyBlock s_SpriteBlock = new();
}
