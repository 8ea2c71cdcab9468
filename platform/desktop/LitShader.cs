namespace Korvane.Platform.Desktop;

/// <summary>
/// The renderer's shaders (GLSL 330), all drawn instanced: each instance's model matrix comes
/// as an attribute, with the instance's colour packed into the matrix's bottom row (unused by
/// an affine transform), so renderers that differ only in colour share one draw call.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Splits the instance attribute into the model matrix and the colour. Its location is fixed
    /// in every shader: the instance buffer is bound on the mesh's own vertex array, so a shader
    /// that put it elsewhere would overwrite the normals or texture coordinates of that mesh.
    /// </summary>
    private const string Instance = """
        layout(location = 12) in mat4 instanceTransform;
        mat4 InstanceModel(out vec4 colour)
        {
            mat4 m = instanceTransform;
            colour = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            return m;
        }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        """ + Instance + """

        uniform mat4 mvp;
        uniform mat4 lightViewProjection;
        uniform vec4 texTiling;    // the texture's repeats (xy) and offset (zw)
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        flat out vec4 fragColor;
        out vec3 fragLightSpace;
        void main()
        {
            mat4 model = InstanceModel(fragColor);
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texTiling.xy + texTiling.zw;
            // The normal matrix (the inverse transpose) up to its scale, which normalising drops:
            // the cofactors, turned by the sign of the determinant for mirroring transforms.
            mat3 m = mat3(model);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactors * vertexNormal) * sign(dot(m[0], cofactors[0]));
            // The light's projection is orthographic (w is 1): the map's texture coordinates and depth.
            fragLightSpace = (lightViewProjection * world).xyz * 0.5 + 0.5;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        flat in vec4 fragColor;
        in vec3 fragLightSpace;
        uniform sampler2D texture0;
        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;     // direction the light travels, render frame
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int shadowMode;    // 0 none, 1 hard edged, 2 soft edged
        uniform float shadowDistance;
        uniform float shadowBias;  // depth of one map texel
        out vec4 finalColor;

        // 1 where the light reaches the point, 0 where a caster nearer the light covers it.
        float Sunlit(vec3 n)
        {
            if (distance(fragPosition, viewPos) > shadowDistance) return 1.0;
            vec3 p = fragLightSpace;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Slope-scaled: a surface the light grazes changes depth fast across one texel.
            float c = clamp(dot(n, -lightDir), 0.1, 1.0);
            float bias = shadowBias * (1.5 + 2.0 * sqrt(1.0 - c * c) / c);
            // One comparing fetch: the lit share of the four nearest texels, filtered.
            float lit = texture(shadowMap, vec3(p.xy, p.z - bias));
            if (shadowMode == 1) return step(0.5, lit);
            return lit;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Surfaces drawn from both sides are lit from the side that is seen.
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            if (shadowMode > 0 && diffuse > 0.0) diffuse *= Sunlit(n);
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
        }
        """;

    /// <summary>
    /// Unlit surfaces: texture times colour, nothing else to carry from the vertices, so a
    /// backdrop costs what the library's own shader would.
    /// </summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        """ + Instance + """

        uniform mat4 mvp;
        uniform vec4 texTiling;    // the texture's repeats (xy) and offset (zw)
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTiling.xy + texTiling.zw;
            gl_Position = mvp * (InstanceModel(fragColor) * vec4(vertexPosition, 1.0));
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    /// <summary>Depth only, for the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        """ + Instance + """

        uniform mat4 mvp;
        void main()
        {
            vec4 colour;
            gl_Position = mvp * (InstanceModel(colour) * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The outline's shell: the mesh pushed outwards on screen by a number of pixels, away from
    /// its projected centre, in the instance's colour.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        """ + Instance + """

        uniform mat4 mvp;
        uniform vec3 centre;       // the submesh's centre, its own frame
        uniform vec2 viewport;
        uniform float width;       // pixels
        flat out vec4 fragColor;
        void main()
        {
            mat4 model = InstanceModel(fragColor);
            vec4 clip = mvp * (model * vec4(vertexPosition, 1.0));
            vec4 middle = mvp * (model * vec4(centre, 1.0));
            vec2 d = clip.xy / clip.w - middle.xy / middle.w;
            d *= viewport;
            float m = max(abs(d.x), abs(d.y));
            if (m > 1e-5 && clip.w > 0.0 && middle.w > 0.0) clip.xy += d / m * width * 2.0 / viewport * clip.w;
            gl_Position = clip;
        }
        """;

    public const string OutlineFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
