namespace Deckhand.Desktop;

/// <summary>The one lighting shader: a directional sun from above at an angle, soft sky/deck ambient, distance haze.</summary>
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
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, lightDir), 0.0);
            // Sky light from above, a warmer bounce from below.
            vec3 ambient = mix(vec3(0.40, 0.37, 0.34), vec3(0.58, 0.62, 0.68), 0.5 + 0.5 * n.y);
            vec3 color = colDiffuse.rgb * (ambient + vec3(0.60, 0.58, 0.54) * sun);
            float d = length(fragPosition - viewPos);
            float haze = clamp((d - hazeRange.x) / (hazeRange.y - hazeRange.x), 0.0, 1.0);
            color = mix(color, hazeColor, haze * haze);
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
