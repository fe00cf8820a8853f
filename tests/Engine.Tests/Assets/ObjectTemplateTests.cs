/*
 * Checks that object templates written to a bundle come back and instantiate as scene objects with
 * their components and field values. RoundTrip writes a node tree to a bundle in memory and loads
 * it again, so most tests cover writing, reading and instantiating together. Instantiate needs a
 * current loop, which the tests get by creating a HeadlessHost first. Failures are checked at two
 * moments: damaged or incomplete data when the asset is loaded, unknown types and unsuitable
 * fields when the template is instantiated.
 */
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Engine.Tests.Assets;

public class ObjectTemplateTests
{
    public struct Range
    {
        public int Min;
        public int Max;
    }

    /// <summary>
    /// Records its wake and first frame as text that includes its field values, so a test can see
    /// both the order of calls and what was already set when OnWake ran.
    /// </summary>
    public sealed class Spinner : Component
    {
        /// <summary>
        /// Shared by all instances, so a test that reads it starts by assigning a new list; xUnit
        /// runs the tests of one class one after another, which keeps their entries apart.
        /// </summary>
        public static List<string> Calls = new();
        public string title;
        public float speed;
        public int[] steps;
        public Range range;
#pragma warning disable CS0649 // set by the template
        /// <summary>
        /// No code assigns this, so a True in the wake text shows that the template also reaches
        /// private fields.
        /// </summary>
        private bool hidden;
#pragma warning restore CS0649

        /// <summary>
        /// Steps may be null when the template does not set it; it then prints as nothing, which
        /// leaves two spaces in a row in the text.
        /// </summary>
        protected internal override void OnWake() =>
            Calls.Add($"wake {SceneObject.Name} {title} {speed} {string.Join(",", steps ?? [])} {range.Min}-{range.Max} {hidden} enabled={Enabled}");

        protected internal override void OnFirstFrame() => Calls.Add("first " + SceneObject.Name);
    }

    /// <summary>
    /// Declaring a constructor with a parameter removes the implicit empty one, so this component
    /// cannot be created without arguments.
    /// </summary>
    public sealed class NeedsArgument : Component
    {
        public NeedsArgument(int size) => _ = size;
    }

    /// <summary>
    /// Named in a template as Generic`1, without type arguments, it is an open type that cannot be
    /// instantiated.
    /// </summary>
    public sealed class Generic<T> : Component;

    /// <summary>
    /// Goes through the bundle bytes rather than using the node tree directly, so a value lost in
    /// writing or reading makes the calling test fail.
    /// </summary>
    private static ObjectTemplate RoundTrip(ObjectTemplateNode root)
    {
        var file = new AssetBundleWriter().AddTemplate("Assets/X.prefab", root).ToArray();
        return AssetBundle.LoadFromMemory(file).LoadAsset<ObjectTemplate>("Assets/X.prefab");
    }

    /// <summary>
    /// FullName joins a nested type to its outer class with a plus sign, and that is the form the
    /// templates store.
    /// </summary>
    private static string SpinnerType => typeof(Spinner).FullName;

    [Fact]
    public void InstantiateBuildsTheTreeAsANewRootWithFieldsSetBeforeWaking()
    {
        Spinner.Calls = new();
        var root = new ObjectTemplateNode("Root")
        {
            Components =
            {
                new ComponentTemplate(SpinnerType).Set("title", "开始").Set("speed", 2.5f).Set("steps", new[] { 1, 2 })
                    .Set("range", new Range { Min = 1, Max = 9 }).Set("hidden", true),
            },
            Children =
            {
                new ObjectTemplateNode("Child") { Components = { new ComponentTemplate(SpinnerType) { Enabled = false }.Set("title", "c") } },
                new ObjectTemplateNode("Off") { Active = false, Components = { new ComponentTemplate(SpinnerType) } },
            },
        };
        var template = RoundTrip(root);
        using var host = new HeadlessHost();

        var obj = template.Instantiate();

        Assert.Contains(obj, host.Loop.Roots);
        Assert.Equal("Root", obj.Name);
        Assert.Equal(new[] { "Child", "Off" }, obj.Children.Select(c => c.Name));
        Assert.False(obj.Find("Off").ActiveSelf);
        // Child wakes although its component is disabled, while Off does not wake because its
        // object is inactive. Child sets only the title, so the other fields keep their defaults:
        // 0, no steps, 0-0 and False.
        Assert.Equal(new[]
        {
            "wake Root 开始 2.5 1,2 1-9 True enabled=True",
            "wake Child c 0  0-0 False enabled=False",
        }, Spinner.Calls);

        // Only Root can add a line in this frame, since Child's component is disabled and Off is
        // inactive, so the last entry must be Root's.
        host.RunFrames(1);
        Assert.Equal("first Root", Spinner.Calls.Last());
    }

    [Fact]
    public void EachInstantiationMakesAnotherTree()
    {
        var template = RoundTrip(new ObjectTemplateNode("R") { Components = { new ComponentTemplate(SpinnerType) } });
        using var host = new HeadlessHost();

        var a = template.Instantiate();
        var b = template.Instantiate();

        Assert.NotSame(a, b);
        Assert.Equal(2, host.Loop.Roots.Count(r => r.Name == "R"));
    }

    [Fact]
    public void ATypeNamedWithItsAssemblyResolvesThere()
    {
        // Builds the form "type name, assembly name", using the simple assembly name without
        // version or culture.
        string qualified = SpinnerType + ", " + typeof(Spinner).Assembly.GetName().Name;
        var template = RoundTrip(new ObjectTemplateNode("R") { Components = { new ComponentTemplate(qualified) } });
        using var host = new HeadlessHost();

        Assert.NotNull(template.Instantiate().GetComponent<Spinner>());
    }

    /// <summary>
    /// System.String exists but is not a component, so it is reported as not found, just like a
    /// missing type. The malformed names must give that same message instead of letting a parsing
    /// error through.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Component", "component type 'No.Such.Component' was not found")]
    [InlineData("System.String", "component type 'System.String' was not found")]
    [InlineData("Tarnik.Engine.Component", "component type 'Tarnik.Engine.Component' is abstract")]
    [InlineData("a[", "component type 'a[' was not found")]
    [InlineData("a`1[[x]]", "component type 'a`1[[x]]' was not found")]
    [InlineData("a, b, c", "component type 'a, b, c' was not found")]
    [InlineData("Tarnik.Engine.Tests.Assets.ObjectTemplateTests+NeedsArgument", "component type 'Tarnik.Engine.Tests.Assets.ObjectTemplateTests+NeedsArgument' has no constructor without arguments")]
    [InlineData("Tarnik.Engine.Tests.Assets.ObjectTemplateTests+Generic`1", "component type 'Tarnik.Engine.Tests.Assets.ObjectTemplateTests+Generic`1' is an open generic type")]
    public void AnUnknownTypeFailsNamingItAndLeavesNothingInTheScene(string type, string message)
    {
        // The bad type sits on a child below a valid root, so a half-built tree left behind after
        // the failure would show up among the loop's roots.
        var template = RoundTrip(new ObjectTemplateNode("R")
        {
            Components = { new ComponentTemplate(SpinnerType) },
            Children = { new ObjectTemplateNode("C") { Components = { new ComponentTemplate(type) } } },
        });
        using var host = new HeadlessHost();

        var error = Assert.Throws<InvalidOperationException>(() => template.Instantiate());

        Assert.Contains(message, error.Message);
        Assert.Empty(host.Loop.Roots);
    }

    [Fact]
    public void AnUnknownFieldOrAValueOfTheWrongTypeFailsAndLeavesNothingInTheScene()
    {
        Spinner.Calls = new();
        using var host = new HeadlessHost();
        // Set accepts any name and value, and loading does not object either; the mismatch with
        // the component's fields only appears at Instantiate. A missing field gives
        // InvalidOperationException, a value of the wrong type InvalidDataException.
        var missing = RoundTrip(new ObjectTemplateNode("R") { Components = { new ComponentTemplate(SpinnerType).Set("nope", 1) } });
        var wrongType = RoundTrip(new ObjectTemplateNode("R") { Components = { new ComponentTemplate(SpinnerType).Set("speed", "fast") } });

        Assert.Contains("has no field 'nope'", Assert.Throws<InvalidOperationException>(() => missing.Instantiate()).Message);
        Assert.Contains("field 'speed'", Assert.Throws<InvalidDataException>(() => wrongType.Instantiate()).Message);
        Assert.Empty(host.Loop.Roots);
        // No wake was recorded, so the failure came before any component started.
        Assert.Empty(Spinner.Calls);
    }

    [Fact]
    public void ATemplateThatIsNotJsonIsReportedWhenLoaded()
    {
        var file = new AssetBundleWriter().AddTemplate("Assets/X.prefab", new ObjectTemplateNode("X")).ToArray();
        // Overwrites the first opening brace in the finished bundle. LoadFromMemory still
        // succeeds, and the error comes only when the asset is requested, naming its path.
        int at = file.AsSpan().IndexOf("{"u8);
        file[at] = (byte)'!';
        var bundle = AssetBundle.LoadFromMemory(file);

        var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/X.prefab"));
        Assert.Contains("Assets/X.prefab", error.Message);
    }

    [Fact]
    public void ANullComponentOrChildIsReportedWhenLoaded()
    {
        var nullComponent = new ObjectTemplateNode("X") { Components = { null } };
        // The null is one level down, so the message must name Y, the object that holds it, and
        // not the root X.
        var nullChild = new ObjectTemplateNode("X") { Children = { new ObjectTemplateNode("Y") { Children = { null } } } };
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter()
            .AddTemplate("Assets/A.prefab", nullComponent)
            .AddTemplate("Assets/B.prefab", nullChild)
            .ToArray());

        Assert.Contains("object 'X' has a null component or child", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/A.prefab")).Message);
        Assert.Contains("object 'Y' has a null component or child", Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("Assets/B.prefab")).Message);
    }

    [Fact]
    public void InstantiateNeedsARunningLoop()
    {
        // Made directly from a node, without a bundle, so Instantiate is the only call here that
        // can fail.
        var template = new ObjectTemplate("T", new ObjectTemplateNode("T"));
        // Make sure no loop is current on this thread.
        var thread = new Thread(() => Assert.Throws<InvalidOperationException>(() => template.Instantiate()));
        thread.Start();
        thread.Join();
    }
}
