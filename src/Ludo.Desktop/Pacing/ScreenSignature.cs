using System.Linq.Expressions;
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
    readonly Dictionary<Type, Func<object, int>[]> _readers = [];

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
            foreach (var read in ReadersOf(widget.GetType())) hash.Add(read(widget));
        }
        return hash.ToHashCode();
    }

    /// <summary>One compiled reader per public property of a plain kind (texts, numbers, flags, colours, sizes, pictures, lists of texts).</summary>
    Func<object, int>[] ReadersOf(Type type)
    {
        if (_readers.TryGetValue(type, out var readers)) return readers;
        readers = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && IsPlain(p.PropertyType))
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => Reader(type, p))
            .ToArray();
        _readers[type] = readers;
        return readers;
    }

    static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(ColorF) || t == typeof(Vector2) || t == typeof(RectF)
        || t == typeof(Picture) || typeof(IEnumerable<string>).IsAssignableFrom(t) || Nullable.GetUnderlyingType(t) is { } u && IsPlain(u);

    static Func<object, int> Reader(Type owner, PropertyInfo property)
    {
        var o = Expression.Parameter(typeof(object), "o");
        var value = Expression.Property(Expression.Convert(o, owner), property);
        var hashOf = typeof(ScreenSignature).GetMethod(nameof(HashOf), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(property.PropertyType);
        return Expression.Lambda<Func<object, int>>(Expression.Call(hashOf, value), o).Compile();
    }

    static int HashOf<T>(T value) => value switch
    {
        null => 0,
        string s => s.GetHashCode(StringComparison.Ordinal),
        Picture p => RuntimeHelpers.GetHashCode(p),
        IEnumerable<string> texts => texts.Aggregate(17, (h, s) => HashCode.Combine(h, s)),
        _ => value.GetHashCode(),
    };
}
