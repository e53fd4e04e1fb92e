#version 330

// Lit surfaces. Vertices arrive in world space, already mirrored into OpenGL's handedness, with
// world-space normals: objects that share a mesh and a material are merged into one buffer.
// Fixed locations (Raylib's own), so every variant of the lit shader reads the same buffers.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;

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
