namespace Engine;

/// <summary>The engine's GLSL programs (OpenGL 3.3). Positions arrive in device space.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// What every surface variant declares: fog by the scene's mode, chosen when the program is built
    /// (FOG_LINEAR, FOG_EXP or FOG_EXP2; none when off), since the software rasteriser runs every
    /// instruction of a program, taken branch or not; and PLAIN for a surface whose albedo is one
    /// colour per draw or per copy (no texture, no vertex colours).
    /// </summary>
    private const string COMMON = @"
#if defined(FOG_LINEAR) || defined(FOG_EXP) || defined(FOG_EXP2)
#define FOG_ON
#endif
#if !defined(TEXTURED) && !defined(VERTEX_COLOR)
#define PLAIN
#endif
";

    /// <summary>
    /// The vertex program's side. The fragment programs read no uniforms: the software rasteriser
    /// fetches a uniform lane by lane for every group of pixels, which cost more than all the rest
    /// of the surface's arithmetic, while a flat varying is one value a triangle. So the vertex
    /// program hands on the draw's constants flat, and on a plain surface it computes the lit colour
    /// itself (affine in the diffuse term, so interpolating it equals lighting each pixel).
    /// </summary>
    private const string SURFACE_OUTPUTS = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
#ifndef INSTANCE_TINT
uniform vec4 _Color;
#endif
#ifdef FOG_ON
uniform vec4 u_FogColor;
// The mode's constants folded on the CPU (SceneDrawer.FogTerms).
uniform vec4 u_FogParams;
uniform vec3 u_CameraPos;
out vec3 fragFogVector;
flat out vec3 fragFogColor;
flat out vec2 fragFogTerms;
#endif
#ifdef TEXTURED
out vec2 fragTexCoord;
#endif
#ifdef VERTEX_COLOR
out vec4 fragColor;
#endif
#ifdef LIT
uniform vec3 u_LightDir;
uniform vec4 u_LightColor;
uniform vec4 u_Ambient;
uniform vec4 _EmissionColor;
#endif
#if defined(PLAIN) && defined(LIT)
out vec3 fragShade;
#elif defined(PLAIN)
flat out vec3 fragShade;
#endif
#ifdef PLAIN
flat out float fragAlpha;
#else
flat out vec4 fragTint;
#endif
#if !defined(PLAIN) && defined(LIT)
out vec3 fragLight;
flat out vec3 fragEmission;
#endif
void writeSurface(vec3 world, vec3 normal, vec4 tint)
{
#ifdef FOG_ON
    fragFogVector = world - u_CameraPos;
    fragFogColor = u_FogColor.rgb;
    fragFogTerms = u_FogParams.xy;
#endif
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
#endif
#ifdef VERTEX_COLOR
    fragColor = vertexColor;
#endif
#ifdef LIT
    vec3 light = u_Ambient.rgb + u_LightColor.rgb * max(dot(normalize(normal), -u_LightDir), 0.0);
#endif
#ifdef PLAIN
#ifdef LIT
    vec3 shade = tint.rgb * light + _EmissionColor.rgb;
#else
    vec3 shade = tint.rgb;
#endif
#ifdef FOG_ON
    // Less the fog colour: the pixel then only scales it by the visibility and adds the fog back.
    shade -= u_FogColor.rgb;
#endif
    fragShade = shade;
    fragAlpha = tint.a;
#else
    fragTint = tint;
#ifdef LIT
    fragLight = light;
    fragEmission = _EmissionColor.rgb;
#endif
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
#ifdef INSTANCE_TINT
    vec4 tint = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w);
#else
    vec4 tint = _Color;
#endif
#if defined(LIT) && defined(INSTANCE_RIGID)
    writeSurface(world, m * vertexNormal, tint);
#elif defined(LIT)
    mat3 n = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    if (dot(m[0], n[0]) < 0.0) n = -n;
    writeSurface(world, n * vertexNormal, tint);
#else
    writeSurface(world, vec3(0.0), tint);
#endif
    gl_Position = mvp * vec4(world, 1.0);
}
";

    private const string SURFACE_VERTEX = @"
uniform mat4 matModel;
uniform mat4 matNormal;
void main()
{
    writeSurface(vec3(matModel * vec4(vertexPosition, 1.0)), vec3(matNormal * vec4(vertexNormal, 0.0)), _Color);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The fragment program, lit or not. The sun's diffuse term comes per vertex: the surfaces have
    /// no highlight, and on the engine's meshes (flat faces, or rounds of many segments) it differs
    /// from a per-pixel term by less than a step of colour.
    /// </summary>
    private const string SURFACE_FRAGMENT = @"
#ifdef FOG_ON
in vec3 fragFogVector; // from the camera to the pixel
flat in vec3 fragFogColor;
flat in vec2 fragFogTerms;
// Linear fog is clamp(d * x + y), exp fog exp2(d * x), exp2 fog exp2(d^2 * x).
float fogVisibility()
{
#if defined(FOG_LINEAR)
    return clamp(length(fragFogVector) * fragFogTerms.x + fragFogTerms.y, 0.0, 1.0);
#elif defined(FOG_EXP)
    return clamp(exp2(length(fragFogVector) * fragFogTerms.x), 0.0, 1.0);
#else
    return clamp(exp2(dot(fragFogVector, fragFogVector) * fragFogTerms.x), 0.0, 1.0);
#endif
}
#endif
#ifdef TEXTURED
in vec2 fragTexCoord;
uniform sampler2D texture0;
#endif
#ifdef VERTEX_COLOR
in vec4 fragColor;
#endif
#if defined(PLAIN) && defined(LIT)
in vec3 fragShade; // the lit colour, less the fog colour under fog
#elif defined(PLAIN)
flat in vec3 fragShade;
#endif
#ifdef PLAIN
flat in float fragAlpha;
#else
flat in vec4 fragTint;
#endif
#if !defined(PLAIN) && defined(LIT)
in vec3 fragLight;
flat in vec3 fragEmission;
#endif
out vec4 finalColor;
void main()
{
#ifdef PLAIN
#ifdef FOG_ON
    finalColor = vec4(fragFogColor + fragShade * fogVisibility(), fragAlpha);
#else
    finalColor = vec4(fragShade, fragAlpha);
#endif
#else
    vec4 albedo = fragTint;
#ifdef TEXTURED
    albedo *= texture(texture0, fragTexCoord);
#endif
#ifdef VERTEX_COLOR
    albedo *= fragColor;
#endif
    vec3 c = albedo.rgb;
#ifdef LIT
    c = c * fragLight + fragEmission;
#endif
#ifdef FOG_ON
    c = mix(fragFogColor, c, fogVisibility());
#endif
    finalColor = vec4(c, albedo.a);
#endif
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
        string head = defines.ToString() + COMMON;
        string vertex = head + SURFACE_OUTPUTS + ((variant & SurfaceVariant.Instanced) != 0 ? INSTANCED_SURFACE_VERTEX : SURFACE_VERTEX);
        return (vertex, head + SURFACE_FRAGMENT);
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
