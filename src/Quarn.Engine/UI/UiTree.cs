namespace Quarn.Engine.UI;

/// <summary>
/// The order in which widgets are drawn, which is also the order in which they cover each other:
/// canvases by <see cref="Canvas.SortOrder"/> (equal orders keep their scene order), and within a
/// canvas its objects depth-first in hierarchy order, so a later sibling is drawn over an earlier
/// one and a child over its parent. The last widget of the list is the top-most one.
/// </summary>
public static class UiTree
{
    // Scratch lists reused by every call on a thread, so collecting (twice a frame: input routing
    // and drawing) allocates nothing. They are emptied after use, so they keep no app's objects alive.
    [ThreadStatic] private static List<Canvas>? _canvases;
    [ThreadStatic] private static List<(int Order, int Index, Canvas Canvas)>? _ordered;

    /// <summary>
    /// Fills <paramref name="into"/> with the active, enabled widgets of the app in draw order, and
    /// returns how many of them, from the start, are below the overlays.
    /// </summary>
    public static int Collect(App app, List<Widget> into)
    {
        into.Clear();
        var canvases = _canvases ??= new List<Canvas>();
        var ordered = _ordered ??= new List<(int Order, int Index, Canvas Canvas)>();
        app.Scenes.FindObjectsOfType(canvases);
        ordered.Clear();
        // List.Sort is not stable: sort by (order, scene position) to keep equal orders in scene order.
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) ordered.Add((canvases[i].SortOrder, i, canvases[i]));
        ordered.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        int belowOverlays = -1;
        foreach (var (order, _, canvas) in ordered)
        {
            if (order >= Canvas.OverlayOrder && belowOverlays < 0) belowOverlays = into.Count;
            Walk(canvas.GameObject, canvas, into);
        }
        canvases.Clear();
        ordered.Clear();
        return belowOverlays < 0 ? into.Count : belowOverlays;
    }

    private static void Walk(GameObject go, Canvas canvas, List<Widget> into)
    {
        if (!go.ActiveInHierarchy) return;
        // A canvas nested in another one is drawn in its own turn.
        if (go != canvas.GameObject && go.GetComponent<Canvas>() is not null) return;
        foreach (var c in go.Components)
            if (c is Widget w && w.Enabled && !w.IsDestroyed) into.Add(w);
        foreach (var child in go.Transform.Children) Walk(child.GameObject, canvas, into);
    }
}
