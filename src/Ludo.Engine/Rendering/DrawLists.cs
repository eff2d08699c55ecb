using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Engine.Rendering;

/// <summary>
/// What the host draws, in the order it draws it: sprites by layer, order and creation, widgets by layer and
/// hierarchy, and the camera. The lists are reused from frame to frame, so drawing allocates nothing.
/// </summary>
internal sealed class DrawLists
{
    // Registries of every sprite and camera added, so a frame never walks the scene for them.
    readonly List<SpriteRenderer> _sprites = [];
    readonly List<Camera> _cameras = [];
    readonly List<SpriteRenderer> _drawList = [];
    readonly List<UiElement> _uiList = [];

    public void Add(SpriteRenderer sprite) => _sprites.Add(sprite);

    public void Add(Camera camera) => _cameras.Add(camera);

    public void PruneRemoved()
    {
        _sprites.RemoveAll(static c => c.Owner.IsDestroyed);
        _cameras.RemoveAll(static c => c.Owner.IsDestroyed);
    }

    /// <summary>Live sprites in drawing order, in a list reused from frame to frame.</summary>
    public List<SpriteRenderer> SpritesInDrawOrder()
    {
        _drawList.Clear();
        foreach (var s in _sprites)
            if (s.Picture != null && s.IsActiveAndEnabled) _drawList.Add(s);
        _drawList.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        return _drawList;
    }

    /// <summary>
    /// Live widgets, parents before children, earlier siblings before later ones, lower layers first,
    /// in a list reused from call to call.
    /// </summary>
    public List<UiElement> UiElementsInDrawOrder(IReadOnlyList<SceneObject> roots)
    {
        var list = _uiList;
        list.Clear();
        foreach (var root in roots)
            if (root.ActiveInHierarchy) CollectUi(root, list);
        // A stable insertion sort by layer: the hierarchy order stays within a layer, and lists are short.
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Layer > e.Layer)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = e;
        }
        return list;
    }

    static void CollectUi(SceneObject o, List<UiElement> list)
    {
        foreach (var c in o.Components)
            if (c is UiElement e && e.IsActiveAndEnabled) list.Add(e);
        foreach (var child in o.Children)
            if (child.ActiveSelf) CollectUi(child, list);
    }

    /// <summary>The first live camera, in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var cam in _cameras)
                if (cam.IsActiveAndEnabled) return cam;
            return null;
        }
    }
}
