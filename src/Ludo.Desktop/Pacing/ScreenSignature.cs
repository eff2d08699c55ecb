using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;

namespace Ludo.Desktop.Pacing;

/// <summary>
/// A fingerprint of everything the engine asks the window to draw: the screen, the camera, every sprite's picture,
/// colour, place, turn and size in drawing order, and every widget's place and visible properties. Two frames with
/// the same fingerprint draw the same picture (what Myra shows of the pointer and the keyboard is the pacer's affair).
/// </summary>
public sealed class ScreenSignature
{
    readonly Dictionary<Type, PropertyInfo[]> _properties = [];

    public int Of(Runtime runtime, int screenWidth, int screenHeight)
    {
        var hash = new HashCode();
        hash.Add(screenWidth);
        hash.Add(screenHeight);
        // The focus ring moves with the keyboard, not with any widget's own state.
        var focused = runtime.Focus.Focused;
        hash.Add(focused == null ? 0 : RuntimeHelpers.GetHashCode(focused));
        hash.Add(runtime.Focus.KeyboardInUse);
        if (runtime.MainCamera is { } camera)
        {
            hash.Add(camera.Background);
            hash.Add(camera.HalfHeight);
            hash.Add(camera.Rect);
            hash.Add(camera.Owner.Position2);
        }
        foreach (var sprite in runtime.SpritesInDrawOrder())
        {
            hash.Add(RuntimeHelpers.GetHashCode(sprite.Picture));
            hash.Add(sprite.Color);
            hash.Add(sprite.Owner.Position2);
            hash.Add(sprite.Owner.WorldRotation);
            hash.Add(sprite.WorldSize);
        }
        foreach (var widget in runtime.UiElementsInDrawOrder())
        {
            hash.Add(RuntimeHelpers.GetHashCode(widget));
            hash.Add(widget.Owner.Position2);
            foreach (var property in PlainPropertiesOf(widget.GetType())) hash.Add(HashOf(property.GetValue(widget)));
        }
        return hash.ToHashCode();
    }

    /// <summary>The public properties of a plain kind (texts, numbers, flags, colours, sizes, pictures, lists of texts), found once per type.</summary>
    PropertyInfo[] PlainPropertiesOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)] Type type)
    {
        if (_properties.TryGetValue(type, out var properties)) return properties;
        properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && IsPlain(p.PropertyType))
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToArray();
        _properties[type] = properties;
        return properties;
    }

    static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(ColorF) || t == typeof(Vector2) || t == typeof(RectF)
        || t == typeof(Picture) || typeof(IEnumerable<string>).IsAssignableFrom(t) || Nullable.GetUnderlyingType(t) is { } u && IsPlain(u);

    static int HashOf(object? value) => value switch
    {
        null => 0,
        string s => s.GetHashCode(StringComparison.Ordinal),
        Picture p => RuntimeHelpers.GetHashCode(p),
        IEnumerable<string> texts => texts.Aggregate(17, (h, s) => HashCode.Combine(h, s)),
        _ => value.GetHashCode(),
    };
}
