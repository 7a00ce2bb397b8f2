using Quarn.Engine;

namespace Quarn.Vehicles;

/// <summary>
/// A closed route for computer cars: the container's own object is the first waypoint, then its
/// descendants depth-first. Only active objects count, so a route is edited by switching
/// waypoints on and off.
/// </summary>
public sealed class WaypointsContainer : Component
{
    private readonly List<Transform> _waypoints = new();
    private int _builtFrame = -1;

    /// <summary>The route's waypoints in driving order (rebuilt at most once a frame).</summary>
    public IReadOnlyList<Transform> Waypoints
    {
        get
        {
            int frame = App.Clock.FrameCount;
            if (frame != _builtFrame)
            {
                _builtFrame = frame;
                _waypoints.Clear();
                if (GameObject.ActiveInHierarchy) Collect(Transform);
            }
            return _waypoints;
        }
    }

    private void Collect(Transform t)
    {
        _waypoints.Add(t);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) Collect(children[i]);
    }
}
