/*
 * Checks how an object pool fills itself, hands out copies, takes them back and resets, and how
 * AutoKillPooled returns a copy after its time is up. NewPool configures the pool and runs one
 * frame, after which the inactive copies wait on the instances stack. GetObject takes from that
 * stack and builds a new copy from the template once it is empty.
 */
using System.Numerics;
using Mosswick.Core;
using Mosswick.Engine;
using static Mosswick.Game.Tests.Core.FrameworkTestKit;

namespace Mosswick.Game.Tests.Core;

public sealed class ObjectPoolTests
{
    private readonly HeadlessHost _host = NewHost();

    /// <summary>
    /// The size and template are set before the frame that fills the pool. The dress action runs on
    /// each copy the template builds, including those made later when the stack is empty.
    /// </summary>
    private ObjectPool NewPool(int initialSize, Action<SceneObject>? dress = null)
    {
        var pool = new SceneObject("Pool").AddComponent<ObjectPool>();
        pool.initialSize = initialSize;
        pool.template = () =>
        {
            // The scale of 2 is there to be undone: the pool must hand out copies at scale 1.
            var copy = new SceneObject("Copy") { LocalScale = new Vector3(2, 2, 2) };
            dress?.Invoke(copy);
            return copy;
        };
        _host.Frame();
        return pool;
    }

    [Fact]
    public void A_pool_of_three_hands_out_four_copies_three_from_the_stack_and_one_new()
    {
        var pool = NewPool(3);
        var made = pool.SceneObject.Children.ToArray();
        Assert.Equal(3, made.Length);
        Assert.Equal(3, pool.instances.Count);
        Assert.All(made, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Same(pool, c.GetComponent<PooledObject>()!.pool);
            Assert.Equal(Vector3.One, c.LocalScale);
        });

        var handed = Enumerable.Range(0, 4).Select(_ => pool.GetObject()).ToArray();
        Assert.Equal(4, handed.Distinct().Count());
        Assert.All(handed, c => Assert.True(c.ActiveInHierarchy));
        Assert.Equal(3, handed.Take(3).Intersect(made).Count());
        Assert.DoesNotContain(handed[3], made);
        Assert.Same(pool.SceneObject, handed[3].Parent);
        Assert.Same(pool, handed[3].GetComponent<PooledObject>()!.pool);
        Assert.Empty(pool.instances);
        Assert.Equal(4, pool.SceneObject.Children.Count);

        pool.ReturnObject(handed[1]);
        Assert.False(handed[1].ActiveSelf);
        Assert.Same(handed[1], pool.GetObject());
    }

    [Fact]
    public void Reset_takes_back_the_active_copies_still_under_the_pool_only()
    {
        var pool = NewPool(2);
        var a = pool.GetObject();
        var b = pool.GetObject();
        // With an initial size of 2, this third copy is a new one.
        var moved = pool.GetObject();
        var elsewhere = new SceneObject("Praise");
        moved.SetParent(elsewhere);

        pool.Reset();

        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(moved.ActiveSelf);
        Assert.Equal(2, pool.instances.Count);
        Assert.DoesNotContain(moved, pool.instances);
    }

    [Fact]
    public void An_AutoKillPooled_copy_is_back_on_its_stack_two_seconds_after_it_was_handed_out()
    {
        var pool = NewPool(1, copy => copy.AddComponent<AutoKillPooled>());
        var effect = pool.GetObject();
        Assert.Equal(2f, effect.GetComponent<AutoKillPooled>()!.time);
        var handedAt = _host.Loop.Time.time;

        Assert.True(_host.RunUntil(() => !effect.ActiveSelf, maxSeconds: 5f));
        // The copy expires on a frame, so the measured time may be one frame off 2 s in either
        // direction.
        Assert.InRange(_host.Loop.Time.time - handedAt, 2.0 - 1.0 / 60 - 1e-4, 2.0 + 1.0 / 60 + 1e-4);
        Assert.Same(effect, pool.instances.Peek());

        // Handed out again, it counts from zero.
        Assert.Same(effect, pool.GetObject());
        Assert.Equal(0f, effect.GetComponent<AutoKillPooled>()!.accTime);
        // 1.5 s is under the limit and 1.5 + 0.6 = 2.1 s is over it. Time left over from the first
        // use would hide the copy during this run.
        _host.RunSeconds(1.5f);
        Assert.True(effect.ActiveSelf);
        _host.RunSeconds(0.6f);
        Assert.False(effect.ActiveSelf);
    }
}
