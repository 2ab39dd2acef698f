namespace Deckhand.Desktop;

/// <summary>The one lighting shader: a directional sun from above at an angle, soft sky/deck ambient, distance fog.</summary>
internal static class Shaders
{
    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment =
        """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 hazeColor;
        uniform vec2 hazeRange;
        uniform float hazeSquare;
        uniform float water;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, lightDir), 0.0);
            // Sky light from above, a warmer bounce from below.
            vec3 ambient = mix(vec3(0.40, 0.37, 0.34), vec3(0.58, 0.62, 0.68), 0.5 + 0.5 * n.y);
            vec3 color = colDiffuse.rgb * (ambient + vec3(0.60, 0.58, 0.54) * sun);
            if (water > 0.5)
            {
                // Slow swells and a few glints, so the sea is never one flat colour.
                vec2 p = fragPosition.xz;
                float swell = sin(p.x * 0.31 + time * 0.7) * sin(p.y * 0.23 - time * 0.5)
                            + 0.5 * sin((p.x + p.y) * 0.83 + time * 1.6);
                color *= 1.0 + 0.06 * swell;
                float ripple = sin(p.x * 1.1 + 2.4 * sin(p.y * 0.41 + time * 0.6) + time * 1.1)
                             + 0.6 * sin(p.y * 1.7 + 1.8 * sin(p.x * 0.33 - time * 0.4));
                color = mix(color, vec3(0.80, 0.93, 0.95), smoothstep(1.25, 1.6, ripple) * 0.22);
            }
            float d = length(fragPosition - viewPos);
            // Linear fog, or (squared) a faint haze far off when the scene has no fog.
            float haze = clamp((d - hazeRange.x) / (hazeRange.y - hazeRange.x), 0.0, 1.0);
            color = mix(color, hazeColor, mix(haze, haze * haze, hazeSquare));
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
