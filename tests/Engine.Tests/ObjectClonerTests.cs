/*
 * Checks what instantiating a scene object does with the references its components hold: those
 * into the copied tree move to the copies, serializable records are copied with their holders, and
 * other objects stay shared. A test builds a small tree, clones it, then changes or clicks one
 * side and reads the other. The nested types at the end supply the field shapes needed for this.
 * The last test clones a type from a collectible load context, which can unload only if no strong
 * reference to the type is left behind.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Tarnik.Engine.UI;
using Xunit;

namespace Tarnik.Engine.Tests;

public class ObjectClonerTests : IDisposable
{
    /// <summary>
    /// Static so that a listener without any captured target can count; the test that uses it
    /// resets it first.
    /// </summary>
    private static int s_staticClicks;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ClonedButtonRunsItsListenersOnTheClonesCounterparts()
    {
        var panel = new SceneObject("panel");
        var button = panel.AddComponent<Button>();
        var counter = panel.AddComponent<Counter>();
        // The record's holder comes after the button, so its copy is made after the button's.
        var holder = Child("box", panel).AddComponent<PromptHolder>();
        holder.Prompt = new Prompt();
        // The two listeners have different kinds of target: a component of the tree, and a plain
        // record that is reachable only through another component's field.
        button.AddListener(counter.Count);
        button.AddListener(holder.Prompt.Answer);

        var copy = SceneObject.Instantiate(panel);
        copy.GetComponent<Button>().Click();

        Assert.Equal(1, copy.GetComponent<Counter>().Clicks);
        Assert.Equal(1, copy.Find("box").GetComponent<PromptHolder>().Prompt.Answers);
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(0, holder.Prompt.Answers);

        // The separation must hold the other way too: the source's counter goes from 0 to 1 while
        // the copy's stays at 1.
        button.Click();
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<Counter>().Clicks);
    }

    [Fact]
    public void ListenersBoundOutsideTheTreeStay()
    {
        s_staticClicks = 0;
        int closureClicks = 0;
        var outside = new SceneObject("outside").AddComponent<Counter>();
        var panel = new SceneObject("panel");
        var button = panel.AddComponent<Button>();
        var counter = panel.AddComponent<Counter>();
        button.AddListener(outside.Count);
        button.AddListener(static () => s_staticClicks++);
        button.AddListener(() => closureClicks++);
        // Done ends up with two parts, one bound inside the tree and one outside it.
        counter.Done = counter.Count;
        counter.Done += outside.Count;

        var copy = SceneObject.Instantiate(panel);
        copy.GetComponent<Button>().Click();

        Assert.Equal(1, outside.Clicks);
        Assert.Equal(1, s_staticClicks);
        Assert.Equal(1, closureClicks);

        // A multicast delegate is re-bound part by part.
        var copied = copy.GetComponent<Counter>();
        copied.Done();
        Assert.Equal(1, copied.Clicks);
        Assert.Equal(0, counter.Clicks);
        // One call came from the copied button's click and one from Done, as both delegates still
        // point at the shared outside counter.
        Assert.Equal(2, outside.Clicks);
    }

    [Fact]
    public void NestedSerializableRecordsAreCopiedAndOtherObjectsShared()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = Child("child", root);
        var holder = root.AddComponent<PromptHolder>();
        // The braces after Nested add to the list the record already has, while More is given a
        // new array, so records are reached through a field, a list and an array.
        holder.Prompt = new Prompt { Title = "top", Nested = { new Prompt { Title = "listed" } }, More = [new Prompt { Title = "arrayed" }] };
        // Two fields hold one record, and the clone must likewise hold one copy in both, not two
        // equal ones.
        holder.SamePrompt = holder.Prompt;
        holder.Shared = new Unmarked();
        holder.Slot = new Slot { Target = child, Count = 3 };
        // One cell points into the tree and one outside it, so a single array shows both a moved
        // and a kept reference.
        holder.Grid = new SceneObject[,] { { child, outside } };

        var copy = SceneObject.Instantiate(root).GetComponent<PromptHolder>();
        var copiedChild = copy.SceneObject.Find("child");
        // Every level is changed on the copy; a record still shared at any of them would show
        // "changed" in the source below.
        copy.Prompt.Title = "changed";
        copy.Prompt.Nested[0].Title = "changed";
        copy.Prompt.More[0].Title = "changed";

        Assert.Equal(["top", "listed", "arrayed"], [holder.Prompt.Title, holder.Prompt.Nested[0].Title, holder.Prompt.More[0].Title]);
        Assert.Same(copy.Prompt, copy.SamePrompt);
        Assert.Same(holder.Shared, copy.Shared);
        Assert.Same(copiedChild, copy.Slot.Target);
        Assert.Equal(3, copy.Slot.Count);
        Assert.Same(copiedChild, copy.Grid[0, 0]);
        Assert.Same(outside, copy.Grid[0, 1]);
    }

    [Fact]
    public void ACollectibleLoadContextWhoseTypeWasClonedUnloads()
    {
        var context = CloneAComponentOfACollectibleContext();

        // Unloading is completed by the garbage collector and may take several rounds with
        // finalizers between them. The loop stops as soon as the context is gone and gives up
        // after 20 rounds.
        for (int i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the locals, which hold the context and its type strongly, are off
    /// the stack when the caller collects.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CloneAComponentOfACollectibleContext()
    {
        var context = new AssemblyLoadContext("cloned", isCollectible: true);
        var type = context.LoadFromStream(new MemoryStream(ComponentImage())).GetType("Collectible.Part", throwOnError: true);
        using (var host = new HeadlessHost())
        {
            var source = new SceneObject("source");
            source.AddComponent(type);
            SceneObject.Instantiate(source);
        }
        // Unload only asks for it: the context lives on while anything refers to its types or
        // their instances, so the caller gets just a weak reference.
        context.Unload();
        return new WeakReference(context);
    }

    // An assembly with one component type that holds one field.
    private static byte[] ComponentImage()
    {
        // A persisted builder can save its assembly as an image, which is then loaded into the
        // collectible context like any compiled one.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("CollectibleParts"), typeof(object).Assembly);
        var type = builder.DefineDynamicModule("CollectibleParts")
            .DefineType("Collectible.Part", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineField("value", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    private static SceneObject Child(string name, SceneObject parent)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }

    private sealed class Counter : Component
    {
        public int Clicks;
        public Action Done;

        public void Count() => Clicks++;
    }

    /// <summary>
    /// The attribute is what sets this record apart from Unmarked: it is copied with its holder,
    /// while an Unmarked object is shared.
    /// </summary>
    [Serializable]
    private sealed class Prompt
    {
        public string Title;
        public int Answers;
        public List<Prompt> Nested = new();
        public Prompt[] More;

        public void Answer() => Answers++;
    }

    private sealed class Unmarked;

    /// <summary>
    /// A struct is copied by value with its holder's field, but the reference inside it still has
    /// to be moved to the clone's tree.
    /// </summary>
    private struct Slot
    {
        public SceneObject Target;
        public int Count;
    }

    private sealed class PromptHolder : Component
    {
        public Prompt Prompt;
        public Prompt SamePrompt;
        public Unmarked Shared;
        public Slot Slot;
        public SceneObject[,] Grid;
    }
}
