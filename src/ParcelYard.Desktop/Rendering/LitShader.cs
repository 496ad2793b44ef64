namespace ParcelYard.Desktop.Rendering;

/// <summary>
/// The scene shader: Lambert from the sun, a hemisphere ambient (brighter on faces that look up) and a faint rim, so
/// flat-coloured primitives still read as solid shapes. Unlit objects skip all of it. Lighting runs in the engine's
/// world space: the model and normal matrices raylib passes are the engine's, transposed. A mesh's vertex colours
/// multiply the object colour: merged meshes carry their parts' colours in the vertices and draw with white, single
/// meshes have none (raylib then feeds white) and draw with their renderer's colour.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec4 baseColor;
        void main()
        {
            baseColor = vertexColor;
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec4 baseColor;
        uniform vec4 objectColor;
        uniform float unlit;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            vec4 color = objectColor * baseColor;
            if (unlit > 0.5)
            {
                finalColor = color;
                return;
            }

            vec3 n = normalize(worldNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            float sky = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.65, 1.15, sky);
            vec3 toEye = normalize(viewPosition - worldPosition);
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.18;
            vec3 lit = color.rgb * (ambient + lightColor * (diffuse * 0.8)) + rim * (ambientColor + lightColor * 0.5);
            finalColor = vec4(clamp(lit, 0.0, 1.0), color.a);
        }
        """;
}
