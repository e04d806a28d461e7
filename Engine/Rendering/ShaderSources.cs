namespace Engine;

/// <summary>The engine's GLSL programs (OpenGL 3.3). Positions arrive in device space.</summary>
internal static class ShaderSources
{
    private const string FOG = @"
uniform vec4 u_FogColor;
uniform vec4 u_FogParams; // mode (0 off, 1 linear, 2 exp, 3 exp2), start, end, density
uniform vec3 u_CameraPos;
float fogVisibility(vec3 worldPos)
{
    float d = length(worldPos - u_CameraPos);
    if (u_FogParams.x < 0.5) return 1.0;
    if (u_FogParams.x < 1.5)
    {
        float span = u_FogParams.z - u_FogParams.y;
        return span <= 0.0 ? step(d, u_FogParams.z) : clamp((u_FogParams.z - d) / span, 0.0, 1.0);
    }
    if (u_FogParams.x < 2.5) return clamp(exp(-u_FogParams.w * d), 0.0, 1.0);
    float e = u_FogParams.w * d;
    return clamp(exp(-e * e), 0.0, 1.0);
}
";

    // Instanced programs take the tint per instance; the others from the material's uniform.
    private const string SURFACE_INPUTS = @"
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
#ifdef INSTANCED
flat in vec4 fragTint;
#define _Color fragTint
#else
uniform vec4 _Color;
#endif
";

    /// <summary>
    /// The same surface, one draw for many copies: each instance brings its model matrix with its
    /// tint in the bottom row (a pose's bottom row is always 0, 0, 0, 1, so the four floats are
    /// free, and the instance stays sixteen floats). The normal matrix is the model's cofactor
    /// matrix (the inverse's transpose up to scale, which the normalisation removes), turned round
    /// where the pose mirrors.
    /// </summary>
    public const string INSTANCED_SURFACE_VERTEX = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
flat out vec4 fragTint;
void main()
{
    mat3 m = mat3(instanceTransform);
    vec3 world = m * vertexPosition + instanceTransform[3].xyz;
    mat3 n = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
    if (dot(m[0], n[0]) < 0.0) n = -n;
    fragPosition = world;
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    fragNormal = normalize(n * vertexNormal);
    fragTint = vec4(instanceTransform[0].w, instanceTransform[1].w, instanceTransform[2].w, instanceTransform[3].w);
    gl_Position = mvp * vec4(world, 1.0);
}
";

    /// <summary>A fragment program's source for instanced drawing.</summary>
    public static string Instanced(string fragment) => fragment.Replace("#version 330\n", "#version 330\n#define INSTANCED\n", StringComparison.Ordinal);

    public const string SURFACE_VERTEX = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LIT_FRAGMENT = @"#version 330
" + SURFACE_INPUTS + @"uniform vec4 _EmissionColor;
uniform vec3 u_LightDir;
uniform vec4 u_LightColor;
uniform vec4 u_Ambient;
out vec4 finalColor;
" + FOG + @"
void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * _Color * fragColor;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -u_LightDir), 0.0);
    vec3 lit = albedo.rgb * (u_Ambient.rgb + u_LightColor.rgb * diffuse) + _EmissionColor.rgb;
    finalColor = vec4(mix(u_FogColor.rgb, lit, fogVisibility(fragPosition)), albedo.a);
}
";

    public const string UNLIT_FRAGMENT = @"#version 330
" + SURFACE_INPUTS + @"out vec4 finalColor;
" + FOG + @"
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
    finalColor = vec4(mix(u_FogColor.rgb, c.rgb, fogVisibility(fragPosition)), c.a);
}
";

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
