#version 330

// Lit surfaces, drawn instanced: each instance brings its local-to-world matrix (already mirrored into
// OpenGL's handedness). Normals use the matrix's cofactors, so non-uniform scale and the mirror keep
// them pointing out of the surface.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 matViewProj;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    vec3 c0 = instanceTransform[0].xyz;
    vec3 c1 = instanceTransform[1].xyz;
    vec3 c2 = instanceTransform[2].xyz;
    mat3 cof = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
    float det = dot(c0, cross(c1, c2));
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(cof * vertexNormal) * sign(det);
    gl_Position = matViewProj * world;
}
