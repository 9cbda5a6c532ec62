using Engine.Scene;

namespace Framework;

/// <summary>
/// Named pools of nodes. A pool makes nodes with its factory when empty; a released node is deactivated
/// and kept under the pool's own inactive node until it is taken again. Pools keep at most their maximum;
/// a node released into a full pool is destroyed.
/// </summary>
public sealed class ObjectPoolManager : Manager
{
    private readonly Dictionary<string, NodePool> _pools = new();

    public void CreatePool(string poolName, int initSize, int maxSize, Func<Node> factory)
    {
        if (_pools.ContainsKey(poolName)) return;
        var holder = new Node(poolName, node);
        holder.SetActive(false);
        var pool = new NodePool(holder, maxSize, factory);
        _pools[poolName] = pool;
        for (var i = 0; i < Math.Min(initSize, maxSize); i++) pool.Release(factory());
    }

    public bool HasPool(string poolName) => _pools.ContainsKey(poolName);

    /// <summary>A node of the pool, active and without a parent; null for an unknown pool.</summary>
    public Node? Get(string poolName) => _pools.TryGetValue(poolName, out var pool) ? pool.Get() : null;

    /// <summary>Gives a node back; false (and nothing done) for an unknown pool.</summary>
    public bool Release(string poolName, Node item)
    {
        if (!_pools.TryGetValue(poolName, out var pool)) return false;
        pool.Release(item);
        return true;
    }

    public int CountIdle(string poolName) => _pools.TryGetValue(poolName, out var pool) ? pool.idle : 0;

    private sealed class NodePool(Node holder, int maxSize, Func<Node> factory)
    {
        private readonly Stack<Node> _idle = new();

        public int idle => _idle.Count;

        public Node Get()
        {
            while (_idle.TryPop(out var item))
            {
                if (item.isDestroyed) continue;
                item.SetParent(null);
                item.SetActive(true);
                return item;
            }
            return factory();
        }

        public void Release(Node item)
        {
            if (item.isDestroyed || _idle.Contains(item)) return;
            if (_idle.Count >= maxSize)
            {
                Node.Destroy(item);
                return;
            }
            item.SetParent(holder);
            _idle.Push(item);
        }
    }
}
