namespace Deckhand.Desktop;

/// <summary>
/// The two shaders: lit shapes and the sea. Both light their corners (a directional sun from above at an angle, soft
/// sky and deck ambient, distance fog) and leave the pixels nothing to do: on the software renderer every pixel's
/// work is paid for a million times a frame.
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
    /// The sea: a sum of four swells at the corners of a fine grid, each corner raised by their sum and lit by the
    /// normal of the same sum, so the light moves over the crests; the far sea takes the sky's colour at a grazing
    /// look. Nothing is left for the pixels but the colour they are handed.
    /// </summary>
    public const string SeaVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 seaPlace;
        uniform vec4 colDiffuse;
        uniform vec3 hazeColor;
        uniform float time;
        out vec3 seaColor;
        """ + "\n" + Lighting + "\n" +
        """
        // Direction (x, z), wave number and speed, height.
        const vec4 swell[4] = vec4[4](
            vec4(0.80, 0.60, 0.29, 0.85), vec4(-0.45, 0.89, 0.47, 1.15),
            vec4(0.96, -0.28, 0.70, 1.60), vec4(-0.70, -0.71, 0.91, 2.10));
        const float heights[4] = float[4](0.060, 0.038, 0.022, 0.012);
        void main()
        {
            vec2 p = (seaPlace * vec4(vertexPosition, 1.0)).xz;
            float h = 0.0;
            vec2 slope = vec2(0.0);
            for (int i = 0; i < 4; i++)
            {
                float phase = dot(swell[i].xy, p) * swell[i].z + time * swell[i].w;
                h += heights[i] * sin(phase);
                slope += heights[i] * swell[i].z * cos(phase) * swell[i].xy;
            }
            // The normal is steepened for the eye: the swells are low, their light should not be.
            vec3 n = normalize(vec3(-slope.x * 5.0, 1.0, -slope.y * 5.0));
            vec3 local = vertexPosition + vec3(0.0, h, 0.0);
            vec3 position = vec3(matModel * vec4(local, 1.0));
            vec3 toEye = normalize(viewPos - position);
            vec3 color = Lit(colDiffuse.rgb, n) * (1.0 + 1.6 * h);
            // Glints where a crest turns the sun towards the eye.
            float glint = pow(max(dot(n, normalize(lightDir + toEye)), 0.0), 18.0);
            color += vec3(0.85, 0.92, 0.90) * glint * 0.22;
            float grazing = 1.0 - max(dot(n, toEye), 0.0);
            color = mix(color, hazeColor, grazing * grazing * grazing * 0.6);
            seaColor = mix(color, hazeColor, Haze(position));
            gl_Position = mvp * vec4(local, 1.0);
        }
        """;

    public const string SeaFragment =
        """
        #version 330
        in vec3 seaColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(seaColor, 1.0);
        }
        """;
}
