#version 330

// Copies the texture and cuts its four corners to quarter circles, with a one-pixel soft edge.
// _RADIUSBUCE is the radius as a fraction of the shorter side; _TexSize.xy is the texture size in pixels.

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _RADIUSBUCE;
uniform vec4 _TexSize;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec2 size = max(_TexSize.xy, vec2(1.0));
    float r = clamp(_RADIUSBUCE, 0.0, 0.5) * min(size.x, size.y);
    vec2 p = fragTexCoord * size;
    // Distance past the inner rectangle whose corners are the circle centres.
    vec2 q = abs(p - size * 0.5) - (size * 0.5 - vec2(r));
    if (r > 0.0 && q.x > 0.0 && q.y > 0.0)
    {
        float d = length(q) - r;
        c.a *= clamp(0.5 - d, 0.0, 1.0);
    }
    finalColor = c;
}
