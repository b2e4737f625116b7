#version 330
// The dark cover of a guide mask with up to two rectangle, two circle and two ellipse holes.
// Fragments are placed in the mask rectangle's local units through the image's texture coordinates:
// _MaskRect is the rectangle (x min, y min, width, height), _MaskUV the texture coordinates at its
// lower-left and upper-right corners. A hole's edge is outside it, as in the mask's hit test.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MaskRect;
uniform vec4 _MaskUV;
uniform float _RectSwitch1;
uniform float _RectSwitch2;
uniform float _CycleSwitch1;
uniform float _CycleSwitch2;
uniform float _EllipseSwitch1;
uniform float _EllipseSwitch2;
uniform vec4 _RectThollowOutPos1;    // upper-left x, y, lower-right x, y
uniform vec4 _RectThollowOutPos2;
uniform vec4 _CycleThollowOutPos1;   // centre x, y, rim point x, y
uniform vec4 _CycleThollowOutPos2;
uniform vec4 _EllipseThollowOutPos1; // left focus x, y, right focus x, y
uniform vec4 _EllipseThollowOutPos2;
uniform float _EllipseLength1;       // sum of a rim point's distances to the foci
uniform float _EllipseLength2;
out vec4 finalColor;

bool inRect(vec2 p, vec4 r) { return r.x < p.x && p.x < r.z && r.w < p.y && p.y < r.y; }

bool inCycle(vec2 p, vec4 c)
{
    vec2 d = p - c.xy;
    vec2 rim = c.zw - c.xy;
    return dot(d, d) < dot(rim, rim);
}

bool inEllipse(vec2 p, vec4 f, float len) { return distance(p, f.xy) + distance(p, f.zw) < len; }

void main()
{
    // The renderer hands texture rows top-down; the mask's local space has y up.
    vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
    vec2 span = _MaskUV.zw - _MaskUV.xy;
    span = vec2(abs(span.x) < 1e-6 ? 1e-6 : span.x, abs(span.y) < 1e-6 ? 1e-6 : span.y);
    vec2 p = _MaskRect.xy + (uv - _MaskUV.xy) / span * _MaskRect.zw;
    bool hole = (_RectSwitch1 > 0.5 && inRect(p, _RectThollowOutPos1))
             || (_RectSwitch2 > 0.5 && inRect(p, _RectThollowOutPos2))
             || (_CycleSwitch1 > 0.5 && inCycle(p, _CycleThollowOutPos1))
             || (_CycleSwitch2 > 0.5 && inCycle(p, _CycleThollowOutPos2))
             || (_EllipseSwitch1 > 0.5 && inEllipse(p, _EllipseThollowOutPos1, _EllipseLength1))
             || (_EllipseSwitch2 > 0.5 && inEllipse(p, _EllipseThollowOutPos2, _EllipseLength2));
    finalColor = hole ? vec4(0.0) : texture(texture0, fragTexCoord) * fragColor;
}
