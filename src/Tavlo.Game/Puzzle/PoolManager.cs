using System.Numerics;
using Tavlo.Engine.Core;

namespace Tavlo.Game.Puzzle;

/// <summary>
/// Keeps inactive board cells, tiles and stacks, hands them out oldest first and takes them back, so play creates
/// no objects once the pools are filled.
/// </summary>
public sealed class PoolManager : Component
{
    public Transform? poolParent;

    public int initBottomCellAmount;
    public Queue<BottomCell> bottomCellPools = new();
    public Func<Transform?, BottomCell>? bottomCellPrefab;

    public int initHexCellAmount;
    public Queue<HexaCell> hexaCellPools = new();
    public Func<Transform?, HexaCell>? hexaCellPrefab;

    public int initHexaColumnAmount;
    public Queue<HexaColumn> hexaColumnPools = new();
    public Func<Transform?, HexaColumn>? hexaColumnPrefab;

    /// <summary>Fills the three pools with their initial amounts: cells, then tiles, then stacks.</summary>
    public void InitPool()
    {
        bottomCellPools = Fill(bottomCellPools, initBottomCellAmount, bottomCellPrefab);
        hexaCellPools = Fill(hexaCellPools, initHexCellAmount, hexaCellPrefab);
        hexaColumnPools = Fill(hexaColumnPools, initHexaColumnAmount, hexaColumnPrefab);
    }

    private Queue<T> Fill<T>(Queue<T> old, int amount, Func<Transform?, T>? prefab) where T : Component
    {
        // Objects still waiting in a pool that is being replaced belong to no one; without this they would stay
        // in the scene for good each time the game is entered again.
        foreach (var stale in old)
            if (!stale.IsDestroyed) stale.GameObject.Destroy();
        var pool = new Queue<T>(Math.Max(amount, 0));
        for (var i = 0; i < amount; i++)
        {
            var item = Create(prefab);
            if (item == null) break;
            Park(item);
            pool.Enqueue(item);
        }
        return pool;
    }

    public BottomCell GetBottomCell() => Take(bottomCellPools, bottomCellPrefab);
    public HexaCell GetHexaCell() => Take(hexaCellPools, hexaCellPrefab);
    public HexaColumn GetHexaColumn() => Take(hexaColumnPools, hexaColumnPrefab);

    public void RemoveBottomCell(BottomCell bottomCell) => Give(bottomCellPools, bottomCell);
    public void RemoveHexaCell(HexaCell hexaCell) => Give(hexaCellPools, hexaCell);
    public void RemoveHexaColumn(HexaColumn hexaColumn) => Give(hexaColumnPools, hexaColumn);

    private T Take<T>(Queue<T> pool, Func<Transform?, T>? prefab) where T : Component
    {
        while (pool.Count > 0)
        {
            var item = pool.Dequeue();
            if (item.IsDestroyed) continue;
            item.Transform.SetParent(null, true);
            item.GameObject.SetActive(true);
            return item;
        }
        var made = Create(prefab) ?? throw new InvalidOperationException($"The pool of {typeof(T).Name} has no template.");
        made.Transform.SetParent(null, false);
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalRotation = Quaternion.Identity;
        made.Transform.LocalScale = Vector3.One;
        made.GameObject.SetActive(true);
        return made;
    }

    private void Give<T>(Queue<T> pool, T item) where T : Component
    {
        if (item == null || item.IsDestroyed) return;
        // A returned object must not be moved by animations its former owner left running.
        World.Tweens.Kill(item.Transform);
        Park(item);
        pool.Enqueue(item);
    }

    private static T? Create<T>(Func<Transform?, T>? prefab) where T : Component => prefab?.Invoke(null);

    private void Park(Component item)
    {
        var t = item.Transform;
        t.SetParent(poolParent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        item.GameObject.SetActive(false);
    }
}
