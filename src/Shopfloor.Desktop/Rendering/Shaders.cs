namespace Shopfloor.Desktop;

/// <summary>The GLSL programs of the 3D view: the lit shapes and the sun's depth pass.</summary>
internal static class Shaders
{
    // Shapes are drawn in batches: one instance matrix per shape, with the shape's colour carried in the
    // matrix's last row (model matrices are affine, so that row is free). Attribute locations are fixed so
    // both programs agree on them.
    public const string LitVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 8) in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
flat out vec4 fragTint;
void main()
{
    mat4 m = instanceTransform;
    fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    vec4 wp = m * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    // the inverse transpose of a rotation times a scale is the same rotation over the scale
    mat3 r = mat3(m);
    vec3 s2 = vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]));
    fragNormal = normalize(r * (vertexNormal / s2));
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * wp;
}
";

    // The same outputs from shapes already put into world space on the CPU, many shapes to a draw: the tint
    // comes with every vertex (all vertices of a shape carry the same one).
    public const string WorldLitVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
uniform mat4 mvp;
out vec3 fragPos;
out vec3 fragNormal;
out vec2 fragTexCoord;
flat out vec4 fragTint;
void main()
{
    fragTint = vertexColor;
    fragPos = vertexPosition;
    fragNormal = vertexNormal;
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The lit fragment program in its variants: with or without a picture, with or without the shadow map
    /// lookup (software GL runs both sides of a branch, so what a batch does not need is left out entirely),
    /// and with the shadows of still and of moving shapes in one map or in two (<paramref name="twoMaps"/>: the
    /// still layer's map in shadowMap, the moving shapes' in liveShadow; a point is lit where both let the sun through).
    /// </summary>
    public static string LitFragment(bool textured, bool shadowed, bool hardwareCompare = false, bool twoMaps = false) =>
        "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (shadowed ? "#define SHADOWED\n" : "") +
        (hardwareCompare ? "#define COMPARE\n" : "") + (shadowed && twoMaps ? "#define TWO_MAPS\n" : "") + LitFragmentBody;

    private const string LitFragmentBody = @"
in vec3 fragPos;
in vec3 fragNormal;
in vec2 fragTexCoord;
flat in vec4 fragTint;
uniform mat4 lightVP;
uniform sampler2D texture0;
#ifdef COMPARE
uniform sampler2DShadow shadowMap;
uniform sampler2DShadow liveShadow;
#else
uniform sampler2D shadowMap;
uniform sampler2D liveShadow;
#endif
uniform vec3 sunDir;        // the way the sunlight travels
uniform vec3 sunColor;
uniform vec3 skyColor;      // fill from above
uniform vec3 groundColor;   // warm bounce from below
uniform float shadowTexel;
uniform vec3 fogColor;
uniform vec3 viewPos;
uniform vec2 fogRange;
layout(location = 0) out vec4 finalColor;
// into the still layer's second picture: the normal (folded onto a square) and whether the shadow map is read
layout(location = 1) out vec4 layerNormal;

vec2 foldNormal(vec3 n)
{
    n /= abs(n.x) + abs(n.y) + abs(n.z);
    vec2 f = n.z >= 0.0 ? n.xy : (1.0 - abs(n.yx)) * vec2(n.x >= 0.0 ? 1.0 : -1.0, n.y >= 0.0 ? 1.0 : -1.0);
    return f * 0.5 + 0.5;
}

#ifdef SHADOWED
#ifdef COMPARE
// the depth texture compares and blends its four nearest texels itself
#define LIT(map) (texture(map, vec3(p.xy, p.z - bias)) * 4.0)
#else
// four taps half a texel apart: soft edges at a quarter of the cost of a 3 x 3 filter
#define LIT(map) (step(p.z - bias, texture(map, p.xy + vec2(-h, -h)).r) + step(p.z - bias, texture(map, p.xy + vec2( h, -h)).r) \
                + step(p.z - bias, texture(map, p.xy + vec2(-h,  h)).r) + step(p.z - bias, texture(map, p.xy + vec2( h,  h)).r))
#endif
#endif

float sunVisible(float ndl)
{
#ifdef SHADOWED
    vec4 l = lightVP * vec4(fragPos, 1.0);
    vec3 p = l.xyz * 0.5 + 0.5;
    float bias = 0.0015 + 0.004 * (1.0 - clamp(ndl, 0.0, 1.0));
    float h = shadowTexel * 0.75;
#ifdef TWO_MAPS
    // lit in both: as in the still layer's relighting, meeting soft edges darken each other as one shadow's would
    float lit = max(LIT(shadowMap) + LIT(liveShadow) - 4.0, 0.0);
#else
    float lit = LIT(shadowMap);
#endif
    // outside the map there is no shadow
    float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0) * step(p.z, 1.0);
    return mix(1.0, lit * 0.25, inside);
#else
    return 1.0;
#endif
}

void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragTexCoord) * fragTint;
#else
    vec4 base = fragTint;
#endif
    vec3 n = normalize(fragNormal);
    float ndl = dot(n, -sunDir);
    // wrapped diffuse: the terminator is soft and the dark side is not black
    float diffuse = clamp((ndl + 0.25) * 0.8, 0.0, 1.0);
    float sun = diffuse * mix(0.35, 1.0, sunVisible(ndl));
    vec3 fill = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = base.rgb * (fill + sunColor * sun);
    // far away the floor fades a little into the sky colour
    float fog = clamp((length(viewPos - fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    finalColor = vec4(mix(lit, fogColor, fog * 0.6), base.a);
#ifdef SHADOWED
    layerNormal = vec4(foldNormal(n), 1.0, 1.0);
#else
    layerNormal = vec4(0.5, 0.5, 0.0, 1.0);
#endif
}
";

    /// <summary>
    /// The still layer copied back to the window: its colour, and its depth so that what moves is hidden behind
    /// what stands still. Drawn over the whole window with raylib's 2D vertex program.
    /// </summary>
    public const string LayerCopyFragment = @"#version 330
uniform sampler2D texture0;    // the layer's colour
uniform sampler2D layerDepth;
uniform vec2 layerSize;
out vec4 finalColor;
void main()
{
    vec2 uv = gl_FragCoord.xy / layerSize;
    finalColor = vec4(texture(texture0, uv).rgb, 1.0);
    gl_FragDepth = texture(layerDepth, uv).r;
}
";

    /// <summary>
    /// The still layer copied back where the shadows of moving shapes fall on it. The layer was lit with the
    /// shadows of still shapes only; the surface it shows (place from the depth, normal from the layer's second
    /// picture) is lit again in the sunlight that both the still shapes' map and the moving shapes' map
    /// (shadowMap) let through, relative to the still one. The lighting is the same sum as in the lit program, so the ratio of the two needs no colour.
    /// </summary>
    public static string LayerShadeFragment(bool hardwareCompare) =>
        "#version 330\n" + (hardwareCompare ? "#define COMPARE\n" : "") + LayerShadeBody;

    private const string LayerShadeBody = @"
uniform sampler2D texture0;    // the layer's colour
uniform sampler2D layerDepth;
uniform sampler2D layerNormal;
#ifdef COMPARE
uniform sampler2DShadow stillShadow;
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D stillShadow;
uniform sampler2D shadowMap;
#endif
uniform vec2 layerSize;
uniform mat4 invViewProj;
uniform mat4 lightVP;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;
uniform float shadowTexel;
uniform vec3 fogColor;
uniform vec3 viewPos;
uniform vec2 fogRange;
out vec4 finalColor;

#ifdef COMPARE
float visible(sampler2DShadow map, vec3 p, float bias) { return texture(map, vec3(p.xy, p.z - bias)); }
#else
float visible(sampler2D map, vec3 p, float bias)
{
    float h = shadowTexel * 0.75;
    return 0.25 * (step(p.z - bias, texture(map, p.xy + vec2(-h, -h)).r)
                 + step(p.z - bias, texture(map, p.xy + vec2( h, -h)).r)
                 + step(p.z - bias, texture(map, p.xy + vec2(-h,  h)).r)
                 + step(p.z - bias, texture(map, p.xy + vec2( h,  h)).r));
}
#endif

vec3 unfoldNormal(vec2 e)
{
    vec2 f = e * 2.0 - 1.0;
    vec3 n = vec3(f, 1.0 - abs(f.x) - abs(f.y));
    float t = clamp(-n.z, 0.0, 1.0);
    n.x += n.x >= 0.0 ? -t : t;
    n.y += n.y >= 0.0 ? -t : t;
    return normalize(n);
}

void main()
{
    vec2 uv = gl_FragCoord.xy / layerSize;
    vec3 colour = texture(texture0, uv).rgb;
    float depth = texture(layerDepth, uv).r;
    gl_FragDepth = depth;
    vec4 tag = texture(layerNormal, uv);
    if (depth < 1.0 && tag.b > 0.5)
    {
        vec4 w = invViewProj * vec4(uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
        vec3 pos = w.xyz / w.w;
        vec3 n = unfoldNormal(tag.rg);
        float ndl = dot(n, -sunDir);
        vec4 l = lightVP * vec4(pos, 1.0);
        vec3 p = l.xyz * 0.5 + 0.5;
        float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0) * step(p.z, 1.0);
        float bias = 0.0015 + 0.004 * (1.0 - clamp(ndl, 0.0, 1.0));
        float still = mix(1.0, visible(stillShadow, p, bias), inside);
        // lit in both maps: where a shadow of each meets the other (a person partly at rest), their soft edges
        // darken each other as one shadow would have; inside either shadow or beside it this is exact
        float every = max(still + mix(1.0, visible(shadowMap, p, bias), inside) - 1.0, 0.0);
        float diffuse = clamp((ndl + 0.25) * 0.8, 0.0, 1.0);
        vec3 fill = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
        vec3 before = fill + sunColor * diffuse * mix(0.35, 1.0, still);
        vec3 after = fill + sunColor * diffuse * mix(0.35, 1.0, every);
        vec3 ratio = after / max(before, vec3(1e-4));
        float fog = 0.6 * clamp((length(viewPos - pos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        // colour = mix(lit, fog colour, fog): only the lit part takes the ratio
        colour = colour + (colour - fogColor * fog) * (ratio - 1.0);
    }
    finalColor = vec4(colour, 1.0);
}
";

    public const string DepthVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 8) in mat4 instanceTransform;
uniform mat4 mvp;
void main()
{
    mat4 m = instanceTransform;
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
}
";

    public const string WorldDepthVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    /// <summary>Soft discs on the floor: the picture's alpha times the instance colour, no lighting.</summary>
    public const string BlobVertex = @"#version 330
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 8) in mat4 instanceTransform;
uniform mat4 mvp;
out vec2 fragTexCoord;
flat out vec4 fragTint;
void main()
{
    mat4 m = instanceTransform;
    fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
}
";

    public const string BlobFragment = @"#version 330
in vec2 fragTexCoord;
flat in vec4 fragTint;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = vec4(fragTint.rgb, fragTint.a * texture(texture0, fragTexCoord).a); }
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";
}
