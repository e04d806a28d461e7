namespace Engine;

/// <summary>The engine's GLSL programs (OpenGL 3.3). Positions arrive in device space.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Fog by the scene's mode, chosen when the program is built (FOG_LINEAR, FOG_EXP or FOG_EXP2;
    /// none when off): the software rasteriser runs every instruction of a program, taken branch or not.
    /// </summary>
    private const string FOG = @"
#if defined(FOG_LINEAR) || defined(FOG_EXP) || defined(FOG_EXP2)
#define FOG_ON
uniform vec4 u_FogColor;
uniform vec4 u_FogParams; // mode, start, end, density
uniform vec3 u_CameraPos;
float fogVisibility(vec3 worldPos)
{
    float d = length(worldPos - u_CameraPos);
#if defined(FOG_LINEAR)
    float span = u_FogParams.z - u_FogParams.y;
    return span <= 0.0 ? step(d, u_FogParams.z) : clamp((u_FogParams.z - d) / span, 0.0, 1.0);
#elif defined(FOG_EXP)
    return clamp(exp(-u_FogParams.w * d), 0.0, 1.0);
#else
    float e = u_FogParams.w * d;
    return clamp(exp(-e * e), 0.0, 1.0);
#endif
}
#define APPLY_FOG(c) mix(u_FogColor.rgb, c, fogVisibility(fragPosition))
#else
#define APPLY_FOG(c) (c)
#endif
";

    // A surface reads only what its program variant needs: the texture when the material has one
    // (TEXTURED), the mesh's colours when it has them (VERTEX_COLOR), the position when fog needs
    // it. Instanced programs whose copies differ in colour take the tint per instance; the others
    // from the material's uniform (a varying costs the software rasteriser on every triangle).
    private const string SURFACE_INPUTS = @"
#ifdef FOG_ON
in vec3 fragPosition;
#endif
#ifdef TEXTURED
in vec2 fragTexCoord;
uniform sampler2D texture0;
#endif
#ifdef VERTEX_COLOR
in vec4 fragColor;
#endif
#ifdef LIT
in float fragDiffuse;
#endif
#ifdef INSTANCE_TINT
flat in vec4 fragTint;
#define _Color fragTint
#else
uniform vec4 _Color;
#endif
vec4 surfaceColor()
{
#ifdef TEXTURED
    vec4 c = texture(texture0, fragTexCoord) * _Color;
#else
    vec4 c = _Color;
#endif
#ifdef VERTEX_COLOR
    c *= fragColor;
#endif
    return c;
}
";

    /// <summary>The varyings both surface vertex programs write, by variant.</summary>
    private const string SURFACE_OUTPUTS = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
#ifdef FOG_ON
out vec3 fragPosition;
#endif
#ifdef TEXTURED
out vec2 fragTexCoord;
#endif
#ifdef VERTEX_COLOR
out vec4 fragColor;
#endif
#ifdef LIT
uniform vec3 u_LightDir;
out float fragDiffuse;
#endif
#ifdef INSTANCE_TINT
flat out vec4 fragTint;
#endif
void writeSurface(vec3 world, vec3 normal)
{
#ifdef FOG_ON
    fragPosition = world;
#endif
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
#endif
#ifdef VERTEX_COLOR
    fragColor = vertexColor;
#endif
#ifdef LIT
    fragDiffuse = max(dot(normalize(normal), -u_LightDir), 0.0);
#endif
}
";

    /// <summary>
    /// The same surface, one draw for many copies: each instance brings its model matrix with its
    /// tint in the bottom row (a pose's bottom row is always 0, 0, 0, 1, so the four floats are
    /// free, and the instance stays sixteen floats). The normal matrix is the model's cofactor
    /// matrix (the inverse's transpose up to scale, which the normalisation removes), turned round
    /// where the pose mirrors; where every copy's pose is rigid up to one scale (INSTANCE_RIGID),
    /// the pose itself, which saves three cross products a vertex.
    /// </summary>
    private const string INSTANCED_SURFACE_VERTEX = @"
// A fixed place past the mesh's own attributes: a variant that reads fewer of them must not let
// the linker put the instance matrix where the mesh's vertex array keeps its texture coordinates.
layout(location = 10) in mat4 instanceTransform;
void main()
{
    mat3 m = mat3(instanceTransform);
    vec3 world = m * vertexPosition + instanceTransform[3].xyz;
#if defined(LIT) && defined(INSTANCE_RIGID)
    writeSurface(world, m * vertexNormal);
#elif defined(LIT)
    mat3 n = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    if (dot(m[0], n[0]) < 0.0) n = -n;
    writeSurface(world, n * vertexNormal);
#else
    writeSurface(world, vec3(0.0));
#endif
#ifdef INSTANCE_TINT
    fragTint = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w);
#endif
    gl_Position = mvp * vec4(world, 1.0);
}
";

    private const string SURFACE_VERTEX = @"
uniform mat4 matModel;
uniform mat4 matNormal;
void main()
{
    writeSurface(vec3(matModel * vec4(vertexPosition, 1.0)), vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The sun's diffuse term comes per vertex: the surfaces have no highlight, and on the engine's
    /// meshes (flat faces, or rounds of many segments) it differs from a per-pixel term by less than a
    /// step of colour, while the software rasteriser interpolates one value instead of a normal and
    /// skips a normalisation per pixel.
    /// </summary>
    private const string LIT_FRAGMENT = @"
uniform vec4 _EmissionColor;
uniform vec4 u_LightColor;
uniform vec4 u_Ambient;
out vec4 finalColor;
void main()
{
    vec4 albedo = surfaceColor();
    vec3 lit = albedo.rgb * (u_Ambient.rgb + u_LightColor.rgb * fragDiffuse) + _EmissionColor.rgb;
    finalColor = vec4(APPLY_FOG(lit), albedo.a);
}
";

    private const string UNLIT_FRAGMENT = @"
out vec4 finalColor;
void main()
{
    vec4 c = surfaceColor();
    finalColor = vec4(APPLY_FOG(c.rgb), c.a);
}
";

    /// <summary>The vertex and fragment sources of a lit or unlit surface variant.</summary>
    public static (string Vertex, string Fragment) Surface(bool lit, SurfaceVariant variant)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if (lit) defines.Append("#define LIT\n");
        if ((variant & SurfaceVariant.Textured) != 0) defines.Append("#define TEXTURED\n");
        if ((variant & SurfaceVariant.VertexColor) != 0) defines.Append("#define VERTEX_COLOR\n");
        if ((variant & SurfaceVariant.InstanceTint) != 0) defines.Append("#define INSTANCE_TINT\n");
        if ((variant & SurfaceVariant.InstanceRigid) != 0) defines.Append("#define INSTANCE_RIGID\n");
        switch (variant & SurfaceVariant.FogMask)
        {
            case SurfaceVariant.FogLinear: defines.Append("#define FOG_LINEAR\n"); break;
            case SurfaceVariant.FogExp: defines.Append("#define FOG_EXP\n"); break;
            case SurfaceVariant.FogExp2: defines.Append("#define FOG_EXP2\n"); break;
        }
        string head = defines.ToString() + FOG;
        string vertex = head + SURFACE_OUTPUTS + ((variant & SurfaceVariant.Instanced) != 0 ? INSTANCED_SURFACE_VERTEX : SURFACE_VERTEX);
        return (vertex, head + SURFACE_INPUTS + (lit ? LIT_FRAGMENT : UNLIT_FRAGMENT));
    }

    public const string SKY_VERTEX = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 direction;
void main()
{
    direction = vertexPosition;
    // On the far plane: drawn after the opaque geometry, the sky fills only what nothing covers.
    vec4 p = mvp * vec4(vertexPosition, 1.0);
    gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
}
";

    public const string SKY_FRAGMENT = @"#version 330
in vec3 direction;
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform float _Exponent;
out vec4 finalColor;
void main()
{
    float h = normalize(direction).y;
    float t = pow(clamp(abs(h), 0.0, 1.0), 1.0 / max(_Exponent, 0.01));
    vec3 c = h >= 0.0 ? mix(_HorizonColor.rgb, _SkyColor.rgb, t) : mix(_HorizonColor.rgb, _GroundColor.rgb, t);
    finalColor = vec4(c, 1.0);
}
";
}

/// <summary>What a surface program variant reads and computes, chosen per draw from the material, the mesh and the scene.</summary>
[Flags]
internal enum SurfaceVariant
{
    None = 0,
    /// <summary>The material (or its block) has a main texture; without one the white texture changes nothing.</summary>
    Textured = 1,
    /// <summary>The mesh has vertex colours (the immediate batch always has).</summary>
    VertexColor = 2,
    /// <summary>Drawn instanced, the pose per instance.</summary>
    Instanced = 4,
    /// <summary>Instanced with a tint per instance.</summary>
    InstanceTint = 8,
    /// <summary>Instanced, every copy's pose a rotation or mirror with one scale on all axes.</summary>
    InstanceRigid = 64,
    FogLinear = 16,
    FogExp = 32,
    FogExp2 = 48,
    FogMask = 48,
}
