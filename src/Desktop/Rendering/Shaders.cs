namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// The scene shader: one directional light, hemisphere ambient, per-pixel diffuse, a little rim and fog.
/// Two forms of it: the whole one for items drawn one by one (textured, unlit, see-through), and the
/// batches' one, which carries no texture coordinates and no alpha from vertex to pixel and applies no
/// model matrix. Software GL runs the vertex shader on one thread and sets up every value a vertex hands
/// on for each triangle and each pixel, so less of either is faster.
/// </summary>
static class Shaders
{
    public static string Vertex(bool whole) => whole ? $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec4 fragPlace;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec3 place = vec3(matModel * vec4(vertexPosition, 1.0));
            fragPlace = vec4(place, {{Fog("place")}});
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """ : $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec4 fragPlace;
        out vec3 fragNormal;
        out vec3 fragColor;
        void main()
        {
            // Batches are baked in world space with unit normals: no model or normal matrix to apply.
            fragPlace = vec4(vertexPosition, {{Fog("vertexPosition")}});
            fragNormal = vertexNormal;
            fragColor = vertexColor.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fog per vertex: it changes slowly across a triangle and saves the pixels some work. It rides in
    // the place's fourth value, one value set up per triangle fewer than a value of its own.
    static string Fog(string place) => $"clamp((length(viewPos - {place}) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0)";

    public static string Fragment(bool whole) => $$"""
        #version 330
        in vec4 fragPlace;
        {{(whole ? "in vec2 fragTexCoord;" : "")}}
        in vec3 fragNormal;
        in {{(whole ? "vec4" : "vec3")}} fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform int useTexture;
        uniform vec2 texOffset;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            {{(whole
                ? """
                vec4 base = fragColor * colDiffuse;
                if (useTexture == 1) base *= texture(texture0, fragTexCoord + texOffset);
                if (unlit == 1) { finalColor = vec4(mix(base.rgb, fogColor, fragPlace.w), base.a); return; }
                """
                : "vec4 base = vec4(fragColor, 1.0) * colDiffuse;")}}
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            vec3 toEye = normalize(viewPos - fragPlace.xyz);
            float nl = dot(n, toLight);
            // Half wrapped diffuse keeps the shaded side readable, as casual games like it.
            float diffuse = max(nl, 0.0) * 0.8 + max((nl + 0.5) / 1.5, 0.0) * 0.2;
            float sky = 0.5 + 0.5 * n.y;
            vec3 lit = ambient * mix(0.72, 1.12, sky) + sunColor * diffuse;
            vec3 c = base.rgb * lit;
            // Powers by multiplication: software GL pays dearly for pow().
            float r1 = 1.0 - max(dot(n, toEye), 0.0);
            c += base.rgb * (r1 * r1 * r1) * 0.18;
            float sp = max(dot(n, normalize(toLight + toEye)), 0.0);
            sp *= sp; sp *= sp; sp *= sp; sp *= sp; sp *= sp;
            c += lightColor * sp * 0.12 * step(0.0, nl);
            c = mix(c, fogColor, fragPlace.w);
            finalColor = vec4(c, base.a);
        }
        """;
}
