using Ludo.Engine.Rendering;

namespace Ludo.Game.Art;

/// <summary>The straight-alpha colour a fill paints at a pixel position.</summary>
public delegate ColorF Shader(float x, float y);
