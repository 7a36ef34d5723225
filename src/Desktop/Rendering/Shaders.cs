namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// GLSL 330 core sources: one sun (directional light) with ambient light from a sky/ground
/// hemisphere, wrapped diffuse for a soft look and a small highlight. The instanced variant reads
/// each instance's colour from the spare bottom row of its matrix (an affine transform has
/// 0,0,0,1 there), so objects of one shape draw in one call whatever their colours. What is the
/// same for every pixel (the way to the sun) comes in worked out: software rendering would redo it per pixel.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        flat out vec4 fragTint;
        void main() {
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTint = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 fragPosition;
        flat out vec4 fragTint;
        void main() {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            // rotation times scale, no shear: the inverse transpose is each column over its squared length
            mat3 b = mat3(m);
            mat3 nm = mat3(b[0] / dot(b[0], b[0]), b[1] / dot(b[1], b[1]), b[2] / dot(b[2], b[2]));
            fragNormal = normalize(nm * vertexNormal);
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        flat in vec4 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * fragTint;
            vec3 n = normalize(fragNormal);
            vec3 l = toLight;
            float wrap = max((dot(n, l) + 0.25) / 1.25, 0.0);
            vec3 sky = ambient * (0.75 + 0.25 * n.y);
            vec3 v = normalize(viewPos - fragPosition);
            // x^32 by five squarings: pow is an exp and a log per pixel under software rendering
            float h = max(dot(n, normalize(l + v)), 0.0);
            h *= h; h *= h; h *= h; h *= h; h *= h;
            float highlight = h * 0.18;
            vec3 lit = base.rgb * (sky + lightColor * wrap * 0.8) + lightColor * highlight;
            vec3 rgb = mix(lit, base.rgb, unlit) + emission;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>Instanced lit boxes and planes: each face is flat, so its normal and the light are
    /// the same over the face and the highlight changes only slowly with the view across it; all
    /// of it is worked out at the corners and a pixel only takes the blend of its corners. The
    /// ground and the walls cover most of the screen, and software rendering pays for each of
    /// their pixels: a shader doing nothing per pixel is the cheapest there is.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 fragColor;
        void main() {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 b = mat3(m);
            mat3 nm = mat3(b[0] / dot(b[0], b[0]), b[1] / dot(b[1], b[1]), b[2] / dot(b[2], b[2]));
            vec3 n = normalize(nm * vertexNormal);
            vec4 base = colDiffuse * tint;
            float wrap = max((dot(n, toLight) + 0.25) / 1.25, 0.0);
            vec3 sky = ambient * (0.75 + 0.25 * n.y);
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 v = normalize(viewPos - world.xyz);
            float h = max(dot(n, normalize(toLight + v)), 0.0);
            h *= h; h *= h; h *= h; h *= h; h *= h;
            fragColor = vec4(base.rgb * (sky + lightColor * wrap * 0.8) + lightColor * h * 0.18, base.a);
            gl_Position = mvp * world;
        }
        """;

    public const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
        }
        """;
}
