namespace Deckhand.Desktop;

/// <summary>
/// The two shaders: lit shapes and the sea. Both light their corners (a directional sun from above at an angle, soft
/// sky and deck ambient, distance fog) and leave the pixels little to do: on the software renderer every pixel's
/// work is paid for a million times a frame. The sea keeps its fine ripples per pixel.
/// </summary>
internal static class Shaders
{
    // Shared by both: the sun and the ambient, and the fog (or without it a haze) that fades far things out.
    private const string Lighting =
        """
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec2 hazeRange;
        uniform float hazeSquare;
        vec3 Lit(vec3 base, vec3 n)
        {
            float sun = max(dot(n, lightDir), 0.0);
            // Sky light from above, a warmer bounce from below.
            vec3 ambient = mix(vec3(0.40, 0.37, 0.34), vec3(0.58, 0.62, 0.68), 0.5 + 0.5 * n.y);
            return base * (ambient + vec3(0.60, 0.58, 0.54) * sun);
        }
        // Linear fog, or (squared) a faint haze far off when the scene has no fog.
        float Haze(vec3 position)
        {
            float h = clamp((length(position - viewPos) - hazeRange.x) / (hazeRange.y - hazeRange.x), 0.0, 1.0);
            return mix(h, h * h, hazeSquare);
        }
        """;

    public const string ShapeVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 hazeColor;
        out vec4 fragColor;
        """ + "\n" + Lighting + "\n" +
        """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(mix(Lit(base.rgb, n), hazeColor, Haze(position)), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShapeFragment =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The sea: the slowest swell and the slow bends of the ripples at the corners of a fine grid; at each pixel the
    /// quicker swell and the ripples' crests, which catch the light in pale glints.
    /// </summary>
    public const string SeaVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform float time;
        out vec3 seaColor;
        out float seaSwell;
        out vec2 seaPosition;
        out vec2 rippleBend;
        out float seaHaze;
        """ + "\n" + Lighting + "\n" +
        """
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec2 p = position.xz;
            seaColor = Lit(colDiffuse.rgb, vec3(0.0, 1.0, 0.0));
            seaSwell = sin(p.x * 0.31 + time * 0.7) * sin(p.y * 0.23 - time * 0.5);
            seaPosition = p;
            rippleBend = vec2(2.4 * sin(p.y * 0.41 + time * 0.6), 1.8 * sin(p.x * 0.33 - time * 0.4));
            seaHaze = Haze(position);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SeaFragment =
        """
        #version 330
        in vec3 seaColor;
        in float seaSwell;
        in vec2 seaPosition;
        in vec2 rippleBend;
        in float seaHaze;
        uniform vec3 hazeColor;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 p = seaPosition;
            float swell = seaSwell + 0.5 * sin((p.x + p.y) * 0.83 + time * 1.6);
            float ripple = sin(p.x * 1.1 + rippleBend.x + time * 1.1) + 0.6 * sin(p.y * 1.7 + rippleBend.y);
            vec3 color = mix(seaColor * (1.0 + 0.06 * swell), vec3(0.80, 0.93, 0.95), smoothstep(1.25, 1.6, ripple) * 0.22);
            finalColor = vec4(mix(color, hazeColor, seaHaze), 1.0);
        }
        """;
}
