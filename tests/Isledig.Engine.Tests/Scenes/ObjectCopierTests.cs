/*
 * Checks that a copied object tree stands on its own: callbacks and serializable records held by a
 * component of the copy must refer to the copy's components, not the template's. The test wires a
 * holder on the root to a counter on a child, copies the root, then calls and edits only through
 * the copy. Finding the template untouched is what proves the separation.
 */
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tests.Scenes;

public sealed class ObjectCopierTests
{
    public sealed class Counter : Component
    {
        public int Calls;
        public void Hit() => Calls++;
    }

    [Serializable]
    public sealed class Owned
    {
        public Transform? Target;
        public int Working;
    }

    public sealed class Holder : Component
    {
        public List<Action> OnDone = new();
        public Action? Outside;
        public Owned Record = new();
    }

    [Fact]
    public void Callbacks_and_owned_records_of_a_copy_point_into_the_copy()
    {
        var template = new GameObject("t");
        var counter = new GameObject("c", template.Transform).AddComponent<Counter>();
        var holder = template.AddComponent<Holder>();
        var stranger = new Counter();
        holder.OnDone.Add(counter.Hit);
        holder.Outside = stranger.Hit;
        holder.Record.Target = counter.Transform;

        var copy = ObjectCopier.Copy(template);
        var copiedHolder = copy.GetComponent<Holder>()!;
        var copiedCounter = copy.Transform.Children[0].GameObject.GetComponent<Counter>()!;
        foreach (var a in copiedHolder.OnDone) a();
        copiedHolder.Outside!();
        copiedHolder.Record.Working = 5;

        // The order is template, copy, outsider. The list callback was rebound to the copied
        // counter, while the delegate to a component outside the tree kept its target.
        Assert.Equal((0, 1, 1), (counter.Calls, copiedCounter.Calls, stranger.Calls));
        Assert.NotSame(holder.Record, copiedHolder.Record);
        Assert.Same(copiedCounter.Transform, copiedHolder.Record.Target);
        Assert.Equal(0, holder.Record.Working);
    }
}
