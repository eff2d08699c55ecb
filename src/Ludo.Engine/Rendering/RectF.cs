/*
 * Holds a rectangle as a value, compared field by field.
 */
namespace Ludo.Engine.Rendering;

/// <summary>
/// Y runs up in Camera.Rect, down in PixelRect.
/// </summary>
public readonly record struct RectF(float X, float Y, float Width, float Height);
