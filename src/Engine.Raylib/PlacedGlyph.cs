using System.Numerics;
using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.Raylib;

/// <summary>One placed glyph: its top-left pen position in the laid-out block, size and look.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, Vector2 Position, float Size, Color Color, bool Bold);
