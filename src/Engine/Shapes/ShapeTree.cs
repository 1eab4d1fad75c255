using System.Numerics;
using Engine.Meshes;

namespace Engine.Shapes;

/// <summary>
/// A bounding-volume tree over numbered boxes: built once by splitting at the median of the
/// longest axis, refitted in place when boxes move, and walked nearest-first so a ray visits
/// only the few boxes near its path.
/// </summary>
public sealed class ShapeTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 60;

    private Vector3[] _min = [];
    private Vector3[] _max = [];

    // Inner node: _first is the left child, _count is 0, the right child follows at _right.
    // Leaf: _first indexes _items, _count items.
    private int[] _first = [];
    private int[] _count = [];
    private int[] _right = [];
    private int[] _items = [];
    private int _nodes;

    /// <summary>Number of boxes in the tree.</summary>
    public int Count => _items.Length;

    /// <summary>Builds the tree over boxes numbered by their index.</summary>
    public void Build(ReadOnlySpan<Bounds3> boxes)
    {
        var n = boxes.Length;
        _items = new int[n];
        var capacity = (2 * n) + 1;
        _min = new Vector3[capacity];
        _max = new Vector3[capacity];
        _first = new int[capacity];
        _count = new int[capacity];
        _right = new int[capacity];
        _nodes = 0;
        if (n == 0)
        {
            return;
        }

        var centres = new float[n * 3];
        for (var i = 0; i < n; i++)
        {
            _items[i] = i;
            var c = boxes[i].Center;
            centres[i * 3] = c.X;
            centres[(i * 3) + 1] = c.Y;
            centres[(i * 3) + 2] = c.Z;
        }

        var keys = new float[n];
        BuildNode(boxes, centres, keys, 0, n, 0);
    }

    /// <summary>Recomputes every node's box from new item boxes (same items, same numbering).</summary>
    public void Refit(ReadOnlySpan<Bounds3> boxes)
    {
        if (boxes.Length != _items.Length)
        {
            throw new ArgumentException($"Refit needs {_items.Length} boxes, got {boxes.Length}", nameof(boxes));
        }

        // Children always come after their parent, so a backward sweep sees children first.
        for (var node = _nodes - 1; node >= 0; node--)
        {
            if (_count[node] > 0)
            {
                var b = Bounds3.Empty;
                for (var k = 0; k < _count[node]; k++)
                {
                    b = b.Union(boxes[_items[_first[node] + k]]);
                }

                _min[node] = b.Min;
                _max[node] = b.Max;
            }
            else
            {
                var l = _first[node];
                var r = _right[node];
                _min[node] = Vector3.Min(_min[l], _min[r]);
                _max[node] = Vector3.Max(_max[l], _max[r]);
            }
        }
    }

    /// <summary>
    /// Walks a ray (unit direction) up to maxT, nearest boxes first, asking the visitor about each
    /// item whose box the ray enters before the nearest hit so far; returns the nearest hit item or -1.
    /// </summary>
    public int Cast<TVisitor>(Vector3 origin, Vector3 direction, float maxT, ref TVisitor visitor, out float hitT)
        where TVisitor : IShapeTreeVisitor
    {
        hitT = maxT;
        var best = -1;
        if (_nodes == 0)
        {
            return -1;
        }

        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[MaxDepth * 2 + 4];
        Span<float> entry = stackalloc float[MaxDepth * 2 + 4];
        var top = 0;
        var t0 = Enter(0, origin, inv, hitT);
        if (t0 == float.PositiveInfinity)
        {
            return -1;
        }

        stack[top] = 0;
        entry[top++] = t0;
        while (top > 0)
        {
            top--;
            var node = stack[top];
            if (entry[top] > hitT)
            {
                continue;
            }

            var count = _count[node];
            if (count > 0)
            {
                var first = _first[node];
                for (var k = 0; k < count; k++)
                {
                    var item = _items[first + k];
                    if (visitor.Test(item, hitT, out var t) && t <= hitT)
                    {
                        hitT = t;
                        best = item;
                    }
                }

                continue;
            }

            var l = _first[node];
            var r = _right[node];
            var tl = Enter(l, origin, inv, hitT);
            var tr = Enter(r, origin, inv, hitT);

            // Push the farther child first so the nearer one is walked first.
            if (tl > tr)
            {
                (l, r) = (r, l);
                (tl, tr) = (tr, tl);
            }

            if (tr != float.PositiveInfinity)
            {
                stack[top] = r;
                entry[top++] = tr;
            }

            if (tl != float.PositiveInfinity)
            {
                stack[top] = l;
                entry[top++] = tl;
            }
        }

        return best;
    }

    private float Enter(int node, Vector3 o, Vector3 inv, float maxT)
    {
        var t1 = (_min[node] - o) * inv;
        var t2 = (_max[node] - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);

        // NaN appears when a direction component is zero and the origin lies on a slab plane;
        // Min/Max treat it as "no limit" for that axis, which keeps such boxes in play.
        var tNear = MathF.Max(MathF.Max(Finite(lo.X, float.NegativeInfinity), Finite(lo.Y, float.NegativeInfinity)), MathF.Max(Finite(lo.Z, float.NegativeInfinity), 0));
        var tFar = MathF.Min(MathF.Min(Finite(hi.X, float.PositiveInfinity), Finite(hi.Y, float.PositiveInfinity)), MathF.Min(Finite(hi.Z, float.PositiveInfinity), maxT));
        return tNear <= tFar ? tNear : float.PositiveInfinity;
    }

    private static float Finite(float v, float nanValue) => float.IsNaN(v) ? nanValue : v;

    private int BuildNode(ReadOnlySpan<Bounds3> boxes, float[] centres, float[] keys, int start, int count, int depth)
    {
        var node = _nodes++;
        var b = Bounds3.Empty;
        var cb = Bounds3.Empty;
        for (var k = 0; k < count; k++)
        {
            var item = _items[start + k];
            b = b.Union(boxes[item]);
            cb = cb.Union(new Vector3(centres[item * 3], centres[(item * 3) + 1], centres[(item * 3) + 2]));
        }

        _min[node] = b.Min;
        _max[node] = b.Max;
        var size = cb.Size;
        if (count <= LeafSize || depth >= MaxDepth || size == Vector3.Zero)
        {
            _first[node] = start;
            _count[node] = count;
            return node;
        }

        var axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        for (var k = 0; k < count; k++)
        {
            keys[start + k] = centres[(_items[start + k] * 3) + axis];
        }

        keys.AsSpan(start, count).Sort(_items.AsSpan(start, count));
        var half = count / 2;
        _count[node] = 0;
        _first[node] = BuildNode(boxes, centres, keys, start, half, depth + 1);
        _right[node] = BuildNode(boxes, centres, keys, start + half, count - half, depth + 1);
        return node;
    }
}
