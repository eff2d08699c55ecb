using System.Reflection;

namespace Ludo.Engine.Scenes;

/// <summary>
/// Copies a template object with its descendants and components. Every component is a field-by-field copy of
/// its template's, and fields that point into the template are then pointed at the copy's own objects.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>
    /// The copy of the template's tree, under the parent or without one, and its components in tree order
    /// (nothing of theirs has run yet). The copy keeps each object's shown flag, but its root is shown.
    /// </summary>
    public static (SceneObject Copy, List<Component> Components) Copy(Runtime runtime, SceneObject template, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<Component>();
        var copy = CopyTree(runtime, template, parent, map, components);
        foreach (var c in components) Repoint(c, map);
        copy.SetActiveSilently(true);
        return (copy, components);
    }

    static SceneObject CopyTree(Runtime runtime, SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<Component> components)
    {
        var o = new SceneObject(runtime, source.Name, null);
        parent?.AddChildCopy(o);
        o.Position = source.Position;
        o.Scale = source.Scale;
        o.Rotation = source.Rotation;
        o.SetActiveSilently(source.ActiveSelf);
        map[source] = o;
        foreach (var c in source.Components)
        {
            var cc = c.CloneShallow();
            cc.Rebind(o);
            cc.ResetLifecycle();
            o.AttachCopy(cc);
            map[c] = cc;
            components.Add(cc);
        }
        foreach (var child in source.Children) CopyTree(runtime, child, o, map, components);
        return o;
    }

    /// <summary>
    /// Points each field that holds an object or component of the template at its copy. Only such fields are
    /// re-pointed: a list, array or dictionary is the template's own, shared by every copy, and whatever of the
    /// template it holds stays the template's. A copy that needs its own gives itself a new one when created.
    /// </summary>
    static void Repoint(Component c, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var v = f.GetValue(c);
                if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
            }
    }
}
