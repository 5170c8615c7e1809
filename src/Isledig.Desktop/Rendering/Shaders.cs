namespace Isledig.Desktop.Rendering;

/// <summary>
/// Our shaders: vertex colour × material colour, one directional light plus ambient, and
/// distance fog toward the sky colour so the sea meets the sky softly at the horizon.
/// The game's surfaces are flat-shaded, so light is worked out per vertex (the same result as
/// per pixel, for far less work under software GL); fog stays per pixel on meshes, whose
/// triangles can be large, and optional stripes scroll along local z for belts.
/// Attribute and matrix names are Raylib's defaults, so <c>DrawMesh</c> binds them for us.
/// </summary>
internal static class Shaders
{
    private const string Lighting = """
        uniform vec4 colDiffuse;
        // Direction the light travels, normalised.
        uniform vec3 lightDir;
        // Light colour times intensity.
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;

        vec4 lit(vec4 vertexRgba, vec3 normal)
        {
            vec4 base = vertexRgba * colDiffuse;
            if (unlit < 0.5) base.rgb *= ambient + lightColor * max(dot(normal, -lightDir), 0.0);
            return base;
        }
        """;

    // Every surface of the game is flat-shaded with one colour per face, so the lit colour is
    // worked out once per vertex and passed flat (from each triangle's last vertex: cheaper for
    // the rasterizer, and what lets a mesh share corners between faces of different colours).
    private const string SurfaceVertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        // Fog start and end distance from the camera.
        uniform vec2 fogRange;
        // Stripes across local z: x = stripes per unit, y = offset along z.
        uniform vec2 stripes;

        flat out vec4 fragColor;
        #ifdef SHADOWS
        // The sunlit share of the colour, which a shadow takes away, and where the point falls in the sun's view.
        flat out vec3 fragSunlit;
        out vec4 fragSunPos;
        uniform mat4 lightVP;
        #endif

        """ + Lighting + """

        vec3 worldOf(vec3 position) { return vec3(matModel * vec4(position, 1.0)); }

        void shade()
        {
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = lit(vertexColor, normal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef SHADOWS
            float sun = unlit < 0.5 ? max(dot(normal, -lightDir), 0.0) : 0.0;
            fragSunlit = (vertexColor * colDiffuse).rgb * lightColor * sun;
            // Looked up a little off the surface, along its normal, so a face never shadows itself.
            fragSunPos = lightVP * vec4(worldOf(vertexPosition) + normal * 0.05, 1.0);
        #endif
        }

        """;

    /// <summary>Shared by the surface fragment shaders: how much of the sun reaches this point (1 lit, 0 in shadow).</summary>
    private const string ShadowLookup = """
        #ifdef SHADOWS
        flat in vec3 fragSunlit;
        in vec4 fragSunPos;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;

        // Four taps a texel apart, each lit or not: soft enough edges, and cheap.
        vec3 shadowed(vec3 rgb)
        {
            vec3 p = fragSunPos.xyz / fragSunPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return rgb;
            float lit = 0.0;
            float depth = p.z - 0.0015;
            lit += step(depth, texture(shadowMap, p.xy + vec2(-0.5, -0.5) * shadowTexel).r);
            lit += step(depth, texture(shadowMap, p.xy + vec2(0.5, -0.5) * shadowTexel).r);
            lit += step(depth, texture(shadowMap, p.xy + vec2(-0.5, 0.5) * shadowTexel).r);
            lit += step(depth, texture(shadowMap, p.xy + vec2(0.5, 0.5) * shadowTexel).r);
            return rgb - fragSunlit * (1.0 - lit * 0.25);
        }
        #else
        vec3 shadowed(vec3 rgb) { return rgb; }
        #endif
        """;

    /// <summary>Fog worked out per vertex: right for the game's small faces (a unit or a few across).</summary>
    public const string SurfaceVertex = SurfaceVertexHead + """
        out float fragFog;

        void main()
        {
            shade();
            fragFog = smoothstep(fogRange.x, fogRange.y, length(worldOf(vertexPosition) - viewPos));
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        flat in vec4 fragColor;
        in float fragFog;

        uniform vec3 fogColor;

        out vec4 finalColor;

        """ + ShadowLookup + """

        void main()
        {
            finalColor = vec4(mix(shadowed(fragColor.rgb), fogColor, fragFog), fragColor.a);
        }
        """;

    /// <summary>For meshes wholly nearer than where the fog begins: nothing to carry from vertex to pixel but the flat colour.</summary>
    public const string PlainVertex = SurfaceVertexHead + """
        void main()
        {
            shade();
        }
        """;

    public const string PlainFragment = """
        #version 330
        flat in vec4 fragColor;

        out vec4 finalColor;

        """ + ShadowLookup + """

        void main()
        {
            finalColor = vec4(shadowed(fragColor.rgb), fragColor.a);
        }
        """;

    /// <summary>
    /// Faces coloured by the cell of the mesh's local x–z grid under each pixel (a ground's
    /// checkerboard in a few large rectangles): the cell's colour comes from a small texture, a
    /// texel a cell, read unfiltered and clamped at its edges (the sampler's own nearest read costs
    /// software GL less than working out the cell and fetching it by hand). The
    /// faces lie over their own cells only, so no pixel is dropped: a program that may drop pixels
    /// loses software GL's early depth test, and shades even what is hidden. Fog per pixel, the
    /// faces being large.
    /// </summary>
    public const string CellsVertex = SurfaceVertexHead + """
        out vec3 fragFromEye;
        out vec2 fragGridUv;
        // xy: local x and z of the grid's corner; zw: cells along x and z.
        uniform vec4 cellGrid;

        void main()
        {
            shade();
            fragFromEye = worldOf(vertexPosition) - viewPos;
            fragGridUv = (vertexPosition.xz - cellGrid.xy) / cellGrid.zw;
        }
        """;

    public const string CellsFragment = """
        #version 330
        flat in vec4 fragColor;
        in vec3 fragFromEye;
        in vec2 fragGridUv;

        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        """ + ShadowLookup + """

        void main()
        {
            vec4 t = texture(texture0, fragGridUv);
            float fog = smoothstep(fogRange.x, fogRange.y, length(fragFromEye));
            finalColor = vec4(mix(shadowed(fragColor.rgb) * t.rgb, fogColor, fog), fragColor.a);
        }
        """;

    /// <summary>
    /// The cells program for faces all nearer than where the fog begins: the cell's colour and
    /// nothing else per pixel. The ground covers most of the picture, so each step it saves there
    /// counts under software GL.
    /// </summary>
    public const string NearCellsVertex = SurfaceVertexHead + """
        out vec2 fragGridUv;
        uniform vec4 cellGrid;

        void main()
        {
            shade();
            fragGridUv = (vertexPosition.xz - cellGrid.xy) / cellGrid.zw;
        }
        """;

    public const string NearCellsFragment = """
        #version 330
        flat in vec4 fragColor;
        in vec2 fragGridUv;

        uniform sampler2D texture0;

        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(fragColor.rgb * texture(texture0, fragGridUv).rgb, fragColor.a);
        }
        """;

    /// <summary>Fog per pixel, for meshes whose faces are too large to carry it from their corners (the sea).</summary>
    public const string FarSurfaceVertex = SurfaceVertexHead + """
        out vec3 fragFromEye;

        void main()
        {
            shade();
            fragFromEye = worldOf(vertexPosition) - viewPos;
        }
        """;

    public const string FarSurfaceFragment = """
        #version 330
        flat in vec4 fragColor;
        in vec3 fragFromEye;

        uniform vec3 fogColor;
        uniform vec2 fogRange;

        out vec4 finalColor;

        """ + ShadowLookup + """

        void main()
        {
            float fog = smoothstep(fogRange.x, fogRange.y, length(fragFromEye));
            finalColor = vec4(mix(shadowed(fragColor.rgb), fogColor, fog), fragColor.a);
        }
        """;

    /// <summary>Scrolling stripes across local z (belts), with fog per vertex.</summary>
    public const string StripedVertex = SurfaceVertexHead + """
        out float fragFog;
        out float fragStripe;

        void main()
        {
            shade();
            fragFog = smoothstep(fogRange.x, fogRange.y, length(worldOf(vertexPosition) - viewPos));
            fragStripe = (vertexPosition.z + stripes.y) * stripes.x;
        }
        """;

    public const string StripedFragment = """
        #version 330
        flat in vec4 fragColor;
        in float fragFog;
        in float fragStripe;

        uniform vec3 fogColor;

        out vec4 finalColor;

        """ + ShadowLookup + """

        void main()
        {
            float phase = fract(fragStripe);
            float w = fwidth(fragStripe);
            float band = smoothstep(0.5 - w, 0.5 + w, phase) - smoothstep(1.0 - w, 1.0, phase);
            vec3 rgb = shadowed(fragColor.rgb) * mix(1.0, 0.7, band);
            finalColor = vec4(mix(rgb, fogColor, fragFog), fragColor.a);
        }
        """;

    /// <summary>For cube batches, whose vertices arrive in world space with light and fog already in their colours.</summary>
    public const string CubesVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;

        uniform mat4 mvp;

        flat out vec4 fragColor;

        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The sun's depth pass: positions only, no colour.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;

        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>The same program with shadows from the sun's depth map.</summary>
    public static string WithShadows(string source) => source.Replace("#version 330", "#version 330\n#define SHADOWS 1");

    /// <summary>The colour passed from the vertices and nothing else: cubes, whose light and fog are in it, and the 2D layer's shapes.</summary>
    public const string FlatColorFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string CubesFragment = FlatColorFragment;
}
