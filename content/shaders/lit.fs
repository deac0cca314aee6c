#version 330

// Lighting happens in world space, so the world's handedness does not matter here.
// The renderer compiles one variant per light count (LIGHT_COUNT 0..8) and one unlit variant
// (UNLIT 1): constant loops unroll, and software rasterisers pay dearly for branches.
#ifndef LIGHT_COUNT
#define LIGHT_COUNT 0
#endif
#ifndef UNLIT
#define UNLIT 0
#endif
#define MAX_LIGHTS 8

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec3 emission;
// rgb: fog colour, a: density (0 = no fog). Fog factor is exp(-density * distance).
uniform vec4 fogParams;

// One formula for every kind of light, without branches (cheap on software rasterisers):
// xyz: position (directional: the direction towards the light), w: 1 for positional, 0 for directional.
uniform vec4 lightPos[MAX_LIGHTS];
// xyz: direction the light shines along, w: 1 / range (0 for directional).
uniform vec4 lightDir[MAX_LIGHTS];
// rgb: colour times intensity.
uniform vec4 lightColor[MAX_LIGHTS];
// x: cosine where a spot's cone ends, y: cosine where its full strength starts (-2, -1 for other lights).
uniform vec4 lightCone[MAX_LIGHTS];

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
#if UNLIT
    vec3 color = albedo.rgb + emission;
#else
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);
    vec3 diffuse = ambient;
    vec3 specular = vec3(0.0);
    for (int i = 0; i < LIGHT_COUNT; i++)
    {
        vec3 d = lightPos[i].xyz - fragPosition * lightPos[i].w;
        float dist = length(d);
        vec3 l = d / max(dist, 0.0001);
        float x = dist * lightDir[i].w;
        float f = clamp(1.0 - x * x, 0.0, 1.0);
        float att = f * f * smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i].xyz));
        float ndl = max(dot(n, l), 0.0);
        vec3 c = lightColor[i].rgb * att;
        diffuse += c * ndl;
        // Blinn highlight, (n.h)^16 by squaring.
        float s = max(dot(n, normalize(l + v)), 0.0);
        s *= s; s *= s; s *= s; s *= s;
        specular += c * (s * 0.12 * step(0.0001, ndl));
    }
    vec3 color = albedo.rgb * diffuse + specular + emission;
#endif
    // Density 0 gives a factor of 1: no fog.
    float fog = exp(-fogParams.a * length(viewPos - fragPosition));
    color = mix(fogParams.rgb, color, clamp(fog, 0.0, 1.0));
    finalColor = vec4(color, albedo.a);
}
