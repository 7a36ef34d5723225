namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// GLSL 330 core sources for round things drawn as camera-facing quads: each instance's matrix
/// carries its centre and radius, colour, and emission with the unlit flag, one row each. The
/// fragment shader cuts the quad to a disc and lights it as the sphere it stands for, with the
/// same sun, sky and highlight as the lit meshes, so a projectile costs two triangles however
/// near it comes.
/// </summary>
internal static class RoundShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 camRight;
        uniform vec3 camUp;
        out vec2 fragUv;
        out vec3 fragCentre;
        flat out float fragRadius;
        flat out vec4 fragTint;
        flat out vec4 fragGlow;
        void main() {
            mat4 m = instanceTransform;
            vec4 place = vec4(m[0][0], m[1][0], m[2][0], m[3][0]);
            fragTint = vec4(m[0][1], m[1][1], m[2][1], m[3][1]);
            fragGlow = vec4(m[0][2], m[1][2], m[2][2], m[3][2]);
            fragUv = vertexPosition.xz;
            fragCentre = place.xyz;
            fragRadius = place.w;
            vec3 world = place.xyz + (camRight * vertexPosition.x + camUp * vertexPosition.z) * place.w;
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec3 fragCentre;
        flat in float fragRadius;
        flat in vec4 fragTint;
        flat in vec4 fragGlow;
        uniform vec4 colDiffuse;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 toLight;
        uniform vec3 toViewer;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            float r2 = dot(fragUv, fragUv);
            if (r2 > 1.0) discard;
            vec3 n = normalize(camRight * fragUv.x + camUp * fragUv.y + toViewer * sqrt(1.0 - r2));
            vec3 p = fragCentre + n * fragRadius;
            vec4 base = colDiffuse * fragTint;
            vec3 l = toLight;
            float wrap = max((dot(n, l) + 0.25) / 1.25, 0.0);
            vec3 sky = ambient * (0.75 + 0.25 * n.y);
            vec3 v = normalize(viewPos - p);
            float h = max(dot(n, normalize(l + v)), 0.0);
            h *= h; h *= h; h *= h; h *= h; h *= h;
            vec3 lit = base.rgb * (sky + lightColor * wrap * 0.8) + lightColor * h * 0.18;
            finalColor = vec4(mix(lit, base.rgb, fragGlow.w) + fragGlow.rgb, base.a);
        }
        """;
}
