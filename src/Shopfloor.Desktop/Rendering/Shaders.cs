namespace Shopfloor.Desktop;

/// <summary>The GLSL programs of the 3D view: the lit shapes and the sun's depth pass.</summary>
internal static class Shaders
{
    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
out vec4 fragLight;
void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragTexCoord = vertexTexCoord;
    fragLight = lightVP * wp;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
in vec4 fragLight;
uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;
uniform vec3 sunDir;        // the way the sunlight travels
uniform vec3 sunColor;
uniform vec3 skyColor;      // fill from above
uniform vec3 groundColor;   // warm bounce from below
uniform float shadowOn;
uniform float shadowTexel;
uniform vec3 fogColor;
uniform vec3 viewPos;
uniform vec2 fogRange;
out vec4 finalColor;

float sunVisible(vec3 n)
{
    if (shadowOn < 0.5) return 1.0;
    vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float slope = 1.0 - clamp(dot(n, -sunDir), 0.0, 1.0);
    float bias = 0.0015 + 0.004 * slope;
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        {
            float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
            lit += (p.z - bias > d) ? 0.0 : 1.0;
        }
    return lit / 9.0;
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 n = normalize(fragNormal);
    float ndl = dot(n, -sunDir);
    // wrapped diffuse: the terminator is soft and the dark side is not black
    float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
    float vis = sunVisible(n);
    float sun = diffuse * mix(0.35, 1.0, vis);
    vec3 fill = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = base.rgb * (fill + sunColor * sun);
    // a touch of rim light keeps silhouettes readable against the floor
    vec3 v = normalize(viewPos - fragPos);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.12;
    lit += rim * skyColor;
    float dist = length(viewPos - fragPos);
    float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(lit, fogColor, fog * 0.6), base.a);
}
";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";
}
