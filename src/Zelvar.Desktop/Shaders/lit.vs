#version 330

// Lit surfaces. Vertices arrive in world space, already mirrored into OpenGL's handedness, with
// world-space normals: objects that share a mesh and a material are merged into one buffer.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 matViewProj;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    fragPosition = vertexPosition;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = vertexNormal;
    gl_Position = matViewProj * vec4(vertexPosition, 1.0);
}
