using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Meshes;

namespace Engine.Shapes;

/// <summary>
/// The enabled shapes of one world with their cached world placement and the tree over them.
/// The tree is rebuilt when shapes come or go and refitted when any pose moved since the last
/// query, so a still scene pays nothing between queries.
/// </summary>
internal sealed class ShapeSet
{
    private static readonly ConditionalWeakTable<World, ShapeSet> Sets = new();

    private readonly List<Shape> _shapes = new();
    private readonly Dictionary<Shape, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly ShapeTree _tree = new();
    private Bounds3[] _bounds = [];
    private Matrix4x4[] _toLocal = [];
    private Matrix4x4[] _normalToWorld = [];
    private bool[] _usable = [];
    private ulong[] _placementKeys = [];
    private bool _rebuild = true;
    private bool _refit;
    private long _poseStamp = -1;

    public int Count => _shapes.Count;

    public static ShapeSet For(World world) => Sets.GetValue(world, static _ => new ShapeSet());

    public void Add(Shape s)
    {
        if (_index.ContainsKey(s))
        {
            return;
        }

        _index[s] = _shapes.Count;
        _shapes.Add(s);
        _rebuild = true;
    }

    public void Remove(Shape s)
    {
        if (!_index.Remove(s, out var i))
        {
            return;
        }

        // Swap the last shape into the hole to keep removal constant time.
        var last = _shapes.Count - 1;
        if (i != last)
        {
            _shapes[i] = _shapes[last];
            _index[_shapes[i]] = i;
        }

        _shapes.RemoveAt(last);
        _rebuild = true;
    }

    public void Changed() => _refit = true;

    /// <summary>Nearest hit through the tree.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RayHit hit)
    {
        Refresh();
        var visitor = new Visitor(this, origin, direction, mask);
        var item = _tree.Cast(origin, direction, maxDistance, ref visitor, out _);
        return Finish(visitor, item, origin, direction, out hit);
    }

    /// <summary>Nearest hit by testing every shape in turn.</summary>
    public bool CastEach(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RayHit hit)
    {
        Refresh();
        var visitor = new Visitor(this, origin, direction, mask);
        var best = -1;
        var bestT = maxDistance;
        for (var i = 0; i < _shapes.Count; i++)
        {
            if (visitor.Test(i, bestT, out var t) && t <= bestT)
            {
                best = i;
                bestT = t;
            }
        }

        return Finish(visitor, best, origin, direction, out hit);
    }

    private bool Finish(in Visitor visitor, int item, Vector3 origin, Vector3 direction, out RayHit hit)
    {
        if (item < 0)
        {
            hit = default;
            return false;
        }

        // Test the winner once more to get its normal (the walk keeps only distances).
        visitor.Test(item, float.PositiveInfinity, out var t, out var localNormal);
        var n = Vector3.TransformNormal(localNormal, _normalToWorld[item]);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -direction;
        hit = new RayHit(origin + (direction * t), n, t, _shapes[item]);
        return true;
    }

    private void Refresh()
    {
        var n = _shapes.Count;
        if (!_rebuild && !_refit && _poseStamp == Pose.Stamp)
        {
            return;
        }

        if (_bounds.Length != n)
        {
            _bounds = new Bounds3[n];
            _toLocal = new Matrix4x4[n];
            _normalToWorld = new Matrix4x4[n];
            _usable = new bool[n];
            _placementKeys = new ulong[n];
        }

        // Only shapes whose own pose or an ancestor's changed (or that were added or resized) are recomputed.
        var all = _rebuild || _refit;
        var any = all;
        for (var i = 0; i < n; i++)
        {
            var s = _shapes[i];
            var key = PlacementKey(s.SceneObject);
            if (!all && key == _placementKeys[i])
            {
                continue;
            }

            any = true;
            _placementKeys[i] = key;
            var world = Scene3D.Placement.WorldMatrix(s.SceneObject);
            var ok = Matrix4x4.Invert(world, out var inv);
            _usable[i] = ok;
            _toLocal[i] = inv;
            _normalToWorld[i] = Matrix4x4.Transpose(inv);

            // A shape squashed to nothing cannot be hit; keep its box where it is so the tree stays sound.
            _bounds[i] = ok ? s.LocalBounds.Transform(world) : new Bounds3(world.Translation, world.Translation);
        }

        if (_rebuild)
        {
            _tree.Build(_bounds);
        }
        else if (any)
        {
            _tree.Refit(_bounds);
        }

        _rebuild = false;
        _refit = false;
        _poseStamp = Pose.Stamp;
    }

    private static ulong PlacementKey(SceneObject o)
    {
        // A mix of the change counts up the parent chain; a move anywhere above changes it.
        var key = 1469598103934665603UL;
        for (var p = o; p != null; p = p.Parent)
        {
            key = (key ^ (uint)p.PoseVersion) * 1099511628211UL;
            key = (key ^ (uint)p.PlacementVersion) * 1099511628211UL;
            key = (key ^ (ulong)RuntimeHelpers.GetHashCode(p)) * 1099511628211UL;
        }

        return key;
    }

    private readonly struct Visitor : IShapeTreeVisitor
    {
        private readonly ShapeSet _set;
        private readonly Vector3 _origin;
        private readonly Vector3 _direction;
        private readonly int _mask;

        public Visitor(ShapeSet set, Vector3 origin, Vector3 direction, int mask)
        {
            _set = set;
            _origin = origin;
            _direction = direction;
            _mask = mask;
        }

        public bool Test(int item, float maxT, out float t) => Test(item, maxT, out t, out _);

        public bool Test(int item, float maxT, out float t, out Vector3 normal)
        {
            t = 0;
            normal = default;
            var s = _set._shapes[item];
            if (!_set._usable[item] || ((1 << s.SceneObject.Layer) & _mask) == 0)
            {
                return false;
            }

            ref var m = ref _set._toLocal[item];
            var o = Vector3.Transform(_origin, m);

            // A ray that starts inside a solid does not hit it: it is leaving, not arriving.
            if (s.ContainsLocal(o))
            {
                return false;
            }

            var d = Vector3.TransformNormal(_direction, m);
            return s.CastLocal(o, d, maxT, out t, out normal);
        }
    }
}
