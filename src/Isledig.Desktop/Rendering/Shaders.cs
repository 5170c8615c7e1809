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

    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        // Stripes across local z: x = stripes per unit, y = offset along z.
        uniform vec2 stripes;

        out vec4 fragColor;
        out vec3 fragFromEye;
        out float fragStripe;

        """ + Lighting + """

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = lit(vertexColor, normal);
            fragFromEye = world - viewPos;
            fragStripe = (vertexPosition.z + stripes.y) * stripes.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SurfaceFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragFromEye;
        in float fragStripe;

        uniform vec3 fogColor;
        // Fog start and end distance from the camera.
        uniform vec2 fogRange;
        uniform vec2 stripes;

        out vec4 finalColor;

        void main()
        {
            vec3 rgb = fragColor.rgb;
            if (stripes.x > 0.0)
            {
                float phase = fract(fragStripe);
                float w = fwidth(fragStripe);
                float band = smoothstep(0.5 - w, 0.5 + w, phase) - smoothstep(1.0 - w, 1.0, phase);
                rgb *= mix(1.0, 0.7, band);
            }
            float fog = smoothstep(fogRange.x, fogRange.y, length(fragFromEye));
            finalColor = vec4(mix(rgb, fogColor, fog), fragColor.a);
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

    public const string CubesFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;
}
