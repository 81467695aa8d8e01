using System.Globalization;

namespace Triform.Engine.Desktop;

/// <summary>What a world shader variant does; each draw picks the cheapest one that gives its surface the same look.</summary>
[Flags]
internal enum LitVariant
{
    None = 0,
    /// <summary>Many copies of one mesh in one draw: each copy's model matrix comes as a vertex attribute.</summary>
    Instanced = 1,
    /// <summary>The material has a texture (without one, sampling the white texture changes nothing).</summary>
    Textured = 2,
    /// <summary>Round shadows of casters can fall on the surface.</summary>
    Shadows = 4,
    /// <summary>The mesh has smooth normals: light per pixel. Flat faces are lit per vertex, which looks the same.</summary>
    Smooth = 8,
    /// <summary>Part of the draw lies beyond where the fog starts (nearer than that the fog changes nothing).</summary>
    Fog = 16,
}

/// <summary>The world shader: a sun with ambient light, distance fog and soft round shadows under casters.</summary>
internal static class LitShader
{
    public const int MaxCasters = 16;
    public const int VariantCount = 32;

    private static string Header(LitVariant v)
        => "#version 330\n"
         + ShadowShape
         + ((v & LitVariant.Instanced) != 0 ? "#define INSTANCED\n" : "")
         + ((v & LitVariant.Textured) != 0 ? "#define TEXTURED\n" : "")
         + ((v & LitVariant.Shadows) != 0 ? "#define SHADOWS\n" : "")
         + ((v & LitVariant.Smooth) != 0 ? "#define SMOOTH\n" : "")
         + ((v & LitVariant.Fog) != 0 ? "#define FOG\n" : "");

    /// <summary>The round shadow's shape, the same numbers the renderer uses to find which draws a shadow reaches.</summary>
    private static readonly string ShadowShape = string.Create(CultureInfo.InvariantCulture,
        $"#define SHADOW_SLOTS {ShadowGrid.Slots}\n#define SHADOW_ABOVE {ShadowCasters.Above:0.0###}\n#define SHADOW_SPREAD {ShadowCasters.Spread:0.0###}\n"
        + $"#define SHADOW_FADE_BASE {ShadowCasters.FadeBase:0.0###}\n#define SHADOW_FADE_PER_RADIUS {ShadowCasters.FadePerRadius:0.0###}\n");

    public static string Vertex(LitVariant v) => Header(v) + VertexBody;
    public static string Fragment(LitVariant v) => Header(v) + FragmentBody;

    // The software rasteriser pays for every value handed from vertex to pixel and for every
    // instruction per pixel: whatever is linear across a triangle is done per vertex.
    private const string VertexBody = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform mat4 mvp;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform int unlit;
#if defined(FOG) || defined(SHADOWS)
out vec3 fragPosition;
#endif
out vec4 fragColor;
#ifdef TEXTURED
uniform vec2 texScale;
uniform vec2 texOffset;
out vec2 fragTexCoord;
#endif
#ifdef SMOOTH
out vec3 fragNormal;
#else
out float fragDirect;
#endif
void main()
{
#ifdef INSTANCED
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    // Normals go through the inverse transpose; the cofactors are that up to a positive scale
    // (normalised away) once the sign of the determinant is put back.
    mat3 m = mat3(instanceTransform);
    vec3 c0 = cross(m[1], m[2]);
    vec3 n = c0 * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
    if (dot(m[0], c0) < 0.0) n = -n;
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 n = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
#if defined(FOG) || defined(SHADOWS)
    fragPosition = world.xyz;
#endif
    vec4 tint = vertexColor * colDiffuse;
#ifdef TEXTURED
    fragTexCoord = vertexTexCoord * texScale + texOffset;
#endif
#ifdef SMOOTH
    fragNormal = normalize(n);
#else
    float direct = max(dot(normalize(n), -sunDir), 0.0);
#ifdef SHADOWS
    fragDirect = direct;
#else
    // Without shadows a flat face's light is the same all over: it goes with the colour.
    if (unlit == 0) tint.rgb *= ambient + sunColor * direct;
#endif
#endif
    fragColor = tint;
}
";

    private const string FragmentBody = @"
#if defined(FOG) || defined(SHADOWS)
in vec3 fragPosition;
#endif
in vec4 fragColor;
#ifdef TEXTURED
in vec2 fragTexCoord;
uniform sampler2D texture0;
#endif
#ifdef SMOOTH
in vec3 fragNormal;
#elif defined(SHADOWS)
in float fragDirect;
#endif
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogParams;
uniform int unlit;
#ifdef SHADOWS
uniform float shadowStrength;
uniform vec2 shadowShift;
// The casters binned per ground cell: texel (column * SHADOW_SLOTS + slot, row) holds one
// (x, lowest y, z, radius); radius 0 ends the cell's list.
uniform sampler2D shadowGrid;
// The cells' corner (x, z), cells per metre; and the number of columns and rows.
uniform vec3 gridArea;
uniform ivec2 gridSize;
// Where this draw's casters can darken anything: x, z from .xy to .zw, and a height range.
uniform vec4 shadowArea;
uniform vec2 shadowHeight;
#endif
out vec4 finalColor;
void main()
{
    vec4 base = fragColor;
#ifdef TEXTURED
    base *= texture(texture0, fragTexCoord);
#endif
    vec3 col = base.rgb;
#if defined(SMOOTH) || defined(SHADOWS)
    if (unlit == 0)
    {
#ifdef SMOOTH
        float direct = max(dot(normalize(fragNormal), -sunDir), 0.0);
#else
        float direct = fragDirect;
#endif
        float shade = 0.0;
#ifdef SHADOWS
        // Pixels outside every shadow leave the loop at once; the others take only their cell's
        // casters, and the loop ends when no pixel of the group has one left.
        ivec2 cell = ivec2(floor((fragPosition.xz - gridArea.xy) * gridArea.z));
        bool near = fragPosition.y >= shadowHeight.x && fragPosition.y <= shadowHeight.y
            && all(greaterThanEqual(fragPosition.xz, shadowArea.xy)) && all(lessThanEqual(fragPosition.xz, shadowArea.zw))
            && all(greaterThanEqual(cell, ivec2(0))) && all(lessThan(cell, gridSize));
        cell = clamp(cell, ivec2(0), gridSize - 1);
        for (int i = 0; i < SHADOW_SLOTS; i++)
        {
            if (!near) break;
            vec4 c = texelFetch(shadowGrid, ivec2(cell.x * SHADOW_SLOTS + i, cell.y), 0);
            if (c.w <= 0.0) break;
            float h = c.y - fragPosition.y;
            if (h < -SHADOW_ABOVE) continue;
            // Below the soles the shadow moves along the light, widens and fades; above them it
            // fades out over a band instead of stopping at a line that surfaces there would straddle.
            float below = max(h, 0.0);
            vec2 d = fragPosition.xz - (c.xz + shadowShift * below);
            float r = c.w * (1.0 + below * SHADOW_SPREAD);
            float s = 1.0 - smoothstep(r * 0.45, r, length(d));
            s *= clamp(1.0 - below / (c.w * SHADOW_FADE_PER_RADIUS + SHADOW_FADE_BASE), 0.0, 1.0) * clamp(1.0 + h / SHADOW_ABOVE, 0.0, 1.0);
            shade = max(shade, s);
            // Under a body's middle the shadow is already as dark as it gets.
            if (shade >= 0.999) break;
        }
        float k = shade * shadowStrength;
        col = base.rgb * (ambient * (1.0 - 0.4 * k) + sunColor * direct * (1.0 - k));
#else
        col = base.rgb * (ambient + sunColor * direct);
#endif
    }
#endif
#ifdef FOG
    // fogParams: start distance, 1 / (end - start), on.
    if (fogParams.z > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogParams.x) * fogParams.y, 0.0, 1.0);
        col = mix(col, fogColor, f);
    }
#endif
    finalColor = vec4(col, base.a);
}
";

    /// <summary>
    /// The sky gradient, drawn after the opaque world on the far plane: covered pixels fail the
    /// depth test before they are shaded. Corners come in clip space with their colours.
    /// </summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
out vec4 fragColor;
void main()
{
    fragColor = vertexColor;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
";

    public const string SkyFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main()
{
    finalColor = fragColor;
}
";
}
