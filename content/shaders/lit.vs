#version 330

// Per-vertex inputs (raylib's attribute names).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
// xy: texture scale, zw: texture offset.
uniform vec4 uvTransform;
uniform vec3 viewPos;
// rgb: fog colour, a: density (0 = no fog).
uniform vec4 fogParams;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
// Share of the surface's own colour left after fog; fog is smooth enough to interpolate.
out float fragFog;

// The depth pre-pass and the lit pass must land on exactly the same depths.
invariant gl_Position;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragFog = clamp(exp(-fogParams.a * length(viewPos - fragPosition)), 0.0, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
