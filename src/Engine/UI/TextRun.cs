using PatrolCity.Engine.Rendering;

namespace PatrolCity.Engine.UI;

/// <summary>A piece of text with one look.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold);
