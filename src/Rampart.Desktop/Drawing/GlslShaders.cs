namespace Rampart.Desktop.Drawing;

/// <summary>
/// The game's shaders, GLSL 330, in the graphics library's right-handed space. Attribute and matrix names are the ones
/// the library binds by itself (vertexPosition, vertexNormal, mvp, matModel, matNormal, colDiffuse); the stages for
/// copies drawn together read per-copy attributes (instanceModel, instanceColor, instanceSurface) instead.
/// </summary>
internal static class GlslShaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        flat out vec4 fragColor;
        flat out vec4 fragSurface;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLightSpace = lightVP * world;
            fragColor = colDiffuse;
            fragSurface = vec4(emission, smoothness);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit vertex stage for copies drawn together: each copy brings its model matrix, colour, emission and
    /// smoothness as per-copy attributes, at fixed locations above the mesh's own (position 0, texture coordinate 1,
    /// normal 2, ...), so switching them on and off never touches the mesh's arrays. A normal goes through the model
    /// matrix over each axis's squared length: the inverse transpose of a matrix that turns, scales and mirrors, and the
    /// vertex work the window's software renderer does on the game's own thread for every copy (a scale along axes
    /// turned against their parent's would shear a normal a little; the arena, the car and the fight drew the same pixels).
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceSurface;
        uniform mat4 viewProjection;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        flat out vec4 fragColor;
        flat out vec4 fragSurface;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // A copy's matrix turns and scales (its axes stand square to each other, mirrored or not): its normal
            // matrix is the matrix itself over each axis's squared length, a third of the work of its cofactors.
            mat3 m = mat3(instanceModel);
            vec3 squares = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragPosition = world.xyz;
            fragNormal = normalize(m * (vertexNormal / squares));
            fragLightSpace = lightVP * world;
            fragColor = instanceColor;
            fragSurface = instanceSurface;
            gl_Position = viewProjection * world;
        }
        """;

    // One sun (lightDir is the direction its light travels), a sky-to-ground ambient, a small highlight, a filtered
    // shadow map and a light haze towards the sky colour in the distance.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        flat in vec4 fragColor;
        flat in vec4 fragSurface;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform sampler2DShadow shadowMap;
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int stipple;
        out vec4 finalColor;

        // The order in which a 4x4 cell's pixels are kept as a stippled copy grows more opaque: any share of them is
        // spread evenly over the cell.
        const float stippleOrder[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        // The map is a depth texture the sampler compares itself: one tap weighs the four texels nearest to it by where
        // it falls between them, a smooth edge two texels wide for the work of four plain reads, not nine.
        float shadowAt(vec3 n, vec3 l)
        {
            if (shadowsOn == 0) return 0.0;
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float bias = max(0.0035 * (1.0 - dot(n, l)), 0.0012);
            return 1.0 - texture(shadowMap, vec3(p.xy, p.z - bias));
        }

        void main()
        {
            vec4 colDiffuse = fragColor;
            // The smoothness (0..1) comes with the copy's stipple shift above it, in steps of two.
            float shift = floor(fragSurface.w * 0.5);
            float smoothness = fragSurface.w - 2.0 * shift;
            // In the opaque pass a copy's alpha is the share of its pixels drawn (all of them at 1): a see-through
            // copy is drawn with the solid ones and hides what is behind the pixels it keeps, its pattern moved by its shift.
            if (stipple != 0)
            {
                int s = int(shift);
                ivec2 cell = (ivec2(gl_FragCoord.xy) + ivec2(s, s >> 2)) & 3;
                if (colDiffuse.a * 16.0 < stippleOrder[cell.y * 4 + cell.x] + 0.5) discard;
                colDiffuse.a = 1.0;
            }
            vec3 emission = fragSurface.xyz;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float shadow = diffuse > 0.0 ? shadowAt(n, l) * shadowStrength : 0.0;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float gloss = mix(8.0, 96.0, smoothness);
            float specular = pow(max(dot(n, h), 0.0), gloss) * smoothness * diffuse;
            vec3 sky = ambient * (0.8 + 0.35 * n.y);
            vec3 color = colDiffuse.rgb * (sky + lightColor * diffuse * (1.0 - shadow)) + lightColor * specular * (1.0 - shadow) + emission;
            float distance = length(viewPos - fragPosition);
            float haze = 1.0 - exp(-fogDensity * distance * distance);
            finalColor = vec4(mix(color, fogColor, clamp(haze, 0.0, 0.6)), colDiffuse.a);
        }
        """;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The flat vertex stage for copies drawn together (also the shadow pass's, which ignores the colour).</summary>
    public const string UnlitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 viewProjection;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = instanceColor;
            gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string UnlitFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The shadow pass writes depth only.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
