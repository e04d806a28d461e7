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
        m_Unblended = false;
        var sun = Light.Sun;
        m_LightDir = sun != null ? sun.Direction : new Vector3(0.3f, -1f, 0.4f).Normalized;
        m_LightColor = sun != null ? sun.Color * sun.Intensity : Color.Black;
        m_FogVariant = !RenderSettings.Fog ? SurfaceVariant.None : RenderSettings.FogMode switch
        {
            FogMode.Linear => SurfaceVariant.FogLinear,
            FogMode.Exponential => SurfaceVariant.FogExp,
            _ => SurfaceVariant.FogExp2,
        };
        m_Fog = FogTerms(m_FogVariant, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity);
        // Programs take the camera's light and fog when first used under it.
        m_FrameStamp++;
    }

    /// <summary>The slope that makes linear fog with no span a step at its end, about a millionth of a unit wide.</summary>
    private const float SHARP_FOG_SCALE = 1 << 20;

    /// <summary>
    /// The fog mode's constants folded once, so that each pixel does one multiply-add (linear), or
    /// one multiply and a power of two (exp; exp2 from the squared distance, without a root).
    /// </summary>
    internal static Vector4 FogTerms(SurfaceVariant fog, float start, float end, float density)
    {
        const float LOG2_E = 1.44269504f;
        switch (fog)
        {
            case SurfaceVariant.FogLinear:
                float span = end - start;
                // No span: a step at the end (the CPU's visibility is 1 only short of it).
                return span <= 0f ? new Vector4(-SHARP_FOG_SCALE, end * SHARP_FOG_SCALE, 0f, 0f) : new Vector4(-1f / span, end / span, 0f, 0f);
            case SurfaceVariant.FogExp: return new Vector4(-density * LOG2_E, 0f, 0f, 0f);
            case SurfaceVariant.FogExp2: return new Vector4(-density * density * LOG2_E, 0f, 0f, 0f);
            default: return default;
        }
    }

    private Vector3 m_LightDir;
    private Color m_LightColor;
    private Vector4 m_Fog;
    private SurfaceVariant m_FogVariant;
    private int m_FrameStamp;

    private void SetFrameUniforms(GpuProgram p)
    {
        p.FrameStamp = m_FrameStamp;
        p.SetVector3(p.LightDir, new Vector3(m_LightDir.x, m_LightDir.y, -m_LightDir.z));
        p.SetVector(p.LightColor, m_LightColor);
        p.SetVector(p.Ambient, RenderSettings.AmbientLight);
        p.SetVector(p.FogColor, RenderSettings.FogColor);
        p.SetVector(p.FogParams, m_Fog);
        p.SetVector3(p.CameraPos, new Vector3(m_Eye.x, m_Eye.y, -m_Eye.z));
    }

    private float[] m_InstanceData = new float[64 * InstanceBuffers.FLOATS];
    private int m_InstanceCount;
    private Mesh? m_InstanceMesh;
    private int m_InstanceSlot;
    private Material? m_InstanceMaterial;
    private Color m_FirstTint;
    private bool m_OneTint;
    private bool m_AllRigid;
    private float m_LeastAlpha;
    private bool m_Unblended;

    /// <summary>
    /// Blending on or off. A surface whose every pixel comes out with alpha 1 draws the same without
    /// it, and the software rasteriser then need not read the target back for each pixel.
    /// </summary>
    private void Blend(bool on)
    {
        if (on != m_Unblended) return;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        m_Unblended = !on;
    }

    /// <summary>Whether an opaque lit or unlit surface in this variant, at this colour's alpha, writes alpha 1 everywhere.</summary>
    private static bool WritesOpaque(Material material, SurfaceVariant variant, float alpha)
        => alpha >= 1f && !material.IsTransparent && (variant & (SurfaceVariant.Textured | SurfaceVariant.VertexColor)) == 0
            && material.Shader.Program is ShaderProgramKind.Lit or ShaderProgramKind.Unlit;

    /// <summary>
    /// Whether a mesh renderer's slot can join an instanced batch: a lit or unlit material, and no
    /// property block that changes more than its colour (the colour travels with the instance).
    /// </summary>
    internal static bool CanInstance(Material material, MaterialPropertyBlock? block)
        => material.Shader.Program is ShaderProgramKind.Lit or ShaderProgramKind.Unlit && (block == null || block.ChangesOnlyColor(material));

    /// <summary>Starts a batch of copies of one mesh part with one material.</summary>
    public void BeginInstances(Mesh mesh, int subMesh, Material material)
    {
        m_InstanceMesh = mesh;
        m_InstanceSlot = subMesh;
        m_InstanceMaterial = material;
        m_InstanceCount = 0;
        m_OneTint = true;
        m_AllRigid = true;
        m_LeastAlpha = 1f;
    }

    /// <summary>Adds a copy: its pose and its tint.</summary>
    public void AddInstance(in Matrix4x4 localToWorld, Color tint)
    {
        int at = m_InstanceCount * InstanceBuffers.FLOATS;
        if (at + InstanceBuffers.FLOATS > m_InstanceData.Length) Array.Resize(ref m_InstanceData, m_InstanceData.Length * 2);
        var m = DeviceSpace.Model(localToWorld);
        var d = m_InstanceData.AsSpan(at, InstanceBuffers.FLOATS);
        // Columns of the model matrix, as the device reads a matrix attribute; the bottom row of a
        // pose is always 0, 0, 0, 1 and carries the tint instead.
        d[0] = m.M11; d[1] = m.M21; d[2] = m.M31; d[3] = tint.r;
        d[4] = m.M12; d[5] = m.M22; d[6] = m.M32; d[7] = tint.g;
        d[8] = m.M13; d[9] = m.M23; d[10] = m.M33; d[11] = tint.b;
        d[12] = m.M14; d[13] = m.M24; d[14] = m.M34; d[15] = tint.a;
        if (m_InstanceCount == 0) m_FirstTint = tint;
        else if (tint != m_FirstTint) m_OneTint = false;
        m_LeastAlpha = MathF.Min(m_LeastAlpha, tint.a);
        if (m_AllRigid && !IsRigid(localToWorld)) m_AllRigid = false;
        m_InstanceCount++;
    }

    /// <summary>
    /// Whether a pose is a rotation (or a mirror) with one scale on every axis: its own rotation part
    /// then turns normals as its inverse's transpose would, up to a length the normalisation removes.
    /// </summary>
    internal static bool IsRigid(in Matrix4x4 m)
    {
        const float TOLERANCE = 1e-4f;
        float xx = m.m00 * m.m00 + m.m10 * m.m10 + m.m20 * m.m20;
        float yy = m.m01 * m.m01 + m.m11 * m.m11 + m.m21 * m.m21;
        float zz = m.m02 * m.m02 + m.m12 * m.m12 + m.m22 * m.m22;
        float xy = m.m00 * m.m01 + m.m10 * m.m11 + m.m20 * m.m21;
        float yz = m.m01 * m.m02 + m.m11 * m.m12 + m.m21 * m.m22;
        float zx = m.m02 * m.m00 + m.m12 * m.m10 + m.m22 * m.m20;
        float limit = TOLERANCE * xx;
        return xx > 0f && MathF.Abs(yy - xx) <= limit && MathF.Abs(zz - xx) <= limit
            && MathF.Abs(xy) <= limit && MathF.Abs(yz) <= limit && MathF.Abs(zx) <= limit;
    }

    /// <summary>Draws the batch's copies in one instanced draw, in the order they were added.</summary>
    public unsafe void EndInstances()
    {
        var mesh = m_InstanceMesh!;
        var material = m_InstanceMaterial!;
        int count = m_InstanceCount;
        m_InstanceMesh = null;
        m_InstanceMaterial = null;
        if (count == 0) return;
        var parts = GpuResources.GetMesh(mesh);
        if (m_InstanceSlot >= parts.Length || parts[m_InstanceSlot].VaoId == 0) return;
        var part = parts[m_InstanceSlot];
        var variant = Variant(material, null, part) | SurfaceVariant.Instanced
            | (m_OneTint ? SurfaceVariant.None : SurfaceVariant.InstanceTint) | (m_AllRigid && material.Shader.Program == ShaderProgramKind.Lit ? SurfaceVariant.InstanceRigid : SurfaceVariant.None);
        var program = GpuResources.Program(material.Shader.Program, variant);
        Bind(material, null, program);
        Blend(!WritesOpaque(material, variant, m_LeastAlpha));
        if (m_OneTint && m_FirstTint != material.Color)
        {
            // The copies share a block's colour: the uniform carries it, and must not stay bound for the material.
            program.SetVector(program.Location(Material.COLOR_ID), m_FirstTint);
            m_BoundMaterial = null;
        }
        uint buffer = InstanceBuffers.Upload(m_InstanceData.AsSpan(0, count * InstanceBuffers.FLOATS));
        bool transparent = material.IsTransparent;
        if (transparent) Rlgl.DisableDepthMask();

        Rlgl.EnableShader(program.Shader.Id);
        if (program.Mvp >= 0)
            Rlgl.SetUniformMatrix(program.Mvp, System.Numerics.Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m_BoundTexture.Id);
        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.EnableVertexBuffer(buffer);
        for (int c = 0; c < 4; c++) InstanceAttribute(program.InstanceTransform + c, 4, c * 4);
        if (part.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, part.VertexCount, count);
        // The mesh's vertex array keeps no instance attribute for its plain draws.
        for (int c = 0; c < 4; c++) DisableAttribute(program.InstanceTransform + c);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        if (transparent) Rlgl.EnableDepthMask();
        RenderCounters.AddDraw((long)part.TriangleCount * count);
    }

    private static void InstanceAttribute(int location, int components, int offsetFloats)
    {
        if (location < 0) return;
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.SetVertexAttribute((uint)location, components, RL_FLOAT, false, InstanceBuffers.STRIDE, offsetFloats * sizeof(float));
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
    }

    private static void DisableAttribute(int location)
    {
        if (location < 0) return;
        Rlgl.SetVertexAttributeDivisor((uint)location, 0);
        Rlgl.DisableVertexAttribute((uint)location);
    }

    private const int RL_FLOAT = 0x1406;

    public void EndFrame()
    {
        DeviceBatch.Flush();
        Blend(true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material? material, MaterialPropertyBlock? block, in Matrix4x4 localToWorld)
    {
        var parts = GpuResources.GetMesh(mesh);
        if (subMesh >= parts.Length || parts[subMesh].VaoId == 0) return;
        material ??= Material.DefaultLit;
        var variant = Variant(material, block, parts[subMesh]);
        var program = Bind(material, block, GpuResources.Program(material.Shader.Program, variant));
        float alpha = block != null && block.TryGetValue(Material.COLOR_ID, out var c) ? c.w : material.Color.a;
        Blend(!WritesOpaque(material, variant, alpha));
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
        var program = Bind(sky, null, GpuResources.SkyProgram());
        // The sky writes alpha 1.
        Blend(false);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.DrawMesh(parts[0], program.NativeMaterial, DeviceSpace.Model(pose));
        RenderCounters.AddDraw(parts[0].TriangleCount);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The surface variant that draws a mesh part with a material (and block) under this camera's fog.</summary>
    private unsafe SurfaceVariant Variant(Material material, MaterialPropertyBlock? block, in Raylib_cs.Mesh part)
        => m_FogVariant
            | (MainTexture(material, block) != null ? SurfaceVariant.Textured : SurfaceVariant.None)
            | (part.Colors != null ? SurfaceVariant.VertexColor : SurfaceVariant.None);

    private static Texture? MainTexture(Material material, MaterialPropertyBlock? block)
        => block != null && block.TryGetTexture(Material.MAIN_TEX_ID, out var t) ? t : material.GetTexture(Material.MAIN_TEX_ID);

    /// <summary>Sets the program's uniforms from the material and block, skipping an unchanged material.</summary>
    private GpuProgram Bind(Material material, MaterialPropertyBlock? block, GpuProgram program)
    {
        if (program.FrameStamp != m_FrameStamp) SetFrameUniforms(program);
        var shader = material.Shader;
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
        // The immediate batch always carries texture coordinates and colours.
        var variant = m_FogVariant | SurfaceVariant.Textured | SurfaceVariant.VertexColor;
        var program = Bind(material, block, GpuResources.Program(material.Shader.Program, variant));
        Blend(true);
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
