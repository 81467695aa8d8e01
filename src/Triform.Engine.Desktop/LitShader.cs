namespace Triform.Engine.Desktop;

/// <summary>The world shader: a sun with ambient light, distance fog and soft round shadows under casters.</summary>
internal static class LitShader
{
    public const int MaxCasters = 16;

    public const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 1.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>The same lighting for many copies of one mesh in one draw: each copy's model matrix comes as a vertex attribute.</summary>
    public const string VertexInstanced = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
    gl_Position = mvp * world;
}
";

    public const string Fragment = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogParams;
uniform vec2 texScale;
uniform vec2 texOffset;
uniform int unlit;
uniform int receiveShadows;
uniform float shadowStrength;
uniform vec2 shadowShift;
uniform int casterCount;
uniform vec4 casters[16];
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord * texScale + texOffset) * colDiffuse * fragColor;
    vec3 col = base.rgb;
    if (unlit == 0)
    {
        vec3 n = normalize(fragNormal);
        float direct = max(dot(n, -sunDir), 0.0);
        float shade = 0.0;
        if (receiveShadows != 0)
        {
            for (int i = 0; i < casterCount; i++)
            {
                vec4 c = casters[i];
                float h = c.y - fragPosition.y;
                if (h < -0.05) continue;
                vec2 d = fragPosition.xz - (c.xz + shadowShift * h);
                float r = c.w * (1.0 + h * 0.08);
                float s = 1.0 - smoothstep(r * 0.45, r, length(d));
                s *= clamp(1.0 - h / (c.w * 6.0 + 4.0), 0.0, 1.0);
                shade = max(shade, s);
            }
        }
        float lit = 1.0 - shade * shadowStrength;
        col = base.rgb * (ambient * (1.0 - 0.4 * shade * shadowStrength) + sunColor * direct * lit);
    }
    if (fogParams.z > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor, f);
    }
    finalColor = vec4(col, base.a);
}
";
}
