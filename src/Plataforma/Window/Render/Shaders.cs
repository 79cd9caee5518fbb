/*
 * Holds the shader sources that SceneRenderer compiles in vertex and fragment pairs. LitVertex
 * serves both the lit and the terrain fragment programs, and the instanced vertex programs pair
 * with the same lit and depth fragments as the single-draw ones, so the out and in names must
 * agree across each pair. Common is pasted into the lit, terrain and sky fragments, which
 * therefore share the sky, sun and fog uniforms; the depth programs do without it. Surface colour
 * goes through shade, which gathers sun, shadow, sky, reflection and fog.
 */
namespace Plataforma;

/// <summary>The GLSL 330 programs of the renderer. Positions and directions are in the GPU's frame (z negated).</summary>
internal static class Shaders
{
    /// <summary>
    /// Pasted between a fragment's own declarations and its main. A raw string drops its last
    /// newline, so the line before the paste must not end in a // comment, or it would swallow the
    /// first uniform. sunShadow moves on to the next cascade only while the result is -1; a point
    /// outside all those in use counts as lit. Soft shadows average nine taps: 6 lit gives 0.667,
    /// and strength 0.8 turns that into 0.733. The highlight exponent runs from 2 at gloss 0 to
    /// 2048 at gloss 1. Fog from 50 to 150 leaves half the colour at 100.
    /// </summary>
    const string Common = """
        uniform vec3 camPos;
        uniform vec3 sunDir;        // towards the sun
        uniform vec3 sunColor;      // colour × intensity
        uniform vec3 skyColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform float ambientIntensity;
        uniform vec3 fogColor;
        uniform vec3 fogParams;     // start, end, on
        uniform mat4 lightVP0;      // cascades, nearest first
        uniform mat4 lightVP1;
        uniform mat4 lightVP2;
        uniform mat4 lightVP3;
        uniform vec4 shadowParams;  // cascades in use (0: no shadows), strength, texel size, soft
        uniform float receiveShadows;
        uniform sampler2D shadowMap0;
        uniform sampler2D shadowMap1;
        uniform sampler2D shadowMap2;
        uniform sampler2D shadowMap3;
        uniform samplerCube envMap; // the reflection probe's capture
        uniform float reflections;  // 1 once a capture exists
        uniform vec3 probePos;      // where the capture was drawn
        uniform vec3 probeBoxMin;   // its box, for box projection; empty without
        uniform vec3 probeBoxMax;

        vec3 skyAt(vec3 d)
        {
            float t = d.y;
            vec3 up = mix(horizonColor, skyColor, pow(clamp(t, 0.0, 1.0), 0.55));
            vec3 down = mix(horizonColor, groundColor, clamp(-t * 6.0, 0.0, 1.0));
            return t >= 0.0 ? up : down;
        }

        /// How lit p is in one cascade's map, or -1 when p lies outside it.
        float cascade(sampler2D map, mat4 vp, vec3 p)
        {
            vec4 c = vp * vec4(p, 1.0);
            vec3 s = c.xyz / c.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return -1.0;
            if (shadowParams.w < 0.5) return s.z - 0.0015 > texture(map, s.xy).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += s.z - 0.0015 > texture(map, s.xy + vec2(x, y) * shadowParams.z).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        float sunShadow(vec3 p, vec3 n, float dist)
        {
            if (shadowParams.x < 0.5 || receiveShadows < 0.5) return 1.0;
            vec3 q = p + n * 0.06 * (1.0 + dist * 0.02);
            // The finest cascade that holds the point.
            float lit = cascade(shadowMap0, lightVP0, q);
            if (lit < 0.0 && shadowParams.x > 1.5) lit = cascade(shadowMap1, lightVP1, q);
            if (lit < 0.0 && shadowParams.x > 2.5) lit = cascade(shadowMap2, lightVP2, q);
            if (lit < 0.0 && shadowParams.x > 3.5) lit = cascade(shadowMap3, lightVP3, q);
            return lit < 0.0 ? 1.0 : mix(1.0, lit, shadowParams.y);
        }

        /// The direction to look the capture up along for a ray from p: with a box, where the ray
        /// leaves the box as seen from where the capture was drawn.
        vec3 probeLookup(vec3 p, vec3 rd)
        {
            if (probeBoxMax.x <= probeBoxMin.x) return rd;
            vec3 far = max((probeBoxMax - p) / rd, (probeBoxMin - p) / rd);
            float t = min(min(far.x, far.y), far.z);
            return t > 0.0 ? p + rd * t - probePos : rd;
        }

        vec3 applyFog(vec3 c, float dist)
        {
            if (fogParams.z < 0.5) return c;
            float f = clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            return mix(fogColor, c, f);
        }

        vec3 shade(vec3 albedo, vec3 p, vec3 n, float metallic, float gloss, vec3 emission)
        {
            vec3 v = normalize(camPos - p);
            float dist = length(camPos - p);
            float ndl = max(dot(n, sunDir), 0.0);
            float sh = ndl > 0.0 ? sunShadow(p, n, dist) : 1.0;
            // Sky light from above, bounce from the ground below; about three quarters of the sky's own
            // brightness reaches a surface, a little greyed so shade does not turn blue.
            vec3 skyLight = mix(horizonColor, skyColor, 0.35);
            skyLight = mix(skyLight, vec3(dot(skyLight, vec3(0.3, 0.59, 0.11))), 0.3);
            vec3 ambient = mix(groundColor * 0.5, skyLight * 0.75, n.y * 0.5 + 0.5) * ambientIntensity;
            vec3 diffuse = albedo * (1.0 - metallic * 0.85) * (ambient + sunColor * ndl * sh);
            vec3 h = normalize(sunDir + v);
            float power = exp2(gloss * 10.0 + 1.0);
            float specular = pow(max(dot(n, h), 0.0), power) * (power + 8.0) / 25.0 * gloss * sh * step(0.0, ndl);
            vec3 f0 = mix(vec3(0.04), albedo, metallic);
            float fres = pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 fr = f0 + (1.0 - f0) * fres * gloss;
            vec3 rd = reflect(-v, n);
            vec3 env = skyAt(rd) * ambientIntensity;
            // The capture is sharp; rough surfaces keep more of the soft sky.
            if (reflections > 0.5) env = mix(env, texture(envMap, probeLookup(p, rd)).rgb, gloss * gloss);
            vec3 c = diffuse + sunColor * specular * fr + env * fr * gloss + emission;
            return applyFog(c, dist);
        }
        """;

    /// <summary>
    /// fragPos is the world position with z negated: a point at (2, 1, 5) arrives as (2, 1, -5),
    /// the frame that camPos and sunDir must share. The normal is transformed with w = 0 so that
    /// translation drops out, then normalised because the matrix may scale it. fragUv is passed on
    /// untiled, since the terrain fragment reads its splat and base maps with it while the lit
    /// fragment applies its own tiling.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;        // white when the mesh has no colours
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit vertex program for many copies of one piece in one draw: each copy's matrices come
    /// from attributes 4–15 (see <see cref="Instances"/>), exactly the values the single draw sends
    /// as uniforms, so a copy lands on the very same pixels.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 4) in mat4 instanceMvp;
        layout(location = 8) in mat4 instanceModel;
        layout(location = 12) in mat4 instanceNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = (instanceModel * vec4(vertexPosition, 1.0)).xyz;
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((instanceNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The cut-off comes first, so discarded pixels cost no lighting. The test is strict: a cut-off
    /// of 0.5 keeps alpha 0.5 and drops 0.49, and a cut-off of 0 drops nothing. Turning the normal
    /// on back faces lights a surface seen from behind on the side that faces the viewer. Unlit
    /// surfaces skip shade but still get emission and fog. Alpha leaves unchanged by light or fog,
    /// ready for blending.
    /// </summary>
    public static readonly string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 surface;       // tiling u, tiling v, metallic, glossiness
        uniform vec4 emissionCut;   // emission rgb, alpha cut-off
        uniform float unlit;
        out vec4 finalColor;
        """ + Common + """

        void main()
        {
            vec4 albedo = texture(texture0, fragUv * surface.xy) * colDiffuse * fragColor;
            if (albedo.a < emissionCut.w) discard;
            vec3 n = normalize(fragNormal);
            // OpenGL's front faces are the world's back faces (see SceneRenderer).
            if (gl_FrontFacing) n = -n;
            if (unlit > 0.5)
            {
                finalColor = vec4(applyFog(albedo.rgb + emissionCut.rgb, length(camPos - fragPos)), albedo.a);
                return;
            }
            finalColor = vec4(shade(albedo.rgb, fragPos, n, surface.z, surface.w, emissionCut.rgb), albedo.a);
        }
        """;

    /// <summary>
    /// Splat weights are divided by their sum, so four weights of 0.5 become 0.25 each; the floor
    /// of 0.0001 keeps an all-zero texel from dividing by zero. Layer textures are laid out by
    /// world metres, with z negated back, so they run on across chunk borders: at x = 25 a 10 m
    /// tile is 2.5 repeats in. Over the last fifth of basemapDistance the layers fade out: with
    /// 1000 m, the mix is half at 900 m and all base map at 1000 m. Gloss still comes from the
    /// splat weights beyond that.
    /// </summary>
    public static readonly string TerrainFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        uniform sampler2D texture0;   // splat weights
        uniform sampler2D texture3;   // layers 0..3
        uniform sampler2D texture4;
        uniform sampler2D texture5;
        uniform sampler2D texture6;
        uniform sampler2D basemap;
        uniform vec4 tileX;           // metres per repeat, per layer
        uniform vec4 tileZ;
        uniform vec4 smooth4;
        uniform float basemapDistance;
        out vec4 finalColor;
        """ + Common + """

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec2 w = vec2(fragPos.x, -fragPos.z);
            float dist = length(camPos - fragPos);
            vec3 albedo;
            float gloss;
            vec4 k = texture(texture0, fragUv);
            k /= max(k.r + k.g + k.b + k.a, 0.0001);
            if (dist > basemapDistance)
            {
                albedo = texture(basemap, fragUv).rgb;
            }
            else
            {
                albedo = texture(texture3, w / vec2(tileX.x, tileZ.x)).rgb * k.r
                       + texture(texture4, w / vec2(tileX.y, tileZ.y)).rgb * k.g
                       + texture(texture5, w / vec2(tileX.z, tileZ.z)).rgb * k.b
                       + texture(texture6, w / vec2(tileX.w, tileZ.w)).rgb * k.a;
                // Fade into the base map so its edge does not show.
                float f = clamp((basemapDistance - dist) / (basemapDistance * 0.2), 0.0, 1.0);
                albedo = mix(texture(basemap, fragUv).rgb, albedo, f);
            }
            gloss = dot(k, smooth4);
            finalColor = vec4(shade(albedo, fragPos, n, 0.0, gloss, vec3(0.0)), 1.0);
        }
        """;

    /// <summary>
    /// Needs neither a model nor a normal matrix, which is why DrawTerrain can pass the model
    /// matrix in place of the normal one for shadows. The texture coordinate is carried only for
    /// the alpha cut-off in DepthFragment.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragUv;
        void main()
        {
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A mat4 attribute fills four consecutive locations, so this matrix takes 4 to 7, the same
    /// place as instanceMvp in LitInstancedVertex. The model and normal matrices at 8 to 15 are not
    /// read here, which fits the draws made with mvpOnly set. Moving the location means changing
    /// both programs and the attribute setup together.
    /// </summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 4) in mat4 instanceMvp;
        out vec2 fragUv;
        void main()
        {
            fragUv = vertexTexCoord;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With a cut-off of 0 the first condition fails and the whole surface writes depth; above 0,
    /// texels under the cut-off are discarded and leave holes in the shadow. Tiling and the alpha
    /// of colDiffuse are applied as in LitFragment, so the holes line up with the visible ones.
    /// Warm draws once with 0.5 and once with zero to cover both cases. The colour written is a
    /// constant; cascade compares depths.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 surface;
        uniform vec4 emissionCut;
        out vec4 finalColor;
        void main()
        {
            if (emissionCut.w > 0.0 && texture(texture0, fragUv * surface.xy).a * colDiffuse.a < emissionCut.w) discard;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The untransformed vertex position serves as the view direction, so the model matrix moves
    /// the mesh without changing the colours on it. Copying w into z makes the depth after the
    /// perspective divide w / w = 1, the farthest value, whatever the size of the mesh. The
    /// direction is not unit length across a face, so the fragment normalises it.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;   // on the far plane
        }
        """;

    /// <summary>
    /// The sun is two powers of the same cosine: a tight disc and a wide glow. Straight at the sun
    /// they add 6.25 times sunColor; 5 degrees away each adds about 0.2. The cosine is clamped at
    /// zero because pow is undefined for a negative base. Fog is mixed in after the sun, so a low
    /// sun is veiled too: 85 percent fog at the horizon, about 35 percent where d.y is 0.1.
    /// Reflections in shade call skyAt directly and so show neither the disc nor this haze.
    /// </summary>
    public static readonly string SkyFragment = """
        #version 330
        in vec3 dir;
        out vec4 finalColor;
        """ + Common + """

        void main()
        {
            vec3 d = normalize(dir);
            vec3 c = skyAt(d);
            float s = max(dot(d, sunDir), 0.0);
            c += sunColor * (pow(s, 900.0) * 6.0 + pow(s, 60.0) * 0.25);
            // The far landscape fades into the fog colour at the horizon.
            if (fogParams.z > 0.5) c = mix(c, fogColor, exp(-abs(d.y) * 9.0) * 0.85);
            finalColor = vec4(c, 1.0);
        }
        """;
}
